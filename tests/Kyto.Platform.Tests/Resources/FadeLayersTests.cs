using Kyto.Platform.Resources;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.Platform.Tests.Resources;

public sealed class FadeLayersTests
{
    const string Head = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect width="40" height="20" fill="#204060"/>""";

    static (int Folded, byte[] Before, byte[] After) Fold(string svg)
    {
        using var loaded = new SKSvg();
        loaded.FromSvg(svg);
        var before = Pixels(loaded.Picture!);
        int folded = FadeLayers.Fold(loaded.Model!.Commands!);
        loaded.RebuildFromModel();
        return (folded, before, Pixels(loaded.Picture!));
    }

    static byte[] Pixels(SKPicture picture)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(40, 20, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);
        }
        return bitmap.Bytes;
    }

    [Theory]
    // Faded straight lines, whose layers get no bounds and cover the whole canvas: plain, with their
    // own stroke opacity too, with a gradient, turned.
    [InlineData("""<path d="M2 10 L38 10" fill="none" stroke="#ffffff" stroke-width="4" opacity="0.3"/>""", 1)]
    [InlineData("""<path d="M20 2 L20 18" fill="none" stroke="#ff8800" stroke-width="3" stroke-opacity="0.5" opacity="0.6"/>""", 1)]
    [InlineData("""<defs><linearGradient id="g" gradientUnits="userSpaceOnUse" x1="0" y1="0" x2="40" y2="0"><stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#0000ff"/></linearGradient></defs><path d="M2 10 L38 10" fill="none" stroke="url(#g)" stroke-width="6" opacity="0.7"/>""", 1)]
    [InlineData("""<g transform="translate(20 10) rotate(30)"><path d="M-12 0 L12 0" fill="none" stroke="#ffff00" stroke-width="4" opacity="0.8"/></g>""", 1)]
    // A faded group of two overlapping lines stays one layer: the overlap must not show through twice.
    [InlineData("""<g opacity="0.5"><path d="M4 10 L30 10" fill="none" stroke="#ff0000" stroke-width="5"/><path d="M14 10 L36 10" fill="none" stroke="#ff0000" stroke-width="5"/></g>""", 0)]
    // A layer held to its shape's bounds is cheap, and its bounds also cut the outline: kept.
    [InlineData("""<path d="M2 18 C10 0 30 0 38 18" fill="none" stroke="#ff8800" stroke-width="3" opacity="0.6"/>""", 0)]
    public void AShapeFadedByItsOwnLayerIsDrawnFadedWithTheSamePixels(string shapes, int layers)
    {
        var (folded, before, after) = Fold(Head + shapes + "</svg>");

        Assert.Equal(layers, folded);
        Assert.Equal(before.Length, after.Length);
        Assert.All(before.Zip(after), p => Assert.InRange(Math.Abs(p.First - p.Second), 0, 2));
    }
}
