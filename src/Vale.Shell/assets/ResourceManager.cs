using System.Collections;
using Vale.Engine;

namespace Vale.Shell.Assets;

/// <summary>
/// Turns the asset names scripts use into loaded assets. Templates are loaded with every bundle they depend
/// on, cloned once under the hidden object "Pool" and handed out from there; dependency bundles stay open
/// until <see cref="UnInit"/>. Paths follow the location rule of <see cref="ContentRoots"/>.
/// </summary>
public partial class ResourceManager : Behaviour
{
    /// <summary>The resource manager on the host object, for code that has no reference to it; null when there is none.</summary>
    public static ResourceManager? OnHost => SceneObject.Find(VantorConst.HostObjectName)?.GetComponent<ResourceManager>();

    // Fixed by contract (docs/contract.md): names in the packaged content and data directory.
    public const string ManifestBundle = "StreamingAssets";
    public const string FilesList = "files.txt";

    /// <summary>The dependency manifest; scripts may read and replace it.</summary>
    public AssetBundleManifest? manifest { get; set; }
    /// <summary>Bundles opened as dependencies, by bundle name as the manifest gives it.</summary>
    public readonly Dictionary<string, AssetBundle> dicAssetBundle = new(StringComparer.Ordinal);
    /// <summary>Asset key → bundle name, from "files.txt"; the first entry for a key wins.</summary>
    public readonly Dictionary<string, string> dicDependence = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite[]> atlasDic = new(StringComparer.Ordinal);
    public Transform? pool;
    /// <summary>The template clones, one per template key.</summary>
    public readonly Dictionary<string, SceneObject> prefabs = new(StringComparer.Ordinal);
    public int needCount;
    public int finishCount;
    public readonly Dictionary<string, Texture2D> textrueDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Material> material = new(StringComparer.Ordinal);
    public RenderTexture? renderTexture;

    // Keys being loaded right now, so a second request for one waits for it instead of loading it again.
    readonly Dictionary<string, SteppedTask> _loading = new(StringComparer.Ordinal);

    static string DataPath => ContentRoots.DataPath;

    /// <summary>
    /// Re-creates the pool, loads the manifest and starts reading "files.txt"; <paramref name="initOK"/> runs once
    /// the list is read. The manifest bundle's name is fixed, so <paramref name="manifestName"/> is not used.
    /// </summary>
    public virtual void Initialize(string manifestName, Action? initOK)
    {
        if (pool != null && EngineObject.IsAlive(pool))
        {
            EngineObject.DestroyImmediate(pool.SceneObject);
            foreach (var k in prefabs.Where(p => !EngineObject.IsAlive(p.Value)).Select(p => p.Key).ToList()) prefabs.Remove(k);
        }
        var o = new SceneObject("Pool");
        SceneObject.MarkPersistent(o);
        pool = o.Transform;
        pool.LocalPosition = new System.Numerics.Vector3(1000, 1000, 0);
        LoadManifest();
        StartTask(ReadFiles(initOK));
    }

    void LoadManifest()
    {
        if (manifest != null) return;
        // A damaged installed manifest gives way to the packaged one, as every bundle does.
        var bundle = ContentRepair.Open(ContentRoots.Locate(ManifestBundle), AssetBundle.LoadFromFile);
        if (bundle == null) return;
        manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        bundle.Unload(false);
    }

    IEnumerator ReadFiles(Action? initOK)
    {
        dicDependence.Clear();
        var path = ContentRoots.Locate(FilesList);
        string[] lines;
        if (Application.Platform == RuntimePlatform.Android)
        {
            var req = WebRequest.Get(ContentRoots.BundleUrl(path)).Send();
            yield return req;
            if (req.Error != null)
            {
                Log.Error(req.Error);
                Log.Error(path);
                yield break;
            }
            lines = req.Text.Split('\n');
        }
        else lines = File.ReadAllLines(path);
        FillDependence(lines);
        CreateMaterial();
        initOK?.Invoke();
    }

    internal void FillDependence(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            var f = raw.Trim().Split('|');
            if (f.Length < 3 || !f[2].Contains("/Resources/", StringComparison.Ordinal)) continue;
            var p = f[2];
            string key;
            if (p.Contains("Prefab/", StringComparison.Ordinal)) key = p[p.IndexOf("Prefab", StringComparison.Ordinal)..];
            else if (p.Length > 7) key = p[7..];
            else continue;
            dicDependence.TryAdd(key, f[0]);
        }
    }

    /// <summary>The clone of the template named by <paramref name="path"/>, or null (logged) when it is not loaded.</summary>
    public SceneObject? GetPrefab(string path)
    {
        var key = TemplateKey(path) ?? throw new ArgumentException($"\"{path}\" does not name a template (no \"Prefab\" in it)", nameof(path));
        if (prefabs.TryGetValue(key, out var o) && EngineObject.IsAlive(o)) return o;
        Log.Error(string.Format("add {0} in script", key));
        return null;
    }

    static string? TemplateKey(string path)
    {
        int i = path.IndexOf("Prefab", StringComparison.Ordinal);
        return i < 0 ? null : path[i..];
    }

    bool HasPrefab(string key) => prefabs.TryGetValue(key, out var o) && EngineObject.IsAlive(o);

    /// <summary>
    /// Loads the templates of a "|"-separated list, one after another, then calls <paramref name="func"/>; at once
    /// when all are loaded already. Items without "Prefab" are ignored.
    /// </summary>
    public void CreateObjects(string names, Action? func)
    {
        var pending = new List<string>();
        foreach (var item in (names ?? "").Trim().Split('|'))
        {
            var key = TemplateKey(item)?.Trim();
            if (string.IsNullOrEmpty(key) || HasPrefab(key) || pending.Contains(key)) continue;
            pending.Add(key);
        }
        if (pending.Count > 0) StartTask(StartCreateObjects(pending, func));
        else func?.Invoke();
    }

    // A key another request is loading is waited for, not loaded twice. A key whose load failed is logged and
    // the request goes on with the rest, so func still runs.
    IEnumerator StartCreateObjects(List<string> names, Action? func)
    {
        foreach (var key in names)
        {
            if (HasPrefab(key)) continue;
            if (_loading.TryGetValue(key, out var other) && other.IsRunning)
            {
                yield return other;
                continue;
            }
            var rel = dicDependence.TryGetValue(key + ".prefab", out var b) ? b : key.ToLowerInvariant() + ".unity3d";
            var task = StartTask(LoadDependence(key, DataPath + rel));
            if (task.IsRunning)
            {
                _loading[key] = task;
                yield return task;
                if (_loading.TryGetValue(key, out var t) && t == task) _loading.Remove(key);
            }
            if (!HasPrefab(key)) Log.Warning($"CreateObjects: {key} was not loaded; going on with the rest");
        }
        func?.Invoke();
    }

    IEnumerator LoadDependence(string name, string url)
    {
        string rel = url[DataPath.Length..];
        url = ContentRoots.Locate(rel);
        if (manifest == null) throw new InvalidOperationException($"no bundle manifest is loaded: cannot find what {rel} depends on");
        var deps = manifest.GetAllDependencies(rel);
        var dpsAsset = new List<AssetBundle>();
        if (deps.Length > 0)
        {
            needCount = deps.Length;
            foreach (var d in deps)
            {
                if (dicAssetBundle.TryGetValue(d, out var open) && open.IsOpen) dpsAsset.Add(open);
                else if (TryOpenQuietly(ContentRoots.Locate(d)) is { } opened)
                {
                    dpsAsset.Add(opened);
                    dicAssetBundle[d] = opened;
                }
                finishCount++;
            }
        }
        yield return LoadSelf(name, url, dpsAsset);
    }

    // A dependency that does not open is skipped; the template may then lack some assets.
    static AssetBundle? TryOpenQuietly(string path)
    {
        try { return File.Exists(path) ? ContentRepair.Open(path, AssetBundle.Open) : null; }
        catch (AssetBundleException e) { Log.Warning(e.Message); return null; }
    }

    IEnumerator LoadSelf(string name, string url, List<AssetBundle> dpsAsset)
    {
        if (finishCount < needCount) yield return null;
        var assetName = name[(name.LastIndexOf('/') + 1)..];
        if (dicDependence.TryGetValue(name + ".prefab", out var bn) && dicAssetBundle.TryGetValue(bn, out var cached) && cached.IsOpen && !HasPrefab(name))
        {
            if (cached.LoadAsset<ObjectTemplate>(assetName) is { } t) AddPrefab(name, t);
            yield break;
        }
        var reqUrl = ContentRoots.BundleUrl(url);
        var req = AssetBundle.LoadFromUrl(reqUrl);
        yield return req;
        // An expected failure (a bundle missing from the content): an error line, and the task ends.
        if (req.Error != null || req.AssetBundle == null)
        {
            Log.Error("downloadAssetBundle:" + req.Error + " | " + reqUrl);
            yield break;
        }
        var bundle = req.AssetBundle;
        var template = bundle.LoadAsset<ObjectTemplate>(assetName);
        if (template != null)
        {
            AddPrefab(name, template);
            yield return new WaitForEndOfFrame();
        }
        // Closed whether or not the template was in it.
        bundle.Unload(false);
        dpsAsset.Clear();
    }

    void AddPrefab(string key, ObjectTemplate template)
    {
        if (HasPrefab(key)) return;
        var clone = template.Instantiate(pool);
        clone.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        prefabs[key] = clone;
    }

    /// <summary>Releases every template, bundle and cache; the pool object and the render texture stay.</summary>
    public virtual void UnInit()
    {
        foreach (var t in _loading.Values) t.Stop();
        _loading.Clear();
        StopAllTasks();
        foreach (var o in prefabs.Values) if (EngineObject.IsAlive(o)) EngineObject.DestroyImmediate(o);
        prefabs.Clear();
        manifest = null;
        dicDependence.Clear();
        atlasDic.Clear();
        textrueDic.Clear();
        material.Clear();
        needCount = 0;
        finishCount = 0;
        foreach (var b in dicAssetBundle.Values) b.Unload(true);
        dicAssetBundle.Clear();
        AssetBundle.UnloadUnusedAssets();
        // Required after releasing everything: the memory of the templates and bundles goes back before the boot runs again.
        GC.Collect();
    }
}
