/*
 * Looks up each widget by a fixed path below the panel's transform and returns them in one record,
 * or throws at the first child or component that is missing, so a caller gets no partly filled
 * set. The nested views keep only a reference to their widget and pass reads and writes straight
 * through to it.
 */
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.Boot.Adapters;

/// <summary>
/// Finds the update panel's six children and serves them through the boot's views: a component that already
/// is the view is used as it is, otherwise the engine's slider, text and button widgets are wrapped.
/// </summary>
public sealed class WidgetPanelBinder : IUpdatePanelBinder
{
    public UpdatePanelWidgets Bind(SceneObject panel)
    {
        var t = panel.Transform;
        SceneObject Child(string path) =>
            (t.Find(path) ?? throw new InvalidOperationException($"update panel has no child \"{path}\"")).SceneObject;
        // Reached only after the view interface was not found, so a "slider" child with neither
        // component is reported as having no Slider, not no IProgressBar.
        T Need<T>(SceneObject o, string path) where T : class =>
            o.GetComponent<T>() ?? throw new InvalidOperationException($"update panel child \"{path}\" has no {typeof(T).Name}");

        IProgressBar Bar(string path)
        {
            var o = Child(path);
            return o.GetComponent<IProgressBar>() ?? new SliderView(Need<Slider>(o, path));
        }
        ITextView TextOf(string path)
        {
            var o = Child(path);
            return o.GetComponent<ITextView>() ?? new TextView(Need<Text>(o, path));
        }
        IButtonView ButtonOf(string path)
        {
            var o = Child(path);
            return o.GetComponent<IButtonView>() ?? new ButtonView(Need<Button>(o, path));
        }

        // Arguments go by position: "tips/tipsText" and "label/numText" are both ITextView, as
        // both buttons are IButtonView, so swapping two would still compile but prompts or clicks
        // would reach the wrong widget.
        return new UpdatePanelWidgets(Bar("slider"), Child("tips").Transform, TextOf("tips/tipsText"),
            TextOf("label/numText"), ButtonOf("tips/no"), ButtonOf("tips/ok"));
    }

    sealed class SliderView(Slider s) : IProgressBar
    {
        public float Value { get => s.Value; set => s.Value = value; }
    }

    sealed class TextView(Vale.Engine.UI.Text t) : ITextView
    {
        public string Text { get => t.text; set => t.text = value; }
    }

    sealed class ButtonView(Button b) : IButtonView
    {
        public Transform Transform => b.Transform;
        public void AddClick(Action listener) => b.OnClick.AddListener(listener);
        public void RemoveAllListeners() => b.OnClick.RemoveAllListeners();
    }
}
