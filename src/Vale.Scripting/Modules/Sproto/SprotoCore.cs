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
    private static long _nextId = 0x5350_0000_0000;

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

    private static T Arg<T>(IntPtr L, int idx, string fn, string what) where T : class
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA) throw new SprotoException($"sproto.{fn}: bad argument #{idx} ({what} expected, got {LuaState.TypeName(L, idx)})");
        lock (_lock)
        {
            if (_objects.TryGetValue(lua_touserdata(L, idx), out var o) && o is T t) return t;
        }
        throw new SprotoException($"sproto.{fn}: bad argument #{idx} (not a live {what})");
    }

    /// <summary>A string argument, or a light userdata followed by its size.</summary>
    private static ReadOnlySpan<byte> Blob(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            IntPtr p = lua_tolstring(L, idx, out nuint len);
            return new ReadOnlySpan<byte>((void*)p, (int)len);
        }
        if (t == LUA_TLIGHTUSERDATA || t == LUA_TUSERDATA)
        {
            IntPtr p = lua_touserdata(L, idx);
            long size = Conversions.ReadInt64(L, idx + 1, idx + 1);
            if (size < 0 || size > int.MaxValue) throw new SprotoException($"sproto.{fn}: bad size {size}");
            if (p == IntPtr.Zero && size > 0) throw new SprotoException($"sproto.{fn}: null pointer");
            return new ReadOnlySpan<byte>((void*)p, (int)size);
        }
        throw new SprotoException($"sproto.{fn}: bad argument #{idx} (string expected, got {LuaState.TypeName(L, idx)})");
    }

    private static int NewProto(IntPtr L)
    {
        var schema = SprotoSchema.Parse(Blob(L, 1, "newproto"));
        schema.Id = NewId(schema);
        foreach (var t in schema.Types) t.Id = NewId(t);
        lua_pushlightuserdata(L, schema.Id);
        return 1;
    }

    private static int DeleteProto(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "deleteproto", "sproto object");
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
        long i = Conversions.ReadInt64(L, idx, idx);
        if (i < 0 || i >= _slots.Length) throw new SprotoException($"sproto.{fn}: slot {i} out of range 0..{_slots.Length - 1}");
        return (int)i;
    }

    private static int SaveProto(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "saveproto", "sproto object");
        int slot = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? 0 : Slot(L, 2, "saveproto");
        lock (_lock) _slots[slot] = schema;
        return 0;
    }

    private static int LoadProto(IntPtr L)
    {
        int slot = lua_type(L, 1) is LUA_TNONE or LUA_TNIL ? 0 : Slot(L, 1, "loadproto");
        SprotoSchema? schema;
        lock (_lock) schema = _slots[slot];
        if (schema == null) throw new SprotoException($"sproto.loadproto: no sproto in slot {slot}");
        lua_pushlightuserdata(L, schema.Id);
        return 1;
    }

    private static int DumpProto(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "dumpproto", "sproto object");
        string text = schema.Dump();
        ScriptLog.Info(text);
        Console.Out.Write(text);
        return 0;
    }

    private static int QueryType(IntPtr L)
    {
        var schema = Arg<SprotoSchema>(L, 1, "querytype", "sproto object");
        string name = Conversions.ReadString(L, 2, 2) ?? throw new SprotoException("sproto.querytype: type name expected");
        if (!schema.TypeByName.TryGetValue(name, out var t)) throw new SprotoException($"sproto.querytype: type {name} not found");
        lua_pushlightuserdata(L, t.Id);
        return 1;
    }

    private static int Encode(IntPtr L)
    {
        var t = Arg<SprotoType>(L, 1, "encode", "sproto type");
        if (lua_type(L, 2) != LUA_TTABLE) throw new SprotoException($"sproto.encode: bad argument #2 (table expected, got {LuaState.TypeName(L, 2)})");
        SprotoCodec.Encode(L, t, 2);
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var t = Arg<SprotoType>(L, 1, "decode", "sproto type");
        var data = Blob(L, 2, "decode");
        int used = SprotoCodec.Decode(L, t, data);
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
        var schema = Arg<SprotoSchema>(L, 1, "protocol", "sproto object");
        SprotoProtocol? p = null;
        int t = lua_type(L, 2);
        if (t == LUA_TNUMBER)
        {
            long tag = Conversions.ReadInt64(L, 2, 2);
            p = schema.Protocols.FirstOrDefault(x => x.Tag == tag);
            if (p == null) { lua_pushnil(L); return 1; }
            LuaState.PushString(L, p.Name);
        }
        else if (t == LUA_TSTRING)
        {
            string name = LuaState.ToStringRaw(L, 2)!;
            p = schema.Protocols.FirstOrDefault(x => x.Name == name);
            if (p == null) { lua_pushnil(L); return 1; }
            lua_pushinteger(L, p.Tag);
        }
        else throw new SprotoException($"sproto.protocol: bad argument #2 (string or integer expected, got {LuaState.TypeName(L, 2)})");
        if (p.Request != null) lua_pushlightuserdata(L, p.Request.Id); else lua_pushnil(L);
        if (p.Response != null) lua_pushlightuserdata(L, p.Response.Id); else lua_pushnil(L);
        return 3;
    }

    private static int Default(IntPtr L)
    {
        var t = Arg<SprotoType>(L, 1, "default", "sproto type");
        SprotoCodec.PushDefault(L, t);
        return 1;
    }
}
