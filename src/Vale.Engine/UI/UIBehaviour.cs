namespace Vale.Engine.UI;

/// <summary>Base of the UI components.</summary>
public abstract class UIBehaviour : Behaviour
{
    public virtual bool IsActive() => IsActiveAndEnabled;
    public RectTransform RectTransform => (RectTransform)Transform;
}
