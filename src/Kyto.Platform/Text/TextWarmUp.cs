using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Text;

/// <summary>
/// Loads the fonts and shapes, lays out and draws one short text (sized, bold), so the first
/// label on screen does not wait for the font files to be read and the shaper's code to be
/// compiled (about 40 ms on the frame that first shows text). Safe on a worker: the fonts load under their own lock,
/// and the shaping caches are shared between threads.
/// </summary>
public static class TextWarmUp
{
    private const string Sample = "<size=120%><b>Kyto</b></size> 0123 ÀÉ – ok…";

    /// <summary>Runs the sample; any failure is only logged (the real labels report their own).</summary>
    public static void Run()
    {
        try
        {
            _ = TextEnvironment.Fonts;
            var shaped = ShapedText.Shape(RichTextParser.Parse(Sample));
            var settings = new TextSettings(FontSize: 24, BestFit: true, MinSize: 12, MaxSize: 24);
            using var layout = TextLayout.Build(shaped, settings, new RectF(0, 0, 64, 32));
            // A label keeps its layout while its settings stay the same: their comparison is compiled here too.
            _ = settings.Equals(settings with { Alignment = TextAlignment.Center, Overflow = TextOverflow.Ellipsis }) || settings.GetHashCode() == 0;
            using var surface = SKSurface.Create(new SKImageInfo(64, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
            layout.Draw(new DrawContext(surface.Canvas), Color.White);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Debug("text warm-up: " + e.Message);
        }
    }
}
