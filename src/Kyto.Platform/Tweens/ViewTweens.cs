using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tweens;

/// <summary>Alpha, move and scale tweens of views and panel groups, owned by what they animate.</summary>
public static class ViewTweens
{
    /// <summary>Fades a panel group from its current alpha; writes stop once its view is gone.</summary>
    public static Tween Alpha(this TweenEngine tweens, PanelGroup group, float to, float seconds) =>
        tweens.To(group, () => group.Alpha, a => { if (!group.View.IsDestroyed) group.Alpha = a; }, to, seconds);

    /// <summary>Fades a panel group between two given values.</summary>
    public static Tween Alpha(this TweenEngine tweens, PanelGroup group, float from, float to, float seconds) =>
        tweens.Value(group, from, to, seconds).SetOnUpdate(a => { if (!group.View.IsDestroyed) group.Alpha = a; });

    /// <summary>Fades an image's colour alpha.</summary>
    public static Tween Alpha(this TweenEngine tweens, Graphic graphic, float to, float seconds) =>
        tweens.To(graphic, () => graphic.Color.A, a => { if (!graphic.View.IsDestroyed) graphic.Color = graphic.Color.WithAlpha(a); }, to, seconds);

    /// <summary>Moves a view's anchored position.</summary>
    public static Tween Move(this TweenEngine tweens, View view, Vector2 to, float seconds) =>
        tweens.To(view, () => view.AnchoredPosition, p => { if (!view.IsDestroyed) view.AnchoredPosition = p; }, to, seconds);

    public static Tween Scale(this TweenEngine tweens, View view, Vector3 to, float seconds) =>
        tweens.To(view, () => view.LocalScale, s => { if (!view.IsDestroyed) view.LocalScale = s; }, to, seconds);

    public static Tween Rotate(this TweenEngine tweens, View view, Vector3 toEuler, float seconds) =>
        tweens.To(view, () => view.LocalEulerAngles, r => { if (!view.IsDestroyed) view.LocalEulerAngles = r; }, toEuler, seconds);
}
