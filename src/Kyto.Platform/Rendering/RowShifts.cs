using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A full-screen pass made of copies: each horizontal band of the frame is read from elsewhere
/// in the frame, moved sideways (wrapping round) and down, with the green channel moved apart from
/// red and blue. Offsets are shares of the frame's size and are drawn in whole pixels, so a band is
/// a straight copy: far cheaper on the CPU than a shader that computes the same per pixel.
/// </summary>
public sealed class RowShifts
{
    /// <summary>
    /// Rows <see cref="Top"/>..<see cref="Bottom"/> (0 at the top, 1 at the bottom) take red and blue from
    /// (x + <see cref="FromX"/>, y + <see cref="FromY"/>) and green from (x + <see cref="GreenFromX"/>, y + <see cref="FromY"/>).
    /// </summary>
    public readonly record struct Band(float Top, float Bottom, float FromX, float GreenFromX, float FromY);

    private static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest, SKMipmapMode.None);

    private readonly List<Band> bands = new();
    private readonly List<(int Top, int Bottom, int FromX, int GreenFromX, int FromY)> runs = new();

    public IReadOnlyList<Band> Bands => bands;

    /// <summary>Changes with the bands' content, for a frame's fingerprint.</summary>
    public int ContentHash { get; private set; }

    /// <summary>Replaces the bands (top to bottom).</summary>
    public void Set(IEnumerable<Band> values)
    {
        bands.Clear();
        bands.AddRange(values);
        var hash = new HashCode();
        foreach (var b in bands) hash.Add(b);
        ContentHash = hash.ToHashCode();
    }

    public RowShifts Copy()
    {
        var copy = new RowShifts();
        copy.Set(bands);
        return copy;
    }

    /// <summary>Fills (0,0)-(frame size) of <paramref name="target"/> with the shifted frame, opaque.</summary>
    public void Draw(SKCanvas target, SKImage frame)
    {
        int w = frame.Width, h = frame.Height;
        MergeRuns(w, h);
        target.Save();
        target.ClipRect(SKRect.Create(w, h));
        target.Clear(SKColors.Black);
        // Each channel is laid on once over opaque black: adding them puts the picture back together.
        using var redBlue = new SKPaint { BlendMode = SKBlendMode.Plus, ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(255, 0, 255, 255), SKBlendMode.Modulate) };
        using var green = new SKPaint { BlendMode = SKBlendMode.Plus, ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 255, 0, 255), SKBlendMode.Modulate) };
        using var all = new SKPaint { BlendMode = SKBlendMode.Plus };
        foreach (var (top, bottom, fromX, greenFromX, fromY) in runs)
        {
            if (fromX == greenFromX)
                DrawWrapped(target, frame, top, bottom, fromX, fromY, all);
            else
            {
                DrawWrapped(target, frame, top, bottom, fromX, fromY, redBlue);
                DrawWrapped(target, frame, top, bottom, greenFromX, fromY, green);
            }
        }
        target.Restore();
    }

    /// <summary>Output rows top..bottom from source rows shifted by fromY, columns shifted by fromX round the width.</summary>
    private static void DrawWrapped(SKCanvas target, SKImage frame, int top, int bottom, int fromX, int fromY, SKPaint paint)
    {
        int w = frame.Width, h = frame.Height;
        // Rows read from outside the frame repeat its edge rows.
        int srcTop = top + fromY, srcBottom = bottom + fromY;
        if (srcTop < 0 || srcBottom > h)
        {
            for (int y = top; y < bottom; y++)
            {
                int sy = Math.Clamp(y + fromY, 0, h - 1);
                DrawRow(target, frame, y, y + 1, sy, fromX, paint, w);
            }
            return;
        }
        DrawRow(target, frame, top, bottom, srcTop, fromX, paint, w);
    }

    private static void DrawRow(SKCanvas target, SKImage frame, int top, int bottom, int srcTop, int fromX, SKPaint paint, int w)
    {
        int n = bottom - top;
        // Output x takes source x + fromX: the part from fromX to the right edge, then the wrapped start.
        target.DrawImage(frame, SKRect.Create(fromX, srcTop, w - fromX, n), SKRect.Create(0, top, w - fromX, n), Nearest, paint);
        if (fromX > 0)
            target.DrawImage(frame, SKRect.Create(0, srcTop, fromX, n), SKRect.Create(w - fromX, top, fromX, n), Nearest, paint);
    }

    /// <summary>The bands in whole pixels, neighbours with the same offsets joined.</summary>
    private void MergeRuns(int w, int h)
    {
        runs.Clear();
        foreach (var b in bands)
        {
            int top = Math.Clamp((int)MathF.Round(b.Top * h), 0, h), bottom = Math.Clamp((int)MathF.Round(b.Bottom * h), 0, h);
            if (bottom <= top) continue;
            int fromX = Wrap((int)MathF.Round(b.FromX * w), w), greenFromX = Wrap((int)MathF.Round(b.GreenFromX * w), w);
            int fromY = (int)MathF.Round(b.FromY * h);
            if (runs.Count > 0 && runs[^1] is var last && last.Bottom == top && last.FromX == fromX && last.GreenFromX == greenFromX && last.FromY == fromY)
                runs[^1] = last with { Bottom = bottom };
            else
                runs.Add((top, bottom, fromX, greenFromX, fromY));
        }
    }

    private static int Wrap(int x, int w) => ((x % w) + w) % w;
}
