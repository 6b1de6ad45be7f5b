/*
 * Exposes protobuf schema loading, encoding, decoding and type queries to Lua, as tables of
 * functions bound to one PbContext per LuaState. Push registers a loader for each submodule in
 * package.preload and then pushes the main table; a later require of a submodule runs PushSub.
 * Both call EnsureMetatables first, because the iterator steps and the buffer and slice tables are
 * fetched through refs made there. The functions read arguments by stack index through the
 * helpers, report bad ones as PbArgException, push results and return how many. They act on
 * ctx.Schema, which pb.state can swap between calls.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Vale.Scripting.Binding;
using Vale.Scripting.Modules.Pb;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "pb" module and its submodules (pb.io, pb.conv, pb.buffer, pb.slice, pb.unsafe): protobuf schemas from
/// serialized descriptor sets, and encoding and decoding between Lua tables and the protobuf wire format. Each
/// Lua state has its own context (types, switches, defaults, hooks), shared by the module and its submodules.
/// </summary>
internal static unsafe partial class PbModule
{
    /// <summary>
    /// Keyed weakly by the LuaState, so a context lives as long as its state object and needs no
    /// explicit removal.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, PbContext> _contexts = new();

    /// <summary>
    /// Each name needs a matching case in PushSub, since the preload loaders pass these names to
    /// it.
    /// </summary>
    public static readonly string[] Submodules = ["io", "conv", "buffer", "slice", "unsafe"];

    /// <summary>
    /// Creates the context on first use and returns the same one afterwards, which is how the main
    /// table and the submodules come to share types and options.
    /// </summary>
    private static PbContext Context(LuaState s) => _contexts.GetValue(s, st => new PbContext(st.Handle));

    internal static PbContext ContextOf(LuaState s) => Context(s);

    /// <summary>Pushes the pb table; the submodules become preloaded modules of the state.</summary>
    public static void Push(LuaState s)
    {
        var ctx = Context(s);
        IntPtr L = s.Handle;
        EnsureMetatables(s, ctx);
        foreach (var name in Submodules)
        {
            // package.preload["pb.X"]
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            fixed (byte* k = "package\0"u8) lua_getfield(L, -1, k);
            // Without a package table or its preload table the loaders are skipped, and the main
            // table is still pushed.
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                fixed (byte* k = "preload\0"u8) lua_getfield(L, -1, k);
                if (lua_type(L, -1) == LUA_TTABLE)
                {
                    LuaState.PushString(L, "pb." + name);
                    string sub = name;
                    // The submodule table is built when a script first requires it, not here.
                    s.Registry.PushRawFunction("pb." + sub, (st, l) => { PushSub(st, sub); return 1; });
                    lua_rawset(L, -3);
                }
                lua_settop(L, -2);
            }
            // Pops package and the globals table. Together with the pop of preload above, each
            // round leaves the stack where it began, so the pb table is the one value Push adds.
            lua_settop(L, -3);
        }
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("clear", (st, l) => Clear(l, ctx), false),
            ("load", (st, l) => Load(l, ctx, null), true),
            ("loadfile", (st, l) => LoadFile(l, ctx), true),
            ("encode", (st, l) => Encode(l, ctx), false),
            ("decode", (st, l) => Decode(l, ctx), false),
            ("types", (st, l) => Types(st, l, ctx), true),
            ("fields", (st, l) => Fields(st, l, ctx), true),
            ("type", (st, l) => TypeInfo(l, ctx), true),
            ("field", (st, l) => FieldInfo(l, ctx), true),
            ("typefmt", (st, l) => TypeFmt(l, ctx), true),
            ("enum", (st, l) => EnumValue(l, ctx), true),
            ("defaults", (st, l) => Defaults(l, ctx), false),
            ("hook", (st, l) => Hook(l, ctx, "hook"), false),
            ("encode_hook", (st, l) => Hook(l, ctx, "encode_hook"), false),
            ("tohex", (st, l) => ToHex(l, ctx, 1, "tohex"), false),
            ("fromhex", (st, l) => FromHex(l, ctx), false),
            ("result", (st, l) => Result(l, ctx, 1, "result"), false),
            ("option", (st, l) => Option(l, ctx), false),
            ("state", (st, l) => State(l, ctx), false),
            ("pack", (st, l) => PackFields(l, ctx), false),
            ("unpack", (st, l) => UnpackFields(l, ctx), true),
        });
    }

    /// <summary>Pushes one submodule's table ("io", "conv", "buffer", "slice", "unsafe").</summary>
    public static void PushSub(LuaState s, string name)
    {
        // Works from any entry point: a submodule can be asked for before the main table, because
        // the context and the metatables are made on demand. buffer and slice give the same table
        // each time; io, conv and unsafe build a new one.
        var ctx = Context(s);
        EnsureMetatables(s, ctx);
        IntPtr L = s.Handle;
        switch (name)
        {
            case "io": PushIo(s); break;
            case "conv": PushConv(s, ctx); break;
            case "buffer": PbNative.rawgeti(L, LUA_REGISTRYINDEX, ctx.BufferModuleRef); break;
            case "slice": PbNative.rawgeti(L, LUA_REGISTRYINDEX, ctx.SliceModuleRef); break;
            case "unsafe": PushUnsafe(s, ctx); break;
            default: throw new ArgumentException($"pb has no submodule {name}", nameof(name));
        }
    }

    // ---------------------------------------------------------------- argument helpers

    private static string Str(IntPtr L, int idx, string fn)
    {
        // Numbers are accepted where a string is expected and are read in their text form.
        if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER)) throw new PbArgException(idx, fn, $"string expected, got {LuaState.TypeName(L, idx)}");
        return LuaState.ToStringRaw(L, idx)!;
    }

    /// <summary>
    /// Treats a missing argument and an explicit nil alike. Functions that must tell them apart,
    /// such as defaults and hook, look at lua_gettop.
    /// </summary>
    private static bool None(IntPtr L, int idx) => PbNative.type(L, idx) is LUA_TNONE or LUA_TNIL;

    /// <summary>
    /// Returns def for a missing or nil argument. Lua's own conversion decides the rest: 3, 3.0 and
    /// "3" all give 3, while 3.5 raises the argument error.
    /// </summary>
    private static long OptInt(IntPtr L, int idx, long def, string fn)
    {
        if (None(L, idx)) return def;
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0) throw new PbArgException(idx, fn, $"number expected, got {LuaState.TypeName(L, idx)}");
        return v;
    }

    /// <summary>
    /// Finds the message type named at idx or raises an error. The text quotes the name if it was a
    /// string, otherwise the Lua type of the argument.
    /// </summary>
    private static PbMessage MessageArg(IntPtr L, PbContext ctx, int idx, string fn)
        => ctx.FindMessage(L, idx) ?? throw new PbArgException(idx, fn, $"type '{(lua_type(L, idx) == LUA_TSTRING ? LuaState.ToStringRaw(L, idx) : LuaState.TypeName(L, idx))}' does not exists");

    /// <summary>
    /// Brings a type name into the form used as key in the schema's dictionaries; lookups that skip
    /// this step can miss a type written with a leading dot.
    /// </summary>
    private static string TypeKey(IntPtr L, int idx, string fn) => PbSchema.Normalize(Str(L, idx, fn));

    // ---------------------------------------------------------------- pb

    private static int Load(IntPtr L, PbContext ctx, byte[]? file)
    {
        // Touch comes first here, as in clear, defaults, hook, option and state, the calls that
        // change what encoding and decoding depend on. A new function of that kind needs it too.
        ctx.Plans.Touch();
        // file holds bytes already read by loadfile or unsafe.load; null means the data is
        // argument 1.
        var bytes = file ?? ctx.Handles.Data(L, 1, "load");
        int stop = ctx.Schema.Load(bytes);
        // Default tables made under the previous schema may no longer fit the types just loaded.
        ctx.ForgetDefaults(L, null, false);
        ctx.Sweep(L);
        lua_pushboolean(L, stop < 0 ? 1 : 0);
        // A negative stop means all bytes were read. The second result is a 1-based position: 20
        // good bytes give true, 21, and a stop at offset 7 gives false, 8.
        lua_pushinteger(L, (stop < 0 ? bytes.Length : stop) + 1);
        return 2;
    }

    /// <summary>
    /// Loads a schema from disk. A failed read becomes the results nil, message and errno instead
    /// of a Lua error; once the bytes are there, Load decides the results.
    /// </summary>
    private static int LoadFile(IntPtr L, PbContext ctx)
    {
        string path = Str(L, 1, "loadfile");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PushIoError(L, path, e);
        }
        return Load(L, ctx, bytes);
    }

    /// <summary>nil, "path: reason", errno, as the C library's file calls report.</summary>
    internal static int PushIoError(IntPtr L, string path, Exception e)
    {
        (string text, int errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            _ when (e.HResult & 0xFFFF) == 21 || Directory.Exists(path) => ("Is a directory", 21),
            _ => (e.Message, 5),
        };
        // Three results in this order let a script write assert(pb.loadfile(path)). A missing a.pb
        // gives nil, "a.pb: No such file or directory", 2; failures not listed above use the
        // exception's text and 5.
        lua_pushnil(L);
        LuaState.PushString(L, $"{path}: {text}");
        lua_pushinteger(L, errno);
        return 3;
    }

    private static int Encode(IntPtr L, PbContext ctx)
    {
        var m = MessageArg(L, ctx, 1, "encode");
        if (PbNative.type(L, 2) != LUA_TTABLE) throw new PbArgException(2, "encode", $"table expected, got {LuaState.TypeName(L, 2)}");
        // A missing third argument means no buffer, while any other value has to be a pb.Buffer.
        var buf = None(L, 3) ? null : ctx.Handles.Get<PbBuffer>(L, 3, PbHandles.BufferMeta)
            ?? throw new PbArgException(3, "encode", $"pb.Buffer expected, got {LuaState.TypeName(L, 3)}");
        ctx.EncodeOut(L, m, 2, buf, "encode");
        // With a buffer, the buffer itself is the result; without one it is the value EncodeOut
        // left on top.
        if (buf != null) lua_pushvalue(L, 3);
        return 1;
    }

    private static int Decode(IntPtr L, PbContext ctx)
    {
        var m = MessageArg(L, ctx, 1, "decode");
        // Missing or nil data is decoded as an empty message, not refused.
        var data = None(L, 2) ? default : ctx.Handles.Data(L, 2, "decode");
        int t3 = PbNative.type(L, 3);
        if (t3 is not (LUA_TNONE or LUA_TNIL or LUA_TTABLE)) throw new PbArgException(3, "decode", $"table expected, got {LuaState.TypeName(L, 3)}");
        // Index 0 stands for no target table; 3 makes Decode use the table the script passed.
        ctx.Decode(L, m, data, t3 == LUA_TTABLE ? 3 : 0);
        return 1;
    }

    /// <summary>
    /// Clears the whole schema without arguments, one type with a name, or one field with a type
    /// and a field name.
    /// </summary>
    private static int Clear(IntPtr L, PbContext ctx)
    {
        ctx.Plans.Touch();
        if (None(L, 1))
        {
            // Runs before the schema is cleared, because the refs of the default tables are held
            // in the schema.
            ctx.ForgetDefaults(L, null, true);
            ctx.Schema.Clear(null);
            foreach (var hooks in new[] { ctx.Schema.HookRefs, ctx.Schema.EncHookRefs })
            {
                // The registry would keep the hook functions alive if the dictionaries were
                // emptied without releasing the refs.
                foreach (var r in hooks.Values) luaL_unref(L, LUA_REGISTRYINDEX, r);
                hooks.Clear();
            }
        }
        else
        {
            string key = TypeKey(L, 1, "clear");
            string? field = None(L, 2) ? null : Str(L, 2, "clear");
            ctx.ForgetDefaults(L, key, field == null);
            ctx.Schema.Clear(key, field);
            // Hooks belong to a type as a whole, so clearing a single field keeps them.
            if (field == null)
            {
                foreach (var hooks in new[] { ctx.Schema.HookRefs, ctx.Schema.EncHookRefs })
                    if (hooks.Remove(key, out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
            }
        }
        ctx.Sweep(L);
        return 0;
    }

    /// <summary>
    /// Pushes three values: the full name with a leading dot, the short name and the kind. The name
    /// has to exist as a message or an enum, since the enum lookup throws otherwise; both callers
    /// test Schema.Exists first.
    /// </summary>
    private static void PushTypeInfo(IntPtr L, PbContext ctx, string name)
    {
        if (ctx.Schema.Messages.TryGetValue(name, out var m))
        {
            LuaState.PushString(L, "." + m.FullName);
            LuaState.PushString(L, m.BaseName);
            LuaState.PushString(L, m.IsMapEntry ? "map" : "message");
        }
        else
        {
            var e = ctx.Schema.Enums[name];
            LuaState.PushString(L, "." + e.FullName);
            LuaState.PushString(L, e.BaseName);
            LuaState.PushString(L, "enum");
        }
    }

    /// <summary>
    /// Returns the triple a generic for loop expects: the step function, an unused state and nil as
    /// the start value.
    /// </summary>
    private static int Types(LuaState s, IntPtr L, PbContext ctx)
    {
        PbNative.rawgeti(L, LUA_REGISTRYINDEX, ctx.TypesIterRef);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>The types() step: the type after the one named by argument 2 (the first for nil); nothing at the end or for an unknown name.</summary>
    internal static int TypesNext(IntPtr L, PbContext ctx)
    {
        // The step keeps no state of its own. Lua passes the last returned name back as argument
        // 2, and its place in Order tells where to go on.
        var order = ctx.Schema.Order;
        int i = 0;
        if (!None(L, 2))
        {
            // The name comes back as pushed, with its leading dot, and has to be normalized before
            // it can match an entry of Order.
            string key = TypeKey(L, 2, "types");
            i = order.IndexOf(key);
            if (i < 0) return 0;
            i++;
        }
        for (; i < order.Count; i++)
        {
            // Order can still hold names that are no longer in the schema, and these are passed
            // over.
            if (!ctx.Schema.Exists(order[i])) continue;
            PushTypeInfo(L, ctx, order[i]);
            return 3;
        }
        return 0;
    }

    private static int TypeInfo(IntPtr L, PbContext ctx)
    {
        // Something that is not a string, or an unknown type, gives no results instead of an
        // error, so scripts can use the call as a test.
        if (lua_type(L, 1) != LUA_TSTRING) return 0;
        string name = TypeKey(L, 1, "type");
        if (!ctx.Schema.Exists(name)) return 0;
        PushTypeInfo(L, ctx, name);
        return 3;
    }

    /// <summary>
    /// Pushes name, number, type, default and label, and for a member of a oneof also the oneof's
    /// name and index. The return value, 5 or 7, is the result count the callers hand on to Lua.
    /// </summary>
    private static int PushFieldInfo(IntPtr L, PbContext ctx, PbField f)
    {
        // Has to precede the reads below, since a field's type may refer to another message or
        // enum.
        ctx.Schema.Resolve(f);
        LuaState.PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaState.PushString(L, f.TypeText);
        LuaState.PushString(L, f.DefaultText);
        LuaState.PushString(L, f.LabelText);
        if (f.Oneof == null) return 5;
        LuaState.PushString(L, f.Oneof);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Fills the same five places as PushFieldInfo, so loops over fields work for enums too: the
    /// type is the enum, the default is nil and the label is fixed.
    /// </summary>
    private static int PushEnumValueInfo(IntPtr L, PbEnum e, string name, int number)
    {
        LuaState.PushString(L, name);
        lua_pushinteger(L, number);
        LuaState.PushString(L, "." + e.FullName);
        lua_pushnil(L);
        LuaState.PushString(L, "optional");
        return 5;
    }

    private static int Fields(LuaState s, IntPtr L, PbContext ctx)
    {
        PbNative.rawgeti(L, LUA_REGISTRYINDEX, ctx.FieldsIterRef);
        // The type name becomes the loop's state, so each step gets it as argument 1 and the
        // previous field's name as argument 2.
        lua_pushvalue(L, 1);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>The fields() step over a message's fields (number order) or an enum's values.</summary>
    internal static int FieldsNext(IntPtr L, PbContext ctx)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return 0;
        string type = TypeKey(L, 1, "fields");
        bool first = None(L, 2);
        if (ctx.Schema.Messages.TryGetValue(type, out var m))
        {
            int i = 0;
            if (!first)
            {
                string key = Str(L, 2, "fields");
                // An unknown name, for instance of a field cleared during the loop, ends the
                // iteration.
                if (!m.ByName.TryGetValue(key, out var cur)) return 0;
                // Index is the field's place in Fields, so the next field is found without a
                // search.
                i = cur.Index + 1;
            }
            return i < m.Fields.Length ? PushFieldInfo(L, ctx, m.Fields[i]) : 0;
        }
        if (ctx.Schema.Enums.TryGetValue(type, out var e))
        {
            int i = 0;
            if (!first)
            {
                string key = Str(L, 2, "fields");
                // Enum values are searched by name, and the loop goes on after the first match.
                i = e.Values.FindIndex(v => v.Name == key);
                if (i < 0) return 0;
                i++;
            }
            return i < e.Values.Count ? PushEnumValueInfo(L, e, e.Values[i].Name, e.Values[i].Number) : 0;
        }
        return 0;
    }

    private static int FieldInfo(IntPtr L, PbContext ctx)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return 0;
        string type = TypeKey(L, 1, "field");
        // Just a real Lua number selects by number here; the string "1" is looked up as a name.
        // EnumValue is more lenient.
        bool byNumber = lua_type(L, 2) == LUA_TNUMBER;
        if (ctx.Schema.Messages.TryGetValue(type, out var m))
        {
            PbField? f = byNumber ? m.ByNumber.GetValueOrDefault((int)OptInt(L, 2, 0, "field")) : m.ByName.GetValueOrDefault(Str(L, 2, "field"));
            return f == null ? 0 : PushFieldInfo(L, ctx, f);
        }
        if (ctx.Schema.Enums.TryGetValue(type, out var e))
        {
            if (byNumber)
            {
                int n = (int)OptInt(L, 2, 0, "field");
                return e.ByNumber.TryGetValue(n, out var name) ? PushEnumValueInfo(L, e, name, n) : 0;
            }
            string key = Str(L, 2, "field");
            return e.ByName.TryGetValue(key, out int v) ? PushEnumValueInfo(L, e, key, v) : 0;
        }
        return 0;
    }

    /// <summary>
    /// Answers what a format letter, type name, wire name or message name stands for, tried in that
    /// order. Nothing found gives "!" and -1.
    /// </summary>
    private static int TypeFmt(IntPtr L, PbContext ctx)
    {
        string s = Str(L, 1, "typefmt");
        // A one-character string is taken as a format letter and goes no further, so it is not
        // tried as a message name. The results are the type's name and number.
        if (s.Length == 1)
        {
            var t = PbNames.TypeOfLetter(s[0]);
            if (t == PbType.None)
            {
                LuaState.PushString(L, "!");
                lua_pushinteger(L, -1);
            }
            else
            {
                LuaState.PushString(L, PbNames.TypeName(t));
                lua_pushinteger(L, (int)t);
            }
            return 2;
        }
        var type = PbNames.TypeByName(s);
        if (type != PbType.None)
        {
            // The other direction: a type name gives its format letter and wire number.
            LuaState.PushString(L, PbNames.LetterOf(type).ToString());
            lua_pushinteger(L, PbNames.WireOf(type));
            return 2;
        }
        // The index in Wires doubles as the wire number. Wires 0, 1, 2 and 5 have a letter of
        // their own; other entries give "!" but still return their number.
        int wire = Array.IndexOf(PbNames.Wires, s);
        if (wire >= 0)
        {
            LuaState.PushString(L, wire switch { 0 => "v", 1 => "q", 2 => "s", 5 => "d", _ => "!" });
            lua_pushinteger(L, wire);
            return 2;
        }
        if (ctx.Schema.Messages.ContainsKey(PbSchema.Normalize(s)))
        {
            LuaState.PushString(L, "message");
            // Messages are length-delimited in the protobuf wire format, which is wire type 2.
            lua_pushinteger(L, 2);
            return 2;
        }
        LuaState.PushString(L, "!");
        lua_pushinteger(L, -1);
        return 2;
    }

    private static int EnumValue(IntPtr L, PbContext ctx)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return 0;
        string type = TypeKey(L, 1, "enum");
        // A numeric string counts as a number unless it starts with a letter or an underscore,
        // which mark a name. So 12 and "12" are looked up by number and "X12" by name.
        bool byNumber = lua_type(L, 2) == LUA_TNUMBER || (lua_type(L, 2) == LUA_TSTRING && PbInt.TryInteger(L, 2, out _) && LuaState.ToStringRaw(L, 2) is { Length: > 0 } s0 && !char.IsLetter(s0[0]) && s0[0] != '_');
        if (ctx.Schema.Enums.TryGetValue(type, out var e))
        {
            if (byNumber)
            {
                PbInt.TryInteger(L, 2, out long n);
                if (!e.ByNumber.TryGetValue((int)n, out var name)) return 0;
                LuaState.PushString(L, name);
                return 1;
            }
            if (!e.ByName.TryGetValue(Str(L, 2, "enum"), out int v)) return 0;
            lua_pushinteger(L, v);
            return 1;
        }
        // Message types work as well: a field name gives its number and a number gives the field
        // name.
        if (ctx.Schema.Messages.TryGetValue(type, out var m))
        {
            if (byNumber)
            {
                PbInt.TryInteger(L, 2, out long n);
                if (!m.ByNumber.TryGetValue((int)n, out var f)) return 0;
                LuaState.PushString(L, f.Name);
                return 1;
            }
            if (!m.ByName.TryGetValue(Str(L, 2, "enum"), out var g)) return 0;
            lua_pushinteger(L, g.Number);
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Reads or replaces the default table of a message type, or the shared array and map
    /// metatables for names that start with *a or *m. Setting returns the previous value.
    /// </summary>
    private static int Defaults(IntPtr L, PbContext ctx)
    {
        ctx.Plans.Touch();
        string name = Str(L, 1, "defaults");
        // Counts arguments instead of testing for nil, because defaults("T", nil) removes the
        // table while defaults("T") reads it.
        bool set = lua_gettop(L) >= 2;
        if (name.StartsWith("*a", StringComparison.Ordinal) || name.StartsWith("*m", StringComparison.Ordinal))
        {
            bool array = name[1] == 'a';
            // A ref local, so that the code below reads and writes whichever of the two context
            // fields was chosen.
            ref int r = ref array ? ref ctx.ArrayMetaRef : ref ctx.MapMetaRef;
            // The old value goes on the stack before its ref is released, since it is the return
            // value when setting.
            if (r != 0) PbNative.rawgeti(L, LUA_REGISTRYINDEX, r); else lua_pushnil(L);
            if (!set)
            {
                // Reading a metatable that is not set creates an empty one and keeps it, so a
                // script can fill in the table it gets. The copy is needed because luaL_ref pops
                // what it stores.
                if (r == 0)
                {
                    lua_settop(L, -2);
                    lua_createtable(L, 0, 0);
                    lua_pushvalue(L, -1);
                    r = luaL_ref(L, LUA_REGISTRYINDEX);
                }
                return 1;
            }
            int t = lua_type(L, 2);
            if (r != 0) luaL_unref(L, LUA_REGISTRYINDEX, r);
            r = 0;
            // A table becomes the new metatable; nil or false leaves none set.
            if (t == LUA_TTABLE)
            {
                lua_pushvalue(L, 2);
                r = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            else if (lua_toboolean(L, 2) != 0) throw new PbArgException(2, "defaults", $"table expected, got {LuaState.TypeName(L, 2)}");
            return 1;
        }
        string key = PbSchema.Normalize(name);
        var m = ctx.Schema.Messages.GetValueOrDefault(key) ?? throw new PbArgException(1, "defaults", $"type '{name}' does not exists");
        if (!set)
        {
            ctx.PushDefaults(L, m);
            return 1;
        }
        int t2 = lua_type(L, 2);
        if (t2 is not (LUA_TNIL or LUA_TTABLE)) throw new PbArgException(2, "defaults", $"table expected, got {LuaState.TypeName(L, 2)}");
        // The previous table is pushed first and its ref released afterwards, as the stack then
        // keeps it alive for the caller.
        if (ctx.Schema.DefaultRefs.TryGetValue(key, out int old))
        {
            PbNative.rawgeti(L, LUA_REGISTRYINDEX, old);
            luaL_unref(L, LUA_REGISTRYINDEX, old);
            ctx.Schema.DefaultRefs.Remove(key);
        }
        else lua_pushnil(L);
        // CustomDefaults marks the types whose default table came from a script. The mark is
        // removed with the old table and set again if a new one is given.
        ctx.CustomDefaults.Remove(key);
        if (t2 == LUA_TTABLE)
        {
            lua_pushvalue(L, 2);
            ctx.Schema.DefaultRefs[key] = luaL_ref(L, LUA_REGISTRYINDEX);
            ctx.CustomDefaults.Add(key);
        }
        return 1;
    }

    private static int Hook(IntPtr L, PbContext ctx, string fn)
    {
        ctx.Plans.Touch();
        // the hook tables belong to the current state, which pb.state may have swapped
        var hooks = fn == "hook" ? ctx.Schema.HookRefs : ctx.Schema.EncHookRefs;
        string key = TypeKey(L, 1, fn);
        if (!ctx.Schema.Exists(key)) throw new PbArgException(1, fn, "type not found");
        bool has = hooks.TryGetValue(key, out int old);
        // The current hook, or nil, is the result in all cases, so reading and replacing share
        // this line.
        if (has) PbNative.rawgeti(L, LUA_REGISTRYINDEX, old); else lua_pushnil(L);
        // The push above has added one slot, so 3 means at least two arguments. hook("T") has top
        // 2 and just reads, while hook("T", nil) has top 3 and removes the hook.
        if (lua_gettop(L) >= 3)
        {
            int t = lua_type(L, 2);
            if (t is not (LUA_TNIL or LUA_TFUNCTION)) throw new PbArgException(2, fn, $"function expected, got {LuaState.TypeName(L, 2)}");
            if (has) { luaL_unref(L, LUA_REGISTRYINDEX, old); hooks.Remove(key); }
            if (t == LUA_TFUNCTION)
            {
                lua_pushvalue(L, 2);
                hooks[key] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
        }
        return 1;
    }

    private static int Option(IntPtr L, PbContext ctx)
    {
        ctx.Plans.Touch();
        string name = Str(L, 1, "option");
        // Becomes true when the option may change the form of decoded values. The enum options
        // compare with the current setting first, which is why the test precedes the assignment;
        // the int64 options set it without comparing.
        bool values = false;
        switch (name)
        {
            case "enum_as_name": values = !ctx.EnumAsName; ctx.EnumAsName = true; break;
            case "enum_as_value": values = ctx.EnumAsName; ctx.EnumAsName = false; break;
            case "int64_as_number": values = true; ctx.Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": values = true; ctx.Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": values = true; ctx.Int64Mode = PbInt64Mode.HexString; break;
            case "encode_order": ctx.EncodeOrder = true; break;
            case "no_encode_order": ctx.EncodeOrder = false; break;
            case "encode_default_values": ctx.EncodeDefaults = true; break;
            case "no_encode_default_values": ctx.EncodeDefaults = false; break;
            case "auto_default_values": ctx.DefaultsMode = PbDefaultsMode.Auto; break;
            case "no_default_values": ctx.DefaultsMode = PbDefaultsMode.None; break;
            case "use_default_values": ctx.DefaultsMode = PbDefaultsMode.Use; break;
            case "use_default_metatable": ctx.DefaultsMode = PbDefaultsMode.Metatable; break;
            case "decode_default_array": ctx.DecodeDefaultArray = true; break;
            case "no_decode_default_array": ctx.DecodeDefaultArray = false; break;
            case "decode_default_message": ctx.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": ctx.DecodeDefaultMessage = false; break;
            case "enable_hooks": ctx.Hooks = true; break;
            case "disable_hooks": ctx.Hooks = false; break;
            case "enable_enchooks": ctx.EncHooks = true; break;
            case "disable_enchooks": ctx.EncHooks = false; break;
            default: throw new PbArgException(1, "option", $"invalid option '{name}'");
        }
        // cached default tables hold values in the old form
        if (values) ctx.ForgetDefaults(L, null, false);
        return 0;
    }

    private static int State(IntPtr L, PbContext ctx)
    {
        ctx.Plans.Touch();
        // Pushed before any switch, because the result is the state that was current until now,
        // which a script can pass back later to restore it.
        ctx.PushState(L, ctx.Schema);
        // Just the value pushed above is on the stack, so there was no argument and the call is a
        // plain read. An explicit nil gives top 2 and starts an empty schema below.
        if (lua_gettop(L) == 1) return 1;
        if (None(L, 1))
        {
            ctx.Schema = new PbSchema();
            return 1;
        }
        var next = ctx.Handles.Get<PbSchema>(L, 1, PbHandles.StateMeta) ?? throw new PbArgException(1, "state", $"pb.State expected, got {LuaState.TypeName(L, 1)}");
        // Hooks and default tables are kept in the schema and switch along with it; the options
        // are fields of the context and stay.
        ctx.Schema = next;
        return 1;
    }

    /// <summary>
    /// Shared by pb, pb.buffer and pb.slice. The data is at idx, followed by an optional 1-based
    /// start and end, which Range turns into a 0-based offset and a count.
    /// </summary>
    private static int ToHex(IntPtr L, PbContext ctx, int idx, string fn)
    {
        var d = ctx.Handles.Data(L, idx, fn);
        var (s, n) = PbInt.Range(d.Length, OptInt(L, idx + 1, 1, fn), OptInt(L, idx + 2, -1, fn));
        LuaState.PushString(L, PbInt.Hex(d.Slice(s, n)));
        return 1;
    }

    private static int FromHex(IntPtr L, PbContext ctx)
    {
        LuaState.PushBytes(L, PbInt.FromHex(ctx.Handles.Data(L, 1, "fromhex")));
        return 1;
    }

    /// <summary>
    /// Takes the same range arguments as ToHex but returns the raw bytes as a string.
    /// </summary>
    private static int Result(IntPtr L, PbContext ctx, int idx, string fn)
    {
        var d = ctx.Handles.Data(L, idx, fn);
        var (s, n) = PbInt.Range(d.Length, OptInt(L, idx + 1, 1, fn), OptInt(L, idx + 2, -1, fn));
        LuaState.PushBytes(L, d.Slice(s, n));
        return 1;
    }

    private static int PackFields(IntPtr L, PbContext ctx)
    {
        var m = MessageArg(L, ctx, 1, "pack");
        // An optional buffer as argument 2 moves the first value to 3. The top is passed on so
        // that EncodeOut knows where the values end.
        var buf = ctx.Handles.Get<PbBuffer>(L, 2, PbHandles.BufferMeta);
        int first = buf != null ? 3 : 2;
        // the fields in number order take the arguments in turn
        ctx.EncodeOut(L, m, first, buf, "pack", lua_gettop(L));
        if (buf != null) lua_pushvalue(L, 2);
        return 1;
    }

    /// <summary>
    /// Returns one value per field in field order, decoding into a temporary table first. Fields
    /// absent from the data give their default, so the positions of the results do not depend on
    /// which fields were sent.
    /// </summary>
    private static int UnpackFields(IntPtr L, PbContext ctx)
    {
        var m = MessageArg(L, ctx, 1, "unpack");
        var data = ctx.Handles.Data(L, 2, "unpack");
        // Reserves a slot for each field plus some for temporaries, as a message can have more
        // fields than the stack room Lua guarantees a call.
        if (lua_checkstack(L, m.Fields.Length + 8) == 0) throw new PbArgException(1, "unpack", "too many results");
        int top = lua_gettop(L);
        var mode = ctx.DefaultsMode;
        // With defaults off, an absent field stays nil in the table and can be told from a decoded
        // one. The finally block restores the mode even if decoding throws.
        ctx.DefaultsMode = PbDefaultsMode.None;
        try
        {
            ctx.Decode(L, m, data, 0);
        }
        finally
        {
            ctx.DefaultsMode = mode;
        }
        int tbl = lua_gettop(L);
        // Field names as Lua strings, stored at Index + 1 because Lua arrays start at 1.
        int names = ctx.PushNames(L, m);
        foreach (var f in m.Fields)
        {
            PbNative.rawgeti(L, names, f.Index + 1);
            // rawget replaces the name on top with the field's value. A value that is not nil
            // stays there as the result; a nil is popped and replaced by the default.
            if (PbNative.rawget(L, tbl) != LUA_TNIL) continue;
            lua_settop(L, -2);
            ctx.Schema.Resolve(f);
            // Each branch leaves exactly one value, nil if there is no default, because a skipped
            // slot would shift the results after it.
            if (f.Type == PbType.Message && f.Message != null) ctx.PushDefaults(L, f.Message);
            else if (!ctx.PushDefault(L, f, true)) lua_pushnil(L);
        }
        // names lies above tbl, so it has to go first; removing tbl first would shift the index of
        // names. What remains above the arguments is the results.
        lua_remove(L, names);
        lua_remove(L, tbl);
        return lua_gettop(L) - top;
    }

    // ---------------------------------------------------------------- io, conv

    private static void PushIo(LuaState s)
    {
        // Failures to read or write come back as nil, message and errno, through the same
        // PushIoError that loadfile uses.
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("read", (st, L) =>
            {
                // Without a path the input is standard input, read to its end before anything is
                // returned.
                string? path = None(L, 1) ? null : Str(L, 1, "read");
                try
                {
                    if (path == null)
                    {
                        using var stdin = Console.OpenStandardInput();
                        using var ms = new MemoryStream();
                        stdin.CopyTo(ms);
                        LuaState.PushBytes(L, ms.ToArray());
                    }
                    else LuaState.PushBytes(L, File.ReadAllBytes(path));
                    return 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return PushIoError(L, path ?? "stdin", e);
                }
            }, true),
            ("write", (st, L) =>
            {
                try
                {
                    using var stdout = Console.OpenStandardOutput();
                    WriteArgs(st, L, 1, stdout, "write");
                    lua_pushboolean(L, 1);
                    return 1;
                }
                catch (IOException e)
                {
                    return PushIoError(L, "stdout", e);
                }
            }, true),
            ("dump", (st, L) =>
            {
                string path = Str(L, 1, "dump");
                try
                {
                    // Creating the file empties an existing one, and this happens before the
                    // arguments are read.
                    using var f = File.Create(path);
                    WriteArgs(st, L, 2, f, "dump");
                    lua_pushboolean(L, 1);
                    return 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return PushIoError(L, path, e);
                }
            }, true),
        });
    }

    /// <summary>
    /// Writes the arguments from index from to the top one after another, with no separator or line
    /// end. Numbers are written as text, so write(1, "a") sends 1a; other values are written as raw
    /// bytes.
    /// </summary>
    private static void WriteArgs(LuaState s, IntPtr L, int from, Stream to, string fn)
    {
        var ctx = Context(s);
        for (int i = from; i <= lua_gettop(L); i++)
        {
            if (lua_type(L, i) == LUA_TNUMBER) to.Write(Encoding.ASCII.GetBytes(LuaState.ToStringRaw(L, i) ?? ""));
            else to.Write(ctx.Handles.Data(L, i, fn));
        }
    }

    /// <summary>
    /// Reads argument 1 as an integer, also from a string. A string that does not parse and a value
    /// of the wrong type get different messages.
    /// </summary>
    private static long ConvInt(IntPtr L, string fn)
    {
        if (PbInt.TryInteger(L, 1, out long v)) return v;
        if (lua_type(L, 1) == LUA_TSTRING) throw new PbArgException(1, fn, $"integer format error: '{LuaState.ToStringRaw(L, 1)}'");
        throw new PbArgException(1, fn, $"number/string expected, got {LuaState.TypeName(L, 1)}");
    }

    private static void PushConv(LuaState s, PbContext ctx)
    {
        // Encoding and decoding are the same step here: the cast keeps the low 32 bits and reads
        // them as signed, so 4294967295 becomes -1.
        LuaInvoker i32 = (st, L) => { PbInt.Push(L, (int)ConvInt(L, "encode_int32"), true, ctx.Int64Mode); return 1; };
        // The unsigned counterpart: -1 becomes 4294967295.
        LuaInvoker u32 = (st, L) => { PbInt.Push(L, (uint)ConvInt(L, "encode_uint32"), true, ctx.Int64Mode); return 1; };
        // The sint pairs use zigzag, which maps small negative numbers to small unsigned ones.
        // Encoding -1 computes -2 ^ -1 = 1, and 1 gives 2 ^ 0 = 2; decoding 3 computes 1 ^ -1 =
        // -2. The float and double pairs move the IEEE 754 bit pattern unchanged, so
        // encode_float(1.0) gives 1065353216.
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("encode_int32", i32, false),
            ("decode_int32", i32, false),
            ("encode_uint32", u32, false),
            ("decode_uint32", u32, false),
            ("encode_sint32", (st, L) => { int x = (int)ConvInt(L, "encode_sint32"); PbInt.Push(L, (uint)((x << 1) ^ (x >> 31)), true, ctx.Int64Mode); return 1; }, false),
            ("decode_sint32", (st, L) => { uint x = (uint)ConvInt(L, "decode_sint32"); PbInt.Push(L, (int)(x >> 1) ^ -(int)(x & 1), false, ctx.Int64Mode); return 1; }, false),
            ("encode_sint64", (st, L) => { long x = ConvInt(L, "encode_sint64"); PbInt.Push(L, (x << 1) ^ (x >> 63), true, ctx.Int64Mode); return 1; }, false),
            ("decode_sint64", (st, L) => { ulong x = (ulong)ConvInt(L, "decode_sint64"); PbInt.Push(L, (long)(x >> 1) ^ -(long)(x & 1), false, ctx.Int64Mode); return 1; }, false),
            ("encode_float", (st, L) => { PbInt.Push(L, (uint)BitConverter.SingleToInt32Bits((float)ConvNumber(L, "encode_float")), true, ctx.Int64Mode); return 1; }, false),
            ("decode_float", (st, L) => { lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)ConvInt(L, "decode_float"))); return 1; }, false),
            ("encode_double", (st, L) => { PbInt.Push(L, BitConverter.DoubleToInt64Bits(ConvNumber(L, "encode_double")), true, ctx.Int64Mode); return 1; }, false),
            ("decode_double", (st, L) => { lua_pushnumber(L, BitConverter.Int64BitsToDouble(ConvInt(L, "decode_double"))); return 1; }, false),
        });
    }

    /// <summary>
    /// Reads argument 1 as a floating-point number. Lua's conversion also accepts numeric strings,
    /// and isnum tells a failed conversion from a real 0.
    /// </summary>
    private static double ConvNumber(IntPtr L, string fn)
    {
        int isnum;
        double d = lua_tonumberx(L, 1, &isnum);
        if (isnum == 0) throw new PbArgException(1, fn, $"number expected, got {LuaState.TypeName(L, 1)}");
        return d;
    }
}
