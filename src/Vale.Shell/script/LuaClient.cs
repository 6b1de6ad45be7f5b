using Halvix;
using Vale.Engine;
using Vale.Scripting;
using Vale.Scripting.Modules;
using Vale.Shell.Assets;
using Vale.Shell.Boot;

namespace Vale.Shell.Script;

/// <summary>
/// The script host: owns the one script state, opens its native libraries, registers the shell's classes,
/// registers the script bundles with the loader, runs "Main.lua" and calls "Main" and "OpenLoginIn".
/// Lives on the persistent scene object "LuaClient" from the boot's Begin state to a restart.
/// </summary>
public class LuaClient : Behaviour
{
    /// <summary>The name of the host's scene object.</summary>
    public const string ObjectName = "LuaClient";

    /// <summary>The live script host of the current world, or null (a new world has none).</summary>
    public static LuaClient? Instance
    {
        get => Runtime.Current.State<Live>().Host;
        private set => Runtime.Current.State<Live>().Host = value;
    }

    sealed class Live { public LuaClient? Host; }

    /// <summary>
    /// Loose-file mode: when set, scripts are read from this folder instead of script bundles. Unset, the
    /// deployment setting <see cref="DeploymentSettings.ScriptsDirectory"/> ("--scripts DIR" on the command line) decides.
    /// </summary>
    public static string? ScriptsFolder { get; set; }

    private static string? LooseScriptsFolder => ScriptsFolder is { Length: > 0 } dir ? dir
        : DeploymentSettings.Current.ScriptsDirectory is { Length: > 0 } set ? set : null;

    /// <summary>
    /// All bundle names of the bundle manifest, in manifest order; supplied by the asset bundle manager.
    /// When it gives nothing, the script bundles found on disk under the data directory and the packaged content are used.
    /// </summary>
    public static Func<IReadOnlyList<string>?>? ManifestBundleNames { get; set; } = () => ResourceManager.OnHost?.manifest?.GetAllAssetBundles();

    protected LuaLoader? loader;
    protected LuaState? luaState;
    protected LuaLooper? loop;
    protected LuaFunction? levelLoaded;
    private LuaTaskWaits? _waits;
    private Func<string, object?[], object?[]?>? _networkCall;

    /// <summary>Creates the scene object "LuaClient" with a host on it.</summary>
    public static LuaClient Create()
    {
        var go = new SceneObject(ObjectName);
        // The host outlives scene loads: a script that loads a scene is still running on this state.
        SceneObject.MarkPersistent(go);
        return go.AddComponent<LuaClient>();
    }

    /// <summary>The state of the live host, for shell code that calls scripts.</summary>
    public static LuaState? GetMainState() => Instance?.luaState;

    /// <summary>Calls the script function "module.func" of the live host; null when no host runs or there is no such function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        GetMainState()?.CallByName(module + "." + func, args);

    /// <summary>
    /// The registration of the shell's classes, which sees every folder and so is installed from above when
    /// the assembly loads; a host without one binds nothing and says so.
    /// </summary>
    public static IClassRegistration? Registration { get; set; }

    public LuaLooper? GetLooper() => loop;

    public LuaLoader? Loader => loader;

    /// <summary>True once <see cref="StartInit"/> has begun running the scripts (also when they then failed).</summary>
    public bool Started { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Init();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected void Init()
    {
        UseDefaultFont();
        InitLoader();
        loader = LooseScriptsFolder is { } dir ? new LuaLoader(dir) : new LuaLoader();
        int heapMb = DeploymentSettings.Current.LuaHeapMegabytes;
        // the cap of this state alone: other states of the process (tests, tools) keep the default
        luaState = new LuaState { Loader = loader, HeapCap = heapMb > 0 ? (long)heapMb << 20 : long.MaxValue };
        OpenLibs();
        luaState.Top = 0;
        Bind();
        _networkCall = (func, args) =>
        {
            if (luaState is not { IsDisposed: false } s) return null;
            // message bodies reach "onMessage" as byte strings, which ByteBuffer.New reads
            for (int i = 0; i < args.Length; i++)
                if (args[i] is byte[] bytes) args[i] = new LuaByteString(bytes);
            return s.CallByName(NetworkManager.ScriptModule + "." + func, args);
        };
        NetworkManager.ScriptCall = _networkCall;
        NetworkManager.ScriptMessageCall = Vale.Shell.Net.NetworkScripting.MessageCall(luaState);
    }

    /// <summary>The packaged font that texts made by scripts get when they name none.</summary>
    public const string DefaultFontPath = "Fonts/SquarePixelFont12";

    /// <summary>Gives texts a font before any script makes one; a missing font is one warning line.</summary>
    private static void UseDefaultFont()
    {
        if (Font.Default != null) return;
        Font.Default = PackagedResources.Load<Font>(DefaultFontPath) ?? Vale.Shell.Boot.UpdatePanelLoader.LoadPanelFont();
        if (Font.Default == null) Log.Warning($"default font {DefaultFontPath} is not in the packaged content: texts made by scripts draw nothing until given a font");
    }

    /// <summary>The runtime's current file loader, creating the default one when there is none.</summary>
    public virtual LuaFileLoader InitLoader() => LuaFileLoader.Instance;

    /// <summary>Opens the native libraries in their fixed order; each one this runtime lacks is logged and skipped.</summary>
    public virtual void OpenLibs()
    {
        var s = luaState!;
        int top = s.Top;
        foreach (var open in _openedBeforeCJson) OpenOne(s, open);
        OpenCJson();
        foreach (var open in _openedAfterCJson) OpenOne(s, open);
        if (LuaConst.openLuaSocket) OpenLuaSocket();
        s.Top = top;
    }

    private static readonly string[] _openedBeforeCJson = ["luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_socket_core"];
    private static readonly string[] _openedAfterCJson = ["luaopen_pb", "luaopen_struct", "luaopen_lpeg"];

    /// <summary>
    /// Gets the Lua library and the native modules every host opens ready on a worker, once per process, so that
    /// creating the host later does not wait for them. For the boot to call while it waits on the network.
    /// </summary>
    public static void Prepare()
    {
        LuaState.WarmUp([.. _openedBeforeCJson, "luaopen_cjson", "luaopen_cjson_safe", .. _openedAfterCJson]);
        if (Registration is not { } registration) return;
        lock (_prepareLock) _typesLoaded ??= Task.Run(registration.LoadTypes);
    }

    private static Task? _typesLoaded;
    private static readonly object _prepareLock = new();

    /// <summary>Opens one module and stores it in the loaded-module table, so require finds it; a missing one is logged.</summary>
    private static void OpenOne(LuaState s, string open)
    {
        if (!s.OpenLibrary(open, open == "luaopen_struct" ? "struct" : null)) return;
        s.SetLoaded(NativeLibraries.ModuleName(open));
    }

    public void OpenCJson()
    {
        Log.Info("加载cjson");
        var s = luaState!;
        if (s.OpenLibrary("luaopen_cjson")) s.SetLoaded("cjson");
        if (s.OpenLibrary("luaopen_cjson_safe")) s.SetLoaded("cjson.safe");
    }

    public void OpenLuaSocket()
    {
        var s = luaState!;
        s.AddPreload("socket.core", "luaopen_socket_core");
        s.AddPreload("mime.core", "luaopen_mime_core");
    }

    /// <summary>Registers the bound classes, the delegate factory and the wait functions.</summary>
    public virtual void Bind()
    {
        if (Registration is { } registration) registration.Bind(luaState!);
        else Log.Error("no class registration is installed: the scripts see none of the shell's classes");
        _waits = new LuaTaskWaits(this);
    }

    /// <summary>Called by the boot in state Run: registers the script sources and starts the scripts.</summary>
    public virtual void StartInit()
    {
        Started = true;
        if (loader!.BeZip) InitLuaBundle();
        else InitLuaPath();
        OnLoadFinished();
    }

    /// <summary>Registers every script bundle of this build's pointer size, data directory first.</summary>
    protected void InitLuaBundle()
    {
        string prefix = LuaLoader.BundlePrefix;
        string dataPath = ContentRoots.DataPath;
        string contentPath = ContentRoots.AppContentPath;
        var names = ManifestBundleNames?.Invoke() ?? FindScriptBundles(dataPath, contentPath, prefix);
        foreach (var name in names)
        {
            if (!name.Contains(prefix, StringComparison.Ordinal) || name.Contains("Build.bat", StringComparison.Ordinal)) continue;
            loader!.AddBundle(name, ContentRoots.RootOf(name));
        }
    }

    private static IReadOnlyList<string> FindScriptBundles(string dataPath, string contentPath, string prefix)
    {
        var names = new List<string>();
        foreach (var root in new[] { dataPath, contentPath })
        {
            string dir = Path.Combine(root, prefix);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.unity3d").Order(StringComparer.Ordinal))
            {
                string name = prefix + Path.GetFileName(f);
                if (!names.Contains(name)) names.Add(name);
            }
        }
        return names;
    }

    /// <summary>Outside bundle mode: the data directory's script folder is searched too.</summary>
    protected void InitLuaPath()
    {
        string dir = ContentRoots.DataPath + (Application.PointerSize == 8 ? "lua/64" : "lua/32");
        if (Directory.Exists(dir)) loader!.AddSearchPath(dir);
    }

    protected virtual void OnLoadFinished()
    {
        luaState!.Start(_waits);
        StartLooper();
        StartMain();
    }

    protected void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.luaState = luaState;
    }

    protected virtual void StartMain()
    {
        // Before the entry file, so the debugger sees it from its first line.
        if (ScriptDebugger.Address is { } debugger) ScriptDebugger.Attach(luaState!, debugger);
        luaState!.DoFile("Main.lua");
        levelLoaded = luaState.GetFunction("OnLevelWasLoaded");
        CallMain();
        CallLoginIn();
    }

    // Fixed by contract (docs/contract.md): the scripts' entry points ("Main.lua", Main, OpenLoginIn).
    protected virtual void CallMain() => CallGlobal("Main");

    protected void CallLoginIn() => CallGlobal("OpenLoginIn");

    private void CallGlobal(string name)
    {
        using var f = luaState!.GetFunction(name) ?? throw new LuaScriptException($"Lua function {name} not exists", "");
        f.Call();
    }

    /// <summary>Before a restart: lets the scripts forget their required modules.</summary>
    public virtual void UnInitLuaRequired()
    {
        if (luaState is not { IsDisposed: false } s) return;
        using var f = s.GetFunction("RemoveRequiredLua");
        f?.PCall();
    }

    protected void OnSceneLoaded(Scene scene) => OnLevelLoaded(scene.BuildIndex);

    protected void OnLevelLoaded(int level)
    {
        levelLoaded?.PCall((long)level);
        luaState?.ReleasePending();
    }

    protected override void OnDestroy() => Destroy();

    protected override void OnApplicationQuit() => Destroy();

    /// <summary>Tears the host down: beats, handles, the state and its loader.</summary>
    public virtual void Destroy()
    {
        if (luaState == null) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (NetworkManager.ScriptCall == _networkCall) NetworkManager.ScriptCall = null;
        var state = luaState;
        state.FullCollect();
        luaState = null;
        levelLoaded?.Dispose();
        levelLoaded = null;
        if (loop != null)
        {
            loop.Destroy();
            loop = null;
        }
        _waits?.StopAll();
        state.Dispose();
        loader?.Dispose();
        loader = null;
        if (Instance == this) Instance = null;
    }
}
