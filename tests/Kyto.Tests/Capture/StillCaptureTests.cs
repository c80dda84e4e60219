/*
 * Drives the take-photo tab with simulated taps and drags on a headless host, then checks the
 * saved PNG and the state the tab returns to. CameraFixture opens the editor with its gallery in a
 * temp folder; a test picks full frame or crop, taps the check button, lets frames run and decodes
 * the file. The crop-direction test instead builds a bare host and a CameraSave of its own. Two
 * vertical directions meet here: bitmaps and host taps, drags and pixel reads count from the top,
 * while RectToScreenSpace and anchors count from the bottom.
 */
using System.Numerics;
using Kyto.Capture;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Tests.Capture;

public class StillCaptureTests
{
    /// <summary>
    /// SKBitmap.Decode returns null for a file it cannot read, so this turns that into a failure
    /// that names the path.
    /// </summary>
    static SKBitmap Decode(string path) => SKBitmap.Decode(path) ?? throw new InvalidDataException(path);

    [Fact]
    public void FullFrameSavesThePortraitAtScreenSizeWithoutTheCameraBar()
    {
        using var f = new CameraFixture();
        f.Tap(f.Tab.full!.View);
        f.Tap(f.Check.View);
        f.Host.Wait(0.5);

        // Single also fails when one tap saves two files.
        var png = Assert.Single(f.AlbumFiles("Photo_*.png"));
        Assert.Matches(@"Photo_\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d-\d{3}\.png$", png);
        using var picture = Decode(png);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // Where the camera bar and its capture button are on screen, the picture shows the portrait.
        var onScreen = f.Host.PixelAt(270, 906);
        // The picture is as large as the screen and both reads count rows from the top, so the
        // same coordinates name the same point: the middle of the 540 columns, 54 rows above the
        // bottom edge.
        var inPicture = picture.GetPixel(270, 906);
        Assert.NotEqual(onScreen, inPicture);
        // Everything came back after the shot.
        Assert.True(f.Check.View.ActiveSelf);
        Assert.True(f.Tab.crop!.View.ActiveSelf && f.Tab.full!.View.ActiveSelf && f.Editor.Dm.x!.View.ActiveSelf);
        Assert.True(f.Tab.cropGo!.GetChild(0).ActiveSelf);
        Assert.Equal(1f, f.Cs.mat!.Color.A);
        // The flash is gone again.
        Assert.Null(f.Cs.flash);
        // A short notice says where the picture went, and goes by itself.
        var toast = Assert.Single(NotificationManager.Instance!.Toasts);
        Assert.Equal("Saved to " + Path.GetFullPath(png), toast.GetChild(0).GetComponent<Label>()!.Text);
        Assert.False(toast.GetChild(1).ActiveSelf);
        // The notice stays up for ToastSeconds, so it must let taps through to the camera below
        // it.
        Assert.False(toast.GetComponent<PanelGroup>()!.BlocksInput);
        // The extra half second leaves room for the notice to be removed after its time is up.
        f.Host.Wait(NotificationManager.ToastSeconds + 0.5);
        Assert.True(toast.IsDestroyed);
    }

    [Fact]
    public void InAWideWindowTheFullFrameIsThePortraitNotTheEditorBesideIt()
    {
        // The window is wider than it is tall, so the portrait canvas fills only part of its
        // width.
        using var f = new CameraFixture(width: 1200, height: 720);
        f.Tap(f.Tab.full!.View);
        f.Tap(f.Check.View);
        f.Host.Wait(0.5);
        using var picture = Decode(Assert.Single(f.AlbumFiles("Photo_*.png")));
        var vp = f.Host.Engine.Stage.Viewport;
        // The expected width comes from the viewport's canvas, not from the window's 1200 pixels;
        // the height is the window's full 720.
        Assert.Equal(((int)vp.CanvasPixelSize.X, 720), (picture.Width, picture.Height));
        // The picture is the portrait as the window shows it (a still point of the background sky).
        Assert.Equal(f.Host.PixelAt((int)vp.OffsetX + 10, 10), picture.GetPixel(10, 10));
    }

    [Fact]
    public void CropFrameSavesExactlyTheDraggedRectangleWithTheWatermark()
    {
        using var f = new CameraFixture();
        f.Tap(f.Tab.crop!.View);
        // The corners (100, 150) and (450, 700) span 450 - 100 = 350 by 700 - 150 = 550 pixels,
        // the size the picture must have.
        f.Host.Drag(100, 150, 450, 700, 0.4);
        f.Host.Wait(0.4);
        f.Tap(f.Check.View);
        f.Host.Wait(0.5);

        using var picture = Decode(Assert.Single(f.AlbumFiles("*.png")));
        Assert.Equal((350, 550), (picture.Width, picture.Height));
        // The watermark sits in the frame's bottom-right corner: white strokes there, the frame outline nowhere.
        var mark = ScreenRects.RectToScreenSpace(f.Tab.watermark!.View);
        var frame = ScreenRects.RectToScreenSpace(f.Tab.cropGo!);
        // The half pixel allowed at the right and bottom edges absorbs rounding where the mark
        // touches the frame.
        Assert.True(mark.X >= frame.X && mark.XMax <= frame.XMax + 0.5f && mark.Y >= frame.Y - 0.5f && mark.YMax <= frame.YMax);
        int whites = 0;
        // Turns screen space into picture pixels: x is taken relative to the frame's left edge,
        // and y is flipped by measuring down from the frame's top. The drag puts that top at 960 -
        // 150 = 810, so a mark whose top is at 300 would start in picture row 510.
        for (int x = (int)(mark.X - frame.X); x < (int)(mark.XMax - frame.X); x++)
            for (int y = (int)(frame.YMax - mark.YMax); y < (int)(frame.YMax - mark.Y); y++)
                if (picture.GetPixel(x, y) is { Red: > 235, Green: > 235, Blue: > 235 }) whites++;
        Assert.True(whites > 200, $"only {whites} white watermark pixels");
        // The outline is dark (0.15 grey); the picture's top-left corner is the portrait's sky, not outline.
        var corner = picture.GetPixel(2, 2);
        // An outline of 0.15 grey sums to about 0.15 * 255 * 3 = 115 over the three channels, well
        // under the limit of 200.
        Assert.True(corner.Red + corner.Green + corner.Blue > 200, $"outline drawn into the picture: {corner}");
    }

    [Theory]
    [InlineData(800, 300, 200, 900)]
    [InlineData(200, 900, 800, 300)]
    public void CropSpansTouchDownAndFingerInEitherDirection(float x1, float y1, float x2, float y2)
    {
        // No CameraFixture is used here, so the test sets up its own in-memory preferences before
        // the app boots.
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        using var host = new HeadlessHost(1080, 1920);
        KytoApp.Boot(host.Engine, openStore: false);
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        host.Engine.Stage.AddRoot(root);
        var crop = new View("crop") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        crop.SetParent(root);
        var image = crop.AddComponent<Image>();
        var cs = root.AddComponent<CameraSave>();
        cs.view = image;
        host.Step();
        // The crop routine is started by hand and given a frame before the drag, so it is already
        // listening when the touch goes down.
        cs.StartRoutine(cs.listenForCrop(null));
        host.Step();
        // Screen points in the table have the origin at the bottom-left; the host reads from the top.
        host.Drag(x1, 1920 - y1, x2, 1920 - y2, 0.3);
        // Anchors are fractions of the full-screen parent, with the smaller coordinate in
        // AnchorMin whichever way the finger moved. Both rows must give x from 200 / 1080 = 0.185
        // to 800 / 1080 = 0.741.
        Assert.Equal(200 / 1080f, crop.AnchorMin.X, 3);
        Assert.Equal(300 / 1920f, crop.AnchorMin.Y, 3);
        Assert.Equal(800 / 1080f, crop.AnchorMax.X, 3);
        Assert.Equal(900 / 1920f, crop.AnchorMax.Y, 3);
        // Stage.Current and FaceManager.Instance are static and would otherwise carry this host's
        // objects into later tests.
        Platform.Ui.Stage.Current = new Stage();
        Kyto.Portrait.FaceManager.Instance = null;
    }

    [Fact]
    public void ATapWithoutMovingLeavesAnEmptyFrameThatTakesNoPicture()
    {
        using var f = new CameraFixture();
        f.Tap(f.Tab.crop!.View);
        f.Host.Tap(300, 300);
        f.Host.Wait(0.4);
        // Touch-down and finger are the same point, so both anchors coincide and the frame has no
        // area.
        Assert.Equal(f.Tab.cropGo!.AnchorMin, f.Tab.cropGo.AnchorMax);
        f.Tap(f.Check.View); // a zero-sized frame: the button is not under the frame, so tap it directly
        f.Host.Wait(0.5);
        // With nothing to capture there must be no file of any kind, and the controls must come
        // back as after a normal shot.
        Assert.Empty(f.AlbumFiles("*"));
        Assert.True(f.Check.View.ActiveSelf && f.Tab.crop.View.ActiveSelf && f.Editor.Dm.x!.View.ActiveSelf);
        Assert.Equal(1f, f.Cs.mat!.Color.A);
        Assert.Null(NotificationManager.Instance?.View.Root.FindWithTag("Top2")?.FindDescendant("notice"));
    }

    [Fact]
    public void AGalleryThatCannotBeWrittenGivesANoticeAndTheCameraStaysUsable()
    {
        // An ordinary file stands where a parent folder is needed, so creating the gallery folder
        // fails whatever rights the test runs with.
        var blocker = Path.Combine(Path.GetTempPath(), "kyto-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the gallery folder should be");
        try
        {
            var folder = Path.Combine(blocker, "Kyto");
            using var f = new CameraFixture(galleryDir: folder);
            f.Tap(f.Check.View);
            f.Host.Wait(0.6);
            // Searches the whole stage for views that bear the template's name, counting only
            // active ones, so a hidden view of that name is not taken for a notice.
            var notices = f.Host.Engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants()).Where(v => v.Name == NotificationManager.TemplateName && v.ActiveSelf).ToList();
            var notice = Assert.Single(notices);
            // It says that the picture was not saved, and why: the folder named and what is in its way.
            Assert.Equal(CaptureTexts.PictureNotSavedText(0) + "\nThe folder " + folder + " cannot be created because a file is in the way.",
                notice.GetChild(0).GetComponent<Label>()!.Text);
            Assert.True(f.Check.View.ActiveSelf && f.Check.Interactable);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the blocking
            // file is deleted.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void LeavingPutsTheWatermarkAndTheDoneButtonBack()
    {
        using var f = new CameraFixture();
        var dm = f.Editor.Dm;
        // The button is kept in a variable because the same view is checked again after leaving,
        // when it must have its old picture, size and action.
        var done = dm.Adjustment!.GetChild(1);
        var mark = f.Tab.watermark!.View;
        Assert.Equal(f.Tab.cropGo, mark.Parent);
        Assert.True(mark.ActiveSelf);
        // The sprite's name lacks the folder that the CameraSprite path begins with, so "ui/" is
        // put in front before comparing.
        Assert.Equal(CamSaverHelper.CameraSprite, done.GetChild(0).GetComponent<Image>()!.Sprite!.Name.Insert(0, "ui/"));

        f.Tap(dm.x!.View);
        f.Host.Wait(0.6);
        var top = f.Host.Engine.Stage.FindWithTag(CamSaverHelper.TopTag)!;
        Assert.Equal(top, mark.Parent);
        Assert.Equal(0, mark.GetSiblingIndex());
        Assert.False(mark.ActiveSelf);
        Assert.Equal("done", done.GetChild(0).GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(new Vector2(128, 128), done.SizeDelta);
        Assert.Equal(560f, dm.Adjustment.SizeDelta.Y);
        Assert.Null(f.Tab.cs);
        Assert.Null(dm.View.FindDescendant("crop"));
        Assert.Null(dm.View.FindDescendant("cropC"));
        Assert.True(dm.cpa!.View.ActiveSelf);
        Assert.True(dm.EditorGroup.Interactable);
        // Done closes the editor again.
        done.GetComponent<Button>()!.OnClick.Invoke();
        // Closing takes some frames, so the test waits up to three seconds for the editor's view
        // set to unload.
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(Kyto.Editor.DressManager.EditorViewSet), 3));
    }
}
