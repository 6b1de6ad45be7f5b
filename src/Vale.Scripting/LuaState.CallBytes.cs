using System.Text;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

public sealed unsafe partial class LuaState
{
    // Dotted paths split once into NUL-terminated UTF-8 parts; a call per received message must not allocate.
    private readonly Dictionary<string, byte[][]> _pathParts = new(StringComparer.Ordinal);

    /// <summary>
    /// Script call by name with an integer and a byte string, the shape of a received message: looks the
    /// function up on every call (scripts may replace it), skips it when the scripts define none (logging the name once), logs a
    /// script error with its traceback. Returns whether the function ran without error. Allocates nothing
    /// beyond the Lua string.
    /// </summary>
    public bool CallByName(string name, long code, ReadOnlySpan<byte> bytes)
    {
        if (IsDisposed) return false;
        IntPtr L = _l;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (!PushPathFast(name) || lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            ReportMissingFunction(name);
            return false;
        }
        lua_pushinteger(L, code);
        PushBytes(L, bytes);
        if (lua_pcall(L, 2, 0, top + 1) != LUA_OK)
        {
            ScriptLog.ScriptError(PopError(top));
            return false;
        }
        lua_settop(L, top);
        SettleClose();
        return true;
    }

    // Like PushPath: plain tables are read with a direct field get (cannot fail); anything with a metatable
    // goes through the protected get, since its __index may raise. False (nothing pushed) when a step fails.
    private bool PushPathFast(string path)
    {
        if (!_pathParts.TryGetValue(path, out var parts))
        {
            var split = path.Split('.');
            parts = new byte[split.Length][];
            for (int i = 0; i < split.Length; i++) parts[i] = Encoding.UTF8.GetBytes(split[i] + "\0");
            _pathParts[path] = parts;
        }
        IntPtr L = _l;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        for (int i = 0; i < parts.Length; i++)
        {
            int t = lua_type(L, -1);
            if (t != LUA_TTABLE && t != LUA_TUSERDATA)
            {
                lua_pop(L, 1);
                return false;
            }
            var part = parts[i];
            if (t == LUA_TTABLE && lua_getmetatable(L, -1) == 0)
            {
                fixed (byte* k = part) lua_getfield(L, -1, k);
                lua_remove(L, -2);
            }
            else
            {
                if (t == LUA_TTABLE) lua_pop(L, 1); // the metatable
                fixed (byte* k = part) lua_pushlstring(L, k, (nuint)(part.Length - 1));
                if (!SafeGetTable()) return false;
            }
        }
        return true;
    }
}
