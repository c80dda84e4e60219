using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Tests.Editor;

/// <summary>The app booted past its first run with the editor opened by a double tap on the face.</summary>
public sealed class EditorFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public FaceManager Face { get; }
    public DressManager Dm { get; private set; } = null!;
    public View Editor => Dm.View;

    /// <param name="ahead">Boot as the window does, with the work begun ahead (the editor parsed once the face shows).</param>
    public EditorFixture(int themeGrey = 35, bool open = true, int width = 540, int height = 960, float scale = 1f, bool ahead = false)
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        var prefs = PreferenceStore.Shared;
        prefs.SetInt("intro", 1);
        prefs.SetInt("motion", 1);
        foreach (var k in new[] { "themeR", "themeG", "themeB" }) prefs.SetInt(k, themeGrey);
        Host = new HeadlessHost(width, height, scale);
        KytoApp.Boot(Host.Engine, openStore: false, ahead: ahead ? StartAhead.Begin(openStore: false) : null);
        Host.Step();
        Face = FaceManager.Instance!;
        if (open) Open();
    }

    /// <summary>Double taps the face and waits until the editor panel has settled.</summary>
    public void Open()
    {
        // A point on the portrait above its middle, wherever the window's layout puts it (270, 300 in the phone window).
        var vp = Host.Engine.Stage.Viewport;
        var at = vp.CanvasToScreen(new System.Numerics.Vector2(0, 360)) / Host.Scale;
        Host.DoubleTap(at.X, Host.Height - at.Y);
        Assert.True(Host.WaitUntil(() => Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3), "the editor did not load");
        Dm = Host.Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
        Assert.True(Host.WaitUntil(() => Dm.check, 3), "the editor panel did not settle");
    }

    /// <summary>Presses category button <paramref name="page"/> and waits until the adjustment panel is bound.</summary>
    public void OpenPage(int page)
    {
        Dm.CategoryBar.GetChild(page).GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Host.WaitUntil(() => Dm.cpa != null, 3), "the adjustment panel was not bound");
        Host.Step();
    }

    /// <summary>The shown item buttons in slot order with their picture names ("" for a swatch).</summary>
    public List<(int slot, string name)> Shown() =>
        Dm.items.Select((s, i) => (s, i)).Where(p => p.s.View.ActiveSelf)
            .Select(p => (p.i, p.s.Picture.Sprite?.Name ?? "")).ToList();

    public ShopItem Slot(int k) => Dm.items[k];

    public void Dispose()
    {
        // The host goes without unloading its views; its single instances must not outlive it.
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
        Host.Dispose();
    }
}
