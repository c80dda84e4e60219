using SkiaSharp;

namespace Kyto.Platform.Particles;

/// <summary>
/// The eight-sided convex outline around a picture's visible pixels, in the picture's pixels (rows
/// from the top). A particle drawn as this outline instead of its whole rectangle covers the same
/// visible pixels with fewer drawn ones: round and soft pictures leave their corners empty, and on
/// a software GPU every covered pixel costs alike.
/// </summary>
internal sealed class PictureOutline
{
    public const int Corners = 8;

    /// <summary>
    /// How far outside a visible pixel a bilinear sample can still pick it up: half a pixel, with as
    /// much again to spare for rounding.
    /// </summary>
    public const float Reach = 1f;

    // Outward normals a quarter turn apart, then the diagonals between them: k × 45°.
    private static readonly (float X, float Y)[] Normals =
    [
        (1, 0), (MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), (0, 1), (-MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)),
        (-1, 0), (-MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)), (0, -1), (MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)),
    ];

    /// <summary>The corners in order around the outline, in picture pixels; some may coincide.</summary>
    public SKPoint[] Points { get; }

    /// <summary>True when nothing in the picture is visible: its particles need no drawing.</summary>
    public bool Empty { get; }

    private PictureOutline(SKPoint[] points, bool empty)
    {
        Points = points;
        Empty = empty;
    }

    /// <summary>The whole <paramref name="width"/> × <paramref name="height"/> rectangle, for pictures whose drawn pixels are not known beforehand.</summary>
    public static PictureOutline Whole(int width, int height) =>
        new([new(width, 0), new(width, 0), new(width, height), new(width, height), new(0, height), new(0, height), new(0, 0), new(0, 0)], false);

    /// <summary>The outline of the pixels of <paramref name="image"/> with any alpha; the whole rectangle when its pixels cannot be read.</summary>
    public static PictureOutline Of(SKImage image)
    {
        int w = image.Width, h = image.Height;
        var alpha = new byte[w * h];
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = alpha)
                if (!image.ReadPixels(info, (nint)p, w, 0, 0)) return Whole(w, h);
        }
        return Of(alpha, w, h);
    }

    /// <summary>The outline of the non-zero entries of a row-major <paramref name="width"/> × <paramref name="height"/> alpha plane.</summary>
    public static PictureOutline Of(ReadOnlySpan<byte> alpha, int width, int height)
    {
        // Each direction's furthest reach over the visible pixels, each pixel grown by the sampling
        // reach and kept inside the picture. Only a row's first and last visible pixel can be furthest.
        Span<float> extent = stackalloc float[Corners];
        extent.Fill(float.NegativeInfinity);
        bool any = false;
        for (int y = 0; y < height; y++)
        {
            var row = alpha.Slice(y * width, width);
            int first = row.IndexOfAnyExcept((byte)0);
            if (first < 0) continue;
            int last = row.LastIndexOfAnyExcept((byte)0);
            any = true;
            float left = MathF.Max(0, first - Reach), right = MathF.Min(width, last + 1 + Reach);
            float top = MathF.Max(0, y - Reach), bottom = MathF.Min(height, y + 1 + Reach);
            for (int k = 0; k < Corners; k++)
            {
                var (nx, ny) = Normals[k];
                float x = nx >= 0 ? right : left, y2 = ny >= 0 ? bottom : top;
                extent[k] = MathF.Max(extent[k], nx * x + ny * y2);
            }
        }
        if (!any) return new PictureOutline(Whole(width, height).Points, true);

        // Neighbouring lines (45° apart) meet at the outline's corners; every line touches the
        // visible pixels, so each gives an edge, some of no length.
        var points = new SKPoint[Corners];
        for (int k = 0; k < Corners; k++)
        {
            int j = (k + 1) % Corners;
            var (ax, ay) = Normals[k];
            var (bx, by) = Normals[j];
            float det = ax * by - ay * bx;
            float x = (extent[k] * by - ay * extent[j]) / det;
            float y = (ax * extent[j] - extent[k] * bx) / det;
            points[k] = new SKPoint(Math.Clamp(x, 0, width), Math.Clamp(y, 0, height));
        }
        return new PictureOutline(points, false);
    }
}
