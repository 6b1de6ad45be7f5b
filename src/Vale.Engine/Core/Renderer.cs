namespace Vale.Engine;

/// <summary>
/// A component that draws outside the UI canvases (effects) and takes part in layer sorting. The UI draws
/// through canvases; this is the base an effect renderer derives from.
/// </summary>
public abstract class Renderer : Behaviour
{
    string _sortingLayerName = "Default";

    public string SortingLayerName { get => _sortingLayerName; set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value; }
    public int SortingOrder { get; set; }
}
