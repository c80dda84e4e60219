using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Text;

/// <summary>
/// Loads the fonts and shapes, lays out and draws one short text, so the first label on screen
/// does not wait for the font files to be read and the shaper's code to be compiled (about 40 ms
/// on the frame that first shows text). Safe on a worker: the fonts load under their own lock,
/// and the shaping caches are shared between threads.
/// </summary>
public static class TextWarmUp
{
    private const string Sample = "<b>Kyto</b> 0123 ÀÉ – ok…";

    /// <summary>Runs the sample; any failure is only logged (the real labels report their own).</summary>
    public static void Run()
    {
        try
        {
            _ = TextEnvironment.Fonts;
            var shaped = ShapedText.Shape(RichTextParser.Parse(Sample));
            using var layout = TextLayout.Build(shaped, new TextSettings(FontSize: 24, BestFit: true, MinSize: 12, MaxSize: 24), new RectF(0, 0, 64, 32));
            using var surface = SKSurface.Create(new SKImageInfo(64, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
            layout.Draw(new DrawContext(surface.Canvas), Color.White);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Debug("text warm-up: " + e.Message);
        }
    }
}
