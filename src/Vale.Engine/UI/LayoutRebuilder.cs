/*
 * Turns a change on one rectangle into a rebuild of the layout root it belongs to, and carries
 * that rebuild out. MarkLayoutForRebuild finds the root and hands it to UIRuntime, while Rebuild
 * walks the subtree four times, each walk using what the earlier ones set. A per-thread depth
 * counter ties the two together.
 */
namespace Vale.Engine.UI;

/// <summary>
/// Queues layout roots and rebuilds them in the frame's layout step: sizes are gathered bottom-up and set
/// top-down, horizontally first, then vertically. Marks raised while a rebuild runs are ignored, since the
/// rebuild itself causes them.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// A depth rather than a flag, so a nested rebuild does not reopen marking when it ends before
    /// the outer one.
    /// </summary>
    [ThreadStatic] static int _rebuilding;

    internal static bool IsRebuilding => _rebuilding > 0;

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null || rect.IsDestroyed || _rebuilding > 0) return;
        var root = rect;
        bool grouped = false;
        // Climbs through an unbroken chain of active groups: for group A > group B > rect the root
        // is A, but if B has no active group the climb stops at once and rect stays the root.
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(p)) break;
            root = p; grouped = true;
        }
        if (!grouped && !HasActive<ILayoutController>(rect)) return;
        UIRuntime.Get().MarkLayoutDirty(root);
    }

    /// <summary>Lays out a subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot) => Rebuild(layoutRoot);

    internal static void Rebuild(RectTransform rt)
    {
        _rebuilding++;
        try
        {
            // Widths are final before heights are gathered, so an element whose height depends on
            // its width reads the right one.
            Calculate(rt, e => e.CalculateLayoutInputHorizontal());
            Control(rt, c => c.SetLayoutHorizontal());
            Calculate(rt, e => e.CalculateLayoutInputVertical());
            Control(rt, c => c.SetLayoutVertical());
        }
        finally { _rebuilding--; }
    }

    static bool HasActive<T>(RectTransform rt) where T : class
    {
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    static void Calculate(RectTransform rt, Action<ILayoutElement> action)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        // Children first, but only below groups: a group's input depends on its children's sizes.
        if (HasActive<ILayoutGroup>(rt))
        {
            var children = rt.Children;
            for (int i = 0; i < children.Count; i++) if (children[i] is RectTransform crt) Calculate(crt, action);
        }
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i] is Behaviour { IsActiveAndEnabled: true }) action(e);
    }

    static void Control(RectTransform rt, Action<ILayoutController> action)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        var comps = rt.SceneObject.ComponentList;
        // Self controllers run first, so a group on the same object arranges its children inside
        // the size just set.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController s && comps[i] is Behaviour { IsActiveAndEnabled: true }) action(s);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController l && comps[i] is not ILayoutSelfController && comps[i] is Behaviour { IsActiveAndEnabled: true }) action(l);
        // Children come last because their parent's controllers may have just sized them.
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++) if (children[i] is RectTransform crt) Control(crt, action);
    }
}
