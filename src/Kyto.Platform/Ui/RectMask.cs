namespace Kyto.Platform.Ui;

/// <summary>Clips the view's children to its rect (scroll viewports).</summary>
public sealed class RectMask : Component { }
