/*
 * Boots the whole app headlessly on a 540 by 960 screen and checks the live face: its start, pose,
 * wandering, blinking, hand-over to the editor, and saving. LiveFaceApp prepares an in-memory
 * store, boots, and runs one frame so that FaceManager.Instance exists before a test touches it.
 * Tests then drive time through the host's steps and waits, and compare poses or sprites. The
 * preference store and the face instance are static, so each test replaces the store before
 * booting and clears the instance afterwards.
 */
using System.Numerics;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Tests.Portrait;

/// <summary>The booted app with chosen settings; the face has started after the first frame.</summary>
public sealed class LiveFaceApp : IDisposable
{
    public HeadlessHost Host { get; }
    public FaceManager Face { get; }

    /// <summary>
    /// The defaults give a returning user with motion on; motion: 1 turns wandering off, which
    /// tests that compare poses rely on. The beforeBoot callback runs when the host exists but the
    /// app has not booted, the moment to plant settings that booting should override.
    /// </summary>
    public LiveFaceApp(int motion = 0, bool firstRun = false, Action<HeadlessHost>? beforeBoot = null)
    {
        // The store must be in place before Boot, which is told not to open one and so works with
        // these values.
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        // A stored intro of 1 marks the tutorial as done; leaving it out is what makes a first
        // run.
        if (!firstRun) PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", motion);
        Host = new HeadlessHost(540, 960);
        beforeBoot?.Invoke(Host);
        KytoApp.Boot(Host.Engine, openStore: false);
        // The face starts during this frame, so Instance is read only after it.
        Host.Step();
        Face = FaceManager.Instance!;
        // Seeding after the first frame makes the later random choices repeatable from a known
        // point, whatever the boot itself drew.
        RandomGen.Seed(11);
    }

    public View Iris => Face.rightE[1].View;
    public View Hair => Face.hair.View;

    /// <summary>The moved features' positions and rotations, to compare poses.</summary>
    public Vector3[] Pose() =>
    [
        new(Face.hair.View.AnchoredPosition, 0), Face.bangs.View.LocalEulerAngles, Face.skin[1].View.LocalEulerAngles,
        new(Face.rightE[0].View.AnchoredPosition, 0), Face.rightE[0].View.LocalEulerAngles,
        new(Face.rightE[1].View.AnchoredPosition, 0), new(Face.leftE[0].View.AnchoredPosition, 0),
        new(Face.leftE[1].View.AnchoredPosition, 0), new(Face.rightE[2].View.AnchoredPosition, 0),
        new(Face.lips.View.Parent!.AnchoredPosition, 0), Face.lips.View.Parent!.LocalEulerAngles,
        new(Face.skin[0].View.AnchoredPosition, 0), Face.skin[0].View.LocalEulerAngles,
    ];

    public void Dispose()
    {
        // The instance is static: if it stayed set, the face of the next test would count as a
        // second portrait and destroy its own view.
        FaceManager.Instance = null;
        Host.Dispose();
    }
}

public class LiveFaceTests
{
    /// <summary>
    /// Poses are computed in floats, so comparisons allow 0.01 either way unless a test passes
    /// another tolerance.
    /// </summary>
    private static void AssertClose(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both arrays must come from Pose, because features are matched by index; the index in the
    /// failure message is the position in that list.
    /// </summary>
    private static void AssertSamePose(Vector3[] expected, Vector3[] actual)
    {
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 0.01f, $"feature {i}: {expected[i]} then {actual[i]}");
    }

    // ---- start ----

    [Fact]
    public void FirstRunStoresTheDefaultsKeepsTheTutorialAndStillListens()
    {
        // Starting from 60 shows that the 24 asserted below is set during start-up and is not just
        // what the loop already had.
        using var app = new LiveFaceApp(firstRun: true, beforeBoot: h => h.Engine.Loop.Time.TargetFrameRate = 60);
        var face = app.Face;
        var store = PreferenceStore.Shared;

        Assert.Same(face, FaceManager.Instance);
        Assert.Equal(24, app.Host.Engine.Loop.Time.TargetFrameRate);
        Assert.Same(face.View.GetChild(0).GetComponent<Image>(), face.xtraStuff["bg"]);
        Assert.Equal(1, store.GetInt("intro"));
        Assert.All(new[] { "themeR", "themeG", "themeB" }, k => Assert.Equal(35, store.GetInt(k)));
        Assert.True(store.HasKey("Lang"));
        Assert.Equal("tutorial", face.View.GetChild(2).Name);
        // The tutorial owns the gestures: its handler waits for a single tap, a double tap does nothing yet.
        var tutorial = face.View.GetChild(2).GetComponent<IFaceTutorial>();
        Assert.NotNull(tutorial);
        // Delegates are equal when target and method match, so this checks that this very face is
        // being updated, even while the tutorial owns the taps.
        Assert.Equal((Action)face.UpdateAndroid, face.updateDelegate);
        Assert.Empty(face.OnDoubleTap);
        Assert.Single(face.OnSingleTap);
    }

    [Fact]
    public void LaterRunsDropTheTutorialAndInstallTheGestures()
    {
        using var app = new LiveFaceApp();
        var face = app.Face;

        Assert.DoesNotContain(face.View.Children, c => c.Name == "tutorial");
        Assert.Equal((Action)face.UpdateAndroid, face.updateDelegate);
        // Exactly one double-tap handler is expected; a duplicate would call DressUp twice for one
        // gesture.
        Assert.Equal([(Action)face.DressUp], face.OnDoubleTap);
        Assert.Single(face.OnSingleTap);
    }

    [Fact]
    public void ASecondPortraitDestroysItsOwnView()
    {
        using var app = new LiveFaceApp();
        var other = new View("another face");
        // No frame is run after this: adding the component is enough for the newcomer to see the
        // existing instance and destroy its view.
        other.AddComponent(new FaceManager());

        Assert.True(other.IsDestroyed);
        Assert.Same(app.Face, FaceManager.Instance);
    }

    [Fact]
    public void DestroyingTheFaceEmptiesItsTapLists()
    {
        using var app = new LiveFaceApp();
        var face = app.Face;
        // Destroying the view must also release the static instance, otherwise a later face could
        // not take its place.
        face.View.Destroy();

        Assert.Empty(face.OnSingleTap);
        Assert.Empty(face.OnDoubleTap);
        Assert.Null(FaceManager.Instance);
    }

    // ---- pose ----

    [Fact]
    public void ALookAtTheScreenCentreIsTheFaceViewsOwnPose()
    {
        // Motion is off so that only the explicit call below can move the features.
        using var app = new LiveFaceApp(motion: 1);
        var rest = app.Pose();

        // (270, 480) is half of 540 by 960, the point where each feature should sit at its resting
        // value.
        app.Face.setFaceAtAngle(new Vector2(270, 480), app.Face.lips.View.Parent);

        AssertSamePose(rest, app.Pose());
    }

    /// <summary>
    /// Values run linearly between opposite edges. The right iris goes from -24.1 at the left to
    /// 10.8 at the right, so a look at mid-width gives (-24.1 + 10.8) / 2 = -6.65, as the top and
    /// bottom rows expect. The nose tilt likewise is 16.9 / 2 = 8.45 at mid-height, and the bangs
    /// tilt 9.94 / 2 = 4.97. The two irises swap values when the look moves from one side to the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, -24.1f, 10.8f, 8.45f, 4.97f)]   // left edge
    [InlineData(1f, 0.5f, 10.8f, -24.1f, 8.45f, 4.97f)]   // right edge
    [InlineData(0.5f, 1f, -6.65f, -6.65f, 16.9f, 0f)]     // top edge
    [InlineData(0.5f, 0f, -6.65f, -6.65f, 0f, 9.94f)]     // bottom edge
    public void TheFaceTurnsTowardsTheEdgeItLooksAt(float fx, float fy, float irisR, float irisL, float noseTilt, float bangsTilt)
    {
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;

        face.setFaceAtAngle(new Vector2(fx * 540, fy * 960), face.lips.View.Parent);

        AssertClose(irisR, face.rightE[1].View.AnchoredPosition.X);
        AssertClose(irisL, face.leftE[1].View.AnchoredPosition.X);
        AssertClose(noseTilt, face.skin[0].View.LocalEulerAngles.X);
        AssertClose(bangsTilt, face.bangs.View.LocalEulerAngles.X);
    }

    [Fact]
    public void TheFaceOffsetsMoveTheirFeatures()
    {
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;
        // The offsets take effect only when the pose is next computed, so they are set before
        // setFaceAtAngle. Looking at the centre keeps the turn of the head out of the expected
        // numbers.
        face.HorzEye = 10; face.VertEye = 5; face.VertEB = -4; face.VertLip = 20; face.VertNose = -6;

        face.setFaceAtAngle(new Vector2(270, 480), face.lips.View.Parent);

        Assert.Equal(new Vector2(182.54f, -74f), face.rightE[0].View.AnchoredPosition);
        Assert.Equal(new Vector2(-187.1f, -74f), face.leftE[0].View.AnchoredPosition);
        AssertClose(99.05f, face.rightE[2].View.AnchoredPosition.Y);
        AssertClose(99.05f, face.leftE[2].View.AnchoredPosition.Y);
        AssertClose(-330.5f, face.lips.View.Parent!.AnchoredPosition.Y);
        AssertClose(-195f, face.skin[0].View.AnchoredPosition.Y);
    }

    // ---- motion ----

    [Fact]
    public void WithMotionOffTheFaceStaysStillLooksAtATapAndStaysStillAgain()
    {
        using var app = new LiveFaceApp(motion: 1);
        var rest = app.Pose();
        app.Host.Wait(5);
        AssertSamePose(rest, app.Pose());

        // x = 20 is close to the left edge: 20 / 540 of the way from -24.1 to 10.8 is about -22.8,
        // hence the limit of -20 below.
        app.Host.Tap(20, 480);
        // The move towards the tap must be over within this wait, since the pose taken next has to
        // hold for five more seconds.
        app.Host.Wait(1.6);
        var looking = app.Pose();
        Assert.True(app.Iris.AnchoredPosition.X < -20, $"right iris at {app.Iris.AnchoredPosition.X}");
        app.Host.Wait(5);

        AssertSamePose(looking, app.Pose());
    }

    [Fact]
    public void WithMotionOnTheFaceWandersSmoothly()
    {
        using var app = new LiveFaceApp();
        // The first move starts from a random point of its own.
        app.Host.Steps(2);
        var seen = new HashSet<Vector2>();
        // The screen diagonal is about 1101 px, and 1.4 s at 24 frames per second is about 34
        // frames, so the fastest move averages some 33 px a frame. The limit of 80 leaves room for
        // the quicker middle of the easing while still catching a jump.
        float biggestStep = 0;
        var last = app.Face.towards;
        // Ten seconds at the 24 frames per second the app sets.
        for (int i = 0; i < 24 * 10; i++)
        {
            app.Host.Step();
            biggestStep = Math.Max(biggestStep, Vector2.Distance(last, app.Face.towards));
            last = app.Face.towards;
            seen.Add(app.Hair.AnchoredPosition);
        }

        Assert.True(seen.Count > 100, $"only {seen.Count} hair positions in 10 s");
        // A move of at most the screen diagonal over at least 1.4 s, eased: no frame jumps far.
        Assert.True(biggestStep < 80, $"the look-at point jumped {biggestStep} px in one frame");
    }

    [Fact]
    public void SwitchingMotionOnTwiceLeavesOneWandererThatMotionOffStops()
    {
        using var app = new LiveFaceApp(motion: 1);
        // If the second call started another wanderer without ending the first, the single
        // switch-off below would leave one running and the pose would keep changing.
        app.Face.doMotion(true);
        app.Face.doMotion(true);
        app.Host.Wait(2);
        app.Face.doMotion(false);
        var stopped = app.Pose();

        app.Host.Wait(5);

        AssertSamePose(stopped, app.Pose());
    }

    // ---- blinking ----

    private static bool RunBlink(LiveFaceApp app, double seconds)
    {
        bool closed = false;
        app.Face.StartRoutine(app.Face.blinkAnimate());
        // The condition never returns true, so the wait lasts the full time and the blink can
        // finish; the closed flag latches, because the shut picture shows only briefly.
        app.Host.WaitUntil(() => { closed |= app.Face.skin[2].Sprite == app.Face.blink; return false; }, seconds);
        return closed;
    }

    [Theory]
    [InlineData("e_round", true, true)]
    [InlineData("e_hpy", true, false)]
    [InlineData("e_sq", true, false)]
    [InlineData("e_round", false, false)]  // the editor holds the screen: no blinks
    public void SomeEyeShapesAndAFaceThatIsNotListeningDoNotBlink(string shape, bool listening, bool blinks)
    {
        // Without wandering there are no blinks of its own making, so the one started by RunBlink
        // is the only one observed.
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;
        var eye = ResourceLibrary.Current.LoadSprite("ey/" + shape)!;
        face.skin[2].Sprite = eye;
        face.skin[3].Sprite = eye;
        // removeAll stops the face listening, which must keep even a suitable eye shape from
        // blinking.
        if (!listening) face.removeAll();

        Assert.Equal(blinks, RunBlink(app, 1.5));
        // Both eyes must end on their own picture, whether or not a blink took place.
        Assert.Same(eye, face.skin[2].Sprite);
        Assert.Same(eye, face.skin[3].Sprite);
    }

    [Fact]
    public void ABlinkStartedDuringAnotherLeavesTheEyesOpen()
    {
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;
        // Remembered before any blink starts, since the sprite changes to the half and closed
        // pictures on the way.
        var open = face.skin[2].Sprite;
        face.StartRoutine(face.blinkAnimate());
        Assert.True(app.Host.WaitUntil(() => face.skin[2].Sprite == face.half, 2));

        // This blink begins while the eyes show the half-closed picture. If it took the current
        // sprite for the open eye, it would restore the half-closed one and leave the face like
        // that.
        face.StartRoutine(face.blinkAnimate());
        app.Host.Wait(2);

        Assert.Same(open, face.skin[2].Sprite);
        Assert.Same(open, face.skin[3].Sprite);
    }

    [Fact]
    public void ARecordTakenMidBlinkNamesTheOpenEyesNotTheClosingPictures()
    {
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;
        var open = face.skin[2].Sprite!;
        face.StartRoutine(face.blinkAnimate());
        // The record has to be taken while the closed picture is on screen, otherwise the test
        // would pass without proving anything.
        Assert.True(app.Host.WaitUntil(() => face.skin[2].Sprite == face.blink, 2));

        var record = Kyto.Storage.SaveRecords.getSaveValue(face, itemType.e_ye, itemType.e_ye.Key());
        Assert.StartsWith(open.Name + "|", record, StringComparison.Ordinal);
        app.Host.Wait(1);
        // Once the blink is over no open-eye sprite may stay remembered, or a later record could
        // name eyes the face no longer wears.
        Assert.Null(face.EyesOpenSprite);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WanderingBlinksUnlessEyelashesAreWorn(bool eyelashes, bool blinks)
    {
        using var app = new LiveFaceApp();
        var face = app.Face;
        // An entry under "el" is what counts as wearing eyelashes; skin[6] merely supplies an
        // image for it.
        if (eyelashes) face.xtraStuff["el"] = face.skin[6];
        face.doMotion(true);
        // Latched by the wait below, which ends early at the first closed eye. With eyelashes it
        // has to run the full 15 seconds, so that several chances to blink pass unused.
        bool closed = false;

        // Several wander moves, each ending with an even chance of a blink.
        app.Host.WaitUntil(() => closed |= face.skin[2].Sprite == face.blink, 15);

        Assert.Equal(blinks, closed);
    }

    // ---- the editor ----

    [Fact]
    public void ADoubleTapOpensTheEditorAndTheFaceListensAgainOnlyAfterItCloses()
    {
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;
        // A bare view stands for the editor, so the double tap has something to load and the test
        // stays on the face's side of the hand-over.
        app.Host.Engine.ViewSets.Register(FaceManager.EditorViewSet, () => new View("editor"));

        app.Host.DoubleTap(270, 480);
        app.Host.Wait(1);

        Assert.True(app.Host.Engine.ViewSets.IsLoaded(FaceManager.EditorViewSet));
        // While the editor is open the face must neither update nor keep tap handlers, or taps
        // meant for the editor would reach it too.
        Assert.Null(face.updateDelegate);
        Assert.Empty(face.OnSingleTap);
        Assert.Empty(face.OnDoubleTap);

        // The face is told of the closing first, while the editor is still loaded; it may take the
        // gestures back only after the view set has gone.
        face.UnloadDressUp();
        app.Host.Engine.ViewSets.Unload(FaceManager.EditorViewSet);
        app.Host.Step();
        // One frame after unloading the face is still deaf; the short wait that follows covers the
        // remaining delay.
        Assert.Null(face.updateDelegate);
        app.Host.Wait(0.1);

        Assert.Equal((Action)face.UpdateAndroid, face.updateDelegate);
        Assert.Equal([(Action)face.DressUp], face.OnDoubleTap);
        Assert.Single(face.OnSingleTap);
    }

    [Fact]
    public void AnEditorThatCannotBeLoadedGivesTheGesturesBackOnTheNextFrame()
    {
        using var app = new LiveFaceApp(motion: 1);
        var face = app.Face;
        // The factory throws when the view set is loaded, so the face has already let go of its
        // gestures when the failure comes.
        app.Host.Engine.ViewSets.Register(FaceManager.EditorViewSet, () => throw new InvalidOperationException("broken editor"));

        face.DressUp();
        // Listening stops at once, before the load has had a frame to succeed or fail.
        Assert.Null(face.updateDelegate);
        app.Host.Step();

        Assert.False(app.Host.Engine.ViewSets.IsLoaded(FaceManager.EditorViewSet));
        Assert.Equal((Action)face.UpdateAndroid, face.updateDelegate);
        Assert.Equal([(Action)face.DressUp], face.OnDoubleTap);
        // The failure must leave a trace in the log, since on screen the user only sees that
        // nothing opened.
        Assert.Contains(Log.Recent, l => l.Contains("did not open"));
    }

    // ---- saving ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PausingOrQuittingSavesTheStore(bool quit)
    {
        var dir = Directory.CreateTempSubdirectory("kyto-live-");
        var path = Path.Combine(dir.FullName, "prefs.db");
        try
        {
            // A store on disk is needed here, so the test boots its own host: LiveFaceApp would
            // replace the store with one in memory.
            PreferenceStore.Shared = PreferenceStore.Open(path);
            PreferenceStore.Shared.SetInt("intro", 1);
            using (var host = new HeadlessHost(540, 960))
            {
                KytoApp.Boot(host.Engine, openStore: false);
                host.Step();
                // Changed after the boot, so the value can reach the file only through a later
                // save.
                PreferenceStore.Shared.SetInt("motion", 1);
                if (quit) host.Engine.Quit(); else host.Engine.Pause();
            }
            // The file is closed before it is reopened, and the shared store is replaced so that
            // later code does not meet a disposed one.
            PreferenceStore.Shared.Dispose();
            PreferenceStore.Shared = PreferenceStore.OpenInMemory();

            // Reading through a new store shows what is really on disk. It is disposed when the
            // try block ends, before the finally block deletes the directory.
            using var reopened = PreferenceStore.Open(path);
            Assert.Equal(1, reopened.GetInt("motion"));
        }
        finally
        {
            // No LiveFaceApp cleans up here, so the static instance is cleared by hand, even when
            // an assertion fails.
            FaceManager.Instance = null;
            dir.Delete(recursive: true);
        }
    }
}
