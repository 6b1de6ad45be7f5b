using System.Globalization;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Pb;

internal sealed unsafe partial class PbContext
{
    /// <summary>
    /// Pushes the default of a singular scalar or enum field: the declared one, else (proto3, or
    /// <paramref name="zero"/>) the type's zero. False, nothing pushed, when it has none.
    /// </summary>
    public bool PushDefault(IntPtr L, PbField f, bool zero = false)
    {
        Schema.Resolve(f);
        if (f.Type is PbType.Message or PbType.Group || f.IsDead) return false;
        if (!zero && (f.Repeated || f.Oneof != null)) return false;
        string? d = f.DefaultText;
        if (d != null && PushDeclared(L, f, d)) return true;
        if (!f.Proto3 && !zero) return false;
        switch (f.Type)
        {
            case PbType.String or PbType.Bytes: LuaState.PushBytes(L, default); break;
            case PbType.Bool: PbNative.pushboolean(L, 0); break;
            case PbType.Double or PbType.Float: PbNative.pushnumber(L, 0.0); break;
            case PbType.Enum:
                if (EnumAsName && f.Enum!.ByNumber.TryGetValue(0, out var name)) LuaState.PushString(L, name);
                else PbNative.pushinteger(L, 0);
                break;
            default: PbNative.pushinteger(L, 0); break;
        }
        return true;
    }

    private bool PushDeclared(IntPtr L, PbField f, string d)
    {
        switch (f.Type)
        {
            case PbType.Bool:
                if (d is not ("true" or "false")) return false;
                PbNative.pushboolean(L, d == "true" ? 1 : 0);
                return true;
            case PbType.Enum:
                if (!f.Enum!.ByName.TryGetValue(d, out int n)) return false;
                if (EnumAsName) LuaState.PushString(L, d); else PbNative.pushinteger(L, n);
                return true;
            case PbType.String:
                LuaState.PushString(L, d);
                return true;
            case PbType.Bytes:
                LuaState.PushBytes(L, UnescapeBytes(d));
                return true;
            case PbType.Double or PbType.Float:
            {
                double v;
                if (d is "inf") v = double.PositiveInfinity;
                else if (d is "-inf") v = double.NegativeInfinity;
                else if (d is "nan" or "-nan") v = double.NaN;
                else if (!double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return false;
                PbNative.pushnumber(L, v);
                return true;
            }
            default:
            {
                if (!PbInt.TryParse(System.Text.Encoding.UTF8.GetBytes(d), out long v)) return false;
                PushInt64(L, v, f.Type is PbType.UInt64 or PbType.Fixed64 or PbType.UInt32 or PbType.Fixed32);
                return true;
            }
        }
    }

    /// <summary>descriptor.proto's C-style escapes of a bytes default.</summary>
    internal static byte[] UnescapeBytes(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { o.Add((byte)c); continue; }
            char n = s[++i];
            if (n is >= '0' and <= '7')
            {
                int v = 0, k = 0;
                while (k < 3 && i < s.Length && s[i] is >= '0' and <= '7') { v = v * 8 + (s[i] - '0'); i++; k++; }
                i--;
                o.Add((byte)v);
                continue;
            }
            if (n == 'x')
            {
                int v = 0, k = 0;
                while (k < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); k++; }
                o.Add((byte)v);
                continue;
            }
            o.Add(n switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11, _ => (byte)n });
        }
        return o.ToArray();
    }

    /// <summary>Pushes the type's table of default values (set by pb.defaults, else built once); its __index is itself.</summary>
    public void PushDefaults(IntPtr L, PbMessage m)
    {
        if (Schema.DefaultRefs.TryGetValue(m.FullName, out int r))
        {
            PbNative.rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_createtable(L, 0, m.Fields.Length + 1);
        foreach (var f in m.Fields)
        {
            fixed (byte* k = f.CName) lua_pushlstring(L, k, (nuint)(f.CName.Length - 1));
            if (PushDefault(L, f)) lua_rawset(L, -3);
            else lua_settop(L, -2);
        }
        LuaState.PushString(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        Schema.DefaultRefs[m.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Forgets cached default tables (all, or one type's), keeping those a script set unless <paramref name="custom"/>.</summary>
    public void ForgetDefaults(IntPtr L, string? name, bool custom)
    {
        foreach (var (k, r) in Schema.DefaultRefs.ToArray())
        {
            if (name != null && k != name) continue;
            if (!custom && CustomDefaults.Contains(k)) continue;
            luaL_unref(L, LUA_REGISTRYINDEX, r);
            Schema.DefaultRefs.Remove(k);
            CustomDefaults.Remove(k);
        }
    }

    private static ulong DefaultMask(PbMessage m)
    {
        if (m.DefaultMaskReady) return m.DefaultMaskValue;
        ulong mask = 0;
        for (int i = 0; i < m.Fields.Length && i < 64; i++)
        {
            var f = m.Fields[i];
            if (!f.Repeated && f.Type is not (PbType.Message or PbType.Group) && f.Oneof == null && (f.Proto3 || f.DefaultText != null)) mask |= 1UL << i;
        }
        m.DefaultMaskValue = mask;
        m.DefaultMaskReady = true;
        return mask;
    }

    /// <summary>Applies the default-value switches and the type's hook to the decoded table on top.</summary>
    /// <param name="seen">Fields read, when <paramref name="fresh"/>: the table held nothing before.</param>
    private void Finish(IntPtr L, PbMessage m, ulong seen, bool fresh)
    {
        var mode = DefaultsMode == PbDefaultsMode.Auto ? (m.Proto3 ? PbDefaultsMode.Use : PbDefaultsMode.None) : DefaultsMode;
        int tbl = PbNative.gettop(L);
        if (mode == PbDefaultsMode.Use)
        {
            bool custom = CustomDefaults.Count != 0 && CustomDefaults.Contains(m.FullName);
            if (!custom && fresh && m.Fields.Length <= 64)
            {
                ulong missing = DefaultMask(m) & ~seen;
                if (missing != 0)
                {
                    PushDefaults(L, m);
                    int defs = PbNative.gettop(L);
                    int names = PushNames(L, m);
                    for (int i = 0; missing != 0; i++, missing >>= 1)
                    {
                        if ((missing & 1) == 0) continue;
                        PbNative.rawgeti(L, names, i + 1);
                        PbNative.pushvalue(L, -1);
                        if (PbNative.rawget(L, defs) == LUA_TNIL) { PbNative.settop(L, -3); continue; }
                        PbNative.rawset(L, tbl);
                    }
                    PbNative.settop(L, tbl);
                }
            }
            else
            {
                PushDefaults(L, m);
                int defs = PbNative.gettop(L);
                PbNative.pushnil(L);
                while (PbNative.next(L, defs) != 0)
                {
                    if (PbNative.type(L, -2) == LUA_TSTRING && LuaState.ToStringRaw(L, -2) == "__index") { PbNative.settop(L, -2); continue; }
                    PbNative.pushvalue(L, -2);
                    if (PbNative.rawget(L, tbl) == LUA_TNIL)
                    {
                        PbNative.settop(L, -2);
                        PbNative.pushvalue(L, -2);
                        PbNative.pushvalue(L, -2);
                        PbNative.rawset(L, tbl);
                    }
                    else PbNative.settop(L, -2);
                    PbNative.settop(L, -2);
                }
                PbNative.settop(L, tbl);
            }
        }
        else if (mode == PbDefaultsMode.Metatable)
        {
            PushDefaults(L, m);
            lua_setmetatable(L, tbl);
        }
        bool arrays = DecodeDefaultArray || (m.Proto3 && mode is PbDefaultsMode.Use or PbDefaultsMode.Metatable);
        if (arrays || DecodeDefaultMessage) FillContainers(L, m, tbl, arrays, fresh && m.Fields.Length <= 64 ? seen : 0);
        if (Hooks && RunHook(L, Schema.HookRefs, m.FullName, tbl)) lua_copy(L, -1, tbl);
        PbNative.settop(L, tbl);
    }

    private static void Containers(PbMessage m)
    {
        if (m.HasContainersReady) return;
        m.HasContainers = m.Fields.Any(f => f.Repeated || f.Type == PbType.Message);
        ulong mask = 0;
        for (int i = 0; i < m.Fields.Length && i < 64; i++)
            if (m.Fields[i].Repeated || m.Fields[i].Type == PbType.Message) mask |= 1UL << i;
        m.ContainerMask = m.Fields.Length <= 64 ? mask : ulong.MaxValue;
        m.HasContainersReady = true;
    }

    /// <summary>
    /// When <see cref="Finish"/> has work on a freshly decoded table of <paramref name="m"/> under the current
    /// switches (hooks aside): whenever a field of the mask was not read, or always.
    /// </summary>
    public (ulong Mask, bool Always) FinishNeeds(PbMessage m)
    {
        var mode = DefaultsMode == PbDefaultsMode.Auto ? (m.Proto3 ? PbDefaultsMode.Use : PbDefaultsMode.None) : DefaultsMode;
        ulong mask = mode == PbDefaultsMode.Use ? DefaultMask(m) : 0;
        bool arrays = DecodeDefaultArray || (m.Proto3 && mode is PbDefaultsMode.Use or PbDefaultsMode.Metatable);
        if (arrays || DecodeDefaultMessage)
        {
            Containers(m);
            if (m.HasContainers) mask |= m.ContainerMask;
        }
        return (mask, mode == PbDefaultsMode.Metatable || m.Fields.Length > 64);
    }

    /// <summary>Finish of a table the native decoder made (fresh, on top).</summary>
    public void FinishDecoded(IntPtr L, PbMessage m, ulong seen) => Finish(L, m, seen, true);

    /// <summary>Absent repeated fields become empty arrays or maps; absent messages their type's default table.</summary>
    /// <param name="seen">Fields known to be set (skipped without a look at the table).</param>
    private void FillContainers(IntPtr L, PbMessage m, int tbl, bool arrays, ulong seen)
    {
        Containers(m);
        // every container field already read: nothing to fill
        if (!m.HasContainers || (m.ContainerMask & ~seen) == 0) return;
        int names = PushNames(L, m);
        foreach (var f in m.Fields)
        {
            if (f.Index < 64 && (seen & (1UL << f.Index)) != 0) continue;
            Schema.Resolve(f);
            if (f.IsDead) continue;
            bool array = f.Repeated && arrays;
            bool message = !f.Repeated && DecodeDefaultMessage && f.Type == PbType.Message && f.Oneof == null;
            if (!array && !message) continue;
            PbNative.rawgeti(L, names, f.Index + 1);
            PbNative.pushvalue(L, -1);
            if (PbNative.rawget(L, tbl) != LUA_TNIL) { PbNative.settop(L, -3); continue; }
            PbNative.settop(L, -2);
            if (array) NewArray(L, f.IsMap ? MapMetaRef : ArrayMetaRef);
            else PushDefaults(L, f.Message!);
            PbNative.rawset(L, tbl);
        }
        PbNative.settop(L, names - 1);
    }
}
