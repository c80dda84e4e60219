/*
 * Checks the view tree apart from drawing: child order, copying, component lifecycle, and lookup
 * by tag, name and path. Trees are built in memory with SetParent, and a Stage joins in where
 * updates or a search across several roots matter. Probe logs its lifecycle calls in order, so a
 * test can compare the whole sequence at once. ViewRequireTests covers the strict lookup, which
 * throws where Find returns null.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ViewTreeTests
{
    private static View Parent(params string[] names)
    {
        var p = new View("p");
        foreach (var n in names) new View(n).SetParent(p);
        return p;
    }

    private static string Order(View p) => string.Join("", p.Children.Select(c => c.Name));

    [Theory]
    [InlineData("c", 1, "acbd")]
    [InlineData("d", 0, "dabc")]
    [InlineData("a", 99, "bcda")]
    [InlineData("a", 3, "bcda")]
    [InlineData("b", 1, "abcd")]
    public void SiblingIndexMovesAndShifts(string name, int index, string expected)
    {
        var p = Parent("a", "b", "c", "d");
        // The index is the final position, counted after the view has left its old place: taking c
        // out leaves abd, and putting it in at 1 gives acbd. An index past the end, such as 99,
        // makes the view the last child.
        p.Find(name)!.SetSiblingIndex(index);
        Assert.Equal(expected, Order(p));
    }

    [Fact]
    public void CopyTakesChildrenComponentsAndLayoutButNotTheOriginalsPlace()
    {
        var root = new View("root");
        var original = new View("orig") { Tag = "T", AnchoredPosition = new Vector2(3, 4), SizeDelta = new Vector2(7, 8), LocalEulerAngles = new Vector3(0, 180, 0) };
        original.SetParent(root);
        original.AddComponent(new Image { Color = new Color(1, 0, 0, 1) });
        var child = new View("kid");
        child.SetParent(original);
        child.AddComponent(new Image());

        var holder = new View("holder");
        holder.SetParent(root);
        var copy = View.Instantiate(original, holder);

        Assert.Same(holder, copy.Parent);
        Assert.Equal("orig", copy.Name);
        Assert.Equal("T", copy.Tag);
        Assert.Equal(new Vector2(3, 4), copy.AnchoredPosition);
        Assert.Equal(new Vector3(0, 180, 0), copy.LocalEulerAngles);
        var image = copy.GetComponent<Image>()!;
        // The copied component must be a new object that points at the copy; a shared one would
        // carry changes from one view to the other, which the last two lines test with a colour.
        Assert.NotSame(original.GetComponent<Image>(), image);
        Assert.Same(copy, image.View);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal("kid", copy.GetChild(0).Name);
        Assert.Same(copy.GetChild(0), copy.GetChild(0).GetComponent<Image>()!.View);

        image.Color = Color.White;
        Assert.Equal(new Color(1, 0, 0, 1), original.GetComponent<Image>()!.Color);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnDisable() => Calls.Add("disable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void LifecycleFollowsActiveStateAndDestroy()
    {
        var stage = new Stage();
        var root = new View("root");
        stage.AddRoot(root);
        var holder = new View("holder");
        holder.SetParent(root);
        var probe = holder.AddComponent(new Probe());
        // Start comes in the first stage update, just before Update; the second stage update logs
        // Update alone.
        stage.Update();
        stage.Update();
        // Turning off the root reaches the component on its child, and the stage update that
        // follows logs nothing.
        root.SetActive(false);
        stage.Update();
        root.SetActive(true);
        // Destroying an enabled view disables its component before destroying it, and takes the
        // view out of its parent's children. No update falls between the last enable and this, so
        // none is logged there.
        holder.Destroy();
        stage.Update();
        Assert.Equal(["awake", "enable", "start", "update", "update", "disable", "enable", "disable", "destroy"], probe.Calls);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void InactiveChildStaysQuietWhenItsParentTurnsOn()
    {
        var root = new View("root");
        root.SetActive(false);
        var off = new View("off");
        off.SetParent(root);
        off.SetActive(false);
        // Awake runs although the view and its root are both inactive; OnEnable needs both to be
        // on, and here the view itself stays off.
        var probe = off.AddComponent(new Probe());
        root.SetActive(true);
        Assert.Equal(["awake"], probe.Calls);
    }

    [Fact]
    public void TagsAndNamesAreFoundDepthFirst()
    {
        var stage = new Stage();
        var a = new View("a");
        // b sits below the first root and c is the second root, so finding b shows that one root's
        // subtree is searched before the next root.
        var b = new View("b") { Tag = "Top" };
        b.SetParent(a);
        var c = new View("c") { Tag = "Top" };
        stage.AddRoot(a);
        stage.AddRoot(c);
        Assert.Same(b, stage.FindWithTag("Top"));
        Assert.Same(b, a.Find("b"));
        Assert.Null(a.Find("zz"));
    }
}

public class ViewRequireTests
{
    private static View Tree()
    {
        var root = new View("root");
        var panel = new View("Panel");
        panel.SetParent(root);
        var ok = new View("Ok");
        ok.AddComponent(new Button());
        ok.SetParent(panel);
        return root;
    }

    [Fact]
    public void RequireFindsByPathAndReturnsTheComponent()
    {
        var root = Tree();
        Assert.Same(root.Find("Panel/Ok"), root.Require("Panel/Ok"));
        Assert.NotNull(root.Require<Button>("Panel/Ok"));
    }

    [Theory]
    [InlineData("Panel/Done", "'Done' is missing under 'root/Panel'")]
    [InlineData("Side/Ok", "'Side' is missing under 'root'")]
    public void AMissingPartFailsNamingWhatIsMissingAndWhere(string path, string expected)
    {
        // The lookup reports the first segment without a match: Side/Ok names Side under root, not
        // Ok. The message must also carry the full path that was asked for.
        var e = Assert.Throws<InvalidOperationException>(() => Tree().Require(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void AMissingComponentFailsNamingTheViewAndTheType()
    {
        // The path resolves here, but Ok holds a Button and no Slider, so the failure is about the
        // component.
        var e = Assert.Throws<InvalidOperationException>(() => Tree().Require<Slider>("Panel/Ok"));
        Assert.Contains("root/Panel/Ok", e.Message);
        Assert.Contains(nameof(Slider), e.Message);
    }
}
