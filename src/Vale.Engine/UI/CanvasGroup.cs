namespace Vale.Engine.UI;

/// <summary>Fades and gates a subtree: alpha multiplies down the tree, and raycasts and interaction can be switched off.</summary>
public class CanvasGroup : Behaviour, IRequiresRect
{
    float _alpha = 1f;
    bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; UIRuntime.TouchGeometry(); } } }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; UIRuntime.Get().GroupInteractivityChanged(); } } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UIRuntime.Get().GroupInteractivityChanged(); } } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; UIRuntime.TouchGeometry(); UIRuntime.Get().GroupInteractivityChanged(); } }

    protected internal override void OnEnable() { UIRuntime.TouchGeometry(); UIRuntime.Get().GroupInteractivityChanged(); }
    protected internal override void OnDisable() { UIRuntime.TouchGeometry(); UIRuntime.Get().GroupInteractivityChanged(); }

    /// <summary>Combined alpha of the groups above and on an object.</summary>
    public static float GetAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled) continue;
                a *= g._alpha;
                if (g._ignoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>Whether the groups above and on an object allow raycasts to land on it.</summary>
    public static bool AllowsRaycast(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled) continue;
                if (!g._blocksRaycasts) return false;
                if (g._ignoreParentGroups) return true;
            }
        return true;
    }

    /// <summary>Whether the groups above and on an object allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        return true;
    }
}
