using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vale.Engine;

namespace Vale.Content;

/// <summary>
/// Turns a content source tree into packaged content: one bundle file per bundle of "content.json", the script
/// bundles, the manifest bundle "StreamingAssets", the content list "files.txt" and the packaged resources.
/// The same sources always give the same bytes.
/// </summary>
public sealed class ContentBuilder
{
    public const string ManifestBundle = "StreamingAssets";
    public const string FilesList = "files.txt";
    /// <summary>
    /// Lists the files of a build, one per line. It allows the next build to write into a folder
    /// that is not empty, and tells it which files to delete.
    /// </summary>
    public const string Marker = ".vale-content";
    /// <summary>
    /// Every script bundle is written under both roots with the same scripts.
    /// </summary>
    public static readonly string[] ScriptRoots = ["lua/64/", "lua/32/"];

    /// <summary>
    /// Full path without a trailing separator. The checks for paths outside the folder add one, so
    /// that a neighbour "content2" does not pass as part of "content".
    /// </summary>
    readonly string _src;
    readonly Action<string> _progress;

    public ContentBuilder(string contentDir, Action<string>? progress = null)
    {
        _src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir));
        _progress = progress ?? (_ => { });
    }

    /// <summary>
    /// A bundle packed in memory; Assets feeds the content list and Dependencies the manifest.
    /// </summary>
    sealed record Built(string Name, byte[] Bytes, IReadOnlyList<BundleAssetEntry> Assets, List<string> Dependencies);

    /// <summary>Builds into <paramref name="outDir"/>, replacing an earlier build there. Returns the relative names of the files written.</summary>
    public IReadOnlyList<string> Build(string outDir)
    {
        var project = ContentProject.Load(_src);
        var writers = new List<(BundleWriter W, HashSet<string> Deps, List<(TemplateRefs Refs, string File)> Templates)>();
        foreach (var spec in project.Bundles)
        {
            var w = new BundleWriter(spec.Name);
            // Starts with the dependencies declared in the project file; references found in
            // templates add to them, so those need not be declared.
            var deps = new HashSet<string>(spec.Dependencies, StringComparer.Ordinal);
            var templates = new List<(TemplateRefs, string)>();
            foreach (var file in Expand(spec.Assets, spec.Name))
            {
                var refs = AddAsset(w, file, ProjectPath(file));
                // A reference with no bundle name, or with this bundle's own, points inside the
                // bundle and adds no dependency.
                if (refs != null) { templates.Add((refs, file)); foreach (var r in refs.Refs) if (r.Bundle is { Length: > 0 } b && b != spec.Name) deps.Add(b); }
            }
            writers.Add((w, deps, templates));
        }
        // Has to wait until all the writers are filled, as a template may refer to a bundle listed
        // after its own.
        CheckReferences(writers.Select(x => (x.W, x.Templates)).ToList());

        var built = new List<Built>();
        foreach (var (w, deps, _) in writers)
        {
            // References from templates have been checked by now, so this catches declared names.
            // Script bundles are not among the writers, so nothing can depend on them.
            foreach (var d in deps)
                if (!writers.Any(x => x.W.Name == d)) throw new ContentException(Path.Combine(_src, ContentProject.FileName), 0, $"bundle {w.Name} depends on {d}, which is not built");
            built.Add(new Built(w.Name, w.ToBytes(), w.Assets, deps.OrderBy(d => d, StringComparer.Ordinal).ToList()));
        }
        if (project.Lua != null) built.AddRange(ScriptBundles(project.Lua));
        // Makes the order of the manifest and the content list independent of the order in the
        // project file.
        built.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var files = LooseFiles(project);

        // The first step that changes the disk.
        PrepareOutput(outDir);
        var written = new List<string>();
        int n = 0;
        foreach (var b in built)
        {
            n++;
            // The three extra steps are the manifest, the content list and the resources bundle;
            // loose files are reported without a number. With 10 bundles, the resources are step
            // 13 of 13.
            _progress($"[{n}/{built.Count + 3}] {b.Name} ({b.Assets.Count} assets, {Size(b.Bytes.Length)})");
            WriteFile(outDir, b.Name, b.Bytes);
            written.Add(b.Name);
        }

        // Needs the final bytes of each bundle for its hash. The manifest and the resources bundle
        // are not listed in it.
        var manifest = new AssetBundleManifest(built.Select(b => new AssetBundleManifest.Entry { Name = b.Name, Hash = Md5(b.Bytes), Dependencies = b.Dependencies }));
        var mw = new BundleWriter(ManifestBundle);
        mw.Add(new BundleAssetEntry { Name = AssetBundleManifest.AssetName, Kind = AssetKind.Manifest }, manifest.ToJson());
        _progress($"[{++n}/{built.Count + 3}] {ManifestBundle} ({built.Count} bundles)");
        WriteFile(outDir, ManifestBundle, mw.ToBytes());
        written.Add(ManifestBundle);

        // Writes one line per asset: bundle|hash|source path|size, where hash and size are those
        // of the whole bundle and so repeat. Sprites cut from an image carry no path and get no
        // line.
        var list = new StringBuilder();
        foreach (var b in built)
        {
            var hash = Md5(b.Bytes);
            foreach (var a in b.Assets.Where(a => a.Path != null).OrderBy(a => a.Path, StringComparer.Ordinal))
                list.Append(b.Name).Append('|').Append(hash).Append('|').Append(a.Path).Append('|').Append(b.Bytes.Length).Append('\n');
        }
        _progress($"[{++n}/{built.Count + 3}] {FilesList}");
        WriteFile(outDir, FilesList, Encoding.UTF8.GetBytes(list.ToString()));
        written.Add(FilesList);

        _progress($"[{++n}/{built.Count + 3}] {PackagedResources.BundleFileName}");
        WriteFile(outDir, PackagedResources.BundleFileName, ResourcesBundle(project.Resources));
        written.Add(PackagedResources.BundleFileName);

        foreach (var (name, bytes) in files)
        {
            _progress($"{name} ({Size(bytes.Length)})");
            WriteFile(outDir, name, bytes);
            written.Add(name);
        }

        // Written last, so it stands for a finished build. A folder left half written has no
        // marker, and the next Build refuses it.
        File.WriteAllText(Path.Combine(outDir, Marker), string.Join('\n', written) + "\n");
        _progress($"built {built.Count} bundles into {outDir}");
        return written;
    }

    // ---- sources ----

    /// <summary>The files copied as they are, read before anything is written.</summary>
    List<(string Name, byte[] Bytes)> LooseFiles(ContentProject project)
    {
        var list = new List<(string, byte[])>();
        var projectFile = Path.Combine(_src, ContentProject.FileName);
        foreach (var f in project.Files)
        {
            // GetFullPath resolves ".." first, so the prefix check sees where the path really
            // leads.
            var source = Path.GetFullPath(Path.Combine(_src, f.Source));
            if (!source.StartsWith(_src + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(source))
                throw new ContentException(projectFile, ContentProject.LineOf(File.ReadAllText(projectFile), "\"" + f.Source + "\""), $"file \"{f.Source}\" does not exist in the content folder");
            list.Add((f.Name, File.ReadAllBytes(source)));
        }
        return list;
    }

    /// <summary>
    /// Yields the files of each entry in the order of the project file; a folder gives the asset
    /// files at any depth beneath it. The order matters, since a material finds only textures added
    /// before it. A file named directly skips the IsAssetFile filter, and one reached through two
    /// entries is yielded twice. Being an iterator, it throws while Build loops over it.
    /// </summary>
    IEnumerable<string> Expand(IEnumerable<string> entries, string bundle)
    {
        var projectFile = Path.Combine(_src, ContentProject.FileName);
        var text = File.ReadAllText(projectFile);
        foreach (var e in entries)
        {
            var full = Path.GetFullPath(Path.Combine(_src, e));
            if (!full.StartsWith(_src + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ContentException(projectFile, ContentProject.LineOf(text, "\"" + e + "\""), $"asset path \"{e}\" of {bundle} lies outside the content folder");
            if (Directory.Exists(full))
            {
                // The file system promises no order, so the files are sorted by their path with
                // "/".
                foreach (var f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                             .Where(IsAssetFile).OrderBy(f => ProjectPath(f), StringComparer.Ordinal)) yield return f;
            }
            else if (File.Exists(full)) yield return full;
            else throw new ContentException(projectFile, ContentProject.LineOf(text, "\"" + e + "\""), $"asset \"{e}\" of {bundle} does not exist");
        }
    }

    /// <summary>
    /// Keeps out dot files, backups ending in "~" and the .meta.json side files, which AddAsset
    /// reads together with their asset.
    /// </summary>
    static bool IsAssetFile(string f)
    {
        var n = Path.GetFileName(f);
        return !n.StartsWith('.') && !n.EndsWith(".meta.json", StringComparison.Ordinal) && !n.EndsWith("~", StringComparison.Ordinal);
    }

    string ProjectPath(string full) => Path.GetRelativePath(_src, full).Replace('\\', '/');

    /// <summary>
    /// Keeps the source text beside the references so that CheckReferences can find the line of
    /// each one.
    /// </summary>
    sealed record TemplateRefs(IReadOnlyList<Vale.Engine.Templates.TemplateValue.AssetRef> Refs, string Text);

    /// <summary>
    /// Settings from the side file of an asset, such as "logo.png.meta.json" for "logo.png". Name
    /// applies to every type, the rest to images alone.
    /// </summary>
    sealed class Meta
    {
        public string? Name { get; set; }
        public string? Filter { get; set; }
        public bool Sprite { get; set; }
        public List<SpriteMeta>? Sprites { get; set; }
        public float? Ppu { get; set; }
    }

    /// <summary>
    /// Rect is x, y, width and height in pixels, and null means the whole image.
    /// </summary>
    sealed class SpriteMeta
    {
        public string Name { get; set; } = "";
        public float[]? Rect { get; set; }
        public float[]? Border { get; set; }
        public float[]? Pivot { get; set; }
    }

    /// <summary>
    /// Unknown keys are refused, so a misspelt setting stops the build instead of being ignored.
    /// </summary>
    static readonly JsonSerializerOptions _metaJson = new()
    {
        PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    static T ReadJson<T>(string file) where T : new()
    {
        try { return JsonSerializer.Deserialize<T>(File.ReadAllBytes(file), _metaJson) ?? new T(); }
        catch (JsonException e) { throw new ContentException(file, (int)(e.LineNumber ?? -1) + 1, e.Message); }
    }

    /// <summary>Adds one source file; returns the asset references when it is a template.</summary>
    TemplateRefs? AddAsset(BundleWriter w, string file, string projectPath, string? nameOverride = null)
    {
        var fileName = Path.GetFileName(file);
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        var meta = File.Exists(file + ".meta.json") ? ReadJson<Meta>(file + ".meta.json") : new Meta();
        // The override, used for resources, wins over the side file, and that over the file name.
        var name = nameOverride ?? meta.Name ?? Path.GetFileNameWithoutExtension(fileName);
        // A name from the side file replaces the stem but keeps the extension in lower case:
        // "logo" for "A.PNG" gives "logo.png".
        var entry = new BundleAssetEntry { Name = name, File = meta.Name != null ? meta.Name + ext : fileName, Path = projectPath };
        byte[] bytes = File.ReadAllBytes(file);
        switch (ext)
        {
            case ".prefab":
            {
                ObjectTemplate t;
                // Parsed to check the template and collect its references; what goes into the
                // bundle is the source bytes.
                try { t = ObjectTemplate.Parse(bytes, name, file); }
                catch (FormatException e)
                {
                    int line = e.InnerException is JsonException je ? (int)(je.LineNumber ?? -1) + 1 : 0;
                    throw new ContentException(file, line, e.InnerException?.Message ?? e.Message);
                }
                entry.Kind = AssetKind.Template;
                w.Add(entry, bytes);
                return new TemplateRefs(t.AssetReferences, Encoding.UTF8.GetString(bytes));
            }
            case ".png":
            {
                // Images are decoded here and stored as raw pixels, so the size must go into the
                // entry.
                var (width, height, rgba) = PngDecoder.Decode(bytes, file);
                entry.Kind = AssetKind.Texture; entry.Width = width; entry.Height = height;
                // "bilinear" is stored as null, the same as no setting; anything but the two known
                // names is an error.
                entry.Filter = meta.Filter is null or "bilinear" ? null : meta.Filter == "point" ? "point" : throw new ContentException(file + ".meta.json", 0, $"filter \"{meta.Filter}\" must be point or bilinear");
                // The sprites refer to their texture by this index, so the image has to be added
                // before them.
                int tex = w.Add(entry, rgba);
                // A list of sprites wins over the flag, which makes one sprite of the whole image
                // under the asset's own name. With neither, the image is a plain texture.
                var sprites = meta.Sprites ?? (meta.Sprite ? [new SpriteMeta { Name = name }] : []);
                foreach (var s in sprites)
                {
                    var r = s.Rect ?? [0, 0, width, height];
                    // The rectangle must have a positive size and lie inside the image: in one 64
                    // wide, x 60 with width 8 ends at 68 and is refused.
                    if (r.Length != 4 || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > width || r[1] + r[3] > height)
                        throw new ContentException(file + ".meta.json", 0, $"sprite \"{s.Name}\" rectangle lies outside the {width}x{height} image");
                    w.Add(new BundleAssetEntry
                    {
                        Name = s.Name, Kind = AssetKind.Sprite, Texture = tex, Rect = r, Border = s.Border, Pivot = s.Pivot, PixelsPerUnit = meta.Ppu,
                    });
                }
                return null;
            }
            case ".wav" or ".ogg" or ".mp3":
                entry.Kind = AssetKind.Audio; entry.Format = ext[1..];
                // Ogg and MP3 are compressed already, so packing them again would gain next to
                // nothing; the same goes for the videos below.
                w.Add(entry, bytes, compress: ext == ".wav");
                return null;
            case ".ttf" or ".otf":
                entry.Kind = AssetKind.Font;
                w.Add(entry, bytes);
                return null;
            case ".avi" or ".mp4" or ".webm":
                entry.Kind = AssetKind.Video; entry.Format = ext[1..];
                w.Add(entry, bytes, compress: false);
                return null;
            case ".mat":
            {
                var m = ReadJson<MaterialSource>(file);
                entry.Kind = AssetKind.Material; entry.Shader = m.Shader ?? "UI/Default";
                entry.Floats = m.Floats; entry.Colors = m.Colors;
                if (m.Colors != null)
                    foreach (var (k, v) in m.Colors)
                        if (v.Length != 4) throw new ContentException(file, ContentProject.LineOf(File.ReadAllText(file), "\"" + k + "\""), $"colour {k} needs four numbers");
                if (m.Texture != null)
                {
                    // Searches just the assets added so far. In a listed folder, "sky.mat" sorts
                    // before "sky.png", so that texture would not be found; it has to come earlier
                    // in the order.
                    int ti = w.Assets.ToList().FindIndex(a => a.Kind == AssetKind.Texture && a.Matches(m.Texture));
                    if (ti < 0) throw new ContentException(file, ContentProject.LineOf(File.ReadAllText(file), "\"texture\""), $"texture \"{m.Texture}\" must come before the material in the same bundle");
                    entry.Texture = ti;
                }
                w.Add(entry);
                return null;
            }
            case ".rendertexture":
            {
                var rt = ReadJson<RenderTextureSource>(file);
                if (rt.Width is <= 0 or > 8192 || rt.Height is <= 0 or > 8192) throw new ContentException(file, 0, "render texture size must be 1 to 8192");
                entry.Kind = AssetKind.RenderTexture; entry.Width = rt.Width; entry.Height = rt.Height;
                w.Add(entry);
                return null;
            }
            case ".txt" or ".bytes" or ".json" or ".csv" or ".xml" or ".lua":
                entry.Kind = AssetKind.Text;
                w.Add(entry, bytes);
                return null;
            default:
                // A stray file of another type in a listed folder stops the build rather than
                // being left out unnoticed.
                throw new ContentException(file, 0, $"files of type \"{ext}\" cannot go into a bundle");
        }
    }

    sealed class MaterialSource
    {
        public string? Shader { get; set; }
        public string? Texture { get; set; }
        public SortedDictionary<string, float>? Floats { get; set; }
        public SortedDictionary<string, float[]>? Colors { get; set; }
    }

    /// <summary>
    /// A size left out of the file stays at 256.
    /// </summary>
    sealed class RenderTextureSource
    {
        public int Width { get; set; } = 256;
        public int Height { get; set; } = 256;
    }

    /// <summary>
    /// Checks that each reference names a bundle being built, and in it an asset of the right name
    /// and type, so that a broken link fails the build and not the loading.
    /// </summary>
    void CheckReferences(List<(BundleWriter W, List<(TemplateRefs Refs, string File)> Templates)> all)
    {
        foreach (var (w, templates) in all)
            foreach (var (refs, file) in templates)
                for (int i = 0; i < refs.Refs.Count; i++)
                {
                    var r = refs.Refs[i];
                    var bundleName = string.IsNullOrEmpty(r.Bundle) ? w.Name : r.Bundle;
                    // Takes the i-th "$asset" in the text for the i-th reference, which holds as
                    // long as the template lists its references in the order of the source.
                    int line = ContentProject.LineOf(refs.Text, "\"$asset\"", i);
                    // When nothing matches, FirstOrDefault gives a tuple whose W is null, which
                    // leads to the throw.
                    var target = all.FirstOrDefault(x => x.W.Name == bundleName).W
                        ?? throw new ContentException(file, line, $"asset \"{r.Name}\" refers to bundle \"{bundleName}\", which is not in content.json");
                    Type want;
                    // A reference without a known type accepts an asset of any type.
                    try { want = ObjectTemplate.AssetTypeByName(r.TypeName) ?? typeof(Asset); }
                    catch (FormatException e) { throw new ContentException(file, line, e.Message); }
                    // Name and type must fit together, as a texture and its sprite often share a
                    // name. A base type accepts the types derived from it.
                    if (!target.Assets.Any(a => a.Matches(r.Name) && want.IsAssignableFrom(AssetKind.ClrType(a.Kind))))
                        throw new ContentException(file, line, $"bundle \"{bundleName}\" has no {want.Name} named \"{r.Name}\"");
                }
    }

    // ---- scripts ----

    /// <summary>One bundle per script folder: key "lua" for the top level, "lua_" + folder path with "_" for "/" in lower case otherwise.</summary>
    IEnumerable<Built> ScriptBundles(string luaDir)
    {
        var root = Path.GetFullPath(Path.Combine(_src, luaDir));
        if (!Directory.Exists(root)) throw new ContentException(Path.Combine(_src, ContentProject.FileName), 0, $"script folder \"{luaDir}\" does not exist");
        var byKey = new SortedDictionary<string, List<(string File, string Rel)>>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Where(IsAssetFile))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            var dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
            // "Logic/Login.lua" gets the key "lua_logic", and "UI/Common/X.lua" gets
            // "lua_ui_common". Different folders can meet in one key, such as "Logic" and "logic",
            // or "a/b" and "a_b".
            var key = dir.Length == 0 ? "lua" : "lua_" + dir.Replace('/', '_').ToLowerInvariant();
            if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new();
            list.Add((f, rel));
        }
        foreach (var (key, files) in byKey)
        {
            files.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
            // Scripts are stored under their bare file name, so two of the same name in one bundle
            // could not be told apart. Case is ignored in the comparison.
            var dup = files.GroupBy(x => Path.GetFileName(x.Rel), StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
            if (dup != null)
                throw new ContentException(dup.Last().File, 0, $"script bundle {key} would hold two scripts named {dup.Key} (folders differing only in case: {string.Join(", ", dup.Select(d => d.Rel))})");
            foreach (var rootName in ScriptRoots)
            {
                var w = new BundleWriter(rootName + key + ".unity3d");
                foreach (var (f, rel) in files)
                {
                    var fileName = Path.GetFileName(rel) + ".bytes";
                    // "Login.lua" is stored with the file name "Login.lua.bytes", while Path keeps
                    // the source name for the content list.
                    w.Add(new BundleAssetEntry { Name = Path.GetFileName(rel), File = fileName, Kind = AssetKind.Text, Path = ProjectPath(f) }, File.ReadAllBytes(f));
                }
                yield return new Built(w.Name, w.ToBytes(), w.Assets, new List<string>());
            }
        }
    }

    /// <summary>
    /// Without a resources folder the bundle is still made, just empty, so the file exists in every
    /// finished build.
    /// </summary>
    byte[] ResourcesBundle(string? resourcesDir)
    {
        var w = new BundleWriter(PackagedResources.BundleFileName);
        if (resourcesDir != null)
        {
            var root = Path.GetFullPath(Path.Combine(_src, resourcesDir));
            if (!Directory.Exists(root)) throw new ContentException(Path.Combine(_src, ContentProject.FileName), 0, $"resources folder \"{resourcesDir}\" does not exist");
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(IsAssetFile)
                         .OrderBy(f => Path.GetRelativePath(root, f).Replace('\\', '/'), StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                var dot = rel.LastIndexOf('.');
                // Resources are named by their path below the folder without the extension:
                // "ui/logo.png" becomes "ui/logo". A dot counts as the start of an extension only
                // after the last slash, not in a folder name.
                AddAsset(w, f, ProjectPath(f), dot > rel.LastIndexOf('/') ? rel[..dot] : rel);
            }
        }
        return w.ToBytes();
    }

    // ---- output ----

    static void PrepareOutput(string outDir)
    {
        if (Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any())
        {
            var marker = Path.Combine(outDir, Marker);
            // Protects a folder with other content from being cleared by a mistyped path.
            if (!File.Exists(marker)) throw new ContentException(outDir, 0, "the output folder is not empty and holds no earlier build; refusing to overwrite it");
            // Deletes what the earlier build listed and leaves other files in place.
            foreach (var rel in File.ReadAllLines(marker).Where(l => l.Length > 0))
            {
                var p = Path.GetFullPath(Path.Combine(outDir, rel));
                if (p.StartsWith(Path.GetFullPath(outDir), StringComparison.Ordinal) && File.Exists(p)) File.Delete(p);
            }
            File.Delete(marker);
            // A folder's path is shorter than those of its subfolders, so going from long to short
            // empties the children before their parent is looked at. Folders that still hold
            // something stay.
            foreach (var d in Directory.EnumerateDirectories(outDir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
                if (!Directory.EnumerateFileSystemEntries(d).Any()) Directory.Delete(d);
        }
        Directory.CreateDirectory(outDir);
    }

    static void WriteFile(string outDir, string rel, byte[] bytes)
    {
        var p = Path.Combine(outDir, rel);
        // Names may hold folders, as in "lua/64/lua.unity3d", which have to exist before the file
        // is written.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// Gives lower-case hex. Manifest and content list both use it, so a bundle has the same hash
    /// in each.
    /// </summary>
    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// For progress messages only: 1536 bytes are 1536 / 1024 = 1.5 KB, and MB begins at 1,048,576.
    /// </summary>
    static string Size(long n) => n >= 1 << 20 ? $"{n / 1048576.0:F1} MB" : n >= 1024 ? $"{n / 1024.0:F1} KB" : $"{n} B";
}
