/*
 * Writes profile records straight into the preference store, loads them through SaveManager and
 * checks what the portrait ends up with. StoreHostile fills a slot with one absurd number wherever
 * a size, offset or angle belongs; its test then draws 60 frames, watching the raster cache, and
 * measures the images. Other tests cover camera effects, ordinary values that must come through
 * unchanged, and picture paths that lead to a pipe or a device. Records have to be in the store
 * before the profile is applied.
 */
using System.Numerics;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

/// <summary>Profiles whose stored sizes, offsets and angles are absurd still load into a sane portrait.</summary>
public class HostileRecordsTests
{
    /// <summary>What 60 frames of the loaded portrait may keep rasterised on a 540 x 960 window.</summary>
    const long RasterBudget = 64L << 20;

    /// <summary>
    /// Looks up a sprite of the kind and returns its name, so that a record refers to a picture
    /// that exists and only its numbers are absurd.
    /// </summary>
    static string NameOf(itemType it)
    {
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        return rm.getSprite(it, "")!.Name;
    }

    /// <summary>Every record of the portrait that carries a size, an offset or an angle, each set to <paramref name="v"/>.</summary>
    static void StoreHostile(ProfilesFixture f, int p, string v)
    {
        var s = f.Prefs;
        // Fields that do not come from v stay ordinary, so a failure points at the sizes, offsets
        // and angles.
        string c = "10,20,30";
        s.SetString($"{p}b_", $"{NameOf(itemType.b_ngs)}|{c}|{v},{v}");
        s.SetString($"{p}bh", $"{NameOf(itemType.bh_air)}|{c}|{v},{v}");
        s.SetString($"{p}CH", v);
        s.SetString($"{p}HD", $"{v}|{v}");
        s.SetString($"{p}BY", $"{v}|{v}");
        s.SetString($"{p}ea", $"{v}|{v}|{NameOf(itemType.ear)}");
        s.SetString($"{p}e_", $"{NameOf(itemType.e_ye)}|{c}|{v},{v}|{v}");
        s.SetString($"{p}l_", $"{NameOf(itemType.l_p)}|{c}|{v},{v}|{v}");
        s.SetString($"{p}ir", $"{NameOf(itemType.iris)}|{c}|{c}|{v},{v}");
        s.SetString($"{p}eb", $"{NameOf(itemType.ebrow)}|{c}|{v}|{v}");
        s.SetString($"{p}ey", $"0.8|{v}|{v}");
        s.SetString($"{p}mo", $"{NameOf(itemType.mole)}|{v}|{v}|{v}");
        foreach (var face in new[] { "HE", "VE", "VN", "SN" })
            s.SetFloat(p + face, float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("50000")]
    [InlineData("3.4E+38")]
    [InlineData("-500")]
    [InlineData("NaN")]
    public void AbsurdNumbersLoadAsASanePortraitThatStaysWithinItsRasterBudget(string v)
    {
        using var f = new ProfilesFixture();
        StoreHostile(f, 8, v);
        // The cache is shared, so rasters left by earlier tests would otherwise count towards the
        // peak.
        RasterCache.Shared.Clear();

        SaveManager.ApplyProfile(8, null);
        // Every frame drawn, as the window draws them: the rasters are what is measured.
        f.Host.DrawEveryFrame = true;
        long peak = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            f.Host.Step();
            // Sampled after every step, because a cache that swells and shrinks again would look
            // fine if only its final size were read.
            peak = Math.Max(peak, RasterCache.Shared.UsedBytes);
        }

        Assert.InRange(peak, 0, RasterBudget);
        var face = f.Face;
        foreach (var view in face.View.SelfAndDescendants())
        {
            if (view.GetComponent<Image>() == null) continue;
            var size = view.RectSize;
            // Names the view at fault, which the range checks below would not do.
            Assert.True(float.IsFinite(size.X) && float.IsFinite(size.Y), $"{view.Name} is {size}");
            Assert.InRange(size.X, 0f, 8000f);
            Assert.InRange(size.Y, 0f, 8000f);
            // The limit is on the two distances added together: 5000 across and 4000 up fails,
            // though each alone is under 8000.
            Assert.InRange(MathF.Abs(view.AnchoredPosition.X) + MathF.Abs(view.AnchoredPosition.Y), 0f, 8000f);
            Assert.InRange(view.LocalEulerAngles.Z, -360f, 360f);
        }
        // These offsets are fields of the face, so the walk over the views does not check them.
        // NaN fails here too, since it sorts below every number.
        foreach (var offset in new[] { face.HorzEye, face.VertEye, face.VertNose, face.VertEB, face.VertLip })
            Assert.InRange(offset, -1920f, 1920f);
    }

    [Fact]
    public void EffectSettingsStayWithinTheirSliderRanges()
    {
        using var f = new ProfilesFixture();
        f.Prefs.SetString("7BM", " |3.4E+38|-500");
        f.Prefs.SetString("7CX", " |1,2,3|50000");
        SaveManager.ApplyProfile(7, null);
        var camera = FaceManager.PortraitCamera!;
        var bloom = Kyto.Items.CameraEffects.Find<Kyto.Items.Bloom>(camera)!;
        // Out-of-range numbers land on the nearer end of the range: 3.4E+38 becomes intensity 1,
        // -500 becomes radius 0, and 50000 below becomes Amount 1.
        Assert.Equal((1f, 0f), (bloom.intensity, bloom.radius));
        Assert.Equal(1f, Kyto.Items.CameraEffects.Find<Kyto.Items.ColorFX>(camera)!.Amount);
    }

    /// <summary>
    /// Guards the other side of the limits: bounds drawn too tight would pass the tests above but
    /// alter portraits people have saved.
    /// </summary>
    [Fact]
    public void ValuesTheEditorGivesLoadUnchanged()
    {
        using var f = new ProfilesFixture();
        var p = f.Prefs;
        p.SetString("9bh", $"{NameOf(itemType.bh_air)}|1,2,3|1300,1500");
        p.SetString("9ey", "0.8|-40|-30");
        p.SetString("9CH", "283");
        p.SetFloat("9HE", -30f);
        SaveManager.ApplyProfile(9, null);
        Assert.Equal(new Vector2(1300, 1500), f.Face.hair.View.RectSize);
        // The second number of the ey record shows as the height of skin[5], and the third as its
        // rotation.
        Assert.Equal(-40f, f.Face.skin[5].View.AnchoredPosition.Y);
        Assert.Equal(-30f, f.Face.skin[5].View.LocalEulerAngles.Z, 3);
        Assert.Equal(283f, f.Face.skin[8].View.RectSize.Y);
        Assert.Equal(-30f, f.Face.HorzEye);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void AStoredPicturePathToAPipeOrADeviceLoadsAtOnceWithTheNotice(string what)
    {
        var folder = Directory.CreateTempSubdirectory("kyto-hostile").FullName;
        try
        {
            string Make(string name) => what == "fifo" ? HostileFiles.Fifo(Path.Combine(folder, name)) : HostileFiles.LinkToZero(Path.Combine(folder, name));
            using var f = new ProfilesFixture().OpenSaveTab();
            f.Prefs.SetString("6t_", "t_shirt|10,20,30|" + Make("tee.png"));
            f.Prefs.SetString("6bg", "P!" + Make("sky.png") + "|255,255,255");

            // Opening a pipe that has no writer blocks, and reading /dev/zero never reaches an
            // end, so a load that tried either would hang here.
            HostileFiles.Within(() =>
            {
                f.Sm.Load(6);
                return true;
            });
            f.Host.Steps(2);
            var notices = f.Dm.View.Root.Children.SelectMany(c => c.SelfAndDescendants())
                .Where(v => v.Name == NotificationManager.TemplateName && v.ActiveSelf)
                .Select(v => v.GetChild(0).GetComponent<Label>()!.Text).ToList();
            // Both pictures must be reported, in this order, and each notice shows the file name
            // without its folder.
            Assert.Equal(["Can't find /tee.png", "Can't find /sky.png"], notices);
            Assert.False(f.Dm.load!.isLoading);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
