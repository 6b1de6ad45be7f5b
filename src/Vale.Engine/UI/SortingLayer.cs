namespace Vale.Engine.UI;

/// <summary>Named drawing layers, drawn in the order they were defined; "Default" always exists first.</summary>
public static class SortingLayer
{
    static readonly List<string> _layers = ["Default"];

    public static IReadOnlyList<string> Names { get { lock (_layers) return _layers.ToArray(); } }

    /// <summary>Adds a layer after the existing ones (idempotent).</summary>
    public static void Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_layers) if (!_layers.Contains(name)) _layers.Add(name);
    }

    /// <summary>Draw order of a layer name; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (_layers) { int i = _layers.IndexOf(name); return i < 0 ? 0 : i; }
    }
}
