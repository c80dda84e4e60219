using System.Collections;
using System.Numerics;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using Kyto.Platform.Tweens;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Shell;

/// <summary>
/// The first-run tutorial on the face view: a mascot with a speech bubble, then a pointing hand,
/// teach the single tap (look) and the double tap (open the editor). Each step animates and then
/// waits for the gesture that leads on; the face's tap events drive it through <see cref="Change"/>.
/// </summary>
// tapTwice (the step) and taptwice (its animation) are the tutorial's own two names.
#pragma warning disable CA1708
public sealed class Intro : Behaviour, IFaceTutorial
{
    public const float MascotRestY = 24.5f;
    public const float MascotTopY = 70f;
    public const float PointerWidth = 267.6f;

    /// <summary>The mascot.</summary>
    public Image face = null!;
    public Image speechBbl = null!;
    /// <summary>The pointing hand; its child "sparks" is the sparks image.</summary>
    public Image pointer = null!;
    public Label speech = null!;
    public Queue<Action> nextActions = new();
    public string[] introArr = [];

    private Image sparks = null!;
    private PanelGroup group = null!;
    // Free tweens (owned by no element) that still write to the tutorial's views.
    private readonly List<Tween> freeTweens = new();
    private bool ended;

    private static TweenEngine Tweens => FrameLoop.Current.Tweens;

    public PanelGroup Group => group;
    public bool Finished => ended;

    /// <summary>Starts the tutorial: the mascot says hello and waits for a tap.</summary>
    public void Init()
    {
        var live = FaceManager.Instance;
        if (live == null) return;
        if (!Bind())
        {
            Log.Warn("tutorial: its view lacks the mascot, bubble or pointer; the face takes the usual gestures");
            live.setUpListeners();
            View.Destroy();
            return;
        }
        Attach(live.OnSingleTap);
        View.SetActive(true);
        happy();
        nextActions = new Queue<Action>(new Action[] { hello, tapOnce, tap, tapTwice, tapT, thatsIt });
        int lang = AppSettings.Lang.Read();
        LanguageSupport.UseLanguageFonts(lang);
        introArr = KytoLang.IntroPhrases(lang);
        Change();
    }

    private bool Bind()
    {
        var mascot = View.FindDescendant("mascot")?.GetComponent<Image>();
        var bubble = View.FindDescendant("bubble")?.GetComponent<Image>();
        var text = View.FindDescendant("speech")?.GetComponent<Label>();
        var hand = View.FindDescendant("pointer")?.GetComponent<Image>();
        var stars = hand?.View.Find("sparks")?.GetComponent<Image>();
        var g = View.GetComponent<PanelGroup>();
        if (mascot == null || bubble == null || text == null || hand == null || stars == null || g == null) return false;
        face = mascot;
        speechBbl = bubble;
        speech = text;
        pointer = hand;
        sparks = stars;
        group = g;
        return true;
    }

    /// <summary>The tap handler: runs the next step, or ends the tutorial when none is left.</summary>
    public void Change()
    {
        if (ended) return;
        if (nextActions.Count > 0)
        {
            nextActions.Dequeue()();
            return;
        }
        ended = true;
        var live = FaceManager.Instance;
        if (live != null)
        {
            Detach(live.OnSingleTap);
            Detach(live.OnDoubleTap);
            // Over the open editor the face was only listening for this last tap.
            if (Stage.Current.FindWithTag("Respawn") != null) live.updateDelegate = null;
        }
        Tweens.Value(speechBbl, 1f, 0.3f, 0.3f).SetEase(Ease.InQuart).SetOnUpdate(BubblePose).SetOnComplete(() =>
        {
            Tweens.Cancel(face);
            View.Destroy();
        });
    }

    // ---- steps ----

    public void hello()
    {
        speech.Text = introArr[0];
        Free(Tweens.Value(null, 0.3f, 1f, 0.6f).SetEase(Ease.OutQuart)
            .SetOnUpdate(v => { BubblePose(v); SetAlpha(v); })
            .SetOnComplete(() => StartRoutine(bounce())));
    }

    public void tapOnce()
    {
        var live = FaceManager.Instance!;
        Detach(live.OnSingleTap);
        Tweens.Value(speechBbl, 1f, 0.3f, 0.3f).SetEase(Ease.InQuart).SetOnUpdate(BubblePose).SetOnComplete(() =>
        {
            speech.Text = introArr[1];
            Tweens.Value(speechBbl, 0.3f, 1f, 0.6f).SetEase(Ease.OutQuart).SetOnUpdate(BubblePose).SetOnComplete(() =>
            {
                Attach(live.OnSingleTap);
                StartRoutine(bounce());
            });
        });
    }

    public void tap()
    {
        Tweens.Value(speechBbl, 1f, 0f, 0.4f).SetEase(Ease.OutQuart)
            .SetOnUpdate(v => { BubblePose(v); SetAlpha(v); })
            .SetOnComplete(() =>
            {
                // From now on a single tap also makes the portrait look.
                FaceManager.Instance?.ChangeLook();
                SetAlpha(0);
                ShowPointer(true);
                SetAlpha(1);
                Tweens.Value(pointer, 0f, 1f, 0.7f).SetEase(Ease.InOutQuart).SetDelay(0.3f).SetLoopPingPong()
                    .SetOnUpdate(v => { PointerPose(v); sparks.FillAmount = v; });
            });
    }

    public void tapTwice()
    {
        var live = FaceManager.Instance!;
        Detach(live.OnSingleTap);
        SetAlpha(0);
        Tweens.Cancel(pointer);
        ShowPointer(false);
        speech.Text = introArr[2];
        Tweens.Value(speechBbl, 0.3f, 1f, 0.4f).SetEase(Ease.OutQuart)
            .SetOnUpdate(v => { BubblePose(v); SetAlpha(v); })
            .SetOnComplete(() =>
            {
                Attach(live.OnSingleTap);
                Attach(live.OnDoubleTap);
                StartRoutine(bounce());
            });
    }

    public void tapT()
    {
        var live = FaceManager.Instance!;
        // Off both: a tap while the bubble goes must not skip the pointer's double tap.
        Detach(live.OnDoubleTap);
        Detach(live.OnSingleTap);
        Tweens.Value(speechBbl, 1f, 0f, 0.5f).SetEase(Ease.OutQuart)
            .SetOnUpdate(v => { BubblePose(v); SetAlpha(v); })
            .SetOnComplete(() =>
            {
                SetAlpha(0);
                ShowPointer(true);
                sparks.FillAmount = 0;
                SetAlpha(1);
                StartRoutine(taptwice(sparks));
                // From now on a double tap opens the editor.
                live.setUpDressListener();
                Attach(live.OnDoubleTap);
                Detach(live.OnSingleTap);
            });
    }

    public void thatsIt()
    {
        SetAlpha(0);
        Tweens.Cancel(pointer);
        ShowPointer(false);
        speech.Text = introArr[3];
        var live = FaceManager.Instance;
        if (live != null) Detach(live.OnDoubleTap);
        StartRoutine(wait(group));
    }

    // ---- animations ----

    /// <summary>The mascot rocks gently, without end.</summary>
    public void happy()
    {
        float from = SignedAngle(face.View.LocalEulerAngles.Z);
        Tweens.Value(face, from, -4.67f, 0.9f).SetEase(Ease.OutSine).SetOnUpdate(MascotAngle).SetOnComplete(() =>
            Tweens.Value(face, -4.67f, 8.48f, 0.9f).SetEase(Ease.OutSine).SetLoopPingPong().SetOnUpdate(MascotAngle));
    }

    /// <summary>The mascot hops once, lands with a bounce and rocks again.</summary>
    public IEnumerator bounce()
    {
        Tweens.Cancel(face);
        yield return null;
        Tweens.Value(face, MascotRestY, MascotTopY, 0.5f).SetEase(Ease.OutBack).SetOnUpdate(MascotY).SetOnComplete(() =>
            Tweens.Value(face, MascotTopY, MascotRestY, 0.8f).SetEase(Ease.OutBounce).SetOnUpdate(MascotY)
                .SetOnComplete(happy));
    }

    /// <summary>The pointer presses, dips twice quickly and lifts, for as long as it is shown.</summary>
    public IEnumerator taptwice(Image stars)
    {
        var legs = new (float from, float to, float seconds, Ease ease, float sparksShare)[]
        {
            (0f, 1f, 0.6f, Ease.InOutQuart, 1f),
            (1f, 0.5f, 0.05f, Ease.InQuart, 0.7f),
            (0.5f, 1f, 0.1f, Ease.OutQuart, 0.7f),
            (1f, 0f, 1f, Ease.InOutQuart, 1f),
        };
        while (true)
        {
            foreach (var leg in legs)
            {
                if (!pointer.View.ActiveSelf) yield break;
                float share = leg.sparksShare;
                Tweens.Value(pointer, leg.from, leg.to, leg.seconds).SetEase(leg.ease)
                    .SetOnUpdate(v => { PointerPose(v); stars.FillAmount = share * v; });
                yield return new WaitSeconds(leg.seconds);
            }
        }
    }

    /// <summary>Moves the tutorial over the editor that has just opened and shows the last bubble there.</summary>
    public IEnumerator wait(PanelGroup cg)
    {
        yield return new WaitSeconds(0.2f);
        // The editor's views arrive a frame or two after the double tap.
        View? editor = null;
        for (float waited = 0; waited < 3f && (editor = Stage.Current.FindWithTag("Respawn")) == null; waited += FrameLoop.Current.Time.DeltaTime)
            yield return null;
        if (editor != null) View.SetParent(editor);
        var live = FaceManager.Instance;
        live?.setUpDelegates();
        Free(Tweens.Value(null, 0.3f, 1f, 0.6f).SetEase(Ease.OutQuart)
            .SetOnUpdate(v => { if (!cg.View.IsDestroyed) cg.Alpha = v; BubblePose(v); })
            .SetOnComplete(() =>
            {
                if (live != null) Attach(live.OnSingleTap);
                StartRoutine(bounce());
            }));
    }

    // ---- poses ----

    /// <summary>Bubble pose v: scale v, turned by lerp(-90, 0, v) degrees about z.</summary>
    public void BubblePose(float v)
    {
        var b = speechBbl.View;
        if (b.IsDestroyed) return;
        // A zero scale would leave nothing to hit-test against; keep it just above.
        float s = MathF.Max(v, 0.001f);
        b.LocalScale = new Vector3(s, s, s);
        b.LocalEulerAngles = b.LocalEulerAngles with { Z = -90f + 90f * v };
    }

    /// <summary>Pointer pose v: tipped back by 17.79 v degrees about x and 27.6 v narrower (the sparks' fill is set beside it).</summary>
    public void PointerPose(float v)
    {
        var p = pointer.View;
        if (p.IsDestroyed) return;
        p.LocalEulerAngles = p.LocalEulerAngles with { X = -17.79f * v };
        p.SetSize(new Vector2(PointerWidth - 27.6f * v, p.RectSize.Y));
    }

    private void MascotAngle(float z)
    {
        if (!face.View.IsDestroyed) face.View.LocalEulerAngles = face.View.LocalEulerAngles with { Z = z };
    }

    private void MascotY(float y)
    {
        if (!face.View.IsDestroyed) face.View.AnchoredPosition = face.View.AnchoredPosition with { Y = y };
    }

    // The rocking restarts from wherever the mascot leans; a lean written as 355 degrees is -5, not a full turn away.
    private static float SignedAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }

    private void ShowPointer(bool on)
    {
        pointer.View.SetActive(on);
        face.View.SetActive(!on);
        speechBbl.View.SetActive(!on);
    }

    private void SetAlpha(float a)
    {
        if (!group.View.IsDestroyed) group.Alpha = a;
    }

    private void Attach(List<Action> taps)
    {
        if (!taps.Contains(Change)) taps.Add(Change);
    }

    private void Detach(List<Action> taps) => taps.RemoveAll(a => a == (Action)Change);

    private void Free(Tween t)
    {
        freeTweens.RemoveAll(x => !x.IsActive);
        freeTweens.Add(t);
    }

    protected override void OnDestroy()
    {
        // Gone with the editor or the face: nothing may call back into a tutorial that is no more.
        if (FaceManager.Instance is { } live)
        {
            Detach(live.OnSingleTap);
            Detach(live.OnDoubleTap);
        }
        if (face != null) Tweens.Cancel(face);
        if (speechBbl != null) Tweens.Cancel(speechBbl);
        if (pointer != null) Tweens.Cancel(pointer);
        foreach (var t in freeTweens) t.Cancel();
        freeTweens.Clear();
    }
}
#pragma warning restore CA1708
