/*
 * Supplies the boot code with an update panel built in memory, without reading any bundle file. A
 * loaded bundle hands back the asset's name as the asset, and Instantiate ignores that template
 * and builds the same object tree each time. The widgets just hold what the boot code sets, so a
 * test can read them and press buttons through Click.
 */
using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>Opens every boot bundle and builds an update panel of plain widgets with the contract's six children.</summary>
public sealed class TestPanel : IBootBundles
{
    /// <summary>
    /// The path is only compared, never opened; the music bundle alone yields null.
    /// </summary>
    public IBootBundle? LoadFromFile(string path) => path.EndsWith(GameManager.MusicBundle) ? null : new Bundle();

    public SceneObject Instantiate(object template)
    {
        var root = new SceneObject("updateapp", ui: true);
        SceneObject Child(string name, Transform parent)
        {
            var o = new SceneObject(name, ui: true);
            o.Transform.SetParent(parent, false);
            return o;
        }
        Child("slider", root.Transform).AddComponent<TestSlider>();
        var tips = Child("tips", root.Transform);
        Child("tipsText", tips.Transform).AddComponent<TestText>();
        Child("no", tips.Transform).AddComponent<TestButton>();
        Child("ok", tips.Transform).AddComponent<TestButton>();
        Child("numText", Child("label", root.Transform).Transform).AddComponent<TestText>();
        // Hiding tips leaves the buttons' own active flags alone.
        tips.SetActive(false);
        return root;
    }

    sealed class Bundle : IBootBundle
    {
        public object? LoadAsset(string name) => name;
        public void Unload(bool unloadAllLoadedObjects) { }
    }
}

public sealed class TestSlider : Behaviour, IProgressBar
{
    float _v;
    /// <summary>
    /// Out-of-range values are clamped: 1.5 reads back as 1.
    /// </summary>
    public float value { get => _v; set => _v = Math.Clamp(value, 0, 1); }
}

public sealed class TestText : Behaviour, ITextView { public string text { get; set; } = ""; }

public sealed class TestButton : Behaviour, IButtonView
{
    readonly List<Action> _l = new();
    public Transform transform => Transform;
    public void AddClick(Action listener) => _l.Add(listener);
    public void RemoveAllListeners() => _l.Clear();
    /// <summary>
    /// Iterates over a copy, so a listener may add or clear listeners during the click without
    /// breaking the loop.
    /// </summary>
    public void Click() { foreach (var a in _l.ToArray()) a(); }
}
