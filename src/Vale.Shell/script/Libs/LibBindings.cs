/*
 * Puts the tweening, skeletal-animation and web-view types into a script registry, so scripts can
 * reach them under fixed module and class names. Each method takes the registry, opens the module
 * it needs, registers types into it and closes it again. The methods share no mutable state; what
 * they leave behind lives in the registry.
 */
using System.Numerics;
using Vale.Engine.Animation;
using Vale.Engine.UI;
using Vale.Scripting.Binding;

namespace Vale.Shell.Script.Libs;

/// <summary>Registration of the tweening, skeletal-animation and web-view layers.</summary>
public static class LibBindings
{
    /// <summary>
    /// Value types a tween can read and write, each with the suffix its script classes carry. The
    /// suffix is spelled out because the runtime name differs: typeof(float).Name is "Single",
    /// while scripts see "TweenGetter_float".
    /// </summary>
    private static readonly (string Name, Type Type)[] _getterSetterTypes =
    {
        ("float", typeof(float)), ("double", typeof(double)), ("int", typeof(int)), ("uint", typeof(uint)),
        ("long", typeof(long)), ("ulong", typeof(ulong)), ("string", typeof(string)), ("Vector2", typeof(Vector2)),
        ("Vector3", typeof(Vector3)), ("Vector4", typeof(Vector4)), ("Quaternion", typeof(Quaternion)),
        ("Color", typeof(Color)), ("Rect", typeof(Rect)), ("RectOffset", typeof(RectOffset)),
    };

    public static void RegisterTweening(LuaRegistry r)
    {
        r.BeginModule("Tween");
        r.RegisterEnum(typeof(Ease), "Ease");
        r.RegisterClass(typeof(Tween), "Tween");
        r.RegisterClass(typeof(Sequence), "Sequence");
        r.RegisterClass(typeof(Tweener), "Tweener");
        r.RegisterEnum(typeof(LoopType), "LoopType");
        r.RegisterEnum(typeof(PathMode), "PathMode");
        r.RegisterEnum(typeof(PathType), "PathType");
        r.RegisterEnum(typeof(RotateMode), "RotateMode");
        r.RegisterClass(typeof(Tweens), "Tweens");
        r.RegisterClass(typeof(TweenCallback), "TweenCallback");
        // An open generic has no single script class, so each value type gets its own closed pair;
        // the "int" row yields TweenGetter_int and TweenSetter_int.
        foreach (var (name, t) in _getterSetterTypes)
        {
            r.RegisterClass(typeof(TweenGetter<>).MakeGenericType(t), "TweenGetter_" + name);
            r.RegisterClass(typeof(TweenSetter<>).MakeGenericType(t), "TweenSetter_" + name);
        }
        r.EndModule();
    }

    public static void RegisterSkeletal(LuaRegistry r)
    {
        r.BeginModule("Skeletal");
        r.RegisterClass(typeof(Skeleton), "Skeleton");
        r.RegisterClass(typeof(SkeletalAnimation), "Animation");
        r.RegisterClass(typeof(AnimationState), "AnimationState");
        r.RegisterClass(typeof(TrackEntry), "TrackEntry");
        r.RegisterClass(typeof(SkeletonData), "SkeletonData");
        // Opened inside "Skeletal", so SkeletonGraphic lands in the nested module. Each
        // BeginModule needs its EndModule before the next outer registration, or
        // AnimationStateEvent would land in "UI" too.
        r.BeginModule("UI");
        r.RegisterClass(typeof(SkeletonGraphic), "SkeletonGraphic");
        r.EndModule();
        r.RegisterClass(typeof(AnimationStateEvent), "AnimationStateEvent");
        r.EndModule();
    }

    /// <summary>
    /// Opens no module itself, so the class goes into whichever module the caller has current.
    /// </summary>
    public static void RegisterWebViewComponent(LuaRegistry r) => r.RegisterClass(typeof(WebViewObject), "WebViewObject");

    public static void RegisterWebViewDelegates(LuaRegistry r)
    {
        r.BeginModule("WebView");
        r.RegisterClass(typeof(WebViewCallback), "WebViewCallback");
        r.EndModule();
    }
}
