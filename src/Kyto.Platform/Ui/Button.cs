namespace Kyto.Platform.Ui;

/// <summary>A selectable that runs its click listeners when tapped while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public ClickEvent OnClick { get; private set; } = new();

    protected override void Awake()
    {
        base.Awake();
        OnClick.Owner = View;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    // A copy keeps the layout's listeners (acting on the copy) but none added in code:
    // pooled copies are set up afresh by whoever made them.
    protected internal override Component CloneFor(View target)
    {
        var copy = (Button)base.CloneFor(target);
        copy.OnClick = OnClick.CopyForClone(target);
        return copy;
    }
}
