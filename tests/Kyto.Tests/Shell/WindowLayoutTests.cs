using System.Numerics;
using Kyto.Capture;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Shell;

/// <summary>The app in windows of other shapes than the phone's: wide layout, resizing, HiDPI, the edited item kept in view.</summary>
public class WindowLayoutTests
{
    private const int LipsPage = 3, ClothesPage = 8, EyesPage = 1;

    private static Viewport Vp(EditorFixture f) => f.Host.Engine.Stage.Viewport;

    private static RectF CanvasOnScreen(Viewport vp) => new(vp.OffsetX, vp.OffsetY, vp.CanvasPixelSize.X, vp.CanvasPixelSize.Y);

    /// <summary>Taps a view's centre as a user would, through the window (script coordinates).</summary>
    private static void TapView(EditorFixture f, View v)
    {
        var r = ScreenRects.RectToScreenSpace(v);
        f.Host.Tap(r.Center.X / f.Host.Scale, f.Host.Height - r.Center.Y / f.Host.Scale);
    }

    /// <summary>Opens a page by its category button and puts its first item on, through taps.</summary>
    private static void EditFirstItem(EditorFixture f, int page)
    {
        TapView(f, f.Dm.CategoryBar.GetChild(page));
        Assert.True(f.Host.WaitUntil(() => f.Dm.cpa != null && f.Dm.lastTab == page, 3), "the page did not open");
        f.Host.Wait(0.5);
        TapView(f, f.Dm.items[0].View);
        Assert.True(f.Host.WaitUntil(() => f.Dm.PickerGroup is { Alpha: > 0.99f }, 3), "the adjustment panel did not come up");
        f.Host.Wait(0.5);
    }

    private static bool Inside(RectF outer, RectF inner, float slack = 1f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;

    [Theory]
    [InlineData(1200, 720)]
    [InlineData(1366, 768)]
    [InlineData(800, 700)]    // barely wider than tall
    [InlineData(2560, 1080)]  // very wide: the panel stops growing and the pair is centred
    public void AWideWindowShowsTheWholePortraitWithTheEditorPanelBesideIt(int width, int height)
    {
        using var f = new EditorFixture(width: width, height: height);
        f.Host.Wait(0.5);
        var vp = Vp(f);
        var window = new RectF(0, 0, width, height);
        var canvas = CanvasOnScreen(vp);
        Assert.True(Inside(window, canvas), $"the portrait {canvas} does not fit the window");
        var panel = ScreenRects.RectToScreenSpace(f.Dm.EditorPanel);
        Assert.True(Inside(window, panel), $"the panel {panel} leaves the window");
        Assert.True(panel.X >= canvas.XMax - 1, $"the panel {panel} covers the portrait {canvas}");
        // Nothing is black: the backdrop fills what the portrait and the panel leave.
        foreach (var (x, y) in new[] { (width - 2, 2), (width - 2, height - 2), ((int)(canvas.XMax + panel.X) / 2, height / 2) })
            Assert.NotEqual(SkiaSharp.SKColors.Black, f.Host.PixelAt(x, y));
    }

    [Fact]
    public void AnEditInAWideWindowShowsOnTheWholePortraitBesideTheAdjustmentPanel()
    {
        using var f = new EditorFixture(width: 1200, height: 720);
        var portrait = f.Face.View;
        EditFirstItem(f, LipsPage);
        var canvas = CanvasOnScreen(Vp(f));
        var lips = ScreenRects.RectToScreenSpace(f.Face.lips.View);
        var adjust = ScreenRects.RectToScreenSpace(f.Dm.Adjustment!);
        Assert.True(Inside(canvas, lips), $"the lips {lips} are not on the portrait {canvas}");
        Assert.False(Overlap(lips, adjust), "the adjustment panel covers the lips");
        Assert.False(Overlap(canvas, adjust), "the adjustment panel covers the portrait");
        // The portrait stays whole: nothing moves or shrinks it in a wide window.
        Assert.Equal(Vector2.Zero, portrait.AnchoredPosition);
        Assert.Equal(Vector3.One, portrait.LocalScale);
        // Live: the picker recolours the lips on the shown portrait.
        var hue = f.Dm.cpa!.View.GetChild(0).GetComponent<Slider>()!;
        var before = f.Face.lips.Color;
        var h = ScreenRects.RectToScreenSpace(hue.View);
        f.Host.Wheel(h.Center.X, 720 - h.Center.Y, -4);
        f.Host.Step();
        Assert.NotEqual(before, f.Face.lips.Color);
    }

    [Fact]
    public void ResizingLaysOutAgainAndThePhoneSizeGetsThePhoneLayoutBackExactly()
    {
        using var f = new EditorFixture();
        var panel = f.Dm.EditorPanel;
        var phone = (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.AnchoredPosition, panel.SizeDelta, panel.LocalScale);
        var phoneVp = Vp(f);
        var phonePanel = ScreenRects.RectToScreenSpace(panel);

        f.Host.Resize(1200, 720);
        f.Host.Wait(0.5);
        var canvas = CanvasOnScreen(Vp(f));
        Assert.Equal(720f, canvas.Height, 1);
        Assert.True(ScreenRects.RectToScreenSpace(panel).X >= canvas.XMax - 1);
        // A press beside the portrait reaches the moved panel's buttons.
        TapView(f, f.Dm.CategoryBar.GetChild(LipsPage));
        Assert.True(f.Host.WaitUntil(() => f.Dm.lastTab == LipsPage, 2));

        f.Host.Resize(700, 1200); // tall and letterboxed: the phone layout in the middle
        f.Host.Wait(0.5);
        Assert.Equal(Viewport.Fit(700, 1200, Stage.DefaultReferenceSize), Vp(f));

        f.Host.Resize(540, 960);
        f.Host.Wait(0.5);
        Assert.Equal(phoneVp, Vp(f));
        Assert.Equal(phone, (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.AnchoredPosition, panel.SizeDelta, panel.LocalScale));
        Assert.Equal(phonePanel, ScreenRects.RectToScreenSpace(panel));
    }

    [Theory]
    [InlineData(LipsPage)]
    [InlineData(ClothesPage)]
    public void InATallWindowThePortraitMovesSoTheEditedItemShowsAboveTheAdjustmentPanel(int page)
    {
        using var f = new EditorFixture();
        var portrait = f.Face.View;
        EditFirstItem(f, page);
        var layer = f.Dm.EditedLayer;
        Assert.NotNull(layer);
        var adjust = f.Dm.Adjustment!;
        float panelTop = f.Dm.OptionBar!.SelfAndDescendants().Where(v => v.ActiveInHierarchy)
            .Select(v => ScreenRects.RectToScreenSpace(v).YMax).Append(ScreenRects.RectToScreenSpace(adjust).YMax).Max();
        var item = ScreenRects.RectToScreenSpace(layer!.View);
        // The portrait is drawn inside its own (moved) rect: what of the item shows there lies above the panel.
        var shown = ScreenRects.RectToScreenSpace(portrait);
        Assert.True(Math.Max(item.Y, Math.Max(shown.Y, 0)) >= panelTop - 1, $"the item's bottom {item.Y} is under the panel top {panelTop}");
        Assert.True(Math.Min(item.YMax, 960) > panelTop + 20, "the item is not on screen above the panel");

        f.Dm.x!.OnClick.Invoke(); // cancel
        f.Host.Wait(1);
        Assert.Equal(Vector2.Zero, portrait.AnchoredPosition);
        Assert.Equal(Vector3.One, portrait.LocalScale);
    }

    [Fact]
    public void AnItemAlreadyAboveThePanelLeavesThePortraitWhereItIs()
    {
        using var f = new EditorFixture();
        EditFirstItem(f, EyesPage);
        Assert.Equal(Vector2.Zero, f.Face.View.AnchoredPosition);
        Assert.Equal(Vector3.One, f.Face.View.LocalScale);
    }

    [Fact]
    public void AHiDpiWindowHasTheSameLayoutInMorePixels()
    {
        RectF a;
        using (var one = new EditorFixture(width: 1200, height: 720))
        {
            one.Host.Wait(0.5);
            a = ScreenRects.RectToScreenSpace(one.Dm.EditorPanel);
        }
        using var two = new EditorFixture(width: 1200, height: 720, scale: 2f);
        two.Host.Wait(0.5);
        Assert.Equal(2f, two.Host.Engine.ContentScale);
        Assert.Equal(2400, two.Host.Surface.Canvas.DeviceClipBounds.Width);
        var b = ScreenRects.RectToScreenSpace(two.Dm.EditorPanel);
        Assert.Equal(a.X * 2, b.X, 1);
        Assert.Equal(a.Width * 2, b.Width, 1);
        Assert.Equal(a.YMax * 2, b.YMax, 1);
        // Taps in logical pixels land on the same button.
        TapView(two, two.Dm.CategoryBar.GetChild(ClothesPage));
        Assert.True(two.Host.WaitUntil(() => two.Dm.lastTab == ClothesPage, 2));
    }

    [Fact]
    public void HoverOverAnEditorButtonHighlightsItAndTheCursorIsAHandOnlyThere()
    {
        using var f = new EditorFixture(width: 1200, height: 720);
        var button = f.Dm.CategoryBar.GetChild(LipsPage).GetComponent<Button>()!;
        var r = ScreenRects.RectToScreenSpace(button.View);
        f.Host.Hover(r.Center.X, 720 - r.Center.Y);
        f.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(PointerCursor.Hand, f.Host.Engine.Cursor);
        var canvas = CanvasOnScreen(Vp(f));
        f.Host.Hover(canvas.Center.X, 360);
        Assert.Equal(PointerCursor.Arrow, f.Host.Engine.Cursor);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void TheWheelScrollsTheItemPageANotchAtATime()
    {
        using var f = new EditorFixture();
        TapView(f, f.Dm.CategoryBar.GetChild(ClothesPage));
        f.Host.Wait(1);
        var content = f.Dm.actualContent;
        float top = content.AnchoredPosition.Y;
        var page = ScreenRects.RectToScreenSpace(content.Parent!);
        f.Host.Wheel(page.Center.X, 960 - page.Center.Y, -1);
        f.Host.Wait(0.5);
        float once = content.AnchoredPosition.Y - top;
        // One notch moves a part of a row, not the whole page to its end.
        Assert.InRange(once, 60, 200);
        f.Host.Wheel(page.Center.X, 960 - page.Center.Y, 1);
        f.Host.Wait(0.5);
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
    }

    // Window size and where on the portrait the click goes (fractions of its width and height from its
    // bottom-left; outside 0..1 is the room beside or around it). Where the face looks shows in the right
    // iris's x (−24.1 at the portrait's left edge, 10.8 at its right) and the bangs' tilt (9.94° at its
    // bottom, 0 at its top), as in the phone window.
    [Theory]
    [InlineData(540, 960, 1.0, 0.5)]
    [InlineData(1200, 720, 1.0, 0.5)]
    [InlineData(1200, 720, 0.0, 1.0)]
    [InlineData(1200, 720, 0.5, 0.25)]
    [InlineData(1200, 720, 1.4, 0.5)]   // beside the portrait: it looks to its own edge, no further
    [InlineData(700, 1600, 1.0, 0.0)]   // letterboxed above and below
    [InlineData(700, 1600, 0.3, -0.1)]
    public void TheFaceLooksWhereTheClickIsOnThePortraitWhateverTheWindowsShape(int width, int height, float across, float up)
    {
        using var f = new EditorFixture(open: false, width: width, height: height);
        f.Host.Wait(0.5);
        var canvas = CanvasOnScreen(Vp(f));
        float x = canvas.X + across * canvas.Width, y = canvas.Y + up * canvas.Height;
        f.Host.Tap(Math.Clamp(x, 0, width - 1), height - Math.Clamp(y, 1, height));
        f.Host.Wait(1.2);
        float u = Math.Clamp(across, 0, 1), v = Math.Clamp(up, 0, 1);
        Assert.Equal(-24.1f + 34.9f * u, f.Face.rightE[1].View.AnchoredPosition.X, 0.2f);
        Assert.Equal(9.94f * (1 - v), f.Face.bangs.View.LocalEulerAngles.X, 0.1f);
    }

    [Fact]
    public void ThePortraitClosesTheEditorButTheRoomBesideItDoesNot()
    {
        using var f = new EditorFixture(width: 1200, height: 720);
        var canvas = CanvasOnScreen(Vp(f));
        f.Host.Tap(1195, 5);
        f.Host.Wait(0.6);
        Assert.True(f.Host.Engine.ViewSets.IsLoaded(Kyto.Editor.DressManager.EditorViewSet));
        f.Host.Tap(canvas.Center.X, 100);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(Kyto.Editor.DressManager.EditorViewSet), 2));
        f.Host.Wait(0.6);
        // Closed, the portrait stands in the middle of the window.
        Assert.Equal((1200 - canvas.Width) / 2, Vp(f).OffsetX, 1);
    }
}

public class WindowPlacementTests
{
    [Fact]
    public void APlacementIsRememberedAndABadOneIsIgnored()
    {
        var store = PreferenceStore.OpenInMemory();
        Assert.Null(WindowPlacement.Read(store));
        new WindowPlacement(-20, 40, 1300, 800, true).Write(store);
        Assert.Equal(new WindowPlacement(-20, 40, 1300, 800, true), WindowPlacement.Read(store));
        foreach (var bad in new[] { "", "1,2,3", "a,b,c,d,e", "0,0,10,10,0", "0,0,1200,720,7", "0,0,99999,720,0" })
        {
            AppSettings.Window.Write(store, bad);
            Assert.Null(WindowPlacement.Read(store));
        }
    }

    [Theory]
    [InlineData(1366, 728, 1f)]   // a laptop with its task bar
    [InlineData(1920, 1040, 1f)]
    [InlineData(2880, 1760, 2f)]  // scaled display: the same window in twice the pixels
    [InlineData(800, 560, 1f)]    // a small screen still gets a window that fits
    public void TheFirstWindowIsWiderThanTallAndFitsTheScreen(int usableW, int usableH, float scale)
    {
        var (w, h) = WindowPlacement.DefaultSize(new Platform.Hosting.WindowBounds(0, 0, usableW, usableH), scale);
        Assert.True(w > h);
        Assert.True(w <= usableW && h <= usableH - 40, $"{w} x {h} does not fit {usableW} x {usableH}");
        if (usableW >= 1920 * scale) Assert.Equal((1200 * (int)scale, 720 * (int)scale), (w, h));
    }
}
