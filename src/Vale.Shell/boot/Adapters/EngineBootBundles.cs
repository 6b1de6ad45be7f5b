using Vale.Engine;

namespace Vale.Shell.Boot.Adapters;

/// <summary>The boot's synchronous bundle opens and template instantiation, on the engine's bundle files.</summary>
public sealed class EngineBootBundles : IBootBundles
{
    public IBootBundle? LoadFromFile(string path)
    {
        // A missing file is an expected case (the music is optional); only a damaged bundle is worth an error.
        if (!path.Contains("://", StringComparison.Ordinal) && !File.Exists(path)) return null;
        var b = BootPrefetch.Take(path) ?? AssetBundle.LoadFromFile(FileUrl.ToLocalPath(path));
        return b == null ? null : new Bundle(b);
    }

    public SceneObject Instantiate(object template) => template switch
    {
        ObjectTemplate t => t.Instantiate(),
        SceneObject o => ObjectTemplate.Clone(o),
        _ => throw new ArgumentException($"{template?.GetType().Name ?? "null"} is not an object template", nameof(template)),
    };

    sealed class Bundle(AssetBundle b) : IBootBundle
    {
        public object? LoadAsset(string name) => b.LoadAsset(name);
        public void Unload(bool unloadAllLoadedObjects) => b.Unload(unloadAllLoadedObjects);
    }
}
