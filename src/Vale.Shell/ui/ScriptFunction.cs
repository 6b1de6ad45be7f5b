using Vale.Engine;
using Vale.Scripting;

namespace Vale.Shell.UI;

/// <summary>
/// A script function that a UI component keeps and calls later. Its owner releases it when the binding is
/// replaced or the owner is destroyed.
/// </summary>
public interface IScriptFunction
{
    /// <summary>A protected call: a script error is logged and the call returns null; the script stack is restored.</summary>
    object?[]? Call(params object?[] args);
    /// <summary>Ends a call still open on this function (restores the script stack); nothing when none is open.</summary>
    void EndCall();
    /// <summary>Drops the reference to the script function; later calls do nothing.</summary>
    void Release();
}

/// <summary>A Lua function as a UI callback.</summary>
public sealed class LuaScriptFunction(LuaFunction function) : IScriptFunction
{
    LuaFunction? _function = function;

    public LuaFunction? Function => _function;

    public object?[]? Call(params object?[] args) => _function?.PCall(args);

    // Every call restores the stack before it returns, so no call is ever left open.
    public void EndCall() { }

    public void Release()
    {
        _function?.Dispose();
        _function = null;
    }

    public static IScriptFunction? From(LuaFunction? f) => f == null ? null : new LuaScriptFunction(f);
}

/// <summary>A C# delegate as a UI callback (tests, and code that binds widgets without scripts).</summary>
public sealed class DelegateScriptFunction(Func<object?[], object?[]?> body) : IScriptFunction
{
    Func<object?[], object?[]?>? _body = body;
    public bool Released => _body == null;
    public int Calls { get; private set; }

    public DelegateScriptFunction(Action<object?[]> body) : this(args => { body(args); return null; }) { }

    public object?[]? Call(params object?[] args)
    {
        if (_body == null) return null;
        Calls++;
        try { return _body(args); }
        catch (Exception e) { Log.Error(e.Message); return null; }
    }

    public void EndCall() { }
    public void Release() => _body = null;
}

/// <summary>
/// What the UI components reach outside the UI: the utility facade's call by name and memory clean-up, and
/// the asset helper that loads text assets. Each defaults to a working stand-in until the owning subsystem
/// installs its own.
/// </summary>
public static class UISeams
{
    /// <summary>Calls the global script function "module.function" with arguments; null when it does not exist.</summary>
    public static Func<string, string, object?[], object?[]?> CallMethod { get; set; } = DefaultCallMethod;

    /// <summary>The running script host's call by name; nothing when no script host runs.</summary>
    public static object?[]? DefaultCallMethod(string module, string function, object?[] args) =>
        Vale.Shell.Script.LuaClient.CallMethod(module, function, args);

    /// <summary>The full clean-up: script and .NET collections, then unloading assets nothing references.</summary>
    public static Action ClearMemory { get; set; } = Vale.Shell.Script.MemoryCleanUp.Run;

    /// <summary>Loads a text asset by path (for the emoji table "Build/emoji") through the resource manager.</summary>
    public static Func<string, TextAsset?> LoadEmojText { get; set; } = DefaultLoadEmojText;

    /// <summary>Loads the emoji sheet texture by the table's path ("Build/emoji") through the resource manager.</summary>
    public static Func<string, Texture2D?> LoadEmojiSheet { get; set; } = path => Vale.Shell.Assets.ResourceManager.OnHost?.LoadEmojiSheet(path);

    public static TextAsset? DefaultLoadEmojText(string path) => Vale.Shell.Assets.ResourceManager.OnHost?.LoadEmojText(path);
}
