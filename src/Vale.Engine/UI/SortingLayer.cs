namespace Vale.Engine.UI;

/// <summary>Named drawing layers, drawn in the order they were defined; "Default" always exists first.</summary>
public static class SortingLayer
{
    static readonly List<string> Layers = ["Default"];

    public static IReadOnlyList<string> Names { get { lock (Layers) return Layers.ToArray(); } }

    /// <summary>Adds a layer after the existing ones (idempotent).</summary>
    public static void Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Layers) if (!Layers.Contains(name)) Layers.Add(name);
    }

    /// <summary>Draw order of a layer name; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Layers) { int i = Layers.IndexOf(name); return i < 0 ? 0 : i; }
    }
}
