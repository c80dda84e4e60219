/*
 * Drives the open editor through tapping an item, answering the file picker and moving sliders,
 * then checks the clothes pattern, the background sprite and the camera colour. Each test builds
 * its own EditorFixture and writes its pictures into a temporary folder that lasts as long as the
 * test instance. An import follows one order: the picker's answer is set, the upload button is
 * clicked, and the host is stepped so that the result can arrive. Most checks then press the
 * panel's cancel button and compare with values read beforehand. Files that can't be read must
 * leave the old picture in place, and in the import tests also show a notice.
 */
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using Kyto.Tests.Editor;
using SkiaSharp;

namespace Kyto.Tests.Items;

/// <summary>Patterned clothes, patterned backgrounds and pictures imported through the file picker.</summary>
public sealed class PatternUploadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases don't see each other's files and
    /// can reuse names such as "bomb.png".
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("kyto-upload").FullName;

    /// <summary>
    /// Runs after the test's own "using" has disposed the editor. The delete is recursive because
    /// the folder holds files and, in one case, a subdirectory.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>A small two-colour PNG on disk, as a user's picture.</summary>
    string Picture(string name)
    {
        // The 8 by 4 size is what the tests look for later: a texture 8 wide and 4 high can only
        // have come from this file, not from the texture worn before. Changing the size means
        // changing those checks too.
        using var bitmap = new SKBitmap(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                bitmap.SetPixel(x, y, x < 4 ? SKColors.HotPink : SKColors.Gold);
        var path = Path.Combine(folder, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    static Pattern ClothesPattern(EditorFixture f) => f.Face.clothes.View.GetComponent<Pattern>()!;

    static Slider Opacity(EditorFixture f) => f.Dm.OptionBar!.GetChild(ShopItem.OpacitySliderChild).GetComponent<Slider>()!;

    /// <summary>
    /// The upload button is the first child of the slider group while the clothes panel is open,
    /// which puts the first slider at child 1.
    /// </summary>
    static Button UploadOfClothesPanel(EditorFixture f) => f.Dm.SliderGroup!.GetChild(0).GetComponent<Button>()!;

    /// <summary>
    /// Leaves the editor with the clothes panel open on the first slot of page 8. The single step
    /// lets the panel finish opening before a test reads it.
    /// </summary>
    static void OpenClothes(EditorFixture f)
    {
        f.OpenPage(8);
        f.Slot(0).Button.OnClick.Invoke();
        f.Host.Step();
    }

    /// <summary>
    /// Follows one pattern through the panel's life: a worn pattern is set up, opening the panel
    /// clears it, an import replaces it, and cancel must bring back the first one with its alpha
    /// and offsets, on the component as well as on its material.
    /// </summary>
    [Fact]
    public void OpeningTheClothesPanelDropsThePatternAndCancelPutsBackTheOneBefore()
    {
        using var f = new EditorFixture();
        var pattern = ClothesPattern(f);
        Assert.Equal("cloth", f.Face.clothes.View.Name);
        Assert.Equal("Pattern", f.Face.clothes.Material?.ShaderName);
        var old = ResourceLibrary.LoadPictureFile(Picture("old.png"))!;
        pattern.setTexture(old);
        pattern._Alpha = 0.5f;
        pattern._OffsetY = -0.125f;
        pattern.updateParams();
        // The view's name tells which picture the clothes wear: "cloth" stands for none, and an
        // import puts the file's path there. The setup must therefore set it by hand, or cancel
        // would have no earlier name to give back.
        f.Face.clothes.View.Name = "old.png";

        OpenClothes(f);
        Assert.Same(ResourceLibrary.Current.WhiteTexture, pattern.getTexture());
        Assert.Equal("cloth", f.Face.clothes.View.Name);
        Assert.Equal(1f, pattern._Alpha);
        // The slider and the alpha differ by 0.2 at both points tested: 0.8 on the slider gives
        // alpha 1, and 0.3 gives 0.5. A handle at 0.8 therefore already means fully opaque.
        Assert.Equal(0.8f, Opacity(f).Value, 4);
        Opacity(f).Value = 0.8f;
        Assert.Equal(1f, pattern._Alpha, 4);
        Opacity(f).Value = 0.3f;
        Assert.Equal(0.5f, pattern._Alpha, 4);
        Assert.Equal(0.5f, pattern.Material!.GetFloat("_Alpha"), 4);

        var path = Picture("dots.png");
        // The answer has to be in place before the click, because the click is what opens the
        // picker.
        f.Host.AnswerPicker(path);
        UploadOfClothesPanel(f).OnClick.Invoke();
        f.Host.Wait(0.2);
        Assert.Equal(path, f.Face.clothes.View.Name);
        Assert.Equal(8f, pattern.getTexture()!.Width);
        // The component and its material each hold the texture, so both are checked; a change to
        // one alone would leave the drawn picture out of step.
        Assert.Same(pattern.getTexture(), pattern.Material!.GetTexture("_MainTex2"));
        var slider = f.Dm.SliderGroup!.GetChild(1).GetComponent<Slider>()!;
        slider.Value = 0.25f;
        Assert.Equal(0.25f, pattern._OffsetX);

        // Cancel drops the picture picked meanwhile and gives back exactly the pattern there was.
        f.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.4);
        Assert.Equal("old.png", f.Face.clothes.View.Name);
        Assert.Same(old, pattern.getTexture());
        Assert.Same(old, pattern.Material!.GetTexture("_MainTex2"));
        Assert.Equal((0.5f, 0f, -0.125f), (pattern._Alpha, pattern._OffsetX, pattern._OffsetY));
        Assert.Equal((0.5f, 0f, -0.125f), (pattern.Material.GetFloat("_Alpha"), pattern.Material.GetFloat("_OffsetX"), pattern.Material.GetFloat("_OffsetY")));
        // The import button lives only as long as the panel.
        Assert.DoesNotContain(f.Dm.SliderGroup!.Children, v => v.Name == "upload");
        Assert.False(Opacity(f).View.ActiveSelf);
    }

    /// <summary>
    /// The strip works as a pair of tabs: choosing one image shows its page at alpha 1 and the
    /// other at 0. The opacity slider belongs to the pattern tab, so it is inactive whenever the
    /// colour page is showing.
    /// </summary>
    [Fact]
    public void ThePatternTabShowsItsSlidersAndTheColourTabThePicker()
    {
        using var f = new EditorFixture();
        OpenClothes(f);
        var strip = f.Dm.OptionBar!.GetChild(2).GetComponent<Iris>()!;
        var colourPage = f.Dm.cpa!.View.GetComponent<PanelGroup>()!;
        var sliderPage = f.Dm.SliderGroup!.GetComponent<PanelGroup>()!;
        Assert.True(strip.exclusive);
        Assert.Equal((1f, 0f), (colourPage.Alpha, sliderPage.Alpha));
        Assert.False(Opacity(f).View.ActiveSelf);
        strip.change(strip.imgs[1]);
        Assert.Equal((0f, 1f), (colourPage.Alpha, sliderPage.Alpha));
        Assert.True(Opacity(f).View.ActiveSelf);
        strip.change(strip.imgs[0]);
        Assert.Equal((1f, 0f), (colourPage.Alpha, sliderPage.Alpha));
    }

    /// <summary>
    /// Runs the same import button twice, first with the picker dismissed and then with a real
    /// file. The first run must leave the sprite untouched, so that "before" is still the right
    /// value for the final cancel.
    /// </summary>
    [Fact]
    public void ABackgroundImportNamesItsPictureAfterTheFileAndOpensTheBackgroundsColourEdit()
    {
        using var f = new EditorFixture();
        f.Host.Engine.Camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1);
        f.OpenPage(10);
        var bg = f.Face.xtraStuff["bg"]!;
        var before = bg.Sprite;
        var import = f.Slot(0);
        Assert.True(import.View.ActiveSelf);
        Assert.False(import.isEquipped());
        Assert.Equal(KytoUtils.UploadSprite, "ui/" + import.Picture.Sprite!.Name);

        // Nothing picked: nothing changes and the loading ring stops.
        f.Host.AnswerPicker(null);
        import.Button.OnClick.Invoke();
        f.Host.Wait(0.2);
        Assert.Same(before, bg.Sprite);
        Assert.False(f.Dm.load!.isLoading);

        var path = Picture("me.png");
        f.Host.AnswerPicker(path);
        import.Button.OnClick.Invoke();
        f.Host.Wait(0.4);
        // The sprite's name is "P!" followed by the full path, which sets an imported background
        // apart from a catalogue one.
        Assert.Equal("P!" + path, bg.Sprite!.Name);
        Assert.Equal(8f, bg.Sprite.Width);
        Assert.False(f.Dm.load!.isLoading);
        // The import turns the camera's background black. The unusual colour set at the start
        // makes both this change and its undoing visible.
        Assert.Equal(Color.Black, f.Host.Engine.Camera.BackgroundColor);
        Assert.Equal(1f, f.Dm.PickerGroup!.Alpha, 3);
        // Cancel takes the picture and the colour back.
        f.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.4);
        Assert.Same(before, bg.Sprite);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), f.Host.Engine.Camera.BackgroundColor);
    }

    /// <summary>
    /// Covers a path with no file and a file that isn't a picture, both giving the shared white
    /// texture itself, not a copy. With a readable file the sprite passed in lends only its name:
    /// "kept" stays, while the size becomes the file's 8 by 4.
    /// </summary>
    [Fact]
    public void AMissingFileGivesThePlainWhiteTexture()
    {
        var white = ResourceLibrary.Current.WhiteTexture;
        var missing = Path.Combine(folder, "gone.png");
        Assert.Same(white, KytoUtils.getTextureFromPath(missing, null));
        Assert.Same(white, KytoUtils.getTextureFromPath(missing, white));
        File.WriteAllText(Path.Combine(folder, "notapicture.png"), "text");
        Assert.Same(white, KytoUtils.getTextureFromPath(Path.Combine(folder, "notapicture.png"), null));
        var named = KytoUtils.getTextureFromPath(Picture("a.png"), new Sprite("kept", 1, 1, white.Source));
        Assert.Equal(("kept", 8f, 4f), (named.Name, named.Width, named.Height));
    }

    [Fact]
    public void CancellingAPatternedBackgroundGivesThePictureBackItsColour()
    {
        using var f = new EditorFixture();
        f.OpenPage(10);
        var rm = ResourcesManager.Instance()!;
        // Patterned backgrounds are recognised by a "p" as the third character of their name; the
        // length test keeps shorter names from being indexed past their end.
        int k = Array.FindIndex(rm.bg, s => s.Name.Length > 2 && s.Name[2] == 'p');
        Assert.True(k >= 0, "no patterned background in the catalogue");
        var bg = f.Face.xtraStuff["bg"]!;
        var before = new Color(1, 1, 1, 0.6f);
        bg.Color = before;
        // Two slots come before the catalogue's backgrounds on this page, so entry k sits in slot
        // 2 + k.
        f.Slot(2 + k).Button.OnClick.Invoke();
        f.Host.Step();
        var strip = f.Dm.OptionBar!.GetChild(2).GetComponent<Iris>()!;
        Assert.True(strip.View.ActiveSelf);
        // The looks are set before setListeners so that the strip begins with its first image
        // selected and the second not; the hue slider then has to colour the background picture.
        Iris.SetLook(strip.imgs[0], Iris.Selected);
        Iris.SetLook(strip.imgs[1], Iris.NotSelected);
        strip.setListeners(0);
        f.Dm.cpa!.HueSlider!.Value = 0.7f;
        Assert.Equal(f.Dm.cpa.Color, bg.Color);
        f.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.4);
        Assert.Equal(before, bg.Color);
        Assert.False(strip.View.ActiveSelf);
    }

    public static TheoryData<string> UnreadableFiles() => ["text", "directory", "header bomb", "fifo", "link to /dev/zero"];

    /// <summary>
    /// Makes the file only when the test asks for it, so it lands in that instance's folder. The
    /// last arm catches the link to /dev/zero and also any name not listed above it.
    /// </summary>
    string Unreadable(string what) => what switch
    {
        "text" => WriteFile("notes.png", System.Text.Encoding.UTF8.GetBytes("not a picture")),
        "directory" => Directory.CreateDirectory(Path.Combine(folder, "album.png")).FullName,
        "header bomb" => WriteFile("bomb.png", HostileFiles.PngBomb()),
        "fifo" => HostileFiles.Fifo(Path.Combine(folder, "pipe.png")),
        _ => HostileFiles.LinkToZero(Path.Combine(folder, "zero.png")),
    };

    string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Searches the whole editor tree for notices by view name and reads the label in their first
    /// child. Inactive views are skipped, so a hidden template with the same name isn't counted.
    /// </summary>
    static List<string> Notices(EditorFixture f) =>
        f.Editor.Root.Children.SelectMany(c => c.SelfAndDescendants()).Where(v => v.Name == NotificationManager.TemplateName && v.ActiveSelf)
            .Select(v => v.GetChild(0).GetComponent<Label>()!.Text).ToList();

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void APickedBackgroundThatCannotBeReadSaysSoAndKeepsThePreviousOne(string what)
    {
        using var f = new EditorFixture();
        var colour = new Color(0.2f, 0.3f, 0.4f, 1);
        f.Host.Engine.Camera.BackgroundColor = colour;
        f.OpenPage(10);
        var bg = f.Face.xtraStuff["bg"]!;
        var before = bg.Sprite;
        var path = Unreadable(what);

        f.Host.AnswerPicker(path);
        f.Slot(0).Button.OnClick.Invoke();
        // Opening a pipe nobody writes to can block, and /dev/zero has no end, so the wait goes
        // through Within. The returned value has no meaning of its own.
        HostileFiles.Within(() =>
        {
            f.Host.Wait(0.4);
            return true;
        });
        Assert.Same(before, bg.Sprite);
        Assert.Equal(colour, f.Host.Engine.Camera.BackgroundColor);
        Assert.False(f.Dm.load!.isLoading);
        // Comparing the whole list also proves that just one notice is showing. It gives the
        // file's name after a slash, not the full path.
        Assert.Equal(["Can't find /" + Path.GetFileName(path)], Notices(f));
    }

    /// <summary>
    /// The texture is read after the panel opens, since opening already swaps the pattern for the
    /// white texture. A failed import must keep that state, with the name still "cloth".
    /// </summary>
    [Fact]
    public void APickedPatternThatCannotBeReadKeepsTheClothesAsTheyWere()
    {
        using var f = new EditorFixture();
        OpenClothes(f);
        var pattern = ClothesPattern(f);
        var texture = pattern.getTexture();
        f.Host.AnswerPicker(Unreadable("header bomb"));
        UploadOfClothesPanel(f).OnClick.Invoke();
        f.Host.Wait(0.4);
        Assert.Equal("cloth", f.Face.clothes.View.Name);
        Assert.Same(texture, pattern.getTexture());
        Assert.Equal(["Can't find /bomb.png"], Notices(f));
        Assert.False(f.Dm.load!.isLoading);
    }
}
