/*
 * Checks how ResourceLibrary finds sprites, textures and loose picture files under an asset root,
 * and what it does with names and files it cannot use. Each test writes files into a temporary
 * folder first and then makes a library over it, with manifests deciding which sprites a folder
 * has and in what order. Failed lookups give null or an empty list and leave a log line where the
 * tests look for one. Png and PixelOf also serve other test classes.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class ResourceLibraryTests : IDisposable
{
    readonly AssetFolder assets = new();
    /// <summary>
    /// Belongs to this instance, so rasters are not shared between tests.
    /// </summary>
    readonly RasterCache rasters = new(RasterCache.DefaultBudgetBytes);

    public void Dispose() => assets.Dispose();

    ResourceLibrary Library() => new(assets.Root, rasters);

    internal static byte[] Png(int width, int height, SKColor color)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(color);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Reads through an unpremultiplied RGBA bitmap, so colours compare directly with SKColor
    /// values whatever layout the image has. The assert keeps a failed read from passing as an
    /// empty pixel.
    /// </summary>
    internal static SKColor PixelOf(SKImage image, int x, int y)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.True(image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap.GetPixel(x, y);
    }

    [Fact]
    public void FolderKeepsManifestOrderBordersAndSharesItsSprites()
    {
        assets.Write("sprites/faces/alpha.svg", AssetFolder.Svg(10, 20));
        assets.Write("sprites/faces/beta.svg", AssetFolder.Svg(30, 40));
        assets.Write("sprites/faces/gamma.svg", AssetFolder.Svg(50, 60));
        // The comment, the blank line and the spaces around beta must not count as names, and the
        // order is not alphabetical, so a directory listing could not pass.
        assets.Write("sprites/faces/manifest.txt", "# listing order matters\ngamma\n\nalpha slice=1,2,3.5,4\n  beta  \n");
        var library = Library();

        var sprites = library.LoadAll("faces");

        Assert.Equal(["gamma", "alpha", "beta"], sprites.Select(s => s.Name));
        Assert.Equal([new Vector2(50, 60), new Vector2(10, 20), new Vector2(30, 40)], sprites.Select(s => s.NativeSize));
        // The four slice numbers fill X, Y, Z and W in the order written, and fractions are
        // allowed.
        Assert.Equal(new Vector4(1, 2, 3.5f, 4), sprites[1].Border);
        Assert.False(sprites[0].HasBorder);
        // A second load returns the same list, and LoadSprite hands out the same sprite object as
        // the folder does.
        Assert.Same(sprites, library.LoadAll("faces"));
        Assert.Same(sprites[2], library.LoadSprite("faces/beta"));
        Assert.Equal(["faces"], library.Folders);
    }

    [Fact]
    public void BadManifestLinesMissingFilesAndUnlistedFilesAreLoggedAndSkipped()
    {
        assets.Write("sprites/mix/keep.svg", AssetFolder.Svg(8, 8));
        assets.Write("sprites/mix/short.svg", AssetFolder.Svg(8, 8));
        assets.Write("sprites/mix/odd.svg", AssetFolder.Svg(8, 8));
        assets.Write("sprites/mix/stray.svg", AssetFolder.Svg(8, 8));
        // This SVG has neither width and height nor a viewBox, so no native size can be found.
        assets.Write("sprites/mix/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect/></svg>");
        // One fault a line: a missing file, too few slice numbers, an unknown option, a path out
        // of the folder, a repeat and an unreadable picture. stray.svg exists but is left out on
        // purpose.
        assets.Write("sprites/mix/manifest.txt", "keep\nghost\nshort slice=1,2\nodd bogus=1\n../escape\nkeep\nbroken\n");

        var sprites = Library().LoadAll("mix");

        // A bad option drops the whole entry, not just the option, so short and odd are missing
        // although their files are good. The repeated keep appears once.
        Assert.Equal(["keep"], sprites.Select(s => s.Name));
        var lines = AssetFolder.LogLines(assets.Root);
        foreach (var expected in new[] { "'ghost'", "slice=1,2", "bogus=1", "'../escape'", "listed twice", "stray.svg is not listed", "broken.svg" })
            Assert.Contains(lines, l => l.Contains(expected));
    }

    [Fact]
    public void MissingFoldersAndPicturesGiveNothingWithoutThrowing()
    {
        var library = Library();

        Assert.Empty(library.LoadAll("nowhere"));
        Assert.Null(library.LoadSprite("nowhere/thing"));
        Assert.Null(library.LoadSprite("../../etc/passwd"));
        // Asking for a folder that does not exist must not add it to the list.
        Assert.Empty(library.Folders);
        Assert.Contains(AssetFolder.LogLines(assets.Root), l => l.Contains("nowhere"));
    }

    [Fact]
    public void PicturesDirectlyUnderSpritesAreTheUnnamedFolder()
    {
        assets.Write("sprites/ring.svg", AssetFolder.Svg(230, 230));
        assets.Write("sprites/manifest.txt", "ring slice=10,10,10,10\n");

        // A name without a slash is looked up in the manifest directly under sprites.
        var ring = Library().LoadSprite("ring");

        Assert.NotNull(ring);
        Assert.Equal(new Vector2(230, 230), ring.NativeSize);
    }

    [Fact]
    public void TexturesDecodeOnceWithCentrePivotAndMissingOnesAreNull()
    {
        assets.Write("textures/Waves.png", Png(3, 2, SKColors.Red));
        var library = Library();

        var texture = library.LoadTexture("Waves");

        Assert.NotNull(texture);
        Assert.Equal((3f, 2f, new Vector2(0.5f, 0.5f)), (texture.Width, texture.Height, texture.Pivot));
        // Pixel (2, 1) is the last one of the 3 x 2 picture, so the whole picture must have been
        // decoded.
        Assert.Equal(SKColors.Red, PixelOf(texture.Source.GetImage(1), 2, 1));
        Assert.Same(texture, library.LoadTexture("Waves"));
        Assert.Null(library.LoadTexture("Absent"));
        Assert.Null(library.LoadTexture("../outside"));
    }

    [Fact]
    public void WhiteTextureIsFourByFourWhite()
    {
        var white = Library().WhiteTexture;

        Assert.Equal((4f, 4f), (white.Width, white.Height));
        Assert.Equal(SKColors.White, PixelOf(white.Source.GetImage(1), 3, 3));
    }

    [Fact]
    public void PictureFilesFromDiskDecodeOrGiveNull()
    {
        var good = assets.Write("upload.png", Png(5, 7, SKColors.Blue));
        // Five bytes that start like no picture format: the file exists and can be read, so null
        // here comes from decoding, unlike the absent file below.
        var junk = assets.Write("junk.png", [1, 2, 3, 4, 5]);

        var picture = ResourceLibrary.LoadPictureFile(good, "bg");

        Assert.NotNull(picture);
        // The name is the one passed in, not the file's.
        Assert.Equal(("bg", 5f, 7f), (picture.Name, picture.Width, picture.Height));
        Assert.Null(ResourceLibrary.LoadPictureFile(junk));
        Assert.Null(ResourceLibrary.LoadPictureFile(Path.Combine(assets.Root, "absent.png")));
    }
}
