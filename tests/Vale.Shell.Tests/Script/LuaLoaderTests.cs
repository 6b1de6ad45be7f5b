/*
 * Checks how LuaLoader registers, reads and unloads script bundles, using in-memory fakes instead
 * of real files. The constructor replaces the static LuaLoader.OpenBundle hook with one that logs
 * each path and hands back a Bundle, or null when the path contains "missing". Dispose puts the
 * saved hook back, so other tests see the one that was there before.
 */
using Halvix;
using Vale.Engine;
using Vale.Scripting;

namespace Vale.Shell.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    private sealed class Bundle(string path) : IScriptBundle
    {
        public string Path { get; } = path;
        public bool Unloaded;
        /// <summary>
        /// Answers with the bundle's own path for any asset name, so the text from ReadFile shows
        /// which bundle served it.
        /// </summary>
        public byte[]? LoadTextAsset(string assetName) => System.Text.Encoding.UTF8.GetBytes("return '" + Path + "'");
        public void Unload() => Unloaded = true;
    }

    private readonly List<string> _opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the hook as it was before
    /// the swap.
    /// </summary>
    private readonly Func<string, IScriptBundle?> _saved = LuaLoader.OpenBundle;

    public LuaLoaderTests()
    {
        Application.PointerSize = 8;
        LuaLoader.OpenBundle = p =>
        {
            _opened.Add(p);
            return p.Contains("missing") ? null : new Bundle(p);
        };
    }

    public void Dispose() => LuaLoader.OpenBundle = _saved;

    [Fact]
    public void BundlesRegisterOnceByKeyAndTheLaterOfTwoCasesWins()
    {
        using var loader = new LuaLoader();
        Assert.Same(loader, LuaFileLoader.Current);
        Assert.True(loader.BeZip);
        loader.AddBundle("lua/64/lua_UI.unity3d", "/data/");
        loader.AddBundle("lua/64/lua_UI.unity3d", "/data/");
        Assert.Single(_opened);
        // Differs only in case from the first name: it is opened and listed separately, but both
        // share the key lua_ui, which now points to the later bundle.
        loader.AddBundle("lua/64/LUA_ui.unity3d", "/pkg/");
        Assert.Equal(new[] { "lua/64/lua_UI.unity3d", "lua/64/LUA_ui.unity3d" }, loader.luaBundles);
        Assert.Equal("/pkg/lua/64/LUA_ui.unity3d", ((Bundle)loader.Bundles["lua_ui"]).Path);
        Assert.Equal("return '/pkg/lua/64/LUA_ui.unity3d'", System.Text.Encoding.UTF8.GetString(loader.ReadFile("UI/Panel")!));

        // a bundle that does not open is not recorded, so a later call tries again
        loader.AddBundle("lua/64/missing.unity3d", "/data/");
        loader.AddBundle("lua/64/missing.unity3d", "/data/");
        // Two successful opens plus two failed tries make four.
        Assert.Equal(4, _opened.Count);
        Assert.Equal(2, loader.luaBundles.Count);
    }

    [Fact]
    public void DisposingUnloadsEveryBundle()
    {
        var loader = new LuaLoader();
        loader.AddBundle("lua/64/lua.unity3d", "/data/");
        var b = (Bundle)loader.Bundles["lua"];
        loader.Dispose();
        Assert.True(b.Unloaded);
        Assert.Empty(loader.luaBundles);
        Assert.Null(LuaFileLoader.Current);
    }
}
