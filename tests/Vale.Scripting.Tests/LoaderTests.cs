/*
 * Checks how LuaFileLoader turns script names into bundle assets or files on disk, what it reports
 * for missing ones and what disposing it does. Creating a loader makes it LuaFileLoader.Current,
 * and a LuaState reads through that one without being handed it, so a test creates its loader
 * before it runs DoFile or require. MemoryBundle plays the part of a bundle and records the asset
 * names asked for.
 */
using Vale.Scripting;

namespace Vale.Scripting.Tests;

public sealed class LoaderTests : IDisposable
{
    private sealed class MemoryBundle(Dictionary<string, string> assets) : IScriptBundle
    {
        public List<string> Reads { get; } = new();
        public bool Unloaded { get; private set; }
        public byte[]? LoadTextAsset(string assetName)
        {
            Reads.Add(assetName);
            return assets.TryGetValue(assetName, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
        }
        public void Unload() => Unloaded = true;
    }

    private readonly LuaFileLoader _loader = new() { BeZip = true };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vale-loader-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// One test disposes the loader itself, so a second Dispose has to be harmless. The folder
    /// exists only after the test for loose files.
    /// </summary>
    public void Dispose()
    {
        _loader.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The folders, lowercased and joined with underscores after "lua", give the bundle key, and
    /// the last part gives the asset: UI/Login/LoginPanel reads LoginPanel.lua.bytes from
    /// lua_ui_login. A given .lua ending is not doubled, and a leading slash stays in the asset
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("UI/Login/LoginPanel", "lua_ui_login", "LoginPanel.lua.bytes")]
    [InlineData("net/proto/login", "lua_net_proto", "login.lua.bytes")]
    [InlineData("/abs", "lua", "/abs.lua.bytes")]
    public void ReadFileUsesBundleKeyAndAssetName(string file, string key, string asset)
    {
        var bundle = new MemoryBundle(new() { [asset] = "return 1" });
        _loader.AddBundleEntry(key, bundle);
        Assert.NotNull(_loader.ReadFile(file));
        Assert.Equal(asset, Assert.Single(bundle.Reads));
    }

    /// <summary>
    /// The error text keeps the case of the folders, although the bundle key is lowercased. A
    /// rooted path comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Main", "\n\tno file 'Main.lua' in lua.unity3d")]
    [InlineData("UI/Login/LoginPanel.lua", "\n\tno file 'LoginPanel.lua' in lua_UI_Login.unity3d")]
    [InlineData("/abs/x", "/abs/x")]
    [InlineData("/top", "/top")]
    public void MissingFileErrorText(string file, string text)
    {
        Assert.Null(_loader.ReadFile(file));
        Assert.Equal(text, _loader.FindFileError(file));
    }

    [Fact]
    public void RequireReadsThroughTheLoaderWithChunkNames()
    {
        var lua = new LuaState();
        _loader.AddBundleEntry("lua", new MemoryBundle(new() { ["Main.lua.bytes"] = "ran = true; return 'main'" }));
        _loader.AddBundleEntry("lua_ui_login", new MemoryBundle(new() { ["LoginPanel.lua.bytes"] = "return { where = debug.getinfo(1, 'S').source }" }));
        lua.DoFile("Main.lua");
        Assert.Equal(true, lua["ran"]);
        // The asset name holds just the last part of the path, but the chunk is named by the full
        // path, so debug information can tell apart two files of the same name in different
        // folders.
        Assert.Equal("@UI/Login/LoginPanel.lua", lua.DoString("return require('UI.Login.LoginPanel').where")[0]);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('UI.Missing')"));
        Assert.Contains("module 'UI.Missing' not found:\n\tno field package.preload['UI.Missing']\n\tno file 'Missing.lua' in lua_UI.unity3d", e.Message);
        lua.Dispose();
    }

    [Fact]
    public void LooseFilesComeFromSearchFolders()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "UI"));
        File.WriteAllText(Path.Combine(_dir, "UI", "Panel.lua"), "return { 42, debug.getinfo(1, 'S').source }");
        // The text starts with a byte order mark, so the chunk runs only if that mark is dropped
        // before parsing.
        File.WriteAllText(Path.Combine(_dir, "Main.lua"), "\uFEFFentry = require('UI.Panel')");
        using var loose = new LuaFileLoader();
        loose.AddSearchPath(_dir);
        Assert.Throws<ArgumentException>(() => loose.AddSearchPath("relative/dir"));
        using var lua = new LuaState();
        lua.DoFile("Main.lua");
        // the chunk is named as the file it came from, as a remote debugger maps it
        Assert.Equal(new object?[] { 42L, "@UI/Panel.lua" }, lua.DoString("return entry[1], entry[2]"));
        // names that climb out of the folder are not served
        string sibling = _dir + "-x";
        // The sibling's path begins with the same characters as _dir, so a check by plain string
        // prefix would let it through. It lies outside _dir, so Dispose does not remove it.
        Directory.CreateDirectory(sibling);
        File.WriteAllText(Path.Combine(sibling, "Main.lua"), "return 0");
        try { Assert.Null(loose.ReadFile("../" + Path.GetFileName(sibling) + "/Main.lua")); }
        finally { Directory.Delete(sibling, true); }
    }

    [Fact]
    public void DisposingUnloadsBundlesAndStopsBeingCurrent()
    {
        var b = new MemoryBundle(new());
        _loader.AddBundleEntry("LUA_X", b);
        // Added in upper case and found in lower case: bundle keys ignore case.
        Assert.True(_loader.Bundles.ContainsKey("lua_x"));
        Assert.Same(_loader, LuaFileLoader.Current);
        _loader.Dispose();
        Assert.True(b.Unloaded);
        Assert.Empty(_loader.Bundles);
        Assert.Null(LuaFileLoader.Current);
    }
}
