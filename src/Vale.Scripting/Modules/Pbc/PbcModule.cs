/*
 * Binds Lua functions to protobuf envs, readers, writers and patterns held on the managed side.
 * Push builds the function table around one Context per LuaState; each entry resolves its first
 * argument through Get or a similar check, reads the other arguments off the Lua stack, calls
 * PbcReader, PbcWriter or PbcEnv, and pushes the results. The Context owns the objects, so one
 * lives until a delete call, the freeing of its parent, or the collection of a gc object that
 * lists it. An env has to be created and given its descriptors before readers, writers or patterns
 * can be made from it. Bad arguments surface as PbArgException or PbcException.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vale.Scripting.Binding;
using Vale.Scripting.Modules.Pb;
using Vale.Scripting.Modules.Pbc;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "protobuf.c" module, the core under pbc's protobuf.lua: envs of registered descriptor sets, readers,
/// writers, patterns and a decoder into tables. Every object reaches scripts as a light userdata holding an id
/// that is checked on each call: a stale or foreign one is a script error, never a bad read.
/// </summary>
internal static unsafe class PbcModule
{
    /// <summary>
    /// The first id issued is FirstId + 1, because the counter is incremented before use.
    /// </summary>
    private const long FirstId = ScriptHandles.PbcFirst;
    private const string GcMeta = "protobuf.c.gc";

    /// <summary>
    /// State shared by the functions pushed for one LuaState. Scripts hold nothing but ids, so the
    /// references here are what keep the objects alive; dropping an entry from Objects makes its id
    /// stale.
    /// </summary>
    private sealed class Context
    {
        public readonly Dictionary<long, object> Objects = new();
        public long NextId = FirstId;
        /// <summary>Buffers handed out by _wmessage_buffer, by writer id: the only memory read through a pointer.</summary>
        public readonly Dictionary<long, (IntPtr Address, int Length, byte[] Pinned)> Buffers = new();
        /// <summary>Readers made from a reader (its sub-messages) go with it.</summary>
        public readonly Dictionary<long, List<long>> Children = new();
    }

    /// <summary>
    /// A parsed pattern: the message type plus its fields in the order the format string named
    /// them. The %-specifiers are checked while parsing and not kept; the letters given to pack and
    /// unpack choose the conversion on each call.
    /// </summary>
    private sealed class Pattern
    {
        public required PbcMessage Type;
        public required PbcField[] Fields;
    }

    /// <summary>
    /// Ids to free together when the Lua userdata that stands for this list is collected.
    /// </summary>
    private sealed class GcList
    {
        public readonly List<long> Ids = new();
    }

    /// <summary>
    /// Keyed weakly by LuaState, so calling Push again for the same state finds the same Context,
    /// and ids issued earlier keep working.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Context> _contexts = new();

    public static void Push(LuaState s)
    {
        var ctx = _contexts.GetValue(s, _ => new Context());
        IntPtr L0 = s.Handle;
        // The metatable is filled in when NewMetatable reports it as new. The key and the function
        // sit above it, hence -3 in lua_rawset; the settop after the block then pops the metatable
        // in both cases.
        if (PbNative.NewMetatable(L0, GcMeta))
        {
            LuaState.PushString(L0, "__gc");
            s.Registry.PushRawFunction("__gc", (st, L) => { CollectGc(L, ctx); return 0; });
            lua_rawset(L0, -3);
        }
        lua_settop(L0, -2);
        // The third element is true for the entries whose result count varies or is above one,
        // such as _env_type with one or two results and _wmessage_buffer with two. Keep it in step
        // when a method's return count changes.
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("_env_new", (st, L) => PushId(L, ctx, new PbcEnv()), false),
            ("_env_register", (st, L) => Register(L, ctx), false),
            ("_last_error", (st, L) => LastError(L, ctx), false),
            ("_env_type", (st, L) => EnvType(L, ctx), true),
            ("_env_enum_id", (st, L) => EnumId(L, ctx), true),
            ("_rmessage_new", (st, L) => ReaderNew(L, ctx), true),
            ("_rmessage_int", (st, L) => ReaderInt(L, ctx), false),
            ("_rmessage_real", (st, L) => ReaderReal(L, ctx), false),
            ("_rmessage_string", (st, L) => ReaderString(L, ctx), false),
            ("_rmessage_message", (st, L) => ReaderMessage(L, ctx), false),
            ("_rmessage_size", (st, L) => ReaderSize(L, ctx), false),
            ("_rmessage_delete", (st, L) => { Delete(L, ctx, 1, "_rmessage_delete"); return 0; }, false),
            ("_wmessage_new", (st, L) => WriterNew(L, ctx), false),
            ("_wmessage_int", (st, L) => WriterInt(L, ctx), false),
            ("_wmessage_real", (st, L) => WriterReal(L, ctx), false),
            ("_wmessage_string", (st, L) => WriterString(L, ctx), false),
            ("_wmessage_message", (st, L) => WriterMessage(L, ctx), false),
            ("_wmessage_buffer", (st, L) => WriterBuffer(L, ctx), true),
            ("_wmessage_buffer_string", (st, L) => WriterBufferString(L, ctx), false),
            ("_wmessage_delete", (st, L) => { Delete(L, ctx, 1, "_wmessage_delete"); return 0; }, false),
            ("_pattern_new", (st, L) => PatternNew(L, ctx), false),
            ("_pattern_delete", (st, L) => { Delete(L, ctx, 1, "_pattern_delete"); return 0; }, false),
            ("_pattern_size", (st, L) => PatternSize(L), false),
            ("_pattern_pack", (st, L) => PatternPack(L, ctx), false),
            ("_pattern_unpack", (st, L) => PatternUnpack(L, ctx), true),
            ("_decode", (st, L) => DecodeInto(L, ctx), false),
            ("_gc", (st, L) => NewGc(L, ctx), false),
            ("_add_pattern", (st, L) => AddToGc(L, ctx, "_add_pattern"), false),
            ("_add_rmessage", (st, L) => AddToGc(L, ctx, "_add_rmessage"), false),
        });
    }

    // ---------------------------------------------------------------- handles and arguments

    private static int PushId(IntPtr L, Context ctx, object o)
    {
        // Ids only count upwards and are not reused, so a deleted object's id cannot come to mean
        // a newer object. After this call ctx.NextId equals the id just pushed, which
        // ReaderMessage relies on.
        long id = ++ctx.NextId;
        ctx.Objects[id] = o;
        lua_pushlightuserdata(L, (IntPtr)id);
        return 1;
    }

    private static PbArgException Arg(int idx, string fn, string text) => new(idx, fn, text);

    /// <summary>
    /// Resolves a light userdata to a live object of kind T. A zero pointer gets its own message
    /// because _wmessage_new and _wmessage_message return one for an unknown type or field; a
    /// deleted id and an id of another kind share the last error.
    /// </summary>
    private static T Get<T>(IntPtr L, Context ctx, int idx, string fn, string what) where T : class
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA) throw Arg(idx, fn, $"userdata expected, got {LuaState.TypeName(L, idx)}");
        long id = (long)lua_touserdata(L, idx);
        if (id == 0) throw new PbcException($"userdata {idx} is nil");
        if (ctx.Objects.TryGetValue(id, out var o) && o is T t) return t;
        throw Arg(idx, fn, $"not a live protobuf.c {what}");
    }

    /// <summary>
    /// Numbers are accepted as well as strings, following Lua's own coercion, so 12 reads as "12".
    /// </summary>
    private static string Str(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER)) throw Arg(idx, fn, $"string expected, got {LuaState.TypeName(L, idx)}");
        return LuaState.ToStringRaw(L, idx)!;
    }

    /// <summary>A string, or a pointer (from _wmessage_buffer) and a length.</summary>
    private static ReadOnlySpan<byte> Data(IntPtr L, Context ctx, int idx, string fn)
    {
        // The span points straight into Lua's or the pinned buffer's memory. Callers that keep the
        // bytes, or run Lua code while using them, must copy them first, as the readers do with
        // ToArray.
        int t = lua_type(L, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER)
        {
            // a number is taken as its text, as lua_tolstring gives it
            IntPtr p = lua_tolstring(L, idx, out nuint len);
            return new ReadOnlySpan<byte>((void*)p, (int)len);
        }
        if (t == LUA_TLIGHTUSERDATA || t == LUA_TUSERDATA)
        {
            // The length is taken from the next stack slot, so a pointer argument uses up two
            // positions where a string uses one.
            IntPtr p = lua_touserdata(L, idx);
            int isnum;
            long len = lua_tointegerx(L, idx + 1, &isnum);
            if (isnum == 0 || len < 0) throw Arg(idx + 1, fn, $"number expected, got {LuaState.TypeName(L, idx + 1)}");
            // The requested range must lie inside one recorded buffer, though it may start part
            // way in. With a buffer at 1000 of length 20, pointer 1010 with length 10 is accepted
            // and with length 11 is refused.
            foreach (var (a, n, _) in ctx.Buffers.Values)
                if ((ulong)p >= (ulong)a && (ulong)p + (ulong)len <= (ulong)a + (ulong)n) return new ReadOnlySpan<byte>((void*)p, (int)len);
            if (p == IntPtr.Zero) throw new PbcException($"userdata {idx} is nil");
            throw Arg(idx, fn, "not memory handed out by _wmessage_buffer");
        }
        throw Arg(idx, fn, $"string expected, got {LuaState.TypeName(L, idx)}");
    }

    /// <summary>
    /// Shared by the reader, writer and pattern delete entries; the object's kind is not checked.
    /// An id that is already gone is no error, since Free ignores what it does not find.
    /// </summary>
    private static void Delete(IntPtr L, Context ctx, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA) throw Arg(idx, fn, $"userdata expected, got {LuaState.TypeName(L, idx)}");
        long id = (long)lua_touserdata(L, idx);
        if (id == 0) throw new PbcException($"userdata {idx} is nil");
        Free(ctx, id);
    }

    /// <summary>
    /// Drops an object together with what depends on it: a writer's sub-writers, the buffer
    /// recorded under the id, and readers made from a reader. A child that was deleted earlier is
    /// still listed under its parent; freeing it again does nothing, because ids are not reused.
    /// </summary>
    private static void Free(Context ctx, long id)
    {
        if (ctx.Objects.Remove(id, out var o) && o is PbcWriter w)
            foreach (var (_, sub) in w.Subs) FreeWriter(ctx, sub);
        ctx.Buffers.Remove(id);
        if (ctx.Children.Remove(id, out var kids))
            foreach (var k in kids) Free(ctx, k);
    }

    /// <summary>
    /// Subs holds writer objects and not their ids, so the ids are found by searching Objects for
    /// the same reference. ToArray gathers the matches before the dictionary is changed. The cost
    /// grows with the number of live objects for each nested writer.
    /// </summary>
    private static void FreeWriter(Context ctx, PbcWriter w)
    {
        foreach (var (id, o) in ctx.Objects.Where(x => x.Value == w).ToArray()) ctx.Objects.Remove(id);
        foreach (var (_, sub) in w.Subs) FreeWriter(ctx, sub);
    }

    // ---------------------------------------------------------------- env

    private static int Register(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_env_register", "env");
        var data = Data(L, ctx, 2, "_env_register");
        if (!env.Register(data)) throw new PbcException("register fail");
        return 0;
    }

    /// <summary>
    /// Reading the error also clears it, so a second call returns an empty string unless something
    /// failed in between.
    /// </summary>
    private static int LastError(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_last_error", "env");
        LuaState.PushString(L, env.LastError);
        env.LastError = "";
        return 1;
    }

    /// <summary>
    /// Answers two questions. Without a field name it returns one boolean, whether the message type
    /// is registered. With one it returns the field's code, followed by the type name for enum and
    /// message fields; an unknown type or field gives PbcCode.Unknown alone.
    /// </summary>
    private static int EnvType(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_env_type", "env");
        string type = Str(L, 2, "_env_type");
        if (lua_type(L, 3) is LUA_TNONE or LUA_TNIL)
        {
            lua_pushboolean(L, env.Messages.ContainsKey(type) ? 1 : 0);
            return 1;
        }
        string field = Str(L, 3, "_env_type");
        if (!env.Messages.TryGetValue(type, out var m) || !m.ByName.TryGetValue(field, out var f))
        {
            lua_pushinteger(L, PbcCode.Unknown);
            return 1;
        }
        lua_pushinteger(L, f.Code);
        if (f.Enum != null) { LuaState.PushString(L, f.Enum.Name); return 2; }
        if (f.Message != null) { LuaState.PushString(L, f.Message.Name); return 2; }
        return 1;
    }

    /// <summary>
    /// Returns no results, rather than an error, when either the enum or the value name is unknown.
    /// </summary>
    private static int EnumId(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_env_enum_id", "env");
        if (!env.Enums.TryGetValue(Str(L, 2, "_env_enum_id"), out var e) || !e.ByName.TryGetValue(Str(L, 3, "_env_enum_id"), out int id)) return 0;
        lua_pushinteger(L, id);
        return 1;
    }

    // ---------------------------------------------------------------- readers

    private static int ReaderNew(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_rmessage_new", "env");
        if (!env.Messages.TryGetValue(Str(L, 2, "_rmessage_new"), out var m)) return 0;
        // The copy is needed because the reader outlives this call, while the Lua string or writer
        // buffer behind the span may not.
        byte[] data = Data(L, ctx, 3, "_rmessage_new").ToArray();
        var r = PbcReader.Decode(m, data, 0, data.Length);
        // Bytes that fail to decode give no result, the same outcome as an unknown message type.
        return r == null ? 0 : PushId(L, ctx, r);
    }

    /// <summary>The reader, its field and the value at the index (null when absent).</summary>
    private static (PbcReader Reader, PbcField? Field, PbcValue? Value) ReaderArgs(IntPtr L, Context ctx, string fn)
    {
        var r = Get<PbcReader>(L, ctx, 1, fn, "rmessage");
        string key = Str(L, 2, fn);
        int isnum;
        // The index counts from 0. lua_tointegerx yields 0 for a missing or non-integer argument,
        // so leaving the index out reads the first value, which suits fields that are not
        // repeated.
        long i = lua_tointegerx(L, 3, &isnum);
        if (!r.Type.ByName.TryGetValue(key, out var f)) return (r, null, null);
        if (!r.Values.TryGetValue(f.Number, out var list) || i < 0 || i >= list.Count) return (r, f, null);
        return (r, f, list[(int)i]);
    }

    private static int ReaderInt(IntPtr L, Context ctx)
    {
        var (_, f, v) = ReaderArgs(L, ctx, "_rmessage_int");
        // Three outcomes: an unknown field name gives 0, a known field with no value at the index
        // gives its declared default, and otherwise the stored value is converted according to the
        // field's type. ReaderReal follows the same scheme.
        lua_pushinteger(L, f == null ? 0 : v is { } x ? PbcReader.Integer(f, x) : f.IntDefault);
        return 1;
    }

    private static int ReaderReal(IntPtr L, Context ctx)
    {
        var (_, f, v) = ReaderArgs(L, ctx, "_rmessage_real");
        lua_pushnumber(L, f == null ? 0 : v is { } x ? PbcReader.Real(f, x) : f.RealDefault);
        return 1;
    }

    private static int ReaderString(IntPtr L, Context ctx)
    {
        var (r, f, v) = ReaderArgs(L, ctx, "_rmessage_string");
        if (f == null) { LuaState.PushString(L, ""); return 1; }
        // This test comes before the enum branch, so an absent enum value also takes its text from
        // BytesDefault and not from the enum's name table.
        if (v is not { } x) { LuaState.PushBytes(L, f.BytesDefault); return 1; }
        if (f.Type == PbType.Enum)
        {
            // An enum value is returned by name; an id the enum does not list becomes an empty
            // string, whereas PushDecoded leaves such a value out.
            LuaState.PushString(L, f.Enum != null && f.Enum.ById.TryGetValue((int)x.Bits, out var n) ? n : "");
            return 1;
        }
        // Wire type 2 is protobuf's length-delimited form, the one that carries bytes. A string
        // field that arrived in another form reads as empty.
        LuaState.PushBytes(L, x.Wire == 2 ? r.Bytes(x) : default);
        return 1;
    }

    /// <summary>
    /// Decodes the sub-message from its slice of the parent's data into a new reader on each call.
    /// An absent sub-message yields an empty reader, so scripts can go on reading and get defaults;
    /// nil means that the field is not a message or that its bytes did not decode.
    /// </summary>
    private static int ReaderMessage(IntPtr L, Context ctx)
    {
        var (r, f, v) = ReaderArgs(L, ctx, "_rmessage_message");
        if (f?.Message == null) { lua_pushnil(L); return 1; }
        var sub = v is { Wire: 2 } x ? PbcReader.Decode(f.Message, r.Data, x.Start, x.Length) : PbcReader.Decode(f.Message, Array.Empty<byte>(), 0, 0);
        if (sub == null) { lua_pushnil(L); return 1; }
        PushId(L, ctx, sub);
        // a sub-message lives as long as its parent
        long parent = (long)lua_touserdata(L, 1);
        if (!ctx.Children.TryGetValue(parent, out var kids)) ctx.Children[parent] = kids = new List<long>();
        // NextId is still the id PushId assigned just above. Creating another object in between
        // would register the wrong child.
        kids.Add(ctx.NextId);
        return 1;
    }

    /// <summary>
    /// The number of values present, which bounds the index of the other reader calls: with a size
    /// of 3, indexes 0 to 2 hold values. An unknown field counts as 0.
    /// </summary>
    private static int ReaderSize(IntPtr L, Context ctx)
    {
        var r = Get<PbcReader>(L, ctx, 1, "_rmessage_size", "rmessage");
        string key = Str(L, 2, "_rmessage_size");
        int n = r.Type.ByName.TryGetValue(key, out var f) && r.Values.TryGetValue(f.Number, out var list) ? list.Count : 0;
        lua_pushinteger(L, n);
        return 1;
    }

    // ---------------------------------------------------------------- writers

    private static int WriterNew(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_wmessage_new", "env");
        if (!env.Messages.TryGetValue(Str(L, 2, "_wmessage_new"), out var m))
        {
            // An unknown type gives a null light userdata and not an error; the script sees
            // "userdata 1 is nil" once it passes that to a writer call.
            lua_pushlightuserdata(L, IntPtr.Zero);
            return 1;
        }
        return PushId(L, ctx, new PbcWriter { Type = m });
    }

    /// <summary>
    /// The field is null for an unknown name. The int, real and string writers then write nothing,
    /// without an error.
    /// </summary>
    private static (PbcWriter Writer, PbcField? Field) WriterArgs(IntPtr L, Context ctx, string fn)
    {
        var w = Get<PbcWriter>(L, ctx, 1, fn, "wmessage");
        string key = Str(L, 2, fn);
        return (w, w.Type.ByName.GetValueOrDefault(key));
    }

    /// <summary>An integer argument: floats are truncated, anything else is 0.</summary>
    private static long IntArg(IntPtr L, int idx)
    {
        // Checked first because lua_tointegerx would also convert numeric strings, which count as
        // 0 here.
        if (lua_type(L, idx) != LUA_TNUMBER) return 0;
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        double d = lua_tonumberx(L, idx, null);
        // Reached for floats without an exact integer value: 3.7 becomes 3, NaN becomes 0, and
        // 1e30 is clamped to long.MaxValue, since a plain cast of an out-of-range double has no
        // dependable result.
        return double.IsNaN(d) ? 0 : d >= 9.2233720368547758e18 ? long.MaxValue : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;
    }

    private static int WriterInt(IntPtr L, Context ctx)
    {
        var (w, f) = WriterArgs(L, ctx, "_wmessage_int");
        // A field that cannot hold a number is skipped silently, and so is an unknown one.
        if (f != null && f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group)) w.Int(f, IntArg(L, 3));
        return 0;
    }

    private static int WriterReal(IntPtr L, Context ctx)
    {
        var (w, f) = WriterArgs(L, ctx, "_wmessage_real");
        if (f != null && f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group))
            w.Real(f, lua_type(L, 3) == LUA_TNUMBER ? lua_tonumberx(L, 3, null) : 0);
        return 0;
    }

    private static int WriterString(IntPtr L, Context ctx)
    {
        var (w, f) = WriterArgs(L, ctx, "_wmessage_string");
        if (f == null) return 0;
        // A value that is neither string nor number is written as an empty string, not reported as
        // an error.
        var s = lua_type(L, 3) is LUA_TSTRING or LUA_TNUMBER ? Data(L, ctx, 3, "_wmessage_string") : default;
        if (f.Type == PbType.Enum)
        {
            string name = Encoding.UTF8.GetString(s);
            // Unlike an unknown field, an unknown enum name is an error, as there is no id to
            // write for it.
            if (f.Enum == null || !f.Enum.ByName.TryGetValue(name, out int id)) throw new PbcException($"Write string error : {name}");
            w.Int(f, id);
        }
        else if (f.Type is PbType.String or PbType.Bytes) w.Bytes(f, s);
        return 0;
    }

    /// <summary>
    /// Adds the new writer to its parent's Subs at once and gives the script the same object, so
    /// later writes through the returned id change what the parent holds. Free walks Subs as well,
    /// so deleting the parent also ends the sub-writer's id.
    /// </summary>
    private static int WriterMessage(IntPtr L, Context ctx)
    {
        var (w, f) = WriterArgs(L, ctx, "_wmessage_message");
        if (f?.Message == null)
        {
            lua_pushlightuserdata(L, IntPtr.Zero);
            return 1;
        }
        var sub = new PbcWriter { Type = f.Message };
        w.Subs.Add((f, sub));
        return PushId(L, ctx, sub);
    }

    private static int WriterBuffer(IntPtr L, Context ctx)
    {
        var w = Get<PbcWriter>(L, ctx, 1, "_wmessage_buffer", "wmessage");
        long id = (long)lua_touserdata(L, 1);
        // A snapshot: fields written after this call are not in the buffer, and the script has to
        // ask for a new one.
        byte[] bytes = w.ToArray();
        // on the pinned heap: the address stays valid until the writer is deleted
        var pinned = GC.AllocateArray<byte>(Math.Max(bytes.Length, 1), pinned: true);
        bytes.CopyTo(pinned, 0);
        IntPtr p = (IntPtr)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinned));
        // The tuple holds the array itself as well, since the raw address alone would not keep it
        // from being collected. There is one entry per writer, so a second call replaces the first
        // buffer, and the earlier pointer is then no longer recognised by Data.
        ctx.Buffers[id] = (p, bytes.Length, pinned);
        lua_pushlightuserdata(L, p);
        lua_pushinteger(L, bytes.Length);
        return 2;
    }

    private static int WriterBufferString(IntPtr L, Context ctx)
    {
        var w = Get<PbcWriter>(L, ctx, 1, "_wmessage_buffer_string", "wmessage");
        LuaState.PushBytes(L, w.ToArray());
        return 1;
    }

    // ---------------------------------------------------------------- patterns

    private static int PatternNew(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_pattern_new", "env");
        string type = Str(L, 2, "_pattern_new");
        string fmt = Str(L, 3, "_pattern_new");
        var p = ParsePattern(env, type, fmt) ?? throw new PbcException($"create patten {type} ({fmt}) failed");
        return PushId(L, ctx, p);
    }

    /// <summary>
    /// Turns a format such as "name %s id %d" into fields, pairing each name with its specifier.
    /// Leading @ characters are dropped. An odd number of parts, an unknown field, or a specifier
    /// that does not fit the field's type makes the whole pattern null, which PatternNew reports as
    /// an error.
    /// </summary>
    private static Pattern? ParsePattern(PbcEnv env, string type, string fmt)
    {
        if (!env.Messages.TryGetValue(type, out var m)) return null;
        var parts = fmt.TrimStart('@').Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length % 2 != 0) return null;
        var fields = new List<PbcField>();
        for (int i = 0; i < parts.Length; i += 2)
        {
            if (!m.ByName.TryGetValue(parts[i], out var f)) return null;
            bool ok = parts[i + 1] switch
            {
                "%a" => f.Repeated,
                "%d" or "%D" => !f.Repeated && f.Type is not (PbType.String or PbType.Bytes or PbType.Message or PbType.Group),
                "%F" => !f.Repeated && f.Type is PbType.Float or PbType.Double,
                "%s" => !f.Repeated && f.Type is PbType.String or PbType.Bytes or PbType.Message or PbType.Enum,
                _ => false,
            };
            if (!ok) return null;
            fields.Add(f);
        }
        return new Pattern { Type = m, Fields = fields.ToArray() };
    }

    /// <summary>
    /// Sizes per letter, summed by PatternSize: "irS" gives 4 + 8 + 64 = 76. Unlisted characters
    /// add 0. Packing and unpacking here do not use these sizes.
    /// </summary>
    private static int LetterSize(char c) => c switch
    {
        'i' or 'b' => 4,
        'r' or 'd' => 8,
        's' or 'm' => 16,
        >= 'A' and <= 'Z' => 64,
        _ => 0,
    };

    private static int PatternSize(IntPtr L)
    {
        string letters = Str(L, 1, "_pattern_size");
        int n = 0;
        foreach (char c in letters) n += LetterSize(c);
        lua_pushinteger(L, n);
        return 1;
    }

    private static int PatternPack(IntPtr L, Context ctx)
    {
        var p = Get<Pattern>(L, ctx, 1, "_pattern_pack", "pattern");
        string letters = Str(L, 2, "_pattern_pack");
        var w = new PbcWriter { Type = p.Type };
        // values are written in field-number order, whatever the pattern's order
        var order = Enumerable.Range(0, Math.Min(p.Fields.Length, letters.Length)).OrderBy(i => p.Fields[i].Number);
        foreach (int i in order)
        {
            var f = p.Fields[i];
            char c = letters[i];
            // Values start at stack index 4; index 3 is not read.
            int idx = 4 + i;
            // An upper-case letter means an array: the argument must be a table, and each element
            // is packed with the lower-case conversion.
            if (char.IsUpper(c))
            {
                if (lua_type(L, idx) != LUA_TTABLE) throw new PbcException("need table for array type");
                for (long k = 1; ; k++)
                {
                    // The array ends at the first nil, so elements after a hole are not written.
                    // lua_rawgeti has pushed that nil, and it must be popped before leaving the
                    // loop.
                    if (lua_rawgeti(L, idx, k) == LUA_TNIL) { lua_settop(L, -2); break; }
                    PackOne(L, ctx, w, f, char.ToLowerInvariant(c), lua_gettop(L));
                    lua_settop(L, -2);
                }
            }
            else PackOne(L, ctx, w, f, c, idx);
        }
        LuaState.PushBytes(L, w.ToArray());
        return 1;
    }

    /// <summary>
    /// Writes the single value at idx as the letter asks. idx must be an absolute stack index,
    /// because the table case pushes more values and a negative index would then point elsewhere;
    /// PatternPack passes lua_gettop for array elements for that reason.
    /// </summary>
    private static void PackOne(IntPtr L, Context ctx, PbcWriter w, PbcField f, char c, int idx)
    {
        switch (c)
        {
            case 'r': w.Real(f, lua_type(L, idx) == LUA_TNUMBER ? lua_tonumberx(L, idx, null) : 0); break;
            case 'b': w.Int(f, lua_toboolean(L, idx) != 0 ? 1 : 0); break;
            case 's' or 'm':
            {
                ReadOnlySpan<byte> s;
                if (lua_type(L, idx) == LUA_TTABLE)
                {
                    // { pointer, length }
                    lua_rawgeti(L, idx, 1);
                    // Pointer and length now occupy the top two slots, side by side as Data
                    // expects them.
                    lua_rawgeti(L, idx, 2);
                    s = Data(L, ctx, lua_gettop(L) - 1, "_pattern_pack");
                    // Copied before the pop, because the bytes may belong to a Lua string that
                    // could be collected once it is off the stack.
                    byte[] copy = s.ToArray();
                    lua_settop(L, -3);
                    s = copy;
                }
                else s = lua_type(L, idx) is LUA_TSTRING or LUA_TNUMBER ? Data(L, ctx, idx, "_pattern_pack") : default;
                if (f.Type == PbType.Enum)
                {
                    string name = Encoding.UTF8.GetString(s);
                    if (f.Enum == null || !f.Enum.ByName.TryGetValue(name, out int id)) throw new PbcException($"Write string error : {name}");
                    w.Int(f, id);
                }
                else if (f.Type is PbType.Message && c == 'm' && !f.Repeated && s.IsEmpty) { }
                else w.Bytes(f, s);
                break;
            }
            case 'i':
            {
                long v = IntArg(L, idx);
                // an int32 goes out as its low 32 bits
                if (f.Type == PbType.Int32) v = (uint)v;
                w.Int(f, v);
                break;
            }
            default: w.Int(f, IntArg(L, idx)); break;
        }
    }

    /// <summary>
    /// The reverse of PatternPack: one result per field, in pattern order. The bytes start at stack
    /// index 4, and index 3 is not read. Data that does not decode gives no results.
    /// </summary>
    private static int PatternUnpack(IntPtr L, Context ctx)
    {
        var p = Get<Pattern>(L, ctx, 1, "_pattern_unpack", "pattern");
        string letters = Str(L, 2, "_pattern_unpack");
        byte[] data = Data(L, ctx, 4, "_pattern_unpack").ToArray();
        var r = PbcReader.Decode(p.Type, data, 0, data.Length);
        if (r == null) return 0;
        int n = Math.Min(p.Fields.Length, letters.Length);
        // One stack slot for each result, plus room for the temporaries used while filling an
        // array table.
        if (lua_checkstack(L, n + 4) == 0) throw new PbcException("too many results");
        for (int i = 0; i < n; i++)
        {
            var f = p.Fields[i];
            char c = letters[i];
            var list = r.Values.GetValueOrDefault(f.Number);
            if (char.IsUpper(c))
            {
                lua_createtable(L, list?.Count ?? 0, 0);
                for (int k = 0; list != null && k < list.Count; k++)
                {
                    PushUnpacked(L, r, f, char.ToLowerInvariant(c), list[k]);
                    // Lua arrays count from 1 and the list from 0. The call also pops the value,
                    // leaving the table on top for the next element.
                    lua_rawseti(L, -2, k + 1);
                }
            }
            else PushUnpacked(L, r, f, c, list is { Count: > 0 } ? list[^1] : null);
        }
        return n;
    }

    /// <summary>
    /// Pushes exactly one value whatever the input, so results stay aligned with the pattern's
    /// fields. An absent value gives the field's default; an absent sub-message gives an empty
    /// string.
    /// </summary>
    private static void PushUnpacked(IntPtr L, PbcReader r, PbcField f, char c, PbcValue? v)
    {
        switch (c)
        {
            case 'r': lua_pushnumber(L, v is { } x ? PbcReader.Real(f, x) : f.RealDefault); break;
            case 'b': lua_pushboolean(L, (v is { } b ? PbcReader.Integer(f, b) : f.IntDefault) != 0 ? 1 : 0); break;
            case 's' or 'm':
                if (f.Type == PbType.Enum)
                {
                    long id = v is { } e ? PbcReader.Integer(f, e) : f.IntDefault;
                    LuaState.PushString(L, f.Enum != null && f.Enum.ById.TryGetValue((int)id, out var name) ? name : "");
                }
                else if (v is { Wire: 2 } s) LuaState.PushBytes(L, r.Bytes(s));
                else LuaState.PushBytes(L, f.Type == PbType.Message ? default : f.BytesDefault);
                break;
            case 'i': lua_pushinteger(L, (int)(v is { } i ? PbcReader.Integer(f, i) : f.IntDefault)); break;
            default: lua_pushinteger(L, v is { } d ? PbcReader.Integer(f, d) : f.IntDefault); break;
        }
    }

    // ---------------------------------------------------------------- _decode

    private static int DecodeInto(IntPtr L, Context ctx)
    {
        var env = Get<PbcEnv>(L, ctx, 1, "_decode", "env");
        if (lua_type(L, 2) != LUA_TFUNCTION) throw Arg(2, "_decode", $"function expected, got {LuaState.TypeName(L, 2)}");
        if (lua_type(L, 3) != LUA_TTABLE) throw Arg(3, "_decode", $"table expected, got {LuaState.TypeName(L, 3)}");
        string type = Str(L, 4, "_decode");
        // A copy, because the script function at index 2 runs while the reader is still using
        // these bytes.
        byte[] data = Data(L, ctx, 5, "_decode").ToArray();
        if (!env.Messages.TryGetValue(type, out var m))
        {
            env.LastError = "Proto not found";
            lua_pushboolean(L, 0);
            return 1;
        }
        var r = PbcReader.Decode(m, data, 0, data.Length);
        if (r == null)
        {
            env.LastError = "decode context error";
            lua_pushboolean(L, 0);
            return 1;
        }
        if (lua_checkstack(L, 8) == 0) throw new PbcException("stack overflow");
        foreach (var f in m.Fields)
        {
            if (!r.Values.TryGetValue(f.Number, out var list) || list.Count == 0) continue;
            LuaState.PushString(L, f.Name);
            if (f.Repeated)
            {
                lua_createtable(L, list.Count, 0);
                int n = 0;
                foreach (var v in list)
                    if (PushDecoded(L, r, f, v)) lua_rawseti(L, -2, ++n);
                lua_rawset(L, 3);
            }
            else if (PushDecoded(L, r, f, list[^1])) lua_rawset(L, 3);
            else lua_settop(L, -2);
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Pushes one decoded value; false (nothing pushed) for an enum id the type does not name.</summary>
    private static bool PushDecoded(IntPtr L, PbcReader r, PbcField f, PbcValue v)
    {
        switch (f.Type)
        {
            case PbType.Message or PbType.Group:
                if (f.Message == null || v.Wire != 2) return false;
                // fn(typeName, bytes): protobuf.lua keeps the sub-message lazy
                lua_pushvalue(L, 2);
                LuaState.PushString(L, f.Message.Name);
                LuaState.PushBytes(L, r.Bytes(v));
                // The protected call keeps an error in the script function from jumping across
                // managed frames. Its text is popped and rethrown as a PbcException, which
                // abandons the decode; fields set before it stay in the table.
                if (lua_pcall(L, 2, 1, 0) != LUA_OK)
                {
                    string err = LuaState.ToErrorText(L, -1);
                    lua_settop(L, -2);
                    throw new PbcException(err);
                }
                return true;
            case PbType.Enum:
                if (f.Enum == null || !f.Enum.ById.TryGetValue((int)v.Bits, out var name)) return false;
                LuaState.PushString(L, name);
                return true;
            case PbType.String or PbType.Bytes:
                LuaState.PushBytes(L, v.Wire == 2 ? r.Bytes(v) : default);
                return true;
            case PbType.Bool:
                lua_pushboolean(L, v.Bits != 0 ? 1 : 0);
                return true;
            case PbType.Float or PbType.Double:
                lua_pushnumber(L, PbcReader.Real(f, v));
                return true;
            default:
                lua_pushinteger(L, PbcReader.Integer(f, v));
                return true;
        }
    }

    // ---------------------------------------------------------------- gc

    private static int NewGc(IntPtr L, Context ctx)
    {
        var gc = new GcList();
        if (lua_type(L, 1) == LUA_TLIGHTUSERDATA)
        {
            Get<PbcEnv>(L, ctx, 1, "_gc", "env");
            gc.Ids.Add((long)lua_touserdata(L, 1));
        }
        long id = ++ctx.NextId;
        ctx.Objects[id] = gc;
        // The 8-byte block holds the list's id, not a pointer to managed memory. It is filled
        // before the metatable is set, so __gc cannot see an unset id.
        var p = (long*)lua_newuserdatauv(L, 8, 0);
        *p = id;
        PbNative.SetMetatable(L, GcMeta);
        return 1;
    }

    /// <summary>
    /// Checks the metatable before the block is read, as only a userdata with that metatable is
    /// known to hold an id.
    /// </summary>
    private static GcList GcArg(IntPtr L, Context ctx, string fn)
    {
        IntPtr p = PbNative.TestUData(L, 1, GcMeta);
        if (p == IntPtr.Zero || !ctx.Objects.TryGetValue(*(long*)p, out var o) || o is not GcList g) throw Arg(1, fn, $"protobuf.c gc expected, got {LuaState.TypeName(L, 1)}");
        return g;
    }

    private static int AddToGc(IntPtr L, Context ctx, string fn)
    {
        var g = GcArg(L, ctx, fn);
        if (lua_type(L, 2) != LUA_TLIGHTUSERDATA) throw Arg(2, fn, $"userdata expected, got {LuaState.TypeName(L, 2)}");
        long id = (long)lua_touserdata(L, 2);
        if (id == 0) throw new PbcException("userdata 2 is nil");
        // The id is stored without looking it up. If the script deletes the object itself first,
        // freeing the id again at collection does nothing.
        g.Ids.Add(id);
        return 0;
    }

    /// <summary>
    /// Runs as the __gc metamethod. Anything unexpected is ignored instead of thrown, and the list
    /// is removed before its ids are freed, so a second run on the same userdata finds nothing to
    /// do.
    /// </summary>
    private static void CollectGc(IntPtr L, Context ctx)
    {
        IntPtr p = PbNative.TestUData(L, 1, GcMeta);
        if (p == IntPtr.Zero || !ctx.Objects.Remove(*(long*)p, out var o) || o is not GcList g) return;
        foreach (long id in g.Ids) Free(ctx, id);
    }
}
