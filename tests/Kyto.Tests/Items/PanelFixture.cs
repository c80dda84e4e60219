using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Items;

/// <summary>The editor open on a page, with the adjustment panel's pieces at hand.</summary>
public sealed class PanelFixture : IDisposable
{
    public EditorFixture E { get; }
    public FaceManager Face => E.Face;
    public DressManager Dm => E.Dm;
    public ColorPicker Cpa => Dm.cpa!;
    public Button X => Dm.x!;
    public View Panel => Dm.Adjustment!;
    public View Group => Panel.GetChild(3);
    public Slider One => Slider(0);
    public Slider Two => Slider(1);
    public Slider Opacity => Panel.GetChild(4).GetChild(1).GetComponent<Slider>()!;
    public View Bar => Panel.GetChild(4);
    public Iris Strip => Bar.GetChild(2).GetComponent<Iris>()!;

    /// <param name="motionOff">The stored "motion" preference: true (1) keeps the face still.</param>
    public PanelFixture(bool motionOff = true)
    {
        E = new EditorFixture();
        E.Host.Engine.Prefs().SetInt("motion", motionOff ? 1 : 0);
        // The double tap's first tap made the face look there; let that look finish.
        E.Host.Wait(2.0);
    }

    public Slider Slider(int k) => Group.GetChild(k).GetComponent<Slider>()!;

    /// <summary>Opens a page and taps the first shown item of that kind (and picture, when named).</summary>
    public ShopItem TapItem(int page, Func<ShopItem, bool> which)
    {
        E.OpenPage(page);
        var item = Dm.items.First(s => s.View.ActiveSelf && which(s));
        item.Button.OnClick.Invoke();
        E.Host.Wait(0.4);
        return item;
    }

    public ShopItem TapPicture(int page, string name) => TapItem(page, s => s.Picture.Sprite?.Name == name);

    public ShopItem TapSlot(int page, int slot)
    {
        E.OpenPage(page);
        var item = E.Slot(slot);
        item.Button.OnClick.Invoke();
        E.Host.Wait(0.4);
        return item;
    }

    public void Cancel()
    {
        X.OnClick.Invoke();
        E.Host.Wait(0.4);
    }

    /// <summary>Moves the picker as a slider would, so the subscribed layers follow.</summary>
    public void Pick(float hue) => Cpa.UpdateColor(new HSBColor(hue, 1f, 1f));

    public float GroupAlpha(View v) => v.GetComponent<PanelGroup>()!.Alpha;

    public void Dispose() => E.Dispose();
}

static class PrefsAccess
{
    public static Kyto.Platform.Prefs.PreferenceStore Prefs(this Kyto.Platform.Hosting.Engine _) => Kyto.Platform.Prefs.PreferenceStore.Shared;
}
