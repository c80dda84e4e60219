/*
 * Checks the particle effects of the face editor against a running EditorFixture. The tests either
 * call setUpParticles directly or press shop slots, then look the emitter up by picture name among
 * the children of the view tagged Finish. That container, the face's xtraStuff dictionary and the
 * colour picker are the state the effects share, so the checks compare the three after a pick, a
 * cancel or a removal. A page must be opened before slots or the picker are used, and a cancel
 * only undoes the edit that armed it.
 */
using Kyto.Editor;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Tests.Editor;

public class ParticlesTests
{
    /// <summary>
    /// The sprites share one white texture source and one size, so the name is the only thing that
    /// can make setUpParticles treat two of them differently.
    /// </summary>
    private static Sprite Named(string name) => new(name, 64, 64, ResourceLibrary.Current.WhiteTexture.Source);

    private static View Container(EditorFixture f) => f.Face.View.FindWithTag("Finish")!;

    /// <summary>
    /// Gives null both when no child has the name and when that child carries no ParticleEmitter,
    /// so a null check passes in either case. With duplicates it returns the first, which is why
    /// tests that care about duplicates count the children themselves.
    /// </summary>
    private static ParticleEmitter? Emitter(EditorFixture f, string name) =>
        Container(f).Children.FirstOrDefault(c => c.Name == name)?.GetComponent<ParticleEmitter>();

    /// <summary>
    /// Compares to four decimal places, because colours that went through HSB conversion or a blend
    /// rarely match bit for bit.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    // Height of the emitter above the canvas centre, its turn about x, its two start alphas and its shader.
    [Theory]
    [InlineData("P0", 970f, 90f, 1f, 0.2f, "Hart")]
    [InlineData("P1", 0f, 0f, 1f, 0.2f, "Star")]
    [InlineData("P2", 970f, 90f, 1f, 0.2f, "Hart")]
    [InlineData("P3", 970f, 90f, 0.7f, 0.2f, "Hart")]
    [InlineData("P4", 970f, 90f, 0.8f, 0.2f, "Hart")]
    [InlineData("P5", 970f, 90f, 1f, 0.2f, "Hart")]
    [InlineData("P6", -970f, 90f, 1f, 0.2f, "Hart")]
    [InlineData("P7", 970f, 90f, 1f, 0.9f, "Hart")]
    [InlineData("P8", 480f, 0f, 1f, 0.7f, "Hart")]
    [InlineData("hartic", 1920f / 3.5f, 0f, 1f, 0.2f, "Hart")]
    [InlineData("Pnew", 0f, 0f, 1f, 0.2f, "Hart")]
    public void EachEffectIsPlacedColouredAndTexturedByItsName(string name, float y, float turnX, float alphaOne, float alphaTwo, string shader)
    {
        using var f = new EditorFixture();
        var picture = Named(name);
        f.Dm.setUpParticles(picture, 0, Color.White, true);
        // The emitter is found by the sprite's name, so setUpParticles has to name the new view
        // after the picture.
        var e = Emitter(f, name)!;
        Assert.True(e.View.ActiveSelf);
        Assert.Equal(y, e.View.LocalPosition.Y, 2);
        Assert.Equal(turnX, e.View.LocalEulerAngles.X, 2);
        // The start colour is a pair with the same RGB and two alphas. P3 with white, for example,
        // must run from alpha 0.7 to alpha 0.2.
        AssertColor(Color.White.WithAlpha(alphaOne), e.Main.StartColor.First);
        AssertColor(Color.White.WithAlpha(alphaTwo), e.Main.StartColor.Second);
        Assert.True(e.Main.Prewarm);
        var material = e.Renderer.Material!;
        Assert.Equal(shader, material.ShaderName);
        Assert.Same(picture, material.GetTexture(RendererModule.MainTextureName));
        // The picture goes on the emitter's own material, never on the shared one.
        Assert.NotSame(ResourceLibrary.Current.LoadMaterial(shader), material);

        // Prewarm starts the system as if it had already been running, so a single frame is enough
        // to expect at least one live particle.
        f.Host.Step();
        Assert.InRange(e.ParticleCount, 1, e.Main.MaxParticles);
    }

    [Fact]
    public void SnowAndPetalsDrawTheirSizeRangeOnceWhenMade()
    {
        using var f = new EditorFixture();
        f.Dm.setUpParticles(Named("P0"), 0, Color.White, true);
        f.Dm.setUpParticles(Named("P2"), 0, Color.White, true);
        var snow = Emitter(f, "P0")!.Main.StartSize;
        var petals = Emitter(f, "P2")!.Main.StartSize;
        // The sizes are drawn within limits, so only the limits can be checked. The two ranges do
        // not overlap, which keeps First below Second.
        Assert.InRange(snow.First, 0.2f, 0.4f);
        Assert.InRange(snow.Second, 0.45f, 0.6f);
        Assert.InRange(petals.First, 0.2f, 0.3f);
        Assert.InRange(petals.Second, 0.45f, 0.6f);
        // A second call with the same name but another colour must reuse the emitter. Drawing the
        // sizes again would almost surely give a different pair and fail the comparison below.
        f.Dm.setUpParticles(Named("P0"), 0, Color.Black, true);
        Assert.Equal(snow, Emitter(f, "P0")!.Main.StartSize);
    }

    [Fact]
    public void ANewEmitterGoesToItsIndexOrLastWhenTheIndexIsPastTheEnd()
    {
        using var f = new EditorFixture();
        var container = Container(f);
        // The container may already hold children, so the count is checked as a difference.
        int before = container.ChildCount;
        f.Dm.setUpParticles(Named("P0"), 0, Color.White, true);
        f.Dm.setUpParticles(Named("P1"), 0, Color.White, true);
        // Index 99 is far past the end; the emitter is expected as last child instead of an
        // exception.
        f.Dm.setUpParticles(Named("P2"), 99, Color.White, true);
        Assert.Equal(before + 3, container.ChildCount);
        // P1 was also inserted at index 0, after P0, so it pushes P0 to index 1.
        Assert.Equal("P1", container.GetChild(0).Name);
        Assert.Equal("P0", container.GetChild(1).Name);
        Assert.Equal("P2", container.GetChild(container.ChildCount - 1).Name);
    }

    [Fact]
    public void ColourFromDataRecoloursAnEffectThatIsOnWithoutTouchingThePicker()
    {
        using var f = new EditorFixture();
        f.OpenPage(12);
        var cpa = f.Dm.cpa!;
        var red = new Color(1, 0, 0, 1);
        f.Dm.setUpParticles(Named("P5"), 0, red, true);
        var e = Emitter(f, "P5")!;
        AssertColor(red, e.Main.StartColor.First);
        AssertColor(red.WithAlpha(0.2f), e.Main.StartColor.Second);

        // Green differs from both the red and the blue passed in, so the check at the end can tell
        // whether setUpParticles wrote to the picker.
        cpa.Color = new Color(0, 1, 0, 1);
        // Emptying the listeners first means that one found at the end could only come from the
        // second setUpParticles call.
        cpa.clearUpdateColor();
        var blue = new Color(0, 0, 1, 1);
        f.Dm.setUpParticles(Named("P5"), 0, blue, true);
        // The same instance and a single child named P5 together show that the effect was
        // recoloured in place, not replaced or doubled.
        Assert.Same(e, Emitter(f, "P5"));
        Assert.Single(Container(f).Children, c => c.Name == "P5");
        AssertColor(blue, e.Main.StartColor.First);
        AssertColor(new Color(0, 1, 0, 1), cpa.Color);
        Assert.False(cpa.HasUpdateColorListeners);
    }

    [Fact]
    public void ANewEffectFollowsThePickerAndCancelTakesItOff()
    {
        using var f = new EditorFixture();
        f.OpenPage(12);
        var cpa = f.Dm.cpa!;
        // A colour other than white makes the later white check meaningful: picking a new effect
        // has to reset the picker.
        cpa.Color = new Color(0.2f, 0.3f, 0.4f, 1);
        f.Slot(0).Button.OnClick.Invoke();
        f.Host.Step();
        var e = Emitter(f, "P0")!;
        Assert.True(f.Face.xtraStuff.ContainsKey("P0"));
        AssertColor(Color.White, cpa.Color);
        Assert.True(cpa.View.ActiveSelf);

        cpa.UpdateColor(new HSBColor(0.6f, 1f, 1f));
        AssertColor(cpa.Color, e.Main.StartColor.First);
        AssertColor(cpa.Color.WithAlpha(0.2f), e.Main.StartColor.Second);

        // The effect was not on before the tap, so cancelling has to remove both the emitter and
        // its xtraStuff entry, not just restore a colour.
        f.Dm.x!.OnClick.Invoke();
        Assert.Null(Emitter(f, "P0"));
        Assert.False(f.Face.xtraStuff.ContainsKey("P0"));
    }

    [Fact]
    public void AnEffectThatIsOnOpensOnItsColourAndCancelGivesTheColourBack()
    {
        using var f = new EditorFixture();
        f.OpenPage(12);
        f.Slot(2).Button.OnClick.Invoke();
        f.Dm.cpa!.UpdateColor(new HSBColor(0.1f, 0.8f, 0.9f));
        var kept = f.Dm.cpa.Color;
        // Done closes the editor keeping the petals.
        f.Dm.cpa.View.Parent!.GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2));
        f.Host.Wait(0.3);
        // Fetched after the editor has unloaded, which shows that the emitter belongs to the face
        // and outlives the editor. The same instance is expected again after the cancel below.
        var e = Emitter(f, "P2")!;

        f.Open();
        f.OpenPage(12);
        Assert.True(f.Slot(2).isEquipped());
        f.Slot(2).Button.OnClick.Invoke();
        var cpa = f.Dm.cpa!;
        AssertColor(kept, cpa.Color);
        cpa.UpdateColor(new HSBColor(0.8f, 1f, 1f));
        AssertColor(cpa.Color, e.Main.StartColor.First);
        // Recolouring from the picker fades to 0.2 whatever the effect's own pair was.
        AssertColor(cpa.Color.WithAlpha(0.2f), e.Main.StartColor.Second);

        // This time the effect was on before the edit, so cancel keeps the emitter and its entry
        // and only puts the earlier colour pair back.
        f.Dm.x!.OnClick.Invoke();
        Assert.Same(e, Emitter(f, "P2"));
        AssertColor(kept, e.Main.StartColor.First);
        AssertColor(kept.WithAlpha(0.2f), e.Main.StartColor.Second);
        Assert.True(f.Face.xtraStuff.ContainsKey("P2"));
    }

    [Fact]
    public void TheRemoveButtonTakesAnEffectThatIsOnOff()
    {
        using var f = new EditorFixture();
        f.OpenPage(12);
        f.Dm.setUpParticles(Named("P1"), 0, Color.White, true);
        // The entry is written by hand with a null value. After RefreshClothes the slot must read
        // as equipped from that, so code reading xtraStuff has to accept a key without an image.
        f.Face.xtraStuff["P1"] = null;
        f.Dm.RefreshClothes();
        Assert.True(f.Slot(1).isEquipped());
        f.Slot(1).Button.OnClick.Invoke();
        f.Dm.RemoveButton!.OnClick.Invoke();
        Assert.Null(Emitter(f, "P1"));
        Assert.False(f.Face.xtraStuff.ContainsKey("P1"));
    }

    [Fact]
    public void HeartsComeWithTheHeartsItemOnceAndGoWithIt()
    {
        using var f = new EditorFixture();
        f.OpenPage(11);
        var hearts = f.Slot(18);
        Assert.Equal("hart", hearts.Picture.Sprite?.Name);
        hearts.Button.OnClick.Invoke();
        var e = Emitter(f, HartIc.ViewName)!;
        Assert.Equal("hartic", e.Renderer.Material!.GetTexture(RendererModule.MainTextureName)!.Name);
        Assert.NotNull(e.View.GetComponent<HartIc>());
        f.Dm.cpa!.UpdateColor(new HSBColor(0.95f, 0.6f, 1f));
        // One picker change has to reach two targets: the image stored under "ha" and the separate
        // heart emitter.
        AssertColor(f.Dm.cpa.Color, f.Face.xtraStuff["ha"]!.Color);
        AssertColor(f.Dm.cpa.Color, e.Main.StartColor.First);

        // Cancelling the new hearts takes their emitter along.
        f.Dm.x!.OnClick.Invoke();
        Assert.Null(Emitter(f, HartIc.ViewName));

        // Put on for good, then tapped again: still one emitter, and remove takes it.
        f.Dm.RefreshClothes();
        f.Slot(18).Button.OnClick.Invoke();
        // Dropping the listeners of the cancel button discards the pending undo, so the hearts
        // stay on and the next tap edits an item that is already there.
        f.Dm.x.OnClick.RemoveAllListeners();
        f.Dm.RefreshClothes();
        f.Slot(18).Button.OnClick.Invoke();
        Assert.Single(Container(f).Children, c => c.Name == HartIc.ViewName);
        f.Dm.RemoveButton!.OnClick.Invoke();
        Assert.Null(Emitter(f, HartIc.ViewName));
        Assert.False(f.Face.xtraStuff.ContainsKey("ha"));
    }
}
