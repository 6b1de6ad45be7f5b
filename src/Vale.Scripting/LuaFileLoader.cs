namespace Vale.Scripting;

/// <summary>A script bundle opened for reading: text assets by name.</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset, or null when the bundle has none by that name.</summary>
    byte[]? LoadTextAsset(string assetName);

    /// <summary>Unloads the bundle together with every asset loaded from it.</summary>
    void Unload();
}

/// <summary>
/// The process-wide file loader the runtime reads every script through (<c>require</c> and running a file).
/// In bundle mode files come from registered script bundles by key; otherwise from search folders.
/// Subclasses replace <see cref="ReadFile"/>; creating one makes it the current loader.
/// </summary>
public class LuaFileLoader : IDisposable
{
    private static LuaFileLoader? _instance;

    /// <summary>The current loader; reading it creates the default one when there is none.</summary>
    public static LuaFileLoader Instance => _instance ??= new LuaFileLoader();

    /// <summary>The current loader, or null (no default is created).</summary>
    public static LuaFileLoader? Current => _instance;

    protected readonly List<string> searchPaths = new();
    protected readonly Dictionary<string, IScriptBundle> zipMap = new();

    public LuaFileLoader()
    {
        _instance = this;
    }

    /// <summary>Bundle mode: files are read from registered script bundles.</summary>
    public bool BeZip { get; set; }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public IReadOnlyDictionary<string, IScriptBundle> Bundles => zipMap;

    /// <summary>Adds a folder searched in loose-file mode; it must be an absolute path.</summary>
    public void AddSearchPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath)) throw new ArgumentException(fullPath + " is not a full path");
        fullPath = fullPath.Replace('\\', '/').TrimEnd('/');
        if (!searchPaths.Contains(fullPath)) searchPaths.Add(fullPath);
    }

    public void RemoveSearchPath(string fullPath) => searchPaths.Remove(fullPath.Replace('\\', '/').TrimEnd('/'));

    /// <summary>Registers an open bundle under its key (lower case); an earlier bundle under the key is replaced.</summary>
    public void AddBundleEntry(string key, IScriptBundle bundle)
    {
        key = key.ToLowerInvariant();
        zipMap[key] = bundle;
    }

    /// <summary>The bytes of a script file, or null when it cannot be found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        return BeZip ? ReadBundleFile(fileName) : ReadLooseFile(fileName);
    }

    /// <summary>
    /// Bundle mode: the key is "lua" plus "_" and the directory part in lower case with "/" as "_"; the asset is the
    /// file name with ".lua" (when missing) and ".bytes" appended.
    /// </summary>
    protected byte[]? ReadBundleFile(string fileName)
    {
        string key = "lua";
        int p = fileName.LastIndexOf('/');
        if (p > 0)
        {
            key = key + "_" + fileName[..p].ToLowerInvariant().Replace('/', '_');
            fileName = fileName[(p + 1)..];
        }
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
        fileName += ".bytes";
        if (!zipMap.TryGetValue(key, out var bundle)) return null;
        return bundle.LoadTextAsset(fileName);
    }

    /// <summary>Loose-file mode: the first search folder holding the file (".lua" appended when missing).</summary>
    protected byte[]? ReadLooseFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (Path.IsPathRooted(name)) return File.Exists(name) ? File.ReadAllBytes(name) : null;
        foreach (var dir in searchPaths)
        {
            string full = Path.GetFullPath(Path.Combine(dir, name));
            // keep "../" names inside the search folder
            if (!full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return File.ReadAllBytes(full);
        }
        return null;
    }

    /// <summary>The text the runtime appends to "module not found" for a file that cannot be read.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        string m = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (!BeZip)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var dir in searchPaths) sb.Append("\n\tno file '").Append(dir).Append('/').Append(m).Append(".lua'");
            return sb.Length > 0 ? sb.ToString() : "\n\tno file '" + m + ".lua'";
        }
        int p = m.LastIndexOf('/');
        if (p > 0) return "\n\tno file '" + m[(p + 1)..] + ".lua' in lua_" + m[..p].Replace('/', '_') + ".unity3d";
        return "\n\tno file '" + m + ".lua' in lua.unity3d";
    }

    /// <summary>Stops being the current loader, clears the search paths and unloads every registered bundle.</summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        searchPaths.Clear();
        foreach (var b in zipMap.Values)
        {
            try { b.Unload(); }
            catch (Exception e) { ScriptLog.Error(e.ToString()); }
        }
        zipMap.Clear();
        GC.SuppressFinalize(this);
    }
}
