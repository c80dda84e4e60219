using Kyto.Editor;
using Kyto.Platform.Headless;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Tests.Shell;

/// <summary>The app on its very first run, the tutorial started; the device speaks <paramref name="deviceLanguage"/>.</summary>
public sealed class FirstRunApp : IDisposable
{
    private readonly string? languageBefore = Environment.GetEnvironmentVariable("KYTO_LANG");

    public HeadlessHost Host { get; }
    public FaceManager Face { get; }
    public Intro Tutorial { get; }

    public FirstRunApp(string deviceLanguage = "en")
    {
        Environment.SetEnvironmentVariable("KYTO_LANG", deviceLanguage);
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        // Still face: nothing moves but what the taps and the tutorial move.
        PreferenceStore.Shared.SetInt("motion", 1);
        Host = new HeadlessHost(540, 960);
        KytoApp.Boot(Host.Engine, openStore: false);
        Host.Step();
        Face = FaceManager.Instance!;
        Tutorial = Face.View.GetChild(2).GetComponent<Intro>()!;
    }

    /// <summary>One tap on the portrait, then enough time that the next tap is not its double.</summary>
    public void TapFace(double thenWait = 1.2)
    {
        Host.Tap(270, 700);
        Host.Wait(thenWait);
    }

    public string Bubble => Tutorial.speech.Text;
    public bool PointerShown => Tutorial.pointer.View.ActiveSelf;
    public int StepsLeft => Tutorial.nextActions.Count;
    public bool Listening(List<Action> taps) => taps.Contains(Tutorial.Change);

    /// <summary>Walks the tutorial up to the pointer's double tap (the step before the editor opens).</summary>
    public void UpToTheDoubleTap()
    {
        Host.Wait(1);
        TapFace(); // tap once to look
        TapFace(); // the pointer taps
        TapFace(); // tap twice
        TapFace(1.5); // the pointer double-taps
    }

    public DressManager? Editor =>
        Host.Engine.ViewSets.Get(DressManager.EditorViewSet)?.GetComponent<DressManager>();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("KYTO_LANG", languageBefore);
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
        TextEnvironment.LanguageHint = null;
        Host.Dispose();
    }
}

public class TutorialTests
{
    [Fact]
    public void TheFirstRunWalksFromHelloThroughBothGesturesIntoTheEditor()
    {
        using var app = new FirstRunApp();
        var face = app.Face;
        var t = app.Tutorial;

        // hello: the mascot greets, rocking, and waits for a single tap.
        app.Host.Wait(1);
        Assert.True(t.View.ActiveSelf);
        Assert.Equal("hello hello~", app.Bubble);
        Assert.Equal(1f, t.Group.Alpha, 3);
        Assert.Equal(1f, t.speechBbl.View.LocalScale.X, 3);
        Assert.True(t.face.View.ActiveSelf);
        Assert.False(app.PointerShown);
        Assert.Equal([(Action)t.Change], face.OnSingleTap);
        Assert.Empty(face.OnDoubleTap);

        app.TapFace();
        Assert.Equal("tap once to look", app.Bubble);
        Assert.True(app.Listening(face.OnSingleTap));

        // tap: the pointer shows a tap; from now on a single tap also makes the portrait look.
        app.TapFace();
        Assert.True(app.PointerShown);
        Assert.False(t.face.View.ActiveSelf);
        Assert.False(t.speechBbl.View.ActiveSelf);
        Assert.Contains((Action)face.LookAtTap, face.OnSingleTap);
        Assert.True(app.Listening(face.OnSingleTap));

        var irisBefore = face.rightE[1].View.AnchoredPosition;
        app.TapFace();
        Assert.NotEqual(irisBefore, face.rightE[1].View.AnchoredPosition); // that tap made her look
        Assert.Equal("tap twice to change things up!", app.Bubble);
        Assert.False(app.PointerShown);
        Assert.True(app.Listening(face.OnSingleTap));
        Assert.True(app.Listening(face.OnDoubleTap));

        // tapT: the pointer double-taps; now a double tap opens the editor.
        app.TapFace(1.5);
        Assert.True(app.PointerShown);
        Assert.Equal(1f, t.Group.Alpha, 3);
        Assert.Contains((Action)face.DressUp, face.OnDoubleTap);
        Assert.True(app.Listening(face.OnDoubleTap));
        Assert.False(app.Listening(face.OnSingleTap));

        app.Host.DoubleTap(270, 700);
        Assert.True(app.Host.WaitUntil(() => app.Editor != null && t.View.Parent == app.Editor.View, 3));
        app.Host.Wait(1);
        Assert.Equal("that's it; have fun! :D", app.Bubble);
        Assert.False(app.PointerShown);
        Assert.True(t.face.View.ActiveSelf);
        Assert.Equal(t.View, t.View.Parent!.GetChild(t.View.Parent.ChildCount - 1)); // above the editor
        Assert.Equal((Action)face.UpdateAndroid, face.updateDelegate);
        Assert.Equal([(Action)t.Change], face.OnSingleTap);

        // The last tap, on the bubble, ends the tutorial and leaves the editor open.
        var bubble = ShellScreen.Centre(t.speechBbl.View);
        app.Host.Tap(bubble.X, bubble.Y);
        app.Host.Wait(0.6);
        Assert.True(t.View.IsDestroyed);
        Assert.NotNull(app.Editor);
        Assert.True(app.Editor!.check);
        Assert.Null(face.updateDelegate);
        Assert.Empty(face.OnSingleTap);
        Assert.Equal(1, PreferenceStore.Shared.GetInt("intro"));
    }

    [Fact]
    public void TapsWhileABubbleGoesOrGrowsDoNotSkipAStep()
    {
        using var app = new FirstRunApp();
        app.Host.Wait(1);

        // tapOnce: a second tap while the bubble shrinks and grows again is not counted.
        app.TapFace(0.4);
        int left = app.StepsLeft;
        app.TapFace(0.4);
        Assert.Equal(left, app.StepsLeft);
        app.Host.Wait(1);
        Assert.Equal("tap once to look", app.Bubble);

        app.TapFace(); // to the pointer's tap
        // tapTwice: the bubble grows for 0.4 s; the next tap comes 0.34 s later (not a double tap).
        app.TapFace(0.26);
        left = app.StepsLeft;
        app.TapFace(0.26);
        Assert.Equal(left, app.StepsLeft);
        app.Host.Wait(1);

        // tapT: a single tap while its bubble goes does not jump past the pointer's double tap.
        app.TapFace(0.35);
        left = app.StepsLeft;
        app.TapFace(0.35);
        Assert.Equal(left, app.StepsLeft);
        app.Host.Wait(1);
        Assert.True(app.PointerShown);
    }

    [Fact]
    public void ATapWhileHelloAppearsGoesStraightOnToTapOnce()
    {
        using var app = new FirstRunApp();
        app.Host.Wait(0.2);
        Assert.True(app.Tutorial.Group.Alpha < 1f);

        app.TapFace(1.5);
        Assert.Equal(4, app.StepsLeft);
        Assert.Equal("tap once to look", app.Bubble);
        Assert.Equal(1f, app.Tutorial.Group.Alpha, 3);
        Assert.Equal(1f, app.Tutorial.speechBbl.View.LocalScale.X, 3);
        Assert.Equal(0f, app.Tutorial.speechBbl.View.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void ThePointersDoubleTapStopsByItselfOnceThePointerIsHidden()
    {
        using var app = new FirstRunApp();
        app.UpToTheDoubleTap();
        var pointer = app.Tutorial.pointer;
        var tweens = FrameLoop.Current.Tweens;
        Assert.True(tweens.IsTweening(pointer));

        app.Host.DoubleTap(270, 700);
        app.Host.Wait(3);

        Assert.False(pointer.View.ActiveSelf);
        // A loop still running would have started the pointer's next press by now.
        Assert.False(tweens.IsTweening(pointer));
    }

    [Fact]
    public void ClosingTheEditorBeforeTheLastTapTakesTheTutorialAlongAndGivesTheFaceItsGestures()
    {
        using var app = new FirstRunApp();
        app.UpToTheDoubleTap();
        app.Host.DoubleTap(270, 700);
        Assert.True(app.Host.WaitUntil(() => app.Editor != null && app.Tutorial.View.Parent == app.Editor.View, 3));
        var dm = app.Editor!;
        app.Host.WaitUntil(() => dm.check, 3);

        dm.TurnOffEnd(dm.EditorGroup);
        app.Host.Wait(1);

        Assert.True(app.Tutorial.View.IsDestroyed);
        Assert.Equal([(Action)app.Face.DressUp], app.Face.OnDoubleTap);
        Assert.Equal([(Action)app.Face.LookAtTap], app.Face.OnSingleTap);
        var tweens = FrameLoop.Current.Tweens;
        Assert.False(tweens.IsTweening(app.Tutorial.face) || tweens.IsTweening(app.Tutorial.speechBbl) || tweens.IsTweening(app.Tutorial.pointer));
    }

    [Fact]
    public void TheMascotRocksBackFromALeanWithoutAFullTurn()
    {
        using var app = new FirstRunApp();
        app.Host.Wait(1);
        var mascot = app.Tutorial.face.View;
        FrameLoop.Current.Tweens.Cancel(app.Tutorial.face);
        // A lean of -4 degrees, written the way angles come back from a rotation.
        mascot.LocalEulerAngles = mascot.LocalEulerAngles with { Z = 356f };

        app.Tutorial.happy();
        for (int i = 0; i < 30; i++)
        {
            app.Host.Step();
            float z = mascot.LocalEulerAngles.Z;
            Assert.InRange(z, -10f, 10f);
        }
    }

    [Fact]
    public void AFrenchDeviceHearsBonjourAndGetsItsFonts()
    {
        using var app = new FirstRunApp("fr-FR");
        app.Host.Wait(1);

        Assert.Equal(6, PreferenceStore.Shared.GetInt("Lang"));
        Assert.Equal("bonjour~", app.Bubble);
        Assert.Equal("fr", TextEnvironment.LanguageHint);
    }

    [Fact]
    public void LaterRunsHaveNoTutorial()
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        using var host = new HeadlessHost(540, 960);
        KytoApp.Boot(host.Engine, openStore: false);
        host.Step();
        try
        {
            var face = FaceManager.Instance!;
            Assert.DoesNotContain(face.View.SelfAndDescendants(), v => v.GetComponent<Intro>() != null);
            Assert.Equal([(Action)face.DressUp], face.OnDoubleTap);
        }
        finally
        {
            FaceManager.Instance = null;
        }
    }
}
