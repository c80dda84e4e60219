using System.Collections;
using System.Globalization;
using System.Numerics;
using Kyto.Platform.Input;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Portrait;

/// <summary>The first-run tutorial the face view holds as its third child; the face starts it once.</summary>
public interface IFaceTutorial
{
    void Init();
}

// The live face: wandering, looking where the user taps, blinking, and handing the gestures to the editor.
public partial class FaceManager
{
    public const string EditorViewSet = "editor";
    public const int FrameRate = 24;
    /// <summary>Set to a number to replay the same wandering and blinks (headless scripts, bug reports).</summary>
    public const string SeedVariable = "KYTO_SEED";

    public List<Action> OnSingleTap = new();
    public List<Action> OnDoubleTap = new();
    /// <summary>Seconds within which a second tap counts as a double tap.</summary>
    public float tapThreshold = 0.3f;
    /// <summary>Time of the last single tap; none yet, so the very first tap is never a double.</summary>
    public float tapTimer = float.NegativeInfinity;
    public bool tap;
    /// <summary>What runs each frame: tap detection while the face listens, none while the editor or a capture owns the screen.</summary>
    public Action? updateDelegate;
    /// <summary>Where the current look movement started (screen pixels, origin bottom-left).</summary>
    public Vector2 from;
    /// <summary>The running wander or look routine.</summary>
    public Routine? AnimateRoutine;

    private Vector2 lookAt;

    /// <summary>Where the face currently looks (screen pixels, origin bottom-left).</summary>
    public Vector2 towards
    {
        get => lookAt;
        set => lookAt = value;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && IsLive(Instance))
        {
            Log.Warn("a second portrait was made; only the first one lives");
            View.Destroy();
            return;
        }
        Instance = this;
        BindLayers();
    }

    // A portrait left behind by an engine that is no longer running does not count.
    private static bool IsLive(FaceManager face) =>
        face.View != null && !face.View.IsDestroyed && face.View.Stage != null && face.View.Stage == Stage.Current;

    protected override void Start()
    {
        setUpDelegates();
        // xtraStuff starts empty with the component; items put on before the first frame stay.
        FrameLoop.Current.Time.TargetFrameRate = FrameRate;
        if (View.Find(FaceViewNames.Background) is { } bg) xtraStuff["bg"] = bg.GetComponent<Image>();
        RandomGen.Seed(StartSeed());
        from = RandomScreenPoint();
        towards = RandomScreenPoint();
        doMotion(MotionOn());
        if (AppSettings.Intro.Read() != 1)
        {
            Intro();
            return;
        }
        View.Find(FaceViewNames.Tutorial)?.Destroy();
        setUpListeners();
    }

    protected override void Update() => updateDelegate?.Invoke();

    protected override void OnDestroy()
    {
        OnSingleTap.Clear();
        OnDoubleTap.Clear();
        updateDelegate = null;
        if (Instance == this) Instance = null;
    }

    private static int StartSeed()
    {
        var fixedSeed = Environment.GetEnvironmentVariable(SeedVariable);
        if (int.TryParse(fixedSeed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return seed;
        return Environment.TickCount;
    }

    private static bool MotionOn() => AppSettings.MotionOn(PreferenceStore.Shared);

    private static Vector2 RandomScreenPoint() =>
        new(RandomGen.Range(0, ScreenInfo.Width), RandomGen.Range(0, ScreenInfo.Height));

    /// <summary>First run: language and colour theme defaults, then the tutorial.</summary>
    public void Intro()
    {
        Lang.KytoLang.SetLanguage();
        var store = PreferenceStore.Shared;
        AppSettings.Intro.Write(store, 1);
        AppSettings.WriteTheme(store, Color.FromBytes(35, 35, 35));
        store.Save();
        var tutorial = View.Find(FaceViewNames.Tutorial)?.GetComponent<IFaceTutorial>();
        if (tutorial == null)
        {
            // Without its tutorial the first run would have no gestures at all.
            Log.Warn("face view: no tutorial on child 2; the face takes the usual gestures");
            setUpListeners();
            return;
        }
        tutorial.Init();
    }

    // ---- gestures ----

    public void setUpDelegates() => updateDelegate = UpdateAndroid;

    public void setUpListeners()
    {
        OnDoubleTap.Clear();
        OnDoubleTap.Add(DressUp);
        ChangeLook();
    }

    public void ChangeLook() => OnSingleTap.Add(LookAtTap);

    public void setUpDressListener() => OnDoubleTap.Add(DressUp);

    public void removeListeners()
    {
        OnSingleTap.Clear();
        OnDoubleTap.Clear();
    }

    public void removeAll()
    {
        updateDelegate = null;
        removeListeners();
    }

    /// <summary>The single-tap look: the tapped spot replaces wandering until the look is done.</summary>
    public void LookAtTap()
    {
        AnimateRoutine?.Stop();
        AnimateRoutine = StartRoutine(look());
    }

    /// <summary>Tap detection, once a frame while the face listens.</summary>
    public void UpdateAndroid()
    {
        var touches = TouchInput.Current;
        if (touches.TouchCount == 0) return;
        var touch = touches.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            float now = FrameLoop.Current.Time.Time;
            if (touch.TapCount == 2 || now < tapTimer + tapThreshold)
            {
                Run(OnDoubleTap);
                tap = false;
                return;
            }
            tap = true;
            tapTimer = now;
        }
        if (tap)
        {
            tap = false;
            Run(OnSingleTap);
        }
    }

    // Callbacks may add or remove callbacks (the tutorial does, DressUp empties both lists):
    // this tap runs the ones that were there when it came.
    private static void Run(List<Action> callbacks)
    {
        foreach (var callback in callbacks.ToArray())
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"tap handler failed: {e}"); }
        }
    }

    // ---- the editor on top ----

    /// <summary>Opens the editor over the face; the editor owns the gestures until it closes.</summary>
    public void DressUp()
    {
        var sets = ViewSets.Current;
        if (!sets.IsLoaded(EditorViewSet)) sets.Load(EditorViewSet);
        removeAll();
        StartRoutine(GiveBackIfEditorMissing());
    }

    // A set that fails to build is logged by the loader and never arrives; the face must not stay deaf.
    private IEnumerator GiveBackIfEditorMissing()
    {
        yield return null;
        if (ViewSets.Current.IsLoaded(EditorViewSet) || ViewSets.Current.IsLoading(EditorViewSet)) yield break;
        Log.Error($"the editor (view set \"{EditorViewSet}\") did not open; the face takes its gestures back");
        setUpDelegates();
        setUpListeners();
    }

    /// <summary>The editor has closed: the face listens again a moment later.</summary>
    public void UnloadDressUp() => StartRoutine(ListenAgain());

    private IEnumerator ListenAgain()
    {
        yield return new WaitSeconds(0.1f);
        setUpDelegates();
        setUpListeners();
    }

    /// <summary>Starts or stops the wandering; the settings' motion switch calls this.</summary>
    public void doMotion(bool on)
    {
        // One mover at a time: a second wanderer would fight the first for the look-at point.
        AnimateRoutine?.Stop();
        if (on) AnimateRoutine = StartRoutine(animate());
    }

    // ---- routines ----

    /// <summary>The mouth group: the lips' parent.</summary>
    private View? Teeth => lips?.View.Parent;

    /// <summary>Where the face was last posed; null while it keeps the face view's resting pose.</summary>
    private Vector2? posedAt;

    public void setFaceAtAngle(Vector2 towards, View? teeth)
    {
        posedAt = towards;
        FaceMotion.Pose(this, towards, teeth, ScreenInfo.Width, ScreenInfo.Height);
    }

    /// <summary>
    /// Poses the face again where it looks now, so changed offsets show at once while it stands
    /// still; a face never posed keeps the screen-centre look of its resting pose.
    /// </summary>
    public void Repose()
    {
        var at = posedAt ?? new Vector2(ScreenInfo.Width / 2f, ScreenInfo.Height / 2f);
        FaceMotion.Pose(this, at, Teeth, ScreenInfo.Width, ScreenInfo.Height);
    }

    private IEnumerator EaseTo(Vector2 to, float d)
    {
        var teeth = Teeth;
        for (float t = 0; t < d; t += FrameLoop.Current.Time.DeltaTime)
        {
            towards = FaceMotion.Between(from, to, t, d);
            setFaceAtAngle(towards, teeth);
            yield return null;
        }
        // Ends on the point itself, whatever the frame times, so a look always lands in the same pose.
        towards = to;
        setFaceAtAngle(to, teeth);
    }

    /// <summary>Wandering: the look-at point drifts from one random spot to the next, with a blink now and then.</summary>
    public IEnumerator animate()
    {
        yield return null;
        while (AnimateRoutine != null)
        {
            float d = RandomGen.Range(1.4f, 4f);
            var to = RandomScreenPoint();
            towards = to;
            yield return EaseTo(to, d);
            from = to;
            if (updateDelegate != null && RandomGen.Value > 0.5f && !xtraStuff.ContainsKey("el"))
                StartRoutine(blinkAnimate());
        }
    }

    /// <summary>A look at the spot just tapped, a short hold, then wandering again unless motion is off.</summary>
    public IEnumerator look()
    {
        float d = RandomGen.Range(0.4f, 1f);
        from = towards;
        var touches = TouchInput.Current;
        // Touches come in window pixels; the face looks across its own screen, the canvas.
        var to = touches.TouchCount > 0 ? ScreenInfo.FromWindow(touches.GetTouch(0).Position) : towards;
        yield return EaseTo(to, d);
        yield return new WaitSeconds(0.7f);
        from = to;
        if (updateDelegate != null && RandomGen.Value > 0.7f)
            StartRoutine(blinkAnimate());
        doMotion(MotionOn());
    }

    /// <summary>The eye shapes' own picture while a blink shows the closing ones; null when not blinking.</summary>
    public Sprite? EyesOpenSprite { get; private set; }

    /// <summary>Both eye shapes close through the half-closed shape and open again.</summary>
    public IEnumerator blinkAnimate()
    {
        var left = skin[2];
        var right = skin[3];
        if (left == null || right == null) yield break;
        var s = left.Sprite;
        // Mid-blink (another blink running) the eye is half or closed: remembering that would leave it shut.
        if (s == blink || s == half || s?.Name is "e_hpy" or "e_sq") yield break;
        yield return new WaitSeconds(RandomGen.Range(0f, 0.9f));
        if (updateDelegate == null) yield break;
        EyesOpenSprite = s;
        try
        {
            Show(half);
            yield return null;
            Show(blink);
            yield return new WaitSeconds(0.15f);
            Show(half);
            yield return null;
            Show(s);
        }
        finally
        {
            EyesOpenSprite = null;
        }

        void Show(Sprite? picture)
        {
            left.Sprite = picture;
            right.Sprite = picture;
        }
    }
}
