/*
 * Names the curves that EaseCurve.Evaluate computes; Unset, the zero value, is eased there as
 * OutQuad.
 */
namespace Vale.Engine.Animation;

public enum Ease
{
    Unset, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic, InBounce, OutBounce, InOutBounce,
}
