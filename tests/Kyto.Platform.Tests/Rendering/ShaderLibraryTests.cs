/*
 * Runs small SkSL shaders through ShaderLibrary and reads back single pixels to see which values
 * reached them. A test writes its shaders into a temporary assets folder, opens a library on it,
 * sets parameters on a Material that names the shader, and draws through DrawnPixel. xUnit makes a
 * new instance of the class for each test, so the folder isn't shared, and Dispose deletes it
 * afterwards.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class ShaderLibraryTests : IDisposable
{
    readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Each call gives a fresh library with nothing carried over from another, so a test keeps one
    /// in a local when its draws should share it.
    /// </summary>
    ShaderLibrary Shaders() => new(Path.Combine(assets.Root, "shaders"));

    /// <summary>
    /// The name becomes the file name, and a material finds the shader by it: "Tint" is
    /// shaders/Tint.sksl.
    /// </summary>
    void Shader(string name, string source) => assets.Write($"shaders/{name}.sksl", source);

    static SKImage Solid(int w, int h, SKColor color)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(color);
        return surface.Snapshot();
    }

    /// <summary>Draws the material's shader over a picture the way an image renderer does and reads one pixel.</summary>
    static SKColor DrawnPixel(ShaderLibrary shaders, Material m, SKImage picture, int x = 0, int y = 0, Color? tint = null, float time = 0)
    {
        using var surface = SKSurface.Create(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        // A null tint stands for white, which leaves a picture multiplied by it unchanged.
        using var shader = shaders.MakeImageShader(m, picture, tint ?? Color.White, time);
        Assert.NotNull(shader);
        using var paint = new SKPaint { Shader = shader };
        surface.Canvas.DrawRect(0, 0, picture.Width, picture.Height, paint);
        using var image = surface.Snapshot();
        return ResourceLibraryTests.PixelOf(image, x, y);
    }

    [Fact]
    public void ColourParameterTintsThePicture()
    {
        Shader("Tint", "uniform shader image; uniform half4 _Color; half4 main(float2 p) { return image.eval(p) * _Color; }");
        var m = new Material("tinted", "Tint");
        m.SetColor("_Color", new Color(1, 0, 0, 1));
        using var white = Solid(8, 8, SKColors.White);
        var shaders = Shaders();

        Assert.Equal(new SKColor(255, 0, 0), DrawnPixel(shaders, m, white, 4, 4));

        // The same library and material are used again, so this fails if the colour of the first
        // draw is kept with the shader.
        m.SetColor("_Color", new Color(0, 0, 1, 1));
        Assert.Equal(new SKColor(0, 0, 255), DrawnPixel(shaders, m, white, 4, 4));
    }

    [Fact]
    public void UniformsComeFromTheMaterialAndTheRuntimeByDeclaredType()
    {
        // Each channel reports one input: a float, the picture's size, a vector cut to float2, time and tint.
        Shader("Probe", """
            uniform shader image;
            uniform float _Amount;   // from the material
            uniform float2 size;     // picture size
            uniform float2 _Jump;    // a vector of four, first two used
            uniform float time;
            uniform half4 tint;
            uniform float _Unset;    /* stays zero */
            half4 main(float2 p) {
                return half4(_Amount, size.x / 255.0, _Jump.y + _Unset, time * tint.g);
            }
            """);
        // The inputs are picked to give distinct bytes: 0.2 is 51, a width of 51 over 255 is 51
        // again, 0.6 is 153, and time 2 by a green tint of 0.5 is full alpha. The 9s in the vector
        // would saturate blue if the wrong component were read.
        var m = new Material("probe", "Probe");
        m.SetFloat("_Amount", 0.2f);
        m.SetVector("_Jump", new Vector4(9, 0.6f, 9, 9));
        using var picture = Solid(51, 3, SKColors.Black);

        var shaders = Shaders();
        var c = DrawnPixel(shaders, m, picture, tint: new Color(1, 0.5f, 1, 1), time: 2f);

        // Alpha has to come out full, since with less the colours read back would be divided by
        // it.
        Assert.Equal((51, 51, 153, 255), (c.Red, c.Green, c.Blue, c.Alpha));
        Assert.True(shaders.UsesTint(m));
    }

    [Fact]
    public void TextureParametersArePassedAndMissingOnesReadWhite()
    {
        Shader("Pattern", """
            uniform shader image;
            uniform shader _MainTex2;
            uniform float2 _MainTex2_size;
            half4 main(float2 p) { return _MainTex2.eval(p + _MainTex2_size); }
            """);
        var m = new Material("pattern", "Pattern");
        using var picture = Solid(4, 4, SKColors.Black);
        var shaders = Shaders();

        // The picture is black, so white can only come from the texture that was never set.
        Assert.Equal(SKColors.White, DrawnPixel(shaders, m, picture, 1, 1));

        // Lives until the method ends, as the material's sprite is made from it and drawn below.
        // With a size of 2, the centre at 1.5 samples at 3.5, past the picture's edge, and must
        // still read green.
        using var green = Solid(2, 2, new SKColor(0, 255, 0));
        m.SetTexture("_MainTex2", Sprite.FromImage("green", green));
        Assert.Equal(new SKColor(0, 255, 0), DrawnPixel(shaders, m, picture, 1, 1));
    }

    [Fact]
    public void BrokenAndMissingShadersAreLoggedAndGiveNoShader()
    {
        Shader("Broken", "uniform shader image; half4 main(float2 p) { return nonsense(p); }");
        Shader("Fine", "uniform shader image; half4 main(float2 p) { return image.eval(p); }");
        var shaders = Shaders();
        using var picture = Solid(2, 2, SKColors.White);

        // Compiles ahead of the requests below, so the broken shader is met twice, yet the log
        // must hold a single line about it.
        shaders.Precompile();

        Assert.Null(shaders.MakeImageShader(new Material("b", "Broken"), picture, Color.White, 0));
        Assert.Null(shaders.MakeImageShader(new Material("m", "Missing"), picture, Color.White, 0));
        // This material names no shader at all, which also gives null.
        Assert.Null(shaders.MakeImageShader(new Material("plain"), picture, Color.White, 0));
        Assert.NotNull(shaders.Get("Fine"));
        // The log is shared with other tests; the folder's unique path picks out the lines that
        // belong to this one.
        var lines = AssetFolder.LogLines(assets.Root);
        Assert.Single(lines, l => l.Contains("'Broken' does not compile"));
        Assert.Contains(lines, l => l.Contains("'Missing' not found"));
    }
}
