namespace Vale.Engine;

/// <summary>A scene: a name and its place in the build's scene list.</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => BuildIndex >= 0;
}

public static class SceneManager
{
    /// <summary>The scenes of the build, by index. The client registers its scenes at start.</summary>
    public static List<string> BuildScenes { get; } = new();

    public static Scene ActiveScene { get; internal set; } = new("Start", 0);

    /// <summary>Raised after a scene was loaded (also for the start scene, by the host).</summary>
    public static event Action<Scene>? SceneLoaded;

    public static IReadOnlyList<SceneObject> RootObjects => Runtime.Current.Roots;

    /// <summary>Builders of scene content, by scene name; run when the scene loads.</summary>
    public static Dictionary<string, Action<Scene>> Builders { get; } = new();

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildScenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        Load(new Scene(BuildScenes[buildIndex], buildIndex));
    }

    public static void LoadScene(string name)
    {
        int idx = BuildScenes.IndexOf(name);
        if (idx < 0) throw new ArgumentException($"scene \"{name}\" is not in the build");
        Load(new Scene(name, idx));
    }

    static void Load(Scene scene)
    {
        foreach (var root in Runtime.Current.Roots.ToArray())
            if (!root.IsPersistent) root.DestroyNow();
        ActiveScene = scene;
        if (Builders.TryGetValue(scene.Name, out var build)) build(scene);
        RaiseLoaded(scene);
    }

    internal static void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    internal static void Reset()
    {
        ActiveScene = new("Start", 0);
        SceneLoaded = null;
        BuildScenes.Clear();
        Builders.Clear();
    }
}
