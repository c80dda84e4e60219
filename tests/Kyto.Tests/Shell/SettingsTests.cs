/*
 * Works the options tab as a user would, by tapping the headless window, and checks the motion
 * switch, the help page and its links. TapView turns a view's centre into a window pixel through
 * ShellScreen, taps it and lets 0.3 s pass. Every test opens the tab with OpenOptions before
 * looking up what is inside it. The results are read from the shared preference store, the face,
 * the help page's views and the static list of opened links.
 */
using System.Numerics;
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Shell;

public class SettingsTests
{
    private static void TapView(EditorFixture f, View v)
    {
        var p = ShellScreen.Centre(v);
        f.Host.Tap(p.X, p.Y);
        f.Host.Wait(0.3);
    }

    private static View Panel(EditorFixture f) => f.Dm.EditorPanel;
    private static View HelpText(EditorFixture f) => Panel(f).Require(Settings.HelpText);
    /// <summary>
    /// The options tab is the last of the five, at index 4.
    /// </summary>
    private static void OpenOptions(EditorFixture f) => TapView(f, f.Dm.Tabs!.buttons[4].View);

    [Fact]
    public void TheMotionSwitchStoresTheChoiceAndStartsOrStopsTheWanderingAtOnce()
    {
        using var f = new EditorFixture(); // stored motion: off
        OpenOptions(f);
        var toggle = Panel(f).Find("optMotion")!.GetChild(0);
        Assert.False(toggle.GetComponent<Toggle>()!.IsOn);

        TapView(f, toggle);
        // The stored value is the reverse of the switch: 0 means motion is on and 1 means it is
        // off.
        Assert.Equal(0, PreferenceStore.Shared.GetInt("motion"));
        Assert.True(f.Face.AnimateRoutine is { IsRunning: true });
        var before = f.Face.towards;
        f.Host.Wait(0.5);
        Assert.NotEqual(before, f.Face.towards);

        TapView(f, toggle);
        Assert.Equal(1, PreferenceStore.Shared.GetInt("motion"));
        // The pattern is false both for a stopped routine and for none at all, so either counts as
        // still.
        Assert.False(f.Face.AnimateRoutine is { IsRunning: true });
        before = f.Face.towards;
        // The gaze changed within 0.5 s while motion was on, so a full second without change shows
        // that it has stopped.
        f.Host.Wait(1);
        Assert.Equal(before, f.Face.towards);
    }

    [Fact]
    public void TheHelpPageShowsEveryTabIconWithItsCaptionOnceInARowThatFits()
    {
        using var f = new EditorFixture();
        OpenOptions(f);
        var help = HelpText(f);
        var settings = f.Editor.GetComponent<Settings>()!;
        Assert.True(settings.AboutBuilt);

        var captions = KytoLang.TabDescriptors(0);
        Assert.Equal(5, help.ChildCount);
        float halfWidth = help.RectSize.X / 2;
        // Starts below any position, so the first icon passes; after that each icon must lie to
        // the right of the one before.
        float lastX = float.NegativeInfinity;
        for (int k = 0; k < 5; k++)
        {
            var icon = help.GetChild(k);
            var image = icon.GetComponent<Image>()!;
            Assert.Same(f.Dm.Tabs!.buttons[k].View.GetChild(0).GetComponent<Image>()!.Sprite, image.Sprite);
            Assert.Equal(Color.White, image.Color);
            Assert.Equal(Settings.RowAnchor, icon.AnchorMin);
            Assert.Equal(Settings.RowY, icon.AnchoredPosition.Y);
            Assert.True(icon.AnchoredPosition.X > lastX);
            lastX = icon.AnchoredPosition.X;
            var caption = icon.GetChild(0);
            var label = caption.GetComponent<Label>()!;
            Assert.Equal("<u>" + captions[k] + "</u>", label.Text);
            Assert.True(label.BestFit);
            Assert.Equal((20f, 35f), (label.MinSize, label.MaxSize));
            Assert.Equal(Settings.CaptionHeight, caption.RectSize.Y, 2);
            // The caption's left and right edges, taken as the icon's position minus and plus half
            // the caption's width, must both stay within half the page's width.
            Assert.InRange(icon.AnchoredPosition.X - caption.RectSize.X / 2, -halfWidth, halfWidth);
            Assert.InRange(icon.AnchoredPosition.X + caption.RectSize.X / 2, -halfWidth, halfWidth);
        }

        // Pressing the tab again builds nothing more; the help button shows the page.
        TapView(f, f.Dm.Tabs!.buttons[0].View);
        OpenOptions(f);
        // Still five children: a second visit to the tab must not add the row of icons again.
        Assert.Equal(5, help.ChildCount);
        TapView(f, Panel(f).GetChild(3));
        Assert.True(help.ActiveInHierarchy);

        // A language change reaches the captions too.
        f.Editor.GetComponent<LanguageSupport>()!.ChangeLanguage(KytoLang.Thai);
        Assert.Equal("<u>" + KytoLang.TabDescriptors(KytoLang.Thai)[2] + "</u>", help.GetChild(2).GetChild(0).GetComponent<Label>()!.Text);
        // The hint is static, so it is cleared to keep Thai from carrying over into later tests.
        TextEnvironment.LanguageHint = null;
    }

    [Fact]
    public void ALinkInTheHelpTextOpensItsAddressAndTextOutsideLinksOpensNothing()
    {
        using var f = new EditorFixture();
        OpenOptions(f);
        TapView(f, Panel(f).GetChild(3));
        var help = HelpText(f);
        var label = help.GetComponent<Label>()!;
        // One more frame passes after the page opens before the label's link regions are read.
        f.Host.Step();
        var gallery = label.LinkRegions.First(r => r.Id == EditorTexts.GalleryLink);
        // The list is static and may hold links opened by earlier tests.
        LinkOpener.Opened.Clear();

        // The greeting, far from the links.
        var greeting = ShellScreen.Of(help, new Vector2(0, gallery.Rect.Center.Y + 200));
        f.Host.Tap(greeting.X, greeting.Y);
        f.Host.Step();
        Assert.Empty(LinkOpener.Opened);

        var link = ShellScreen.Of(help, gallery.Rect.Center);
        f.Host.Tap(link.X, link.Y);
        f.Host.Step();
        // Comparing the whole list also shows that one tap opens the link just once.
        Assert.Equal([EditorTexts.GalleryLink], LinkOpener.Opened);
        Assert.True(f.Dm.check); // the editor stays open
    }
}
