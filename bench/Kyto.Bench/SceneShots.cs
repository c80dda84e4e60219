/*
 * Draws each named scene with a new portrait and surface and saves it under the scene's name, and
 * in a separate call reads two such folders back to print how far apart they are. Both passes walk
 * the same list of names, which serve as file names and as the keys that choose the effect. A name
 * with no case of its own is drawn merely dressed, or undressed for "bare". Comparing needs both
 * folders rendered beforehand at one size.
 */
using Kyto.Items;
using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// Renders the benchmark scenes to PNGs (bench --scenes DIR), and compares two such folders
/// (bench --compare A B; --scenes DIR WIDTH HEIGHT for another size): PSNR and the largest channel difference per scene, to check that a
/// faster drawing path still draws the same portrait.
/// </summary>
internal static class SceneShots
{
    // The dressed scenes wear the glitch too; the "calm" ones switch it off, so the other effects compare pixel for pixel.
    private static readonly string[] Scenes = ["bare", "dressed", "bloom", "tint", "ramp", "water", "glitch", "gradient", "calm-dressed", "calm-bloom", "calm-water", "calm-waterfall", "calm-twotone", "calm-twotone-half"];

    public static void Render(string dir, int width = 540, int height = 960)
    {
        Directory.CreateDirectory(dir);
        foreach (var scene in Scenes)
        {
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            using var portrait = new BenchPortrait(still: true);
            // Dressing comes before the switch because some cases then take a kind off again by
            // setting it to null.
            if (scene != "bare")
                foreach (var (kind, pictures) in portrait.BuiltInPictures())
                    portrait.Face.faceSet(pictures[0], kind);
            var camera = portrait.Host.Engine.Camera;
            // Must follow the dressing, which puts the glitch on.
            if (scene.StartsWith("calm-", StringComparison.Ordinal)) CameraEffects.Get<Glitch>(camera).Enabled = false;
            // With the prefix dropped, "calm-water" runs the "water" case and differs from it only
            // in the glitch switched off above.
            switch (scene.Replace("calm-", "", StringComparison.Ordinal))
            {
                case "bloom": CameraEffects.Get<Bloom>(camera).Enabled = true; break;
                case "tint": CameraEffects.Get<ColorFX>(camera).Enabled = true; break;
                case "ramp": CameraEffects.Get<Ramp>(camera).Enabled = true; break;
                case "water": portrait.Face.faceSet(null, itemType.wdEluxeScript); break;
                case "waterfall": portrait.Face.faceSet(null, itemType.wfFallScript); break;
                case "glitch": portrait.Face.faceSet(portrait.Res.getSprite(itemType.GXlitch, ""), itemType.GXlitch); break;
                case "twotone": CameraEffects.Get<Dithering>(camera).Enabled = true; break;
                case "twotone-half":
                    var twoTone = CameraEffects.Get<Dithering>(camera);
                    twoTone._opacity = 0.5f;
                    twoTone.Enabled = true;
                    // Called after the opacity is set, so that it works from 0.5.
                    twoTone.updateColor();
                    break;
                case "gradient":
                    portrait.Face.faceSet(null, itemType.FRGradient);
                    // Hair and bangs share this one material, taken from the component added to
                    // the bangs.
                    portrait.Face.hair.Material = portrait.Face.bangs.View.AddComponent(new FourGradient()).m;
                    break;
            }
            // Steps run only after the effects are chosen, and their number is the same for each
            // scene, so two runs compare the same moment.
            portrait.Host.Steps(24);
            portrait.Host.Engine.Render(surface);
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(dir, scene + ".png"), data.ToArray());
        }
    }

    public static void Compare(string a, string b)
    {
        foreach (var scene in Scenes)
        {
            using var x = SKBitmap.Decode(Path.Combine(a, scene + ".png"));
            using var y = SKBitmap.Decode(Path.Combine(b, scene + ".png"));
            double sum = 0;
            int max = 0, over = 0, far = 0;
            for (int j = 0; j < x.Height; j++)
                for (int i = 0; i < x.Width; i++)
                {
                    var p = x.GetPixel(i, j);
                    var q = y.GetPixel(i, j);
                    // The pixel's difference is that of its worst channel, with alpha left out:
                    // channels off by 3, 50 and 10 give 50, which counts in both tallies below.
                    int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                    max = Math.Max(max, d);
                    if (d > 8) over++;
                    if (d > 48) far++;
                    sum += Sq(p.Red - q.Red) + Sq(p.Green - q.Green) + Sq(p.Blue - q.Blue);
                }
            // Mean over three channels per pixel; the 3.0 keeps the product out of int arithmetic.
            double mse = sum / (3.0 * x.Width * x.Height);
            // Identical pictures have no error to divide by, so they print as infinity; a mean
            // squared error of 1 gives about 48.1 dB.
            double psnr = mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255 * 255 / mse);
            Console.WriteLine($"{scene,-9} PSNR {psnr,6:F1} dB, largest difference {max,3}, pixels off by more than 8: {over * 100.0 / (x.Width * x.Height):F2} %, by more than 48: {far * 100.0 / (x.Width * x.Height):F2} %");
        }
    }

    private static double Sq(int v) => (double)v * v;
}
