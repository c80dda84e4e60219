using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>Makes the links in its view's label open in the browser when clicked.</summary>
public sealed class Hyperlink : Component
{
    protected override void Awake()
    {
        var label = View.GetComponent<Label>();
        if (label == null)
        {
            Log.Warn($"'{View.Name}' has links to open but no label");
            return;
        }
        // Clicks only reach a label that takes them.
        label.RaycastTarget = true;
        var links = View.GetComponent<LinkHandler>() ?? View.AddComponent(new LinkHandler());
        // A copied label brings its handler's listeners along: one opener is enough.
        links.OnLinkClicked.RemoveAll(l => l == (Action<string>)Open);
        links.OnLinkClicked.Add(Open);
    }

    /// <summary>Opens a link id as a web address.</summary>
    public static void Open(string id) => LinkOpener.Open(id);
}
