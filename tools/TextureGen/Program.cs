/*
 * Writes two generated textures as PNGs under the repository root, taken from the first argument
 * or searched for. Save takes ownership of each bitmap and disposes it.
 */
using Kyto.Tools.TextureGen;
using SkiaSharp;

// Writes the procedural textures into assets/textures. Usage: TextureGen [repo root]
string root = args.FirstOrDefault() ?? FindRoot();
string dir = Path.Combine(root, "assets", "textures");
Directory.CreateDirectory(dir);
Save(Textures.Waterfall(), Path.Combine(dir, "WaterfallTexture.png"));
Save(Textures.Dither(), Path.Combine(dir, "BN.png"));
return 0;

static void Save(SKBitmap bmp, string path)
{
    using (bmp)
    using (var data = bmp.Encode(SKEncodedImageFormat.Png, 100))
    using (var stream = File.Create(path))
        data.SaveTo(stream);
    Console.WriteLine("wrote " + path);
}

// Walks up from the working directory to the nearest folder with Directory.Packages.props, falling
// back to the working directory.
static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Directory.Packages.props")))
            return d.FullName;
    return Directory.GetCurrentDirectory();
}
