using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Vale.Engine;

/// <summary>
/// An open bundle file: a zip holding <see cref="BundleIndex.EntryName"/> and one entry per asset payload.
/// Assets are built on first load and kept until <see cref="Unload"/>. Open bundles are found by name so that
/// templates can take assets out of the bundles they depend on.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    static readonly List<AssetBundle> _openBundles = new();
    // Assets of bundles closed with Unload(false): templates loaded later may still reference them.
    static readonly Dictionary<string, List<(BundleAssetEntry Entry, WeakReference<Asset> Asset)>> _retained = new(StringComparer.OrdinalIgnoreCase);
    static readonly object _gate = new();

    readonly object _zipGate = new();
    ZipArchive? _zip;
    // payloads read ahead by PrefetchData, by entry name; each is taken by the first load that needs it
    readonly Dictionary<string, byte[]> _prefetched = new(StringComparer.Ordinal);
    readonly Asset?[] _loaded;

    // A bundle file read by path can be repaired: once one of its payloads turns out damaged, its assets come
    // from the copy that BundleRepair names (the packaged content), opened unregistered under the same name.
    string? _filePath;
    AssetBundle? _fallback;
    bool _damageReported;

    /// <summary>Where it was opened from (a path or a URL), for messages.</summary>
    public string Source { get; }
    public BundleIndex Index { get; }
    public bool IsOpen => _zip != null;

    AssetBundle(ZipArchive zip, BundleIndex index, string source)
    {
        _zip = zip;
        Index = index;
        Source = source;
        Name = index.Name;
        _loaded = new Asset?[index.Assets.Count];
    }

    // ---- opening ----

    /// <summary>Opens a bundle file synchronously; null (after an error in the log) when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try { return Open(path); }
        catch (AssetBundleException e) { Log.Error(e.Message); return null; }
    }

    /// <summary>
    /// Opens a bundle file; throws <see cref="AssetBundleException"/> naming the file when it cannot. A file that is
    /// there but does not open gives way to the copy <see cref="BundleRepair"/> names, reported as damaged.
    /// </summary>
    public static AssetBundle Open(string path)
    {
        try { return OpenFile(path); }
        catch (AssetBundleException e) when (File.Exists(path) && BundleRepair.FallbackResolver?.Invoke(path) is { } copy && copy != path && File.Exists(copy))
        {
            BundleRepair.Report(path, copy, e);
            return OpenFile(copy);
        }
    }

    static AssetBundle OpenFile(string path)
    {
        FileStream fs;
        try { fs = OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AssetBundleException($"Unable to open bundle {path}: {e.Message}", e);
        }
        var b = Parse(fs, path);
        b._filePath = path;
        return Register(b);
    }

    // Others may read the file, or delete it, while it is open.
    static FileStream OpenRead(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 14);

    /// <summary>Opens a bundle held in memory (received over the network, say).</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string source = "memory") => Register(Parse(new MemoryStream(data, writable: false), source));

    /// <summary>Opens a bundle file on a worker thread; the operation's <see cref="AssetBundleCreateRequest.AssetBundle"/> is null on failure.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Start(path, isUrl: false);

    /// <summary>
    /// Opens a bundle by web request: http(s) or file URL ("file:///d:/vale/x.unity3d"); a plain path also works.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromUrl(string url) => AssetBundleCreateRequest.Start(url, isUrl: true);

    internal static AssetBundle Parse(Stream stream, string source)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            stream.Dispose();
            throw new AssetBundleException($"Bundle {source} is not a readable bundle archive (truncated or not a bundle): {e.Message}", e);
        }
        try
        {
            var index = ReadIndex(zip, source);
            return new AssetBundle(zip, index, source);
        }
        catch { zip.Dispose(); throw; }
    }

    static BundleIndex ReadIndex(ZipArchive zip, string source)
    {
        var entry = zip.GetEntry(BundleIndex.EntryName)
            ?? throw new AssetBundleException($"Bundle {source} has no index ({BundleIndex.EntryName})");
        BundleIndex? index;
        try
        {
            index = BundleIndexReader.Parse(ReadChecked(entry));
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long l ? $" at line {l + 1}" : "";
            throw new AssetBundleException($"Bundle {source}: index is malformed{where}: {e.Message}", e);
        }
        catch (InvalidDataException e) { throw new AssetBundleException($"Bundle {source}: index is damaged: {e.Message}", e); }
        if (index == null) throw new AssetBundleException($"Bundle {source}: index is empty");
        if (index.Format != BundleIndex.CurrentFormat)
            throw new AssetBundleException($"Bundle {source}: index format {index.Format} is not supported (expected {BundleIndex.CurrentFormat})");
        index.Assets ??= new();
        for (int i = 0; i < index.Assets.Count; i++)
        {
            var a = index.Assets[i] ?? throw new AssetBundleException($"Bundle {source}: asset #{i} is empty");
            if (string.IsNullOrEmpty(a.Name)) throw new AssetBundleException($"Bundle {source}: asset #{i} has no name");
            if (AssetKind.ClrType(a.Kind) == null) throw new AssetBundleException($"Bundle {source}: asset '{a.Name}' has unknown kind '{a.Kind}'");
            if (a.Data != null && zip.GetEntry(a.Data) == null)
                throw new AssetBundleException($"Bundle {source}: asset '{a.Name}' points to missing entry '{a.Data}'");
            if (a.Texture is int t && (t < 0 || t >= index.Assets.Count || index.Assets[t]?.Kind != AssetKind.Texture))
                throw new AssetBundleException($"Bundle {source}: asset '{a.Name}' points to texture #{t}, which is not a texture of this bundle");
        }
        return index;
    }

    static AssetBundle Register(AssetBundle b)
    {
        lock (_gate) _openBundles.Add(b);
        return b;
    }

    /// <summary>Every bundle currently open.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (_gate) return _openBundles.ToArray(); }

    /// <summary>The most recently opened bundle with this name, if one is open.</summary>
    public static AssetBundle? FindOpen(string bundleName)
    {
        lock (_gate)
        {
            for (int i = _openBundles.Count - 1; i >= 0; i--)
                if (string.Equals(_openBundles[i].Name, bundleName, StringComparison.OrdinalIgnoreCase)) return _openBundles[i];
        }
        return null;
    }

    // ---- loading ----

    public string[] GetAllAssetNames() => Index.Assets.Select(a => a.File ?? a.Name).ToArray();

    public bool Contains(string name) => Index.Assets.Any(a => a.Matches(name));

    /// <summary>The first asset called <paramref name="name"/> (with or without extension) that is a <paramref name="type"/>; null when none is.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfClosed();
        for (int i = 0; i < Index.Assets.Count; i++)
        {
            var e = Index.Assets[i];
            if (e.Matches(name) && type.IsAssignableFrom(AssetKind.ClrType(e.Kind))) return Load(i);
        }
        return null;
    }

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>Every asset that is a <paramref name="type"/>, in bundle order.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        ThrowIfClosed();
        var list = new List<Asset>();
        for (int i = 0; i < Index.Assets.Count; i++)
            if (type.IsAssignableFrom(AssetKind.ClrType(Index.Assets[i].Kind))) list.Add(Load(i));
        return list.ToArray();
    }

    public Asset[] LoadAllAssets() => LoadAllAssets(typeof(Asset));
    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// The bytes of the first text asset called <paramref name="name"/>, read afresh and not kept by the bundle
    /// (scripts are compiled once and need no asset object).
    /// </summary>
    public byte[]? LoadTextBytes(string name)
    {
        ThrowIfClosed();
        foreach (var e in Index.Assets)
            if (e.Kind == AssetKind.Text && e.Matches(name))
            {
                if (Volatile.Read(ref _fallback) is { } fb) return fb.LoadTextBytes(name);
                try { return ReadData(e); }
                catch (InvalidDataException ex)
                {
                    if (Repair(ex) is { } repaired) return repaired.LoadTextBytes(name);
                    throw new AssetBundleException($"Bundle {Source}: asset '{e.Name}' cannot be read: {ex.Message}", ex);
                }
            }
        return null;
    }

    /// <summary>Loads on the calling frame and completes at once; lets stepped tasks treat loads uniformly.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(LoadAsset(name, type), null);
    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new(null, LoadAllAssets(type));

    void ThrowIfClosed()
    {
        if (_zip == null) throw new InvalidOperationException($"bundle {Name} ({Source}) has been unloaded");
    }

    Asset Load(int i)
    {
        var existing = _loaded[i];
        if (existing != null && !existing.IsDestroyed) return existing;
        var e = Index.Assets[i];
        Asset asset;
        try { asset = Volatile.Read(ref _fallback) is { } fb ? fb.LoadSame(e) : Build(e); }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            if (Repair(ex) is not { } repaired)
                throw new AssetBundleException($"Bundle {Source}: asset '{e.Name}' ({e.Kind}) cannot be read: {ex.Message}", ex);
            asset = repaired.LoadSame(e);
        }
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = e.Name;
        asset.BundleName = Name;
        _loaded[i] = asset;
        return asset;
    }

    // The asset of the same name and kind in this (fallback) bundle.
    Asset LoadSame(BundleAssetEntry wanted)
    {
        for (int j = 0; j < Index.Assets.Count; j++)
            if (Index.Assets[j].Name == wanted.Name && Index.Assets[j].Kind == wanted.Kind) return Load(j);
        throw new AssetBundleException($"Bundle {Source}: the copy has no asset '{wanted.Name}' ({wanted.Kind})");
    }

    /// <summary>After a damaged read: reports it once and opens the fallback copy; null when there is none.</summary>
    AssetBundle? Repair(Exception error)
    {
        if (_filePath == null) return null;
        string? alternative;
        bool report;
        lock (_zipGate)
        {
            if (_fallback != null) return _fallback;
            alternative = BundleRepair.FallbackResolver?.Invoke(_filePath);
            if (alternative != null && !File.Exists(alternative)) alternative = null;
            report = !_damageReported;
            _damageReported = true;
            if (alternative != null)
            {
                try
                {
                    _fallback = Parse(OpenRead(alternative), alternative);
                }
                catch (Exception e) when (e is AssetBundleException or IOException or UnauthorizedAccessException)
                {
                    Log.Error($"the copy {alternative} of damaged bundle {_filePath} does not open either: {e.Message}");
                    alternative = null;
                }
            }
        }
        if (report) BundleRepair.Report(_filePath, alternative, error);
        return _fallback;
    }

    byte[] ReadData(BundleAssetEntry e)
    {
        if (e.Data == null) throw new InvalidDataException("no payload entry");
        lock (_zipGate)
        {
            var z = _zip ?? throw new InvalidOperationException("bundle is closed");
            if (_prefetched.Remove(e.Data, out var ready)) return ready;
            return ReadChecked(z.GetEntry(e.Data)!);
        }
    }

    /// <summary>
    /// Decompresses and checks every payload of the bundle now (on a worker, say), so that loading its assets later
    /// does not wait for that. A payload that cannot be read is left alone: the load that needs it reads it again
    /// and reports it. Safe to call from any thread; a load of the same bundle meanwhile waits for it.
    /// Not part of the scripts' surface; <see cref="BundleReadAhead"/> is its way in.
    /// </summary>
    internal void PrefetchData()
    {
        foreach (var e in Index.Assets)
        {
            if (e.Data == null) continue;
            lock (_zipGate)
            {
                if (_zip == null) return;
                if (_prefetched.ContainsKey(e.Data)) continue;
                try { _prefetched[e.Data] = ReadChecked(_zip.GetEntry(e.Data)!); }
                catch (Exception x) when (x is InvalidDataException or IOException) { }
            }
        }
        foreach (var e in Index.Assets)
        {
            if (e.Kind != AssetKind.Template || e.Data == null) continue;
            byte[]? data;
            lock (_zipGate) _prefetched.TryGetValue(e.Data, out data);
            if (data != null) ObjectTemplate.Prepare(data, e.Name, Source);
        }
    }

    /// <summary>An entry's bytes, which must be exactly its declared length and match its CRC-32.</summary>
    static byte[] ReadChecked(ZipArchiveEntry entry)
    {
        var buf = new byte[entry.Length];
        using (var s = entry.Open())
        {
            try { s.ReadExactly(buf); }
            catch (EndOfStreamException) { throw new InvalidDataException($"entry '{entry.FullName}' is shorter than it declares"); }
            if (s.ReadByte() != -1) throw new InvalidDataException($"entry '{entry.FullName}' is longer than it declares");
        }
        if (System.IO.Hashing.Crc32.HashToUInt32(buf) != entry.Crc32)
            throw new InvalidDataException($"entry '{entry.FullName}' fails its CRC-32 check");
        return buf;
    }

    Asset Build(BundleAssetEntry e)
    {
        switch (e.Kind)
        {
            case AssetKind.Texture:
            {
                int w = e.Width ?? 0, h = e.Height ?? 0;
                var px = ReadData(e);
                if (w <= 0 || h <= 0 || px.Length != (long)w * h * 4)
                    throw new InvalidDataException($"texture is {w}x{h} but holds {px.Length} bytes");
                return new Texture2D(w, h, px) { Name = e.Name, Filtered = e.Filter != "point" };
            }
            case AssetKind.RenderTexture:
                return new RenderTexture(Math.Max(1, e.Width ?? 256), Math.Max(1, e.Height ?? 256)) { Name = e.Name };
            case AssetKind.Sprite:
            {
                var tex = e.Texture is int t ? (Texture2D)Load(t) : throw new InvalidDataException("sprite has no texture");
                var r = e.Rect is { Length: 4 } rr ? new RectangleF(rr[0], rr[1], rr[2], rr[3]) : new RectangleF(0, 0, tex.Width, tex.Height);
                if (r.X < 0 || r.Y < 0 || r.XMax > tex.Width || r.YMax > tex.Height)
                    throw new InvalidDataException($"sprite rectangle {r} lies outside its {tex.Width}x{tex.Height} texture");
                return new Sprite(tex, r)
                {
                    Name = e.Name,
                    Border = e.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero,
                    Pivot = e.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f),
                    PixelsPerUnit = e.PixelsPerUnit ?? 100f,
                };
            }
            case AssetKind.Audio:
                return new AudioClip(e.Name, (e.Format ?? System.IO.Path.GetExtension(e.File ?? "").TrimStart('.')).ToLowerInvariant(), ReadData(e));
            case AssetKind.Text:
                return new TextAsset(e.Name, ReadData(e));
            case AssetKind.Font:
            {
                var font = new Font(e.Name, ReadData(e));
                font.BeginParse();
                return font;
            }
            case AssetKind.Video:
                return new VideoClip(e.Name, ReadData(e));
            case AssetKind.Material:
            {
                var shaderName = string.IsNullOrEmpty(e.Shader) ? "UI/Default" : e.Shader;
                var m = new Material(Shader.Find(shaderName) ?? Shader.Register(shaderName)) { Name = e.Name };
                if (e.Texture is int t) m.MainTexture = (Texture2D)Load(t);
                if (e.Floats != null) foreach (var (k, v) in e.Floats) m.Floats[k] = v;
                if (e.Colors != null)
                    foreach (var (k, v) in e.Colors)
                        m.Colors[k] = v.Length == 4 ? new Vector4(v[0], v[1], v[2], v[3]) : throw new InvalidDataException($"colour {k} needs four numbers");
                return m;
            }
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(ReadData(e), Source);
            case AssetKind.Template:
                return ObjectTemplate.Parse(ReadData(e), e.Name, Source, (bundle, name, type) => ResolveReference(this, bundle, name, type));
            default:
                throw new InvalidDataException($"unknown kind {e.Kind}");
        }
    }

    /// <summary>
    /// Finds an asset a template refers to: in this bundle when the name is its own (or empty), else in the open
    /// bundle of that name, else among assets already taken from a bundle of that name before it was closed.
    /// </summary>
    internal static Asset? ResolveReference(AssetBundle? self, string? bundleName, string assetName, Type type)
    {
        if (self != null && (string.IsNullOrEmpty(bundleName) || string.Equals(bundleName, self.Name, StringComparison.OrdinalIgnoreCase)))
            return self.LoadAsset(assetName, type);
        if (string.IsNullOrEmpty(bundleName)) return null;
        var open = FindOpen(bundleName);
        if (open != null) return open.LoadAsset(assetName, type);
        lock (_gate)
        {
            if (!_retained.TryGetValue(bundleName, out var list)) return null;
            foreach (var (entry, weak) in list)
                if (entry.Matches(assetName) && type.IsAssignableFrom(AssetKind.ClrType(entry.Kind))
                    && weak.TryGetTarget(out var a) && !a.IsDestroyed) return a;
        }
        return null;
    }

    /// <summary>How many assets taken from this bundle are held by it now.</summary>
    public int LoadedAssetCount { get { lock (_gate) return _loaded.Count(a => a is { IsDestroyed: false }); } }

    /// <summary>Drops one asset taken from this bundle: it is destroyed and a later load reads it afresh.</summary>
    public void UnloadAsset(Asset asset)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_loaded, asset);
            if (i < 0) return;
            _loaded[i] = null;
        }
        asset.IsDestroyed = true;
    }

    // ---- closing ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset taken from it is destroyed too;
    /// without, those assets stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (_zip == null) return;
            _openBundles.Remove(this);
            if (!unloadAllLoadedObjects)
            {
                if (!_retained.TryGetValue(Name, out var list)) _retained[Name] = list = new();
                list.RemoveAll(x => !x.Asset.TryGetTarget(out var a) || a.IsDestroyed);
                for (int i = 0; i < _loaded.Length; i++)
                    if (_loaded[i] is { } a) list.Add((Index.Assets[i], new WeakReference<Asset>(a)));
            }
        }
        lock (_zipGate) { _zip.Dispose(); _zip = null; _prefetched.Clear(); }
        _fallback?.Unload(false);
        if (unloadAllLoadedObjects)
            foreach (var a in _loaded) if (a != null) a.IsDestroyed = true;
        Array.Clear(_loaded);
        IsDestroyed = true;
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Forgets assets kept from closed bundles that nothing uses any more.</summary>
    public static void UnloadUnusedAssets()
    {
        lock (_gate)
        {
            foreach (var key in _retained.Keys.ToArray())
            {
                var list = _retained[key];
                list.RemoveAll(x => !x.Asset.TryGetTarget(out var a) || a.IsDestroyed);
                if (list.Count == 0) _retained.Remove(key);
            }
        }
    }

    internal override void DestroyNow() => Unload(false);
}

/// <summary>Opens a bundle on a worker ahead of its use, with its payloads already decompressed and checked.</summary>
public static class BundleReadAhead
{
    /// <summary>
    /// The open bundle, or null when it cannot be opened (not logged: the later synchronous open of the same file
    /// reports it).
    /// </summary>
    public static AssetBundle? Open(string path)
    {
        try
        {
            var b = AssetBundle.Open(path);
            b.PrefetchData();
            return b;
        }
        catch (AssetBundleException) { return null; }
    }
}
