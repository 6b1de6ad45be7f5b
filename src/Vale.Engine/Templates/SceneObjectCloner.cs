/*
 * Duplicates a live object tree in two passes. Clone first has Copy build the whole tree
 * recursively, while a map records which copy stands for which original and a list pairs up their
 * components. It then writes the component fields, sending each value through Remap so that
 * references inside the tree lead to the copies. The root stays inactive until that is done and
 * its parent and transform are set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Vale.Engine.UI;

namespace Vale.Engine.Templates;

/// <summary>
/// Copies a live object tree that was not made from a template: names, active flags, transforms and every
/// component with its own fields. References into the copied tree point at the copies; delegates and
/// dictionaries are not shared (the copy's constructor values stay).
/// </summary>
public static class SceneObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = Copy(original, null, map, pairs);
        // Waits until the tree is complete, because a field may refer to an object or component
        // that Copy reaches later than the field's holder.
        foreach (var (from, to) in pairs)
            foreach (var f in FieldsOf(from.GetType()))
                f.SetValue(to, Remap(f.GetValue(from), map));
        if (parent != null) root.Transform.SetParent(parent, false);
        // Copy sets local transform values for children only, so the root gets its own here, after
        // the parent is set.
        var (s, d) = (original.Transform, root.Transform);
        d.LocalPosition = s.LocalPosition; d.LocalRotation = s.LocalRotation; d.LocalScale = s.LocalScale;
        CopyRect(s, d);
        // Comes last, so the root is not switched on while components still hold their constructor
        // values.
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    static SceneObject Copy(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var obj = new SceneObject(src.Name, src.Transform is RectTransform);
        obj.SetActive(false);
        obj.Layer = src.Layer; obj.Tag = src.Tag;
        map[src] = obj;
        // The new object brings its own transform and the component loop skips transforms, so
        // fields that refer to one need this entry.
        map[src.Transform] = obj.Transform;
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, false);
            var (s, d) = (src.Transform, obj.Transform);
            d.LocalPosition = s.LocalPosition; d.LocalRotation = s.LocalRotation; d.LocalScale = s.LocalScale;
            CopyRect(s, d);
            obj.SetActive(src.ActiveSelf);
        }
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = obj.AddComponent(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
            if (c is Behaviour b && !b.Enabled) ((Behaviour)copy).Enabled = false;
        }
        foreach (var child in src.Transform.Children) Copy(child.SceneObject, obj, map, pairs);
        return obj;
    }

    static void CopyRect(Transform s, Transform d)
    {
        if (s is not RectTransform sr || d is not RectTransform dr) return;
        dr.AnchorMin = sr.AnchorMin; dr.AnchorMax = sr.AnchorMax; dr.Pivot = sr.Pivot;
        dr.SizeDelta = sr.SizeDelta; dr.AnchoredPosition = sr.AnchoredPosition;
    }

    static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            // An object outside the copied tree has no entry, so the copy refers to the same one
            // as the original.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Array a when a.GetType().GetElementType() is { } et && !et.IsPrimitive:
            {
                var copy = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), map), i);
                return copy;
            }
            // Matches exactly List<T>; a class derived from it falls through to the default and is
            // handed over as it is.
            case IList l when l.GetType().IsGenericType && l.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(l.GetType())!;
                foreach (var x in l) copy.Add(Remap(x, map));
                return copy;
            }
            default: return v;
        }
    }

    // The component's own fields, from its class up to (not including) the engine's base classes.
    static FieldInfo[] FieldsOf(Type t) => _fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Walks the bases one by one because GetFields on a derived type leaves out the private
        // fields of its bases. Stopping at the engine's classes keeps the state they hold for the
        // copy from being overwritten.
        for (var x = type; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType) || typeof(IDictionary).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
