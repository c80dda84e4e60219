using Kyto.Platform.Services;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.Platform.Resources;

/// <summary>
/// Reads and rasterises one small vector picture with the shapes artwork uses, so the reader's
/// code is loaded and compiled before the first frame needs it. Run on a worker while the window
/// opens: otherwise the first frame's pictures wait, all at once, for that same first compile.
/// </summary>
public static class PictureWarmUp
{
    private const string Sample = """
        <svg xmlns="http://www.w3.org/2000/svg" width="16" height="16" viewBox="0 0 16 16">
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#f00"/><stop offset="1" stop-color="#00f" stop-opacity="0.5"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000"/></radialGradient>
            <clipPath id="c"><rect x="1" y="1" width="14" height="14" rx="2"/></clipPath>
          </defs>
          <g clip-path="url(#c)" opacity="0.9" transform="translate(0.5 0.5)">
            <path d="M1 1 L15 1 C15 8 8 15 1 15 Z" fill="url(#a)" stroke="#123456" stroke-width="0.5"/>
            <circle cx="8" cy="8" r="4" fill="url(#b)"/>
            <ellipse cx="4" cy="12" rx="2" ry="1" fill="rgba(10,20,30,0.4)"/>
            <rect x="10" y="2" width="4" height="3" fill="#abc"/>
          </g>
        </svg>
        """;

    /// <summary>Reads and draws the sample; any failure is only logged (the real pictures report their own).</summary>
    public static void Run()
    {
        try
        {
            using var svg = new SKSvg();
            if (svg.FromSvg(Sample) is not { } picture) return;
            using var surface = SKSurface.Create(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.DrawPicture(picture);
            using var image = surface.Snapshot();
        }
        catch (Exception e)
        {
            Log.Debug("picture warm-up: " + e.Message);
        }
    }
}
