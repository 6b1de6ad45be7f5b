namespace Vale.Engine.UI;

/// <summary>
/// What the UI draws this frame: batches in draw order (canvases by sorting, then hierarchy order). Rebuilt in
/// the frame's layout step only when something changed; <see cref="Version"/> counts the rebuilds.
/// </summary>
public sealed class UIDrawList
{
    List<UIDrawBatch> _batches = new();

    /// <summary>The draw list of the current world.</summary>
    public static UIDrawList Current => UIRuntime.Get().DrawList;

    public IReadOnlyList<UIDrawBatch> Batches => _batches;
    public int Version { get; private set; }

    /// <summary>Appends a batch by hand (custom drawing, renderer tests); the next UI rebuild replaces the list.</summary>
    public void Add(UIDrawBatch batch)
    {
        _batches = new List<UIDrawBatch>(_batches) { batch };
        Version++;
    }

    public void Clear()
    {
        _batches = new List<UIDrawBatch>();
        Version++;
    }

    internal void Replace(List<UIDrawBatch> batches)
    {
        _batches = batches;
        Version++;
    }
}
