/*
 * Runs GIF recording through the camera screen, from tapping the capture button to the saved file,
 * and checks what is left behind. GifMode and CropSmall put the fixture into the state a test
 * needs, and simulated waits then let frames be taken. Recording changes the shared target frame
 * rate, the buttons and a temporary frame folder, so the tests check that these are back to normal
 * after success, after failure and when nothing was recorded.
 */
using Kyto.Capture;
using Kyto.Platform.Capture;
using Kyto.Platform.Loop;
using Kyto.Platform.Ui;
using Kyto.Shell;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Gif = SixLabors.ImageSharp.Image;
using Image = Kyto.Platform.Ui.Image;

namespace Kyto.Tests.Capture;

public class AnimatedCaptureTests
{
    static void GifMode(CameraFixture f)
    {
        f.Tap(f.Tab.lr!.imgs[1].View);
        f.Host.Step();
    }

    static void CropSmall(CameraFixture f)
    {
        f.Tap(f.Tab.crop!.View);
        // The drag spans 240 by 320, which is the size expected of the raw frames and of the
        // finished GIF.
        f.Host.Drag(150, 200, 390, 520, 0.3);
        f.Host.Wait(0.4);
    }

    /// <summary>
    /// Searches the trees of all roots and skips inactive views, so a hidden view with the
    /// template's name does not count as a notice.
    /// </summary>
    static List<View> Notices(CameraFixture f) =>
        f.Host.Engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants()).Where(v => v.Name == NotificationManager.TemplateName && v.ActiveSelf).ToList();

    [Fact]
    public void AShortRecordingBecomesALoopingGifAndLeavesNoTemporaryFiles()
    {
        using var f = new CameraFixture();
        CropSmall(f);
        GifMode(f);
        Assert.Equal(CameraSave.PlaySprite, "ui/" + f.Tab.checkIMg!.Sprite!.Name);
        f.Tap(f.Check.View);
        // Kept in a local so that the frame count can be read after the second tap has stopped the
        // recording.
        var cv = f.Cs.Recorder!;
        Assert.Equal(CamVideo.RecordingFrameRate, FrameLoop.Current.Time.TargetFrameRate);
        Assert.Equal("stop", f.Tab.checkIMg.Sprite!.Name);
        f.Host.Wait(1.0);
        // Frames reach their files while recording, in the raw layout.
        var folder = CamVideo.FolderIn(f.DataDir);
        // Waiting for the third file shows that frames are written during the recording and not at
        // its end; only then is the first one measured, at 240 * 320 * 3 = 230400 bytes, three to
        // a pixel with no header.
        Assert.True(f.Host.WaitUntil(() => File.Exists(CamVideo.FramePath(folder, 2)), 1));
        Assert.Equal(240 * 320 * 3, new FileInfo(CamVideo.FramePath(folder, 0)).Length);
        Assert.False(f.Tab.crop!.View.ActiveSelf);

        f.Tap(f.Check.View);
        int taken = cv.frameNumber;
        // A range, because the wait for the third file and the taps add a varying number of frames
        // to the one second.
        Assert.InRange(taken, 12, 17);
        Assert.False(f.Check.Interactable);
        Assert.True(f.WaitForWorker(() => !f.Cs.Busy, 20), "the GIF was not saved");
        f.Host.Wait(0.2);

        var path = Assert.Single(f.AlbumFiles("Kyto*.gif"));
        using (var gif = Gif.Load<Rgba32>(path))
        {
            Assert.Equal((240, 320), (gif.Width, gif.Height));
            Assert.Equal(taken, gif.Frames.Count);
            // In a GIF a repeat count of 0 means looping without end, and the delay is in
            // hundredths of a second, so 7 shows a frame for 70 ms.
            Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
            Assert.All(gif.Frames.Cast<ImageFrame<Rgba32>>(), frame => Assert.Equal(7, frame.Metadata.GetGifMetadata().FrameDelay));
        }
        // Neither the raw frames nor a GIF may stay in the data folder; the finished file belongs
        // in the album.
        Assert.False(Directory.Exists(folder));
        Assert.Empty(Directory.GetFiles(f.DataDir, "*.gif"));
        Assert.Equal(CameraSave.FrameRate, FrameLoop.Current.Time.TargetFrameRate);
        Assert.True(f.Check.Interactable && f.Tab.crop.View.ActiveSelf && f.Editor.Dm.x!.View.ActiveSelf);
        Assert.True(f.Tab.cropGo!.GetChild(0).ActiveSelf);
        Assert.Equal("play", f.Tab.checkIMg.Sprite!.Name);
        Assert.False(f.Editor.Dm.load!.View.ActiveSelf);
        Assert.Empty(Notices(f));
        Assert.Null(f.Tab.checkIMg.View.FindDescendant("red"));
    }

    [Fact]
    public void ARecordingLeftRunningEndsAfterSixtyOneFrames()
    {
        using var f = new CameraFixture();
        CropSmall(f);
        GifMode(f);
        f.Tap(f.Check.View);
        var cv = f.Cs.Recorder!;
        var ring = f.Tab.checkIMg!.View.FindDescendant("red")!.GetComponent<Image>()!;
        f.Host.Wait(2);
        // The ring is full at 60 frames, so 30 frames give 0.5; recording goes on to frame 61
        // before it stops by itself.
        Assert.Equal(cv.frameNumber / 60f, ring.FillAmount, 3);
        Assert.True(f.Host.WaitUntil(() => !cv.Enabled, 10));
        Assert.Equal(61, cv.frameNumber);
        Assert.True(f.WaitForWorker(() => !f.Cs.Busy, 30), "the GIF was not saved");
        using var gif = Gif.Load<Rgba32>(Assert.Single(f.AlbumFiles("*.gif")));
        Assert.Equal(61, gif.Frames.Count);
    }

    [Theory]
    [InlineData(90, 360, 900, 1200, 450, 600, 540, 960)]
    [InlineData(0, 0, 400, 500, 400, 500, 1080, 1920)]
    [InlineData(0, 0, 300, 601, 299, 600, 1078, 1916)]
    public void FramesTallerThanSixHundredAreScaledDown(float x, float y, float w, float h, int fw, int fh, int sw, int sh)
    {
        // The height is capped at 600 and the whole screen shrinks by the same factor, with
        // fractions dropped. For 300 by 601 the factor is 600/601, about 0.9983: the width 299.5
        // becomes 299, and 1080 by 1920 becomes 1078 by 1916.
        var fit = CamVideo.Fit(new RectF(x, y, w, h), new RectF(0, 0, 1080, 1920));
        Assert.Equal((fw, fh, sw, sh), (fit.W, fit.H, fit.FullWidth, fit.FullHeight));
        Assert.Equal(fw * fh * 3, RgbFrame.ByteLength(fit.W, fit.H));
        Assert.Equal((fw, fh), (fit.R.Width, fit.R.Height));
    }

    [Fact]
    public void AnUnwritableDataFolderGivesANoticeAndLeavesTheCameraIdle()
    {
        // A plain file stands where the folder should be, so creating anything below it fails
        // whatever rights the user has. The GUID keeps parallel runs apart.
        var blocker = Path.Combine(Path.GetTempPath(), "kyto-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            using var f = new CameraFixture(dataDir: blocker);
            GifMode(f);
            f.Tap(f.Check.View);
            f.Host.Wait(0.5);
            var notice = Assert.Single(Notices(f));
            Assert.Equal(CaptureTexts.RecordingFailedText(0), notice.GetChild(0).GetComponent<Label>()!.Text);
            Assert.Null(f.Cs.Recorder);
            Assert.False(f.Cs.Busy);
            Assert.Equal(CameraSave.FrameRate, FrameLoop.Current.Time.TargetFrameRate);
            Assert.Equal("play", f.Tab.checkIMg!.Sprite!.Name);
            Assert.True(f.Tab.crop!.View.ActiveSelf && f.Check.Interactable);
        }
        finally
        {
            // Runs even when an assertion fails, and after the fixture has been disposed at the
            // end of the try block.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void AnEmptyFrameRecordsNothing()
    {
        using var f = new CameraFixture();
        f.Tap(f.Tab.crop!.View);
        // A tap in place of a drag leaves a crop frame without area, so the capture button must
        // start no recorder and create no frame folder.
        f.Host.Tap(300, 300);
        f.Host.Wait(0.4);
        GifMode(f);
        f.Tap(f.Check.View);
        f.Host.Wait(0.3);
        Assert.Null(f.Cs.Recorder);
        Assert.False(f.Cs.Busy);
        Assert.Equal(CameraSave.FrameRate, FrameLoop.Current.Time.TargetFrameRate);
        Assert.True(f.Tab.crop.View.ActiveSelf);
        Assert.False(Directory.Exists(CamVideo.FolderIn(f.DataDir)));
    }

    [Fact]
    public void SwitchingToGifAndBackRestoresTheCameraButton()
    {
        using var f = new CameraFixture();
        GifMode(f);
        // GIF mode tints the crop button; going back to stills must return both the crop and the
        // full button to white.
        Assert.Equal(CamSaverHelper.Gif, f.Tab.crop!.View.GetComponent<Image>()!.Color);
        f.Tap(f.Tab.lr!.imgs[0].View);
        f.Host.Step();
        Assert.Equal("camera", f.Tab.checkIMg!.Sprite!.Name);
        Assert.Equal(Platform.Rendering.Color.White, f.Tab.crop.View.GetComponent<Image>()!.Color);
        Assert.Equal(Platform.Rendering.Color.White, f.Tab.full!.View.GetComponent<Image>()!.Color);
        // The capture button takes stills again.
        f.Tap(f.Check.View);
        f.Host.Wait(0.5);
        Assert.Single(f.AlbumFiles("Photo_*.png"));
        Assert.Null(f.Cs.Recorder);
    }
}
