namespace Kyto.Platform.Ui;

/// <summary>
/// Fades and gates a subtree: its alpha multiplies down the tree, and when not interactable or
/// not blocking input the subtree takes no touches.
/// </summary>
public sealed class PanelGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
    /// <summary>Stops the alpha and gating of groups above from reaching this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
    /// <summary>
    /// What the last fade meant: true from the start of a fade in, false from the start of a fade
    /// out, null when none has run. Keys read it, so a panel counts as open while it fades in.
    /// </summary>
    public bool? Showing { get; set; }

    /// <summary>Shown or on its way to being shown.</summary>
    public bool IsShown => Showing ?? (Interactable && Alpha > 0f);
}
