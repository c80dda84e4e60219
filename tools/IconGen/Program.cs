/*
 * Rasterises one SVG into a square PNG for each listed size. The picture is loaded once and
 * replayed on a fresh surface per size, so small icons come from the vectors, not from a shrunken
 * bitmap.
 */
using SkiaSharp;
using Svg.Skia;

// Usage: IconGen SOURCE.svg OUTPUT_ROOT — writes OUTPUT_ROOT/NxN/apps/kyto.png for each size.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconGen SOURCE.svg OUTPUT_ROOT (the hicolor folder)");
    return 64;
}
int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512];
using var svg = new SKSvg();
if (svg.Load(args[0]) is not { } picture)
{
    Console.Error.WriteLine($"cannot read {args[0]}");
    return 66;
}
var bounds = picture.CullRect;
foreach (int size in sizes)
{
    using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    // Each axis has its own factor: a 100 x 50 source at size 16 gets 0.16 and 0.32, so it is
    // stretched to fill the square.
    canvas.Scale(size / bounds.Width, size / bounds.Height);
    canvas.DrawPicture(picture);
    var folder = Path.Combine(args[1], $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(Path.Combine(folder, "kyto.png"), data.ToArray());
    Console.WriteLine(Path.Combine(folder, "kyto.png"));
}
return 0;
