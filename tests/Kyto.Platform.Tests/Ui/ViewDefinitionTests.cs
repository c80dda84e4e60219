/*
 * Checks how JSON view definitions become views: nodes, images, groups, components and included
 * parts. Reader supplies lookups that know one sprite, one component and whatever parts a test
 * passes in, and return null for other names. The tests read a definition and inspect the tree, or
 * the log when a name is unknown.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ViewDefinitionTests
{
    /// <summary>
    /// Records how many children its view has when Awake runs, which shows whether components wake
    /// before or after the children are built.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Stays at -1 if Awake never ran, so that can't be mistaken for a view without children.
        /// </summary>
        public int ChildrenSeenOnAwake = -1;
        protected override void Awake() => ChildrenSeenOnAwake = View.ChildCount;
    }

    /// <summary>
    /// The stated 750 × 700 is what layout should use; the image behind it is a single pixel.
    /// </summary>
    private static readonly Sprite Pic = new("face/head", 750, 700, new BitmapSpriteSource(SkiaSharp.SKImage.Create(new SkiaSharp.SKImageInfo(1, 1))));

    private static ViewDefinitionReader Reader(Dictionary<string, string>? parts = null) => new()
    {
        Sprites = name => name == "face/head" ? Pic : null,
        Components = name => name == "Marker" ? new Marker() : null,
        Includes = name => parts != null && parts.TryGetValue(name, out var j) ? j : null,
    };

    [Fact]
    public void NodesBecomeViewsWithImagesGroupsAndComponents()
    {
        var root = Reader().Read("""
            {
              "name": "face", "stretch": true, "input": true, "components": [{ "type": "Marker" }],
              "children": [
                { "name": "head", "pos": [0, 120], "image": { "sprite": "face/head", "color": "#ff000080" } },
                { "name": "top", "tag": "Top", "active": false, "size": [10, 20], "rot": [0, 180, 0], "group": { "alpha": 0, "interactable": false } }
              ]
            }
            """);
        Assert.Equal(Vector2.One, root.AnchorMax);
        Assert.NotNull(root.GetComponent<InputReceiver>());
        // Both children are counted, so components named in a definition can look up their
        // children in Awake.
        Assert.Equal(2, root.GetComponent<Marker>()!.ChildrenSeenOnAwake);
        var head = root.Find("head")!;
        // The node gives no size, so it takes the sprite's.
        Assert.Equal(new Vector2(750, 700), head.RectSize);
        Assert.Equal(new Vector2(0, 120), head.AnchoredPosition);
        var image = head.GetComponent<Image>()!;
        Assert.Same(Pic, image.Sprite);
        // The last two hex digits are alpha: 80 is 128 of 255.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), image.Color);
        Assert.False(image.RaycastTarget);
        var top = root.Find("top")!;
        Assert.False(top.ActiveSelf);
        Assert.Equal("Top", top.Tag);
        Assert.Equal(new Vector3(0, 180, 0), top.LocalEulerAngles);
        Assert.False(top.GetComponent<PanelGroup>()!.Interactable);
    }

    [Fact]
    public void IncludedPartsTakeTheIncludingNodesPlace()
    {
        var parts = new Dictionary<string, string> { ["notice"] = """{ "name": "n", "size": [300, 200], "children": [{ "name": "label" }] }""" };
        var root = Reader(parts).Read("""{ "children": [{ "include": "notice", "name": "notice", "pos": [5, 6] }] }""");
        var notice = root.GetChild(0);
        // The including node's name and position win over the part's, while the size it doesn't
        // give comes from the part.
        Assert.Equal("notice", notice.Name);
        Assert.Equal(new Vector2(5, 6), notice.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), notice.RectSize);
        Assert.Equal("label", notice.GetChild(0).Name);
    }

    [Fact]
    public void UnknownNamesAreLoggedNotFatal()
    {
        // An unknown component, an unknown sprite and an unreadable colour still leave a usable
        // view with its image.
        var root = Reader().Read("""{ "components": [{ "type": "Nope" }], "image": { "sprite": "x/y", "color": "pink" } }""");
        Assert.NotNull(root.GetComponent<Image>());
        Assert.Contains(Log.Recent, l => l.Contains("unknown component 'Nope'"));
        Assert.Contains(Log.Recent, l => l.Contains("missing sprite 'x/y'"));
        // An absent part, unlike the names above, stops the read with an exception.
        Assert.Throws<FormatException>(() => Reader().Read("""{ "children": [{ "include": "missing" }] }"""));
    }
}
