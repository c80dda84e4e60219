using System.Collections;
using System.Diagnostics;
using Kyto.Editor;
using Kyto.Platform.Capture;
using Kyto.Platform.Input;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Tweens;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using Kyto.Storage;

namespace Kyto.Capture;

/// <summary>
/// Takes pictures of the live portrait inside the crop frame: a still PNG, or a recording turned
/// into a looping GIF, both saved to the gallery album "Kyto". The camera tab creates it and hands
/// it the frame, the buttons and the controls to hide while a picture is taken.
/// </summary>
public sealed class CameraSave : Behaviour
{
    public const string Album = "Kyto";
    public const string StampFormat = "yyyy-MM-dd-HH-mm-ss-fff";
    public const int FrameRate = 24;
    public const int GifRepeat = 0;
    public const int GifQuality = 4;
    public const int GifFrameDelay = 70;
    public const string StopSprite = "ui/stop";
    public const string PlaySprite = "ui/play";
    public const string RingSprite = "ui/ring";
    /// <summary>Frame-loop time spent reading frame files before the next frame is let through.</summary>
    public const double ReadBudgetMs = 8;

    /// <summary>The crop element: its rect is the frame; child 0 the outline.</summary>
    public Image view = null!;
    /// <summary>Controls hidden while a picture is taken.</summary>
    public List<View> activate = new();
    /// <summary>The adjustment panel's background, transparent while a picture is taken.</summary>
    public Image? mat;
    public Button check = null!;
    public Image? flash;
    public Loading? l;
    public string persis = "";
    volatile string? videoPath;
    volatile bool isSaved;
    volatile string? gifError;

    public string? vidPath { get => videoPath; set => videoPath = value; }
    public bool saved { get => isSaved; set => isSaved = value; }

    DressManager? dm;
    Button? cropButton, fullButton;
    CamVideo? recorder;
    Image? checkImage;
    View? fullView;
    Image? ring;

    /// <summary>The recorder running now, if any (tests and the benchmark read it).</summary>
    public CamVideo? Recorder => recorder;
    /// <summary>True from the first recorded frame until the GIF is in the gallery or given up.</summary>
    public bool Busy { get; private set; }

    public void Init(Image v, Button crop, Button full, Button check, List<View> go, Image? master, DressManager dm)
    {
        persis = DataPaths.DataDir;
        view = v;
        this.dm = dm;
        l = dm.load;
        activate = go;
        mat = master;
        this.check = check;
        cropButton = crop;
        fullButton = full;
        crop.OnClick.AddListener(StartCrop);
        full.OnClick.AddListener(FullFrame);
        RemoveStaleFiles();
    }

    void StartCrop()
    {
        view.RaycastTarget = true;
        StartRoutine(listenForCrop(dm));
        if (AdjustmentGroup() is { } panel) dm?.TurnOff(panel, false);
    }

    /// <summary>The frame becomes the whole screen.</summary>
    public void FullFrame()
    {
        view.View.AnchorMin = System.Numerics.Vector2.Zero;
        view.View.AnchorMax = System.Numerics.Vector2.One;
        Shade?.Follow();
    }

    PanelGroup? AdjustmentGroup() => mat?.View.Root.GetComponent<PanelGroup>();

    /// <summary>The frame follows the finger: the rectangle from where it went down to where it is.</summary>
    public IEnumerator listenForCrop(DressManager? dm)
    {
        var input = TouchInput.Current;
        // The tap on the crop button is still the first touch this frame; the frame starts at the next one.
        yield return null;
        while (input.TouchCount < 1 || input.GetTouch(0).Phase != TouchPhase.Began) yield return null;
        var stage = view.View.Stage ?? Stage.Current;
        var i = ScreenRects.ToAnchor(input.GetTouch(0).Position, stage);
        view.View.AnchorMin = i;
        view.View.AnchorMax = i;
        Shade?.Follow();
        while (true)
        {
            yield return null;
            var ended = input.TouchCount < 1;
            var touch = ended ? default : input.GetTouch(0);
            if (ended || touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                if (!ended && touch.Phase == TouchPhase.Ended) Span(i, ScreenRects.ToAnchor(touch.Position, stage));
                view.RaycastTarget = false;
                yield return null;
                if (AdjustmentGroup() is { } panel) dm?.TurnOn(panel, false);
                yield break;
            }
            if (touch.Phase == TouchPhase.Moved) Span(i, ScreenRects.ToAnchor(touch.Position, stage));
        }
    }

    void Span(System.Numerics.Vector2 a, System.Numerics.Vector2 b)
    {
        view.View.AnchorMin = System.Numerics.Vector2.Min(a, b);
        view.View.AnchorMax = System.Numerics.Vector2.Max(a, b);
        // The dim follows in the same frame, not one frame behind the finger.
        Shade?.Follow();
    }

    /// <summary>The dim around the frame, when the tab made one.</summary>
    public CropShade? Shade;

    /// <summary>Scale and background of stills, when the tab made the options.</summary>
    public CaptureOptions? Options;

    // ---- still pictures ----

    public void TakeImage()
    {
        OnlySeeCheckButton();
        StartRoutine(SaveImage());
    }

    public void OnlySeeCheckButton()
    {
        foreach (var v in activate) if (v != null && !v.IsDestroyed) v.SetActive(false);
        if (mat != null) mat.Color = Color.White.WithAlpha(0);
        // The notice of the last shot must not be in this one.
        NotificationManager.Instance?.ClearToasts();
    }

    public void SeeEverything()
    {
        foreach (var v in activate) if (v != null && !v.IsDestroyed) v.SetActive(true);
        if (mat != null) mat.Color = Color.White;
    }

    public IEnumerator SaveImage()
    {
        var outline = view.View.Find(CamSaverHelper.OutlineName);
        if (flash == null || flash.View.IsDestroyed)
        {
            var copy = View.Instantiate(view.View, view.View.Parent);
            copy.Name = "flash";
            // Only the dark rect flashes; the outline and watermark stay where they are.
            foreach (var child in copy.Children.ToArray()) child.Destroy();
            flash = copy.GetComponent<Image>()!;
            flash.Color = Color.Black.WithAlpha(0);
            flash.Material = null;
            flash.RaycastTarget = false;
            copy.SetAsLastSibling();
        }
        flash.View.SetActive(false);
        outline?.SetActive(false);
        check.View.SetActive(false);

        StillImage? picture = null;
        var engine = KytoApp.Engine;
        FrameHook? grab = null;
        int scale = Options?.Scale ?? 1;
        bool transparent = Options?.Transparent ?? false;
        // The picture carries the portrait it shows, so it opens again as an editable portrait.
        var records = FaceManager.Instance is { } face ? PortraitRecords.Capture(face) : null;
        if (engine != null)
            grab = FrameHook.Once(engine, frame =>
            {
                var r = ScreenRects.Whole(ScreenRects.RectToScreenSpace(view.View));
                picture = Redraw(frame, r, scale, transparent);
            });
        yield return WaitEndOfFrame.Instance;
        grab?.Dispose();
        yield return WaitEndOfFrame.Instance;

        outline?.SetActive(true);
        check.View.SetActive(true);
        if (picture == null)
        {
            // A frame without width or height holds nothing to save.
            Log.Info("capture: the frame is empty; no picture taken");
            flash.View.Destroy();
            flash = null;
            SeeEverything();
            yield break;
        }
        var shot = flash;
        shot.View.SetActive(true);
        FrameLoop.Current.Tweens.Value(shot, 0f, 0.5f, 0.15f).SetEase(Ease.InQuad).SetLoopPingPong(1)
            .SetOnUpdate(a =>
            {
                if (!shot.View.IsDestroyed) shot.Color = Color.Black.WithAlpha(a);
            })
            .SetOnComplete(() =>
            {
                shot.View.Destroy();
                if (flash == shot) flash = null;
            });
        var name = "Photo_" + Stamp() + ".png";
        // Encoding a full-screen PNG takes a few frames' time: off the frame loop, so the flash plays smoothly.
        var still = picture;
        var encoding = Task.Run(() =>
        {
            var bytes = still.EncodePng();
            return bytes != null && records != null ? PortraitFile.Embed(bytes, records) : bytes;
        });
        yield return new WaitForTask(encoding);
        var png = encoding.IsCompletedSuccessfully ? encoding.Result : null;
        var saved = png == null ? null : Gallery.Save(Album, name, png);
        if (saved == null) Notify(CaptureTexts.PictureNotSavedText(Language()));
        else if (!saved.Saved) Notify(CaptureTexts.PictureNotSavedText(Language(), saved));
        else ShowWhereSaved(saved.Path!);
        SeeEverything();
    }

    /// <summary>
    /// The frame drawn again at <paramref name="scale"/>; with <paramref name="transparent"/> the
    /// background layer and the clear colour are left out for that drawing only.
    /// </summary>
    public static StillImage? Redraw(RenderedFrame frame, PixelRect r, int scale, bool transparent)
    {
        var camera = FaceManager.PortraitCamera;
        var background = FaceManager.Instance?.background?.View;
        if (!transparent || camera == null) return frame.Redraw(r, scale);
        var clear = camera.BackgroundColor;
        bool shown = background?.ActiveSelf ?? false;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        background?.SetActive(false);
        try
        {
            return frame.Redraw(r, scale);
        }
        finally
        {
            camera.BackgroundColor = clear;
            background?.SetActive(shown);
        }
    }

    public static string Stamp() => DateTime.Now.ToString(StampFormat, System.Globalization.CultureInfo.InvariantCulture);

    static int Language() => AppSettings.Lang.Read();

    // A short notice, gone by itself: where the picture went.
    static void ShowWhereSaved(string path)
    {
        if (NotificationManager.Instance is { } n) n.Toast(CaptureTexts.SavedToText(Language(), Path.GetFullPath(path)));
        else Log.Info("saved " + path);
    }

    static void Notify(string text)
    {
        if (NotificationManager.Instance is { } n) n.Notify(text);
        else Log.Warn("no notice presenter: " + text);
    }

    // ---- recordings ----

    /// <summary>Starts recording the frame; the capture button becomes the stop button.</summary>
    public void TakeVideo(Image checkImg, View full)
    {
        var engine = KytoApp.Engine;
        if (engine == null || Busy) return;
        if (ScreenRects.Whole(ScreenRects.RectToScreenSpace(view.View)).IsEmpty)
        {
            // Like a still: an empty frame records nothing.
            Log.Info("capture: the frame is empty; nothing recorded");
            return;
        }
        checkImage = checkImg;
        fullView = full;
        view.View.Find(CamSaverHelper.OutlineName)?.SetActive(false);
        var face = FaceManager.Instance;
        if (face != null)
        {
            // The recording shows the face alive: blinking, looking, following taps.
            face.setUpDelegates();
            face.ChangeLook();
        }
        var cv = new CamVideo();
        ring = createVidJuice(checkImg);
        try
        {
            cv.init(engine, view.View, full, n => Ended(cv, n), ring);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("recording not started: " + e.Message);
            cv.Disable();
            ring?.View.Destroy();
            ring = null;
            face?.removeAll();
            view.View.Find(CamSaverHelper.OutlineName)?.SetActive(true);
            FrameLoop.Current.Time.TargetFrameRate = FrameRate;
            Notify(CaptureTexts.RecordingFailedText(Language()));
            return;
        }
        recorder = cv;
        Busy = true;
        OnlySeeCheckButton();
        check.OnClick.RemoveAllListeners();
        check.OnClick.AddListener(() => StopVideo(cv));
        checkImg.Sprite = ResourceLibrary.Current.LoadSprite(StopSprite) ?? checkImg.Sprite;
    }

    /// <summary>The progress ring around the capture button while recording.</summary>
    public Image createVidJuice(Image check)
    {
        var red = new View("red");
        red.SetParent(check.View);
        red.AnchorMin = red.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        red.AnchoredPosition = System.Numerics.Vector2.Zero;
        red.SizeDelta = new System.Numerics.Vector2(RingSize, RingSize);
        var image = red.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Color = new Color(1, 0, 0, 1);
        image.Sprite = ResourceLibrary.Current.LoadSprite(RingSprite);
        image.RaycastTarget = false;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillClockwise = true;
        image.FillAmount = 0;
        return image;
    }

    /// <summary>Ring size: around the capture button's picture, inside the camera bar.</summary>
    public const float RingSize = 190f;

    public void StopVideo(CamVideo cv) => cv.done = true;

    // The recorder has stopped (frame loop): n frames are on disk, more may still be queued.
    void Ended(CamVideo cv, int n)
    {
        l?.Init(false);
        FaceManager.Instance?.removeAll();
        if (ring != null && !ring.View.IsDestroyed) ring.View.Destroy();
        ring = null;
        check.Interactable = false;
        check.OnClick.RemoveAllListeners();
        if (checkImage != null && fullView != null)
        {
            var img = checkImage;
            var full = fullView;
            check.OnClick.AddListener(() => TakeVideo(img, full));
            img.Sprite = ResourceLibrary.Current.LoadSprite(PlaySprite) ?? img.Sprite;
        }
        if (cv.WriteError != null)
        {
            Notify(CaptureTexts.RecordingFailedText(Language()));
            Idle();
            return;
        }
        // Frames still queued count too: the writer may simply not have reached them.
        if (n + cv.QueuedFrames > 0) StartRoutine(saveT(cv, cv.w, cv.h));
        else Idle();
    }

    /// <summary>Back to the idle camera: nothing recorded, or the recording given up.</summary>
    void Idle()
    {
        recorder?.Disable();
        recorder = null;
        l?.stop();
        // Without a progress routine nobody hides the overlay; do it here.
        if (l != null) l.View.SetActive(false);
        finish();
        Busy = false;
    }

    /// <summary>Turns the frame files into a GIF on a worker thread, showing its progress.</summary>
    public IEnumerator saveT(CamVideo cv, int w, int h)
    {
        int n = cv.DrainQueue();
        cv.Disable();
        recorder = null;
        if (cv.WriteError != null && n == 0)
        {
            Notify(CaptureTexts.RecordingFailedText(Language()));
            Idle();
            yield break;
        }
        var frames = new List<GifFrame>();
        int i = 0;
        var watch = Stopwatch.StartNew();
        while (i < n)
        {
            var frame = RgbFrame.ReadFrom(CamVideo.FramePath(cv.persistentDataPath, i), w, h);
            if (frame == null) break; // the first missing file ends the recording
            frames.Add(GifFrame.From(frame));
            i++;
            if (watch.Elapsed.TotalMilliseconds >= ReadBudgetMs)
            {
                yield return null;
                watch.Restart();
            }
        }
        yield return null;
        if (frames.Count == 0)
        {
            Idle();
            yield break;
        }
        saved = false;
        gifError = null;
        l?.updateThis(finish);
        var encoder = new GifEncoder(GifRepeat, GifQuality);
        encoder.SetDelay(GifFrameDelay);
        StartRoutine(SaveVidFile());
        var path = Path.Combine(persis, "GIF_" + Stamp() + ".gif");
        GifWorker.Start(encoder, frames, path, ThreadPriority.BelowNormal,
            (id, p) => l?.setProgress(id, p), GifSaved, GifFailed);
    }

    /// <summary>The GIF worker has written the file (worker thread: only stores).</summary>
    public void GifSaved(int id, string path)
    {
        l?.stop();
        vidPath = path;
        saved = true;
    }

    void GifFailed(int id, string reason)
    {
        gifError = reason;
        l?.stop();
    }

    /// <summary>Waits for the worker, then puts the GIF into the gallery and deletes the working file.</summary>
    public IEnumerator SaveVidFile()
    {
        while (!saved && gifError == null) yield return null;
        if (!saved)
        {
            Notify(CaptureTexts.RecordingFailedText(Language()));
            Busy = false;
            yield break;
        }
        saved = false;
        var path = vidPath!;
        GallerySave? stored = null;
        try
        {
            stored = Gallery.Save(Album, "Kyto" + Stamp() + ".gif", File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GIF not read back: " + e.Message);
        }
        finally
        {
            TryDelete(path);
        }
        if (stored == null) Notify(CaptureTexts.PictureNotSavedText(Language()));
        else if (!stored.Saved) Notify(CaptureTexts.PictureNotSavedText(Language(), stored));
        else ShowWhereSaved(stored.Path!);
        Busy = false;
    }

    /// <summary>Once the overlay has stopped: temporary files go and the camera is ready again.</summary>
    public void finish()
    {
        DeleteRecordingFolder();
        SeeEverything();
        check.Interactable = true;
        view.View.Find(CamSaverHelper.OutlineName)?.SetActive(true);
        FrameLoop.Current.Time.TargetFrameRate = FrameRate;
    }

    void DeleteRecordingFolder()
    {
        var folder = CamVideo.FolderIn(persis);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"recording folder not removed: {e.Message}");
        }
    }

    // Left behind when the app quit during a recording or an encode.
    void RemoveStaleFiles()
    {
        if (Busy) return;
        DeleteRecordingFolder();
        try
        {
            if (Directory.Exists(persis))
                foreach (var f in Directory.EnumerateFiles(persis, "GIF_*.gif")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"'{path}' not removed: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        // Leaving mid-recording must not leave a writer thread or frames behind.
        if (recorder != null)
        {
            recorder.Disable();
            recorder = null;
            DeleteRecordingFolder();
            FrameLoop.Current.Time.TargetFrameRate = FrameRate;
        }
        if (flash != null && !flash.View.IsDestroyed) flash.View.Destroy();
    }
}
