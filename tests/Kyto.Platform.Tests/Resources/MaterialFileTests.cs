/*
 * Checks how ResourceLibrary.LoadMaterial turns a material text file into a shader name, a blend
 * mode and named values. Each test writes files into a temporary asset folder, loads by name
 * without folder or extension, and reads the log to see what was rejected. A bad line costs only
 * itself: the rest of the file still loads.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class MaterialFileTests : IDisposable
{
    readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void EveryLineKindIsReadAndBadLinesAreLoggedAndSkipped()
    {
        assets.Write("textures/Waterfall.png", ResourceLibraryTests.Png(2, 2, SKColors.Green));
        assets.Write("materials/Water.txt", """
            # water over a picture
            shader WaterScript
            blend additive
            float _Alpha 0.43
            float _Speed -4.6e-1
            color Lightcolor 0.2 0.5 1 0.75
            color _Tint 1 0 0
            vector _VerticalJump 0.5 2
            vector _Full 1 2 3 4
            texture _MainTex2 textures/Waterfall.png
            wobble 3
            float _Broken abc
            color _Short 1 2
            blend sideways
            texture _Gone textures/Nope.png
            """);
        var library = new ResourceLibrary(assets.Root);

        var m = library.LoadMaterial("Water");

        Assert.NotNull(m);
        // The later "blend sideways" is skipped, so the additive mode read before it stays.
        Assert.Equal(("Water", "WaterScript", BlendMode.Additive), (m.Name, m.ShaderName, m.Blend));
        Assert.Equal(new Dictionary<string, float> { ["_Alpha"] = 0.43f, ["_Speed"] = -0.46f }, m.Floats);
        // A colour with three numbers gets alpha 1; one with two numbers is rejected.
        Assert.Equal(new Dictionary<string, Color> { ["Lightcolor"] = new(0.2f, 0.5f, 1, 0.75f), ["_Tint"] = new(1, 0, 0, 1) }, m.Colors);
        // A vector may have two numbers, and the missing ones become 0.
        Assert.Equal(new Dictionary<string, Vector4> { ["_VerticalJump"] = new(0.5f, 2, 0, 0), ["_Full"] = new(1, 2, 3, 4) }, m.Vectors);
        Assert.Equal(["_MainTex2"], m.Textures.Keys);
        Assert.Equal(2f, m.Textures["_MainTex2"].Width);

        var lines = AssetFolder.LogLines(assets.Root);
        // The five are wobble, _Broken, _Short, "blend sideways" and _Gone, whose picture does not
        // exist.
        Assert.Equal(5, lines.Count(l => l.Contains("line skipped")));
        Assert.Contains(lines, l => l.Contains("Water.txt:11") && l.Contains("wobble"));
        Assert.Same(m, library.LoadMaterial("Water"));
    }

    [Fact]
    public void ShaderNoneMeansPlainPictureAndMissingMaterialsAreNull()
    {
        assets.Write("materials/Additive.txt", "shader none\nblend additive\n");
        var library = new ResourceLibrary(assets.Root);

        var additive = library.LoadMaterial("Additive");

        Assert.NotNull(additive);
        Assert.Null(additive.ShaderName);
        Assert.Null(library.LoadMaterial("Nothing"));
        // This path would lead back to the file written above, so null shows that the name is
        // refused for its "..", not because the file is missing.
        Assert.Null(library.LoadMaterial("../materials/Additive"));
        Assert.Contains(AssetFolder.LogLines(assets.Root), l => l.Contains("Nothing"));
    }
}
