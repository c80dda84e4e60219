using Kyto.Editor;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

/// <summary>The app booted on a given store with the editor open on the save/load tab.</summary>
public sealed class ProfilesFixture : IDisposable
{
    public const int SaveTab = 3;

    public HeadlessHost Host { get; }
    public FaceManager Face { get; }
    public DressManager Dm { get; private set; } = null!;
    public SaveManager Sm { get; private set; } = null!;
    public PreferenceStore Prefs { get; }

    public ProfilesFixture(PreferenceStore? store = null, int themeGrey = 35)
    {
        Prefs = store ?? PreferenceStore.OpenInMemory();
        PreferenceStore.Shared = Prefs;
        Prefs.SetInt("intro", 1);
        Prefs.SetInt("motion", 1);
        foreach (var k in new[] { "themeR", "themeG", "themeB" }) Prefs.SetInt(k, themeGrey);
        Host = new HeadlessHost(540, 960);
        KytoApp.Boot(Host.Engine, openStore: false);
        Host.Step();
        Face = FaceManager.Instance!;
    }

    /// <summary>Opens the editor by a double tap and shows the save/load tab.</summary>
    public ProfilesFixture OpenSaveTab()
    {
        Host.DoubleTap(270, 300);
        Assert.True(Host.WaitUntil(() => Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3), "the editor did not load");
        Dm = Host.Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
        Assert.True(Host.WaitUntil(() => Dm.check, 3), "the editor panel did not settle");
        Dm.Tabs!.buttons![SaveTab].OnClick.Invoke();
        Host.Step();
        Sm = SavePanel.Find("profiles")!.GetComponent<SaveManager>()!;
        return this;
    }

    public View SavePanel => Dm.EditorPanel.GetChild(10);

    /// <summary>The profile buttons' labels, in list order.</summary>
    public List<string> ListLabels() =>
        Sm.list!.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).Select(c => c.GetChild(0).GetComponent<Label>()!.Text).ToList();

    public Button ListButton(string label) =>
        Sm.list!.Children.First(c => !c.IsDestroyed && c.GetChild(0).GetComponent<Label>()!.Text == label).GetComponent<Button>()!;

    /// <summary>Saves the portrait as a new profile through the new-portrait panel and waits until the save is done.</summary>
    public void SaveNew(string name)
    {
        Sm.SaveNotify();
        Host.Step();
        Sm.pu!.NameField!.Text = name;
        Sm.pu.SaveButton!.OnClick.Invoke();
        WaitForSave();
    }

    /// <summary>The question on screen, if one is open.</summary>
    public ConfirmDialog? Question() =>
        Host.Engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants())
            .Select(v => v.GetComponent<ConfirmDialog>()).FirstOrDefault(d => d != null && d.View.ActiveInHierarchy && !d.View.IsDestroyed);

    /// <summary>Taps a view's centre as the user would, once its fade has let it take input.</summary>
    public void Tap(View v)
    {
        Host.Wait(0.3);
        var r = Kyto.Capture.ScreenRects.RectToScreenSpace(v);
        Host.Tap(r.Center.X, Host.Height - r.Center.Y);
    }

    public void WaitForSave()
    {
        Assert.True(Host.WaitUntil(() => Dm.load == null || !Dm.load.isLoading, 3), "the save did not finish");
        Host.Steps(2);
    }

    public void Dispose()
    {
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
        Host.Dispose();
    }
}
