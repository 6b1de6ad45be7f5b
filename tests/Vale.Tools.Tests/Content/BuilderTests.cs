using System.Text;
using Vale.Content;

namespace Vale.Tools.Tests.Content;

/// <summary>A content source tree in a temp folder, grown per test.</summary>
public sealed class SourceTree : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vale-src-").FullName;
    public string Out => Path.Combine(Root, "..", Path.GetFileName(Root) + "-out");

    public SourceTree Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    public SourceTree Put(string rel, byte[] bytes)
    {
        var p = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    /// <summary>A 2x2 RGBA PNG, written without filters.</summary>
    public static byte[] Png(byte shade)
    {
        var raw = new List<byte>();
        for (int y = 0; y < 2; y++) { raw.Add(0); for (int x = 0; x < 2; x++) raw.AddRange([shade, (byte)x, (byte)y, 255]); }
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        static byte[] Chunk(string type, byte[] data)
        {
            var t = Encoding.ASCII.GetBytes(type);
            var crc = Crc32([.. t, .. data]);
            return [.. BE((uint)data.Length), .. t, .. data, .. BE(crc)];
        }
        static uint Crc32(byte[] b)
        {
            uint c = 0xFFFFFFFF;
            foreach (var x in b) { c ^= x; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
            return ~c;
        }
        static byte[] BE(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        byte[] ihdr = [.. BE(2), .. BE(2), 8, 6, 0, 0, 0];
        return [137, 80, 78, 71, 13, 10, 26, 10, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }

    public static SourceTree Small()
    {
        var s = new SourceTree();
        s.Put("content.json", """
            {
              "bundles": [
                { "name": "dependence/atlas.unity3d", "assets": ["Assets/Resources/Atlas/"] },
                { "name": "prefab/ui/panel.unity3d", "assets": ["Assets/Resources/Prefab/UI/panel.prefab"] }
              ],
              "lua": "Lua"
            }
            """);
        s.Put("Assets/Resources/Atlas/a.png", Png(10));
        s.Put("Assets/Resources/Atlas/a.png.meta.json", """{ "sprites": [ { "name": "dot", "rect": [0, 0, 1, 1] } ] }""");
        s.Put("Assets/Resources/Atlas/b.png", Png(20));
        s.Put("Assets/Resources/Prefab/UI/panel.prefab", """
            { "name": "panel", "components": [ { "type": "Image", "fields": {
                "sprite": { "$asset": "dot", "bundle": "dependence/atlas.unity3d", "type": "Sprite" } } } ] }
            """);
        s.Put("Lua/Main.lua", "function Main() end\n");
        s.Put("Lua/UI/Login/LoginPanel.lua", "return {}\n");
        return s;
    }

    public void Dispose()
    {
        foreach (var d in new[] { Root, Out }) try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
    }
}

public class BuilderTests
{
    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void BuildsBundlesManifestListAndScriptBundlesIdenticallyEveryTime()
    {
        using var s = SourceTree.Small();
        var lines = new List<string>();
        new ContentBuilder(s.Root, lines.Add).Build(s.Out);
        var first = Snapshot(s.Out);
        Assert.Contains(lines, l => l.StartsWith("[1/"));

        Assert.Equal(
            [".vale-content", "StreamingAssets", "dependence/atlas.unity3d", "files.txt", "lua/32/lua.unity3d", "lua/32/lua_ui_login.unity3d",
             "lua/64/lua.unity3d", "lua/64/lua_ui_login.unity3d", "prefab/ui/panel.unity3d", "resources.unity3d"],
            first.Keys.Order(StringComparer.Ordinal));

        var list = Encoding.UTF8.GetString(first["files.txt"]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var atlasHash = ContentBuilder.Md5(first["dependence/atlas.unity3d"]);
        Assert.Contains($"dependence/atlas.unity3d|{atlasHash}|Assets/Resources/Atlas/a.png|{first["dependence/atlas.unity3d"].Length}", list);
        Assert.Contains(list, l => l.StartsWith("lua/64/lua_ui_login.unity3d|") && l.Contains("|Lua/UI/Login/LoginPanel.lua|"));

        var manifest = Vale.Engine.AssetBundle.LoadFromMemory(first["StreamingAssets"]);
        try
        {
            var m = manifest.LoadAsset<Vale.Engine.AssetBundleManifest>("AssetBundleManifest")!;
            Assert.Equal(["dependence/atlas.unity3d"], m.GetAllDependencies("prefab/ui/panel.unity3d"));
            Assert.Equal(atlasHash, m.GetAssetBundleHash("dependence/atlas.unity3d"));
        }
        finally { manifest.Unload(true); }

        var login = Vale.Engine.AssetBundle.LoadFromMemory(first["lua/64/lua_ui_login.unity3d"]);
        try { Assert.Equal("return {}\n", login.LoadAsset<Vale.Engine.TextAsset>("LoginPanel.lua.bytes")!.Text); }
        finally { login.Unload(true); }

        new ContentBuilder(s.Root + "/").Build(s.Out + "/");   // over the earlier build, folders given with a slash
        var second = Snapshot(s.Out);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (k, v) in first) Assert.True(v.AsSpan().SequenceEqual(second[k]), k);
    }

    public static TheoryData<string, string, string, string> Faults() => new()
    {
        // file to break, its new text, file named in the error, text of the error
        { "Assets/Resources/Prefab/UI/panel.prefab", "{ \"name\": \"panel\",\n  \"children\": [ ,\n] }", "panel.prefab:2:", "" },
        { "Assets/Resources/Prefab/UI/panel.prefab", "{ \"name\": \"p\",\n \"components\": [ { \"type\": \"Image\", \"fields\": {\n \"sprite\": { \"$asset\": \"nope\", \"bundle\": \"dependence/atlas.unity3d\" } } } ] }", "panel.prefab:3:", "no Asset named \"nope\"" },
        { "Assets/Resources/Prefab/UI/panel.prefab", "{ \"name\": \"p\", \"components\": [ { \"type\": \"Image\", \"fields\": {\n\n \"sprite\": { \"$asset\": \"dot\", \"bundle\": \"elsewhere.unity3d\" } } } ] }", "panel.prefab:3:", "not in content.json" },
        { "content.json", "{ \"bundles\": [\n { \"name\": \"x.unity3d\", \"assets\": [\"Assets/missing.png\"] } ] }", "content.json:2:", "does not exist" },
        { "content.json", "{ \"bundles\": [\n\n { \"name\": \"../up.unity3d\", \"assets\": [] } ] }", "content.json:3:", "relative path" },
        { "content.json", "{ \"bundles\": [ { \"name\": \"x.unity3d\",\n \"asets\": [] } ] }", "content.json:2:", "" },
        { "Assets/Resources/Atlas/a.png.meta.json", "{ \"sprites\": [ { \"name\": \"big\", \"rect\": [0, 0, 9, 9] } ] }", "a.png.meta.json", "outside the 2x2 image" },
        { "Assets/Resources/Atlas/b.png", "not a png", "b.png", "not a PNG image" },
        { "content.json", "{ \"bundles\": [],\n \"files\": [ { \"name\": \"video/a.mp4\", \"source\": \"Assets/none.mp4\" } ] }", "content.json:2:", "does not exist" },
        { "content.json", "{ \"bundles\": [],\n\n \"files\": [ { \"name\": \"../a.mp4\", \"source\": \"x\" } ] }", "content.json:3:", "relative path" },
        { "content.json", "{ \"bundles\": [],\n \"files\": [ { \"name\": \"files.txt\", \"source\": \"x\" } ] }", "content.json:2:", "clashes" },
    };

    [Fact]
    public void FilesAreCopiedAsTheyAreAndVideosPackIntoBundles()
    {
        using var s = SourceTree.Small();
        byte[] video = [0, 0, 0, 24, 102, 116, 121, 112, 1, 2, 3];
        s.Put("Assets/Video/logo.mp4", video);
        s.Put("content.json", """
            { "bundles": [ { "name": "video/clips.unity3d", "assets": ["Assets/Video/logo.mp4"] } ],
              "files": [ { "name": "video/logo.mp4", "source": "Assets/Video/logo.mp4" } ] }
            """);
        var written = new ContentBuilder(s.Root).Build(s.Out);
        Assert.Contains("video/logo.mp4", written);
        Assert.Equal(video, File.ReadAllBytes(Path.Combine(s.Out, "video/logo.mp4")));
        var bundle = Vale.Engine.AssetBundle.LoadFromFile(Path.Combine(s.Out, "video/clips.unity3d"))!;
        try { Assert.Equal(video, bundle.LoadAsset<Vale.Engine.VideoClip>("logo")!.Data); }
        finally { bundle.Unload(true); }
        new ContentBuilder(s.Root).Build(s.Out);     // a rebuild replaces the copied file too
        Assert.True(File.Exists(Path.Combine(s.Out, "video/logo.mp4")));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void ErrorsNameTheFileAndTheLine(string file, string text, string where, string what)
    {
        using var s = SourceTree.Small();
        s.Put(file, text);
        var e = Assert.Throws<ContentException>(() => new ContentBuilder(s.Root).Build(s.Out));
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Assert.False(Directory.Exists(s.Out));   // nothing half-written

        var err = new StringWriter();
        Assert.Equal(1, Cli.Run(["build", s.Root, s.Out], TextWriter.Null, err));
        Assert.Contains(where, err.ToString());
    }

    [Fact]
    public void RefusesToOverwriteAFolderThatIsNotABuild()
    {
        using var s = SourceTree.Small();
        Directory.CreateDirectory(s.Out);
        File.WriteAllText(Path.Combine(s.Out, "precious.txt"), "keep me");
        Assert.Contains("refusing", Assert.Throws<ContentException>(() => new ContentBuilder(s.Root).Build(s.Out)).Message);
        Assert.True(File.Exists(Path.Combine(s.Out, "precious.txt")));
    }

    [Fact]
    public void ScriptsInFoldersDifferingOnlyInCaseCannotShareABundle()
    {
        using var s = SourceTree.Small();
        s.Put("Lua/ui/login/LoginPanel.lua", "x");
        if (!File.Exists(Path.Combine(s.Root, "Lua/UI/Login/LoginPanel.lua"))) return;   // case-insensitive file system
        var e = Assert.Throws<ContentException>(() => new ContentBuilder(s.Root).Build(s.Out));
        Assert.Contains("lua_ui_login", e.Message);
    }
}
