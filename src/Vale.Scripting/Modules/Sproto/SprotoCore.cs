using Vale.Scripting.Binding;
using Vale.Scripting.Modules.Sproto;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "sproto.core" module: newproto, deleteproto, saveproto, loadproto, dumpproto, querytype, encode,
/// decode, pack, unpack, protocol, default. Schema and type objects reach scripts as light userdata ids
/// checked on every call, so a stale or foreign pointer is a script error, never a bad read.
/// </summary>
internal static unsafe class SprotoCore
{
    private static readonly object _lock = new();
    private static readonly Dictionary<IntPtr, object> _objects = new();
    private static readonly SprotoSchema?[] _slots = new SprotoSchema?[16];
    private static long _nextId = FirstId;

    public static void Push(LuaState s)
    {
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("newproto", (st, L) => NewProto(L), false),
            ("deleteproto", (st, L) => DeleteProto(L), false),
            ("saveproto", (st, L) => SaveProto(L), false),
            ("loadproto", (st, L) => LoadProto(L), false),
            ("dumpproto", (st, L) => DumpProto(L), false),
            ("querytype", (st, L) => QueryType(L), false),
            ("encode", (st, L) => Encode(L), false),
            ("decode", (st, L) => Decode(L), true),
            ("pack", (st, L) => Pack(L, true), false),
            ("unpack", (st, L) => Pack(L, false), false),
            ("protocol", (st, L) => Protocol(L), true),
            ("default", (st, L) => Default(L), false),
        });
    }

    private static IntPtr NewId(object o)
    {
        lock (_lock)
        {
            var id = (IntPtr)(++_nextId);
            _objects[id] = o;
            return id;
        }
    }

    /// <summary>
    /// Our object behind the light userdata at <paramref name="idx"/>, or null for NULL, nil or any other value
    /// that is not a live object of that kind (the public core reads a NULL there as "none").
    /// </summary>
    private static T? Obj<T>(IntPtr L, int idx) where T : class
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA) return null;
        IntPtr p = lua_touserdata(L, idx);
        if (p == IntPtr.Zero) return null;
        lock (_lock)
        {
            if (_objects.TryGetValue(p, out var o) && o is T t) return t;
        }
        return null;
    }

    private static T Arg<T>(IntPtr L, int idx, string fn, string what) where T : class
        => Obj<T>(L, idx) ?? throw ArgError(idx, fn, what);

    private static bool IsNull(IntPtr L, int idx)
        => lua_type(L, idx) is LUA_TNIL or LUA_TNONE || (lua_type(L, idx) == LUA_TLIGHTUSERDATA && lua_touserdata(L, idx) == IntPtr.Zero);

    private const long FirstId = ScriptHandles.SprotoFirst;

    /// <summary>
    /// A string argument, or a userdata followed by its size. A full userdata is read only within its own
    /// block; a light userdata is the caller's pointer, except that our modules' object ids are refused.
    /// </summary>
    private static ReadOnlySpan<byte> Blob(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            IntPtr p = lua_tolstring(L, idx, out nuint len);
            return new ReadOnlySpan<byte>((void*)p, (int)len);
        }
        if (t != LUA_TLIGHTUSERDATA && t != LUA_TUSERDATA) throw ArgError(idx, fn, "Need a string or userdata");
        IntPtr ptr = lua_touserdata(L, idx);
        long size = CheckInteger(L, idx + 1, fn);
        if (t == LUA_TLIGHTUSERDATA && ScriptHandles.IsHandle(ptr)) throw ArgError(idx, fn, "an object handle is not a data pointer");
        if (size < 0 || size > int.MaxValue) throw ArgError(idx + 1, fn, $"size {size} out of range");
        if (t == LUA_TUSERDATA && (ulong)size > (ulong)lua_rawlen(L, idx)) throw ArgError(idx + 1, fn, $"size {size} is larger than the userdata");
        if (ptr == IntPtr.Zero && size > 0) throw ArgError(idx, fn, "NULL pointer with a size");
        return new ReadOnlySpan<byte>((void*)ptr, (int)size);
    }

    internal static LuaBindingException ArgError(int idx, string fn, string text) => LuaBindingException.BadArgument(idx, fn, text);

    /// <summary>An integer argument as luaL_checkinteger reads it.</summary>
    private static long CheckInteger(IntPtr L, int idx, string fn)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        if (lua_type(L, idx) == LUA_TNUMBER) throw ArgError(idx, fn, "number has no integer representation");
        throw ArgError(idx, fn, $"number expected, got {LuaState.TypeName(L, idx)}");
    }

    private static int NewProto(IntPtr L)
    {
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER)) throw ArgError(1, "newproto", $"string expected, got {LuaState.TypeName(L, 1)}");
        SprotoSchema schema;
        try
        {
            schema = SprotoSchema.Parse(Blob(L, 1, "newproto"));
        }
        catch (SprotoException e)
        {
            // the public core answers a malformed schema with no value; say why here
            ScriptLog.Warning("sproto.core.newproto: " + e.Message);
            return 0;
        }
        schema.Id = NewId(schema);
        foreach (var t in schema.Types) t.Id = NewId(t);
        lua_pushlightuserdata(L, schema.Id);
        return 1;
    }

    private static int DeleteProto(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "deleteproto", "Need a sproto object");
        lock (_lock)
        {
            // a schema kept in a slot stays usable from other states
            if (Array.IndexOf(_slots, schema) >= 0) return 0;
            _objects.Remove(schema.Id);
            foreach (var t in schema.Types) _objects.Remove(t.Id);
        }
        return 0;
    }

    private static int Slot(IntPtr L, int idx, string fn)
    {
        long i = lua_type(L, idx) is LUA_TNONE or LUA_TNIL ? 0 : CheckInteger(L, idx, fn);
        if (i < 0 || i >= _slots.Length) throw new SprotoException($"Invalid global slot index {i}");
        return (int)i;
    }

    private static int SaveProto(IntPtr L)
    {
        // nil clears the slot, as a NULL does in the public core
        var schema = IsNull(L, 1) ? null : Arg<SprotoSchema>(L, 1, "saveproto", "Need a sproto object");
        int slot = Slot(L, 2, "saveproto");
        lock (_lock) _slots[slot] = schema;
        return 0;
    }

    private static int LoadProto(IntPtr L)
    {
        int slot = Slot(L, 1, "loadproto");
        SprotoSchema? schema;
        lock (_lock) schema = _slots[slot];
        if (schema == null) throw new SprotoException($"nil sproto at index {slot}");
        lua_pushlightuserdata(L, schema.Id);
        return 1;
    }

    private static int DumpProto(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "dumpproto", "Need a sproto_type object");
        string text = schema.Dump();
        ScriptLog.Info(text);
        Console.Out.Write(text);
        return 0;
    }

    private static int QueryType(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "querytype", "Need a sproto object");
        if (lua_type(L, 2) is not (LUA_TSTRING or LUA_TNUMBER)) throw ArgError(2, "querytype", $"string expected, got {LuaState.TypeName(L, 2)}");
        string name = LuaState.ToStringRaw(L, 2)!;
        if (!schema.TypeByName.TryGetValue(name, out var t)) return 0;
        lua_pushlightuserdata(L, t.Id);
        return 1;
    }

    private static int Encode(IntPtr L)
    {
        var t = Obj<SprotoType>(L, 1);
        if (t == null)
        {
            // no type (a NULL response): only nil encodes, to nothing
            if (!IsNull(L, 1)) throw ArgError(1, "encode", "Need a sproto_type object");
            if (lua_type(L, 2) is not (LUA_TNIL or LUA_TNONE)) throw ArgError(2, "encode", $"nil expected, got {LuaState.TypeName(L, 2)}");
            LuaState.PushBytes(L, default);
            return 1;
        }
        if (lua_type(L, 2) != LUA_TTABLE) throw ArgError(2, "encode", $"table expected, got {LuaState.TypeName(L, 2)}");
        SprotoCodec.Encode(L, t, 2);
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var t = Obj<SprotoType>(L, 1);
        if (t == null)
        {
            if (!IsNull(L, 1)) throw ArgError(1, "decode", "Need a sproto_type object");
            return 0;
        }
        var data = Blob(L, 2, "decode");
        // a table given last is filled in place and returned
        int into = lua_type(L, -1) == LUA_TTABLE ? lua_gettop(L) : 0;
        int used = SprotoCodec.Decode(L, t, data, into);
        if (into != 0) lua_settop(L, into);
        lua_pushinteger(L, used);
        return 2;
    }

    private static int Pack(IntPtr L, bool pack)
    {
        var src = Blob(L, 1, pack ? "pack" : "unpack");
        byte[] result = pack ? SprotoPack.Pack(src) : SprotoPack.Unpack(src);
        LuaState.PushBytes(L, result);
        return 1;
    }

    private static int Protocol(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "protocol", "Need a sproto_type object");
        SprotoProtocol? p;
        int t = lua_type(L, 2);
        if (t == LUA_TNUMBER)
        {
            long tag = lua_tointegerx(L, 2, null);
            p = schema.Protocols.FirstOrDefault(x => x.Tag == tag);
            if (p == null) return 0;
            LuaState.PushString(L, p.Name);
        }
        else if (t == LUA_TSTRING)
        {
            string name = LuaState.ToStringRaw(L, 2)!;
            p = schema.Protocols.FirstOrDefault(x => x.Name == name);
            if (p == null) return 0;
            lua_pushinteger(L, p.Tag);
        }
        else throw ArgError(2, "protocol", "Should be number or string");
        if (p.Request != null) lua_pushlightuserdata(L, p.Request.Id); else lua_pushnil(L);
        // "response nil": a response without a body, a NULL type; no response at all: nil
        if (p.Response != null) lua_pushlightuserdata(L, p.Response.Id);
        else if (p.Confirm) lua_pushlightuserdata(L, IntPtr.Zero);
        else lua_pushnil(L);
        return 3;
    }

    private static int Default(IntPtr L)
    {
        var t = Arg<SprotoType>(L, 1, "default", "Need a sproto_type object");
        SprotoCodec.PushDefault(L, t);
        return 1;
    }
}
