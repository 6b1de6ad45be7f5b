namespace Vale.Engine;

/// <summary>A scene: a name and its place in the build's scene list.</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => BuildIndex >= 0;
}

public static class SceneManager
{
    static SceneState S => Runtime.Current.Scenes;

    /// <summary>The scenes of the build, by index. The client registers its scenes at start.</summary>
    public static List<string> BuildScenes => S.BuildScenes;

    public static Scene ActiveScene { get => S.ActiveScene; internal set => S.ActiveScene = value; }

    /// <summary>Raised after a scene was loaded (also for the start scene, by the host).</summary>
    public static event Action<Scene>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    public static IReadOnlyList<SceneObject> RootObjects => Runtime.Current.Roots;

    /// <summary>Builders of scene content, by scene name; run when the scene loads.</summary>
    public static Dictionary<string, Action<Scene>> Builders => S.Builders;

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

    internal static void RaiseLoaded(Scene scene) => S.SceneLoaded?.Invoke(scene);
}

/// <summary>One world's scenes: a new world has the start scene active and no registered scenes or builders.</summary>
internal sealed class SceneState
{
    public readonly List<string> BuildScenes = new();
    public Scene ActiveScene = new("Start", 0);
    public Action<Scene>? SceneLoaded;
    public readonly Dictionary<string, Action<Scene>> Builders = new();
}
