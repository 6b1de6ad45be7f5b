using System.Text;
using Vale.Scripting.Binding;
using Vale.Scripting.Modules.Pb;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "pb" module: protobuf schemas from serialized descriptor sets (parsed with Google.Protobuf's
/// descriptor types) and encoding and decoding between Lua tables and the protobuf wire format. Each state
/// that opens it has its own types, switches, defaults and hooks.
/// </summary>
internal static unsafe class PbModule
{
    public static void Push(LuaState s)
    {
        var ctx = new PbContext();
        // iterator over a list of value tuples { n = k, ... }
        s.DoStringNoResult("""
            return function(list)
              local i = 0
              return function()
                i = i + 1
                local e = list[i]
                if e then return table.unpack(e, 1, e.n) end
              end
            end
            """, "=pb.iter", 0, 1);
        int iterRef = s.PopRef();
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("load", (st, L) => Load(L, ctx, null), true),
            ("loadfile", (st, L) => Load(L, ctx, Conversions.ReadString(L, 1, 1) ?? throw new PbException("pb.loadfile: path expected")), true),
            ("encode", (st, L) => Encode(L, ctx), false),
            ("decode", (st, L) => Decode(L, ctx), false),
            ("clear", (st, L) => Clear(L, ctx), false),
            ("types", (st, L) => Types(L, ctx, iterRef), false),
            ("type", (st, L) => TypeInfo(L, ctx), true),
            ("fields", (st, L) => Fields(L, ctx, iterRef), false),
            ("field", (st, L) => FieldInfo(L, ctx), true),
            ("enum", (st, L) => EnumValue(L, ctx), false),
            ("defaults", (st, L) => Defaults(L, ctx), false),
            ("hook", (st, L) => Hook(L, ctx), false),
            ("option", (st, L) => Option(L, ctx), false),
            ("tohex", (st, L) => ToHex(L), false),
            ("fromhex", (st, L) => FromHex(L), false),
        });
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"pb.{fn}: bad argument #{idx} (string expected, got {LuaState.TypeName(L, idx)})");
        IntPtr p = PbNative.tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    private static string Name(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"pb.{fn}: bad argument #{idx} (type name expected, got {LuaState.TypeName(L, idx)})");
        return LuaState.ToStringRaw(L, idx)!;
    }

    private static int Load(IntPtr L, PbContext ctx, string? path)
    {
        byte[]? owned = null;
        if (path != null)
        {
            try
            {
                owned = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                lua_pushboolean(L, 0);
                lua_pushinteger(L, 0);
                LuaState.PushString(L, e.Message);
                return 3;
            }
        }
        var bytes = owned ?? Bytes(L, 1, "load");
        try
        {
            ctx.Schema.Load(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            // the parser does not say where it stopped; nothing of the set is registered
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            LuaState.PushString(L, e.Message);
            return 3;
        }
        ctx.ForgetDefaults(L, null);
        ctx.Sweep(L);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, bytes.Length);
        return 2;
    }

    private static int Encode(IntPtr L, PbContext ctx)
    {
        var m = ctx.MessageArg(L, 1, "encode");
        if (lua_type(L, 2) != LUA_TTABLE) throw new PbException($"pb.encode: bad argument #2 (table expected, got {LuaState.TypeName(L, 2)})");
        ctx.Encode(L, m, 2);
        return 1;
    }

    private static int Decode(IntPtr L, PbContext ctx)
    {
        var m = ctx.MessageArg(L, 1, "decode");
        var data = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? default : Bytes(L, 2, "decode");
        int t3 = lua_type(L, 3);
        if (t3 is not (LUA_TNONE or LUA_TNIL or LUA_TTABLE)) throw new PbException($"pb.decode: bad argument #3 (table expected, got {LuaState.TypeName(L, 3)})");
        ctx.Decode(L, m, data, t3 == LUA_TTABLE ? 3 : 0);
        return 1;
    }

    private static int Clear(IntPtr L, PbContext ctx)
    {
        string? name = lua_type(L, 1) is LUA_TNONE or LUA_TNIL ? null : Name(L, 1, "clear");
        ctx.Schema.Clear(name);
        ctx.Sweep(L);
        string? key = name == null ? null : PbSchema.Normalize(name);
        ctx.ForgetDefaults(L, key);
        foreach (var (k, r) in ctx.HookRefs.ToArray())
        {
            if (key != null && k != key) continue;
            luaL_unref(L, LUA_REGISTRYINDEX, r);
            ctx.HookRefs.Remove(k);
        }
        return 0;
    }

    private static void PushTuple(IntPtr L, int index, Action push, int n)
    {
        lua_createtable(L, n, 1);
        int t = lua_gettop(L);
        push();
        for (int i = n; i >= 1; i--) lua_rawseti(L, t, i);
        LuaState.PushString(L, "n");
        lua_pushinteger(L, n);
        lua_rawset(L, t);
        lua_rawseti(L, -2, index);
    }

    private static int Iterator(IntPtr L, int iterRef, int list)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, iterRef);
        lua_pushvalue(L, list);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new PbException(LuaState.ToErrorText(L, -1));
        return 1;
    }

    private static int Types(IntPtr L, PbContext ctx, int iterRef)
    {
        lua_createtable(L, ctx.Schema.Messages.Count + ctx.Schema.Enums.Count, 0);
        int list = lua_gettop(L);
        int i = 0;
        foreach (var m in ctx.Schema.Messages.Values.OrderBy(x => x.FullName, StringComparer.Ordinal))
            PushTuple(L, ++i, () => PushType(L, m.FullName, m.BaseName, m.IsMapEntry ? "map" : "message"), 3);
        foreach (var e in ctx.Schema.Enums.Values.OrderBy(x => x.FullName, StringComparer.Ordinal))
            PushTuple(L, ++i, () => PushType(L, e.FullName, e.BaseName, "enum"), 3);
        return Iterator(L, iterRef, list);
    }

    private static void PushType(IntPtr L, string full, string basename, string kind)
    {
        LuaState.PushString(L, "." + full);
        LuaState.PushString(L, basename);
        LuaState.PushString(L, kind);
    }

    private static int TypeInfo(IntPtr L, PbContext ctx)
    {
        string name = PbSchema.Normalize(Name(L, 1, "type"));
        if (ctx.Schema.Messages.TryGetValue(name, out var m)) PushType(L, m.FullName, m.BaseName, m.IsMapEntry ? "map" : "message");
        else if (ctx.Schema.Enums.TryGetValue(name, out var e)) PushType(L, e.FullName, e.BaseName, "enum");
        else { lua_pushnil(L); return 1; }
        return 3;
    }

    private static void PushField(IntPtr L, PbField f)
    {
        LuaState.PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaState.PushString(L, f.TypeText);
        LuaState.PushString(L, f.DefaultText);
        LuaState.PushString(L, f.LabelText);
        LuaState.PushString(L, f.Oneof);
    }

    private static int Fields(IntPtr L, PbContext ctx, int iterRef)
    {
        var m = ctx.Message(Name(L, 1, "fields"), "fields");
        lua_createtable(L, m.Fields.Length, 0);
        int list = lua_gettop(L);
        for (int i = 0; i < m.Fields.Length; i++)
        {
            var f = m.Fields[i];
            PushTuple(L, i + 1, () => PushField(L, f), 6);
        }
        return Iterator(L, iterRef, list);
    }

    private static int FieldInfo(IntPtr L, PbContext ctx)
    {
        var m = ctx.Message(Name(L, 1, "field"), "field");
        PbField? f = lua_type(L, 2) == LUA_TNUMBER
            ? m.ByNumber.GetValueOrDefault((int)Conversions.ReadInt64(L, 2, 2))
            : m.ByName.GetValueOrDefault(Conversions.ReadString(L, 2, 2) ?? "");
        if (f == null) { lua_pushnil(L); return 1; }
        PushField(L, f);
        return 6;
    }

    private static int EnumValue(IntPtr L, PbContext ctx)
    {
        string name = PbSchema.Normalize(Name(L, 1, "enum"));
        if (!ctx.Schema.Enums.TryGetValue(name, out var e)) throw new PbException($"pb.enum: type '{name}' does not exist");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (e.ByNumber.TryGetValue((int)Conversions.ReadInt64(L, 2, 2), out var n)) LuaState.PushString(L, n); else lua_pushnil(L);
        }
        else
        {
            if (e.ByName.TryGetValue(Conversions.ReadString(L, 2, 2) ?? "", out int v)) lua_pushinteger(L, v); else lua_pushnil(L);
        }
        return 1;
    }

    private static int Defaults(IntPtr L, PbContext ctx)
    {
        var m = ctx.Message(Name(L, 1, "defaults"), "defaults");
        if (lua_gettop(L) >= 2)
        {
            int t = lua_type(L, 2);
            if (t is not (LUA_TNIL or LUA_TTABLE)) throw new PbException($"pb.defaults: bad argument #2 (table expected, got {LuaState.TypeName(L, 2)})");
            ctx.ForgetDefaults(L, m.FullName);
            ctx.CustomDefaults.Remove(m.FullName);
            if (t == LUA_TTABLE)
            {
                lua_pushvalue(L, 2);
                ctx.DefaultRefs[m.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
                ctx.CustomDefaults.Add(m.FullName);
            }
        }
        ctx.PushDefaults(L, m);
        return 1;
    }

    private static int Hook(IntPtr L, PbContext ctx)
    {
        var m = ctx.Message(Name(L, 1, "hook"), "hook");
        bool has = ctx.HookRefs.TryGetValue(m.FullName, out int old);
        if (has) lua_rawgeti(L, LUA_REGISTRYINDEX, old); else lua_pushnil(L);
        if (lua_gettop(L) >= 3)
        {
            int t = lua_type(L, 2);
            if (t is not (LUA_TNIL or LUA_TFUNCTION)) throw new PbException($"pb.hook: bad argument #2 (function expected, got {LuaState.TypeName(L, 2)})");
            if (has) { luaL_unref(L, LUA_REGISTRYINDEX, old); ctx.HookRefs.Remove(m.FullName); }
            if (t == LUA_TFUNCTION)
            {
                lua_pushvalue(L, 2);
                ctx.HookRefs[m.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
        }
        return 1;
    }

    private static int Option(IntPtr L, PbContext ctx)
    {
        string name = Conversions.ReadString(L, 1, 1) ?? "";
        switch (name)
        {
            case "enum_as_name": ctx.EnumAsName = true; break;
            case "enum_as_value": ctx.EnumAsName = false; break;
            case "int64_as_number": ctx.Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": ctx.Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": ctx.Int64Mode = PbInt64Mode.HexString; break;
            case "auto_default_values": ctx.DefaultsMode = PbDefaultsMode.Auto; break;
            case "no_default_values": ctx.DefaultsMode = PbDefaultsMode.None; break;
            case "use_default_values": ctx.DefaultsMode = PbDefaultsMode.Use; break;
            case "use_default_metatable": ctx.DefaultsMode = PbDefaultsMode.Metatable; break;
            case "enable_hooks": ctx.Hooks = true; break;
            case "disable_hooks": ctx.Hooks = false; break;
            default: throw new PbException($"pb.option: invalid option '{name}'");
        }
        return 0;
    }

    private static int ToHex(IntPtr L)
    {
        var b = Bytes(L, 1, "tohex");
        var sb = new StringBuilder(b.Length * 3);
        foreach (byte x in b)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(x.ToString("X2"));
        }
        LuaState.PushString(L, sb.ToString());
        return 1;
    }

    private static int FromHex(IntPtr L)
    {
        var s = Bytes(L, 1, "fromhex");
        var o = new List<byte>(s.Length / 2);
        int hi = -1;
        foreach (byte c in s)
        {
            int v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (v < 0) continue; // separators are skipped
            if (hi < 0) hi = v;
            else { o.Add((byte)(hi << 4 | v)); hi = -1; }
        }
        LuaState.PushBytes(L, o.ToArray());
        return 1;
    }
}
