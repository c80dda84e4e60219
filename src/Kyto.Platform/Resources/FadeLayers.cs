using ShimSkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// A vector picture's layers that only fade one shape (an element's own opacity) turned into the
/// shape drawn with the fade in its paint. Such a layer without bounds (a straight line's) covers
/// the whole canvas: a picture with sixty faded lines cleared and blended sixty full-size layers.
/// Drawn directly, the pixels stay within two levels of the layered ones. Layers held to bounds
/// are kept: they are small, and their bounds also cut what is drawn.
/// </summary>
internal static class FadeLayers
{
    /// <summary>Folds every layer of <paramref name="commands"/> that holds one plain shape; returns how many.</summary>
    public static int Fold(IList<CanvasCommand> commands)
    {
        int folded = 0;
        for (int i = 0; i + 2 < commands.Count; i++)
        {
            if (commands[i] is not SaveLayerCanvasCommand { Bounds: null, Paint: { } layer }
                || commands[i + 1] is not DrawPathCanvasCommand { Paint: { } paint } draw
                || commands[i + 2] is not RestoreCanvasCommand
                || !OnlyFades(layer) || !Blends(paint))
                continue;
            var faded = paint.Clone();
            var color = paint.Color ?? new SKColor(0, 0, 0, 255);
            byte alpha = (byte)((color.Alpha * layer.Color!.Value.Alpha + 127) / 255);
            faded.Color = new SKColor(color.Red, color.Green, color.Blue, alpha);
            commands[i] = new DrawPathCanvasCommand(draw.Path, faded);
            commands.RemoveAt(i + 2);
            commands.RemoveAt(i + 1);
            folded++;
        }
        return folded;
    }

    // A layer paint that does nothing but scale alpha.
    private static bool OnlyFades(SKPaint layer) =>
        layer.Color is not null && layer.Shader == null && layer.ColorFilter == null && layer.ImageFilter == null
        && layer.PathEffect == null && layer.BlendMode == SKBlendMode.SrcOver;

    // A shape whose paint's alpha scales what it draws, blended over what is under it.
    private static bool Blends(SKPaint paint) =>
        paint.ColorFilter == null && paint.ImageFilter == null && paint.BlendMode == SKBlendMode.SrcOver;
}
