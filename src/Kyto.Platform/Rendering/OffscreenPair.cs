using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// The two frame-sized offscreen surfaces a camera's passes draw between: each made when first asked
/// for, both made again when the frame's size or the context changes.
/// </summary>
internal sealed class OffscreenPair : IDisposable
{
    SKSurface? first, second;
    SKSizeI size;
    GRRecordingContext? context;

    /// <summary>The first surface for frames of <paramref name="frameSize"/> on <paramref name="on"/> (null: the CPU); null when it cannot be made.</summary>
    public SKSurface? First(GRRecordingContext? on, SKSizeI frameSize)
    {
        Fit(on, frameSize);
        return first ??= Make();
    }

    /// <summary>The second surface, as <see cref="First"/>.</summary>
    public SKSurface? Second(GRRecordingContext? on, SKSizeI frameSize)
    {
        Fit(on, frameSize);
        return second ??= Make();
    }

    /// <summary>The one of the two that is not <paramref name="surface"/>.</summary>
    public SKSurface? Other(SKSurface surface, GRRecordingContext? on, SKSizeI frameSize) =>
        ReferenceEquals(surface, first) ? Second(on, frameSize) : First(on, frameSize);

    void Fit(GRRecordingContext? on, SKSizeI frameSize)
    {
        if (size == frameSize && ReferenceEquals(context, on)) return;
        Dispose();
        size = frameSize;
        context = on;
    }

    SKSurface? Make() => RasterPixels.Offscreen(context,
        new SKImageInfo(size.Width, size.Height, RasterPixels.OffscreenType(context != null), SKAlphaType.Premul));

    public void Dispose()
    {
        first?.Dispose();
        second?.Dispose();
        first = second = null;
    }
}
