/*
 * Selects the formula in Easing.Curve; a new Tween starts with Linear.
 */
namespace Kyto.Platform.Tweens;

public enum Ease
{
    Linear,
    InQuad,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InOutQuint,
    OutSine,
    OutBack,
    OutBounce,
    SmoothStep,
    SmootherStep,
}
