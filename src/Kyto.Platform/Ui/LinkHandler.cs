namespace Kyto.Platform.Ui;

/// <summary>
/// Makes the links of the label on the same view tappable: a click on a link region calls the
/// listeners with the link's id. Only labels that carry links get one, so other labels let
/// clicks pass to the views behind them.
/// </summary>
public sealed class LinkHandler : Component, IPointerClickHandler
{
    public List<Action<string>> OnLinkClicked { get; private set; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        var label = View.GetComponent<Label>();
        var local = View.CanvasToLocal(e.Position);
        if (label == null || local == null) return;
        string? id = label.LinkAt(local.Value);
        if (id == null) return;
        foreach (var listener in OnLinkClicked.ToArray())
            listener(id);
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (LinkHandler)base.CloneFor(target);
        copy.OnLinkClicked = new List<Action<string>>(OnLinkClicked);
        return copy;
    }
}
