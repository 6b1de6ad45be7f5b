/*
 * Gives Lua the pb.buffer, pb.slice and pb.unsafe functions and the userdata that stands for a
 * schema. EnsureMetatables runs once per context and stores the module tables, the iterator steps
 * and the pin table in the Lua registry, under refs kept in PbContext. The functions are lambdas
 * over that context: they fetch the .NET object behind argument 1, work on it, push results and
 * return their count. In pb.unsafe, touserdata has to come before load, decode and slice, because
 * Memory accepts only ranges recorded in Pins.
 */
using Vale.Scripting.Binding;
using Vale.Scripting.Modules.Pb;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Pb
{
    internal sealed partial class PbContext
    {
        /// <summary>Registry refs of the buffer and slice module tables and of the types()/fields() step functions; 0 until made.</summary>
        public int BufferModuleRef;
        public int SliceModuleRef;
        public int TypesIterRef;
        public int FieldsIterRef;
        /// <summary>Memory handed out by unsafe.touserdata (address → length), the only memory unsafe calls read.</summary>
        public readonly List<(IntPtr Address, int Length)> Pins = new();
        /// <summary>
        /// Registry ref of a Lua table that maps each handed-out address to its string. The
        /// reference stops Lua from collecting the string, which is what keeps the addresses in
        /// Pins valid.
        /// </summary>
        public int PinTableRef;
        /// <summary>
        /// Set by the first pb.unsafe.use("global"), so the warning is logged once per context.
        /// </summary>
        public bool GlobalLogged;

        /// <summary>Pushes the pb.State userdata that stands for <paramref name="schema"/>.</summary>
        public void PushState(IntPtr L, PbSchema schema)
        {
            // One userdata is made per schema and cached, so pushing the same schema twice gives
            // Lua the same object. luaL_ref pops the new userdata, which is why both paths end
            // with a fetch from the registry.
            if (schema.StateRef == 0)
            {
                Handles.Push(L, schema, PbHandles.StateMeta);
                schema.StateRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            PbNative.rawgeti(L, LUA_REGISTRYINDEX, schema.StateRef);
        }

        /// <summary>
        /// Tells whether the range of len bytes from p lies inside a single pin. With a pin at 1000
        /// of length 10, (1004, 6) passes because 1010 &lt;= 1010, while (1004, 7) fails. A range
        /// that runs across two neighbouring pins is refused, since each pin is tested alone.
        /// </summary>
        public bool Pinned(IntPtr p, long len)
        {
            foreach (var (a, n) in Pins)
                if ((ulong)p >= (ulong)a && len >= 0 && (ulong)p + (ulong)len <= (ulong)a + (ulong)n) return true;
            return false;
        }
    }
}

namespace Vale.Scripting.Modules
{
    internal static unsafe partial class PbModule
    {
        /// <summary>
        /// Creates the shared Lua objects of a context and leaves the stack as it found it. Push
        /// and PushSub both call it before they use any of the refs.
        /// </summary>
        private static void EnsureMetatables(LuaState s, PbContext ctx)
        {
            // A non-zero ref means the tables exist already; building them again would replace the
            // refs and leave the old registry entries behind.
            if (ctx.BufferModuleRef != 0) return;
            IntPtr L = s.Handle;
            var r = s.Registry;
            r.PushRawFunction("types", (st, l) => TypesNext(l, ctx), true);
            ctx.TypesIterRef = luaL_ref(L, LUA_REGISTRYINDEX);
            r.PushRawFunction("fields", (st, l) => FieldsNext(l, ctx), true);
            ctx.FieldsIterRef = luaL_ref(L, LUA_REGISTRYINDEX);

            // pb.buffer: the module table is the buffers' __index, and calling it makes one
            r.PushFunctionTable(new (string, LuaInvoker, bool)[]
            {
                ("new", (st, l) => NewBuffer(l, ctx, 1), false),
                ("reset", (st, l) => ResetBuffer(l, ctx), false),
                ("delete", (st, l) =>
                {
                    // The bytes are dropped but the userdata stays valid: a deleted buffer is an
                    // empty one that can be filled again.
                    var b = Buffer(l, ctx, "delete");
                    b.Data = new byte[64];
                    b.Len = 0;
                    return 0;
                }, false),
                ("tohex", (st, l) => ToHex(l, ctx, 1, "tohex"), false),
                ("result", (st, l) => Result(l, ctx, 1, "result"), false),
                ("pack", (st, l) => PackLetters(l, ctx), false),
            });
            // An absolute index, because the pushes below move the top while the module table is
            // still needed for __call and __index.
            int buffer = lua_gettop(L);
            CallableModule(s, buffer, (st, l) => NewBuffer(l, ctx, 2));
            PbNative.NewMetatable(L, PbHandles.BufferMeta);
            SetMeta(s, "__index", buffer);
            r.PushRawFunction("__len", (st, l) => { lua_pushinteger(l, Buffer(l, ctx, "__len").Len); return 1; });
            SetMetaTop(L, "__len");
            r.PushRawFunction("__tostring", (st, l) => { LuaState.PushString(l, $"pb.Buffer: 0x{(ulong)lua_topointer(l, 1):x}"); return 1; });
            SetMetaTop(L, "__tostring");
            r.PushRawFunction("__gc", (st, l) => { ctx.Handles.Release(l, 1, PbHandles.BufferMeta); return 0; });
            SetMetaTop(L, "__gc");
            // Pops the metatable, so that the module table is on top for luaL_ref to take.
            lua_settop(L, -2);
            ctx.BufferModuleRef = luaL_ref(L, LUA_REGISTRYINDEX);

            r.PushFunctionTable(new (string, LuaInvoker, bool)[]
            {
                ("new", (st, l) => NewSlice(l, ctx, 1), false),
                ("reset", (st, l) => ResetSlice(l, ctx), false),
                ("delete", (st, l) => { Slice(l, ctx, "delete").Reset(default, 0, 0); return 0; }, false),
                ("level", (st, l) => Level(l, ctx), true),
                ("enter", (st, l) => Enter(l, ctx), false),
                ("leave", (st, l) => Leave(l, ctx), true),
                ("unpack", (st, l) => UnpackLetters(l, ctx), true),
                ("tohex", (st, l) => ToHex(l, ctx, 1, "tohex"), false),
                ("result", (st, l) => Result(l, ctx, 1, "result"), false),
            });
            int slice = lua_gettop(L);
            CallableModule(s, slice, (st, l) => NewSlice(l, ctx, 2));
            PbNative.NewMetatable(L, PbHandles.SliceMeta);
            SetMeta(s, "__index", slice);
            // Returns the unread byte count and the 1-based read position: Start 0, Pos 3 and End
            // 10 give 7 and 4. The # operator keeps just the first; a direct call of the
            // metamethod sees both.
            r.PushRawFunction("__len", (st, l) =>
            {
                var sl = Slice(l, ctx, "__len");
                lua_pushinteger(l, sl.End - sl.Pos);
                lua_pushinteger(l, sl.Pos - sl.Start + 1);
                return 2;
            }, true);
            SetMetaTop(L, "__len");
            r.PushRawFunction("__tostring", (st, l) => { LuaState.PushString(l, $"pb.Slice: 0x{(ulong)lua_topointer(l, 1):x}"); return 1; });
            SetMetaTop(L, "__tostring");
            r.PushRawFunction("__gc", (st, l) => { ctx.Handles.Release(l, 1, PbHandles.SliceMeta); return 0; });
            SetMetaTop(L, "__gc");
            lua_settop(L, -2);
            ctx.SliceModuleRef = luaL_ref(L, LUA_REGISTRYINDEX);

            PbNative.NewMetatable(L, PbHandles.StateMeta);
            r.PushRawFunction("__tostring", (st, l) => { LuaState.PushString(l, $"pb.State: 0x{(ulong)lua_topointer(l, 1):x}"); return 1; });
            SetMetaTop(L, "__tostring");
            r.PushRawFunction("__gc", (st, l) => { ctx.Handles.Release(l, 1, PbHandles.StateMeta); return 0; });
            SetMetaTop(L, "__gc");
            lua_settop(L, -2);

            lua_createtable(L, 0, 0);
            ctx.PinTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        /// <summary>
        /// Expects the target table on top. valueIdx has to be an absolute index, because the key
        /// is pushed before the value is copied.
        /// </summary>
        private static void SetMeta(LuaState s, string key, int valueIdx)
        {
            IntPtr L = s.Handle;
            LuaState.PushString(L, key);
            lua_pushvalue(L, valueIdx);
            lua_rawset(L, -3);
        }

        /// <summary>Sets the function on top as field <paramref name="key"/> of the table below it.</summary>
        private static void SetMetaTop(IntPtr L, string key)
        {
            LuaState.PushString(L, key);
            // The stack goes from table, value, key to table, key, value, the order lua_rawset
            // needs.
            lua_insert(L, -2);
            lua_rawset(L, -3);
        }

        /// <summary>
        /// Makes the module table itself callable. Lua passes the called table as argument 1, so
        /// the constructors given here read their own arguments from index 2. The module index must
        /// be absolute, as the new metatable is pushed above it.
        /// </summary>
        private static void CallableModule(LuaState s, int module, LuaInvoker call)
        {
            IntPtr L = s.Handle;
            lua_createtable(L, 0, 1);
            s.Registry.PushRawFunction("__call", call);
            SetMetaTop(L, "__call");
            lua_setmetatable(L, module);
        }

        /// <summary>
        /// Fetches the buffer behind argument 1, or raises an argument error that names the calling
        /// function fn and the Lua type found.
        /// </summary>
        private static PbBuffer Buffer(IntPtr L, PbContext ctx, string fn)
            => ctx.Handles.Get<PbBuffer>(L, 1, PbHandles.BufferMeta) ?? throw new PbArgException(1, fn, $"pb.Buffer expected, got {LuaState.TypeName(L, 1)}");

        private static PbSlice Slice(IntPtr L, PbContext ctx, string fn)
            => ctx.Handles.Get<PbSlice>(L, 1, PbHandles.SliceMeta) ?? throw new PbArgException(1, fn, $"pb.Slice expected, got {LuaState.TypeName(L, 1)}");

        /// <summary>
        /// first is 1 for pb.buffer.new(...) and 2 for pb.buffer(...), where the module table takes
        /// slot 1. With no arguments the buffer starts empty.
        /// </summary>
        private static int NewBuffer(IntPtr L, PbContext ctx, int first)
        {
            var b = new PbBuffer();
            for (int i = first; i <= lua_gettop(L); i++) b.Append(ctx.Handles.Data(L, i, "new"));
            ctx.Handles.Push(L, b, PbHandles.BufferMeta);
            return 1;
        }

        private static int ResetBuffer(IntPtr L, PbContext ctx)
        {
            var b = Buffer(L, ctx, "reset");
            // The arguments are copied before the length is cleared, because one of them may be
            // this very buffer, as in b:reset(b). An argument error also leaves the old content in
            // place this way.
            var parts = new List<byte[]>();
            for (int i = 2; i <= lua_gettop(L); i++) parts.Add(ctx.Handles.Data(L, i, "reset").ToArray());
            b.Len = 0;
            foreach (var p in parts) b.Append(p);
            lua_pushvalue(L, 1);
            return 1;
        }

        private static int PackLetters(IntPtr L, PbContext ctx)
        {
            // With a buffer as argument 1 the format is at 2, the values start at 3 and the buffer
            // is returned. Without one, all positions move down by one and the packed bytes come
            // back as a string.
            var b = ctx.Handles.Get<PbBuffer>(L, 1, PbHandles.BufferMeta);
            if (b != null)
            {
                PbFormat.Pack(L, ctx, b, Str(L, 2, "pack"), 3, "pack");
                lua_pushvalue(L, 1);
                return 1;
            }
            var tmp = new PbBuffer();
            PbFormat.Pack(L, ctx, tmp, Str(L, 1, "pack"), 2, "pack");
            LuaState.PushBytes(L, tmp.Span);
            return 1;
        }

        /// <summary>
        /// Points s at the data at idx, cut to the optional range at idx + 1 and idx + 2, which
        /// defaults to 1 and -1, the whole data. Missing data empties the slice.
        /// </summary>
        private static void SetSlice(IntPtr L, PbContext ctx, PbSlice s, int idx, string fn)
        {
            if (None(L, idx)) { s.Reset(default, 0, 0); return; }
            var d = ctx.Handles.Data(L, idx, fn);
            var (start, n) = PbInt.Range(d.Length, OptInt(L, idx + 1, 1, fn), OptInt(L, idx + 2, -1, fn));
            // The bounds stay offsets into the full data, so a range with start 2 and n 3 becomes
            // the window from 2 up to, but not including, 5. Start can therefore be above zero,
            // and positions reported to Lua subtract it where they are relative.
            s.Reset(d, start, start + n);
        }

        private static int NewSlice(IntPtr L, PbContext ctx, int first)
        {
            var s = new PbSlice();
            SetSlice(L, ctx, s, first, "new");
            ctx.Handles.Push(L, s, PbHandles.SliceMeta);
            return 1;
        }

        private static int ResetSlice(IntPtr L, PbContext ctx)
        {
            var s = Slice(L, ctx, "reset");
            SetSlice(L, ctx, s, 2, "reset");
            // Cleared after SetSlice, so a bad argument leaves both the window and the raw flag as
            // they were. From here level, enter and leave work on the slice.
            s.Raw = false;
            lua_pushvalue(L, 1);
            return 1;
        }

        /// <summary>
        /// Guards level, enter and leave. The raw flag is set by pb.unsafe.slice and cleared by
        /// reset.
        /// </summary>
        private static void NotRaw(PbSlice s, string fn)
        {
            if (s.Raw) throw new PbArgException(1, fn, "unsupport operation for raw mode slice");
        }

        private static int Level(IntPtr L, PbContext ctx)
        {
            var s = Slice(L, ctx, "level");
            NotRaw(s, "level");
            if (None(L, 2))
            {
                lua_pushinteger(L, s.Levels.Count);
                return 1;
            }
            long n = OptInt(L, 2, 1, "level");
            // Negative numbers count from the innermost level: with 3 levels, -1 becomes 3 and -3
            // becomes 1, while -4 becomes 0 and returns nothing.
            if (n < 0) n += s.Levels.Count + 1;
            if (n < 1 || n > s.Levels.Count) return 0;
            var (start, pos, end) = s.Levels[(int)n - 1];
            // Offsets are 0-based with an exclusive end, Lua gets 1-based with an inclusive end,
            // so end needs no + 1. A level with start 2, pos 4 and end 8 returns 5, 3, 8.
            lua_pushinteger(L, pos + 1);
            lua_pushinteger(L, start + 1);
            lua_pushinteger(L, end);
            return 3;
        }

        /// <summary>
        /// Opens a nested level, either over the length-prefixed block at the read position or,
        /// with arguments, over a given range of the current window. The second form does not move
        /// the outer position.
        /// </summary>
        private static int Enter(IntPtr L, PbContext ctx)
        {
            var s = Slice(L, ctx, "enter");
            NotRaw(s, "enter");
            if (s.Levels.Count >= PbSlice.MaxLevel) throw new PbArgException(1, "enter", $"level ({s.Levels.Count + 1}) exceed max level {PbSlice.MaxLevel}");
            if (None(L, 2))
            {
                int pos = s.Pos, end = s.End;
                // Reading goes through a copy, so a broken or overlong length raises the error
                // with the slice's position unchanged. The length is compared as ulong before it
                // is cast to int.
                int p = pos;
                if (!PbFormat.TryVarint(s.Data, ref p, end, out ulong len) || len > (ulong)(end - p)) throw new PbArgException(1, "enter", $"bytes wireformat expected at offset {pos - s.Start + 1}");
                // The outer position skips the block before the new level is added. For the bytes
                // 03 61 62 63 at position 0, p is 1, the outer position becomes 4 and the new
                // level is (1, 1, 4).
                s.Pos = p + (int)len;
                s.Levels.Add((p, p, p + (int)len));
            }
            else
            {
                int start = s.Start, end = s.End;
                // The range is relative to Start of the current window: with Start 4, off 2 and n
                // 3 the level is (6, 6, 9).
                var (off, n) = PbInt.Range(end - start, OptInt(L, 2, 1, "enter"), OptInt(L, 3, -1, "enter"));
                s.Levels.Add((start + off, start + off, start + off + n));
            }
            lua_pushvalue(L, 1);
            return 1;
        }

        private static int Leave(IntPtr L, PbContext ctx)
        {
            var s = Slice(L, ctx, "leave");
            NotRaw(s, "leave");
            long n = OptInt(L, 2, 1, "leave");
            // The first level stays, so at most Count - 1 can be left: with 3 levels, 2 is
            // accepted and 3 is an error. A plain leave() on the first level passes the n > 1 test
            // and changes nothing.
            if (n > s.Levels.Count - 1 && n > 1) throw new PbArgException(2, "leave", $"level ({n}) exceed max level {s.Levels.Count - 1}");
            for (long i = 0; i < n && s.Levels.Count > 1; i++) s.Levels.RemoveAt(s.Levels.Count - 1);
            lua_pushvalue(L, 1);
            lua_pushinteger(L, s.Levels.Count);
            return 2;
        }

        private static int UnpackLetters(IntPtr L, PbContext ctx)
        {
            // Both forms have the format at argument 2 and the options from 3; just the source of
            // the bytes differs.
            var s = ctx.Handles.Get<PbSlice>(L, 1, PbHandles.SliceMeta);
            if (s == null)
            {
                // a one-off slice over the data: no state kept
                s = new PbSlice();
                var d = ctx.Handles.Data(L, 1, "unpack");
                s.Reset(d, 0, d.Length);
            }
            // the values are pushed above the arguments
            return PbFormat.Unpack(L, ctx, s, Str(L, 2, "unpack"), 3, "unpack");
        }

        // ---------------------------------------------------------------- unsafe

        private static ReadOnlySpan<byte> Memory(IntPtr L, PbContext ctx, int idx, string fn)
        {
            if (lua_type(L, idx) != LUA_TLIGHTUSERDATA) throw new PbArgException(idx, fn, $"userdata expected, got {LuaState.TypeName(L, idx)}");
            IntPtr p = lua_touserdata(L, idx);
            // A missing length becomes -1 and so ends in the same error as a negative one.
            long len = OptInt(L, idx + 1, -1, fn);
            if (len < 0) throw new PbArgException(idx + 1, fn, $"number expected, got {LuaState.TypeName(L, idx + 1)}");
            // only memory this module handed out is read: a wrong pointer is an error, not a crash
            if (!ctx.Pinned(p, len)) throw new PbArgException(idx, fn, "pointer not given by pb.unsafe.touserdata");
            // The span points straight at the Lua string's memory. Pinned has bounded len by a
            // pin's length, which is an int, so the cast loses nothing.
            return new ReadOnlySpan<byte>((void*)p, (int)len);
        }

        /// <summary>
        /// Pushes a newly built table on each call, unlike buffer and slice, whose tables are kept
        /// in the registry.
        /// </summary>
        private static void PushUnsafe(LuaState s, PbContext ctx)
        {
            s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
            {
                ("load", (st, L) => Load(L, ctx, Memory(L, ctx, 1, "load").ToArray()), true),
                ("decode", (st, L) =>
                {
                    var m = MessageArg(L, ctx, 1, "decode");
                    var data = Memory(L, ctx, 2, "decode");
                    // The pointer and its length take two slots, so the optional target table is
                    // argument 4 here and not 3 as in pb.decode.
                    int t4 = lua_type(L, 4);
                    if (t4 is not (LUA_TNONE or LUA_TNIL or LUA_TTABLE)) throw new PbArgException(4, "decode", $"table expected, got {LuaState.TypeName(L, 4)}");
                    ctx.Decode(L, m, data, t4 == LUA_TTABLE ? 4 : 0);
                    return 1;
                }, false),
                ("slice", (st, L) =>
                {
                    var d = Memory(L, ctx, 1, "slice");
                    var sl = new PbSlice { Raw = true };
                    sl.Reset(d, 0, d.Length);
                    ctx.Handles.Push(L, sl, PbHandles.SliceMeta);
                    return 1;
                }, false),
                ("touserdata", (st, L) =>
                {
                    // Other data is first turned into a Lua string in slot 1, so that the address
                    // handed out belongs to memory Lua owns.
                    if (lua_type(L, 1) != LUA_TSTRING)
                    {
                        var d = ctx.Handles.Data(L, 1, "touserdata");
                        LuaState.PushBytes(L, d);
                        lua_replace(L, 1);
                    }
                    IntPtr p = PbNative.tolstring(L, 1, out nuint len);
                    // the string stays alive (and its address valid) as long as the state
                    PbNative.rawgeti(L, LUA_REGISTRYINDEX, ctx.PinTableRef);
                    lua_pushlightuserdata(L, p);
                    lua_pushvalue(L, 1);
                    lua_rawset(L, -3);
                    lua_settop(L, -2);
                    // A range already covered is not added again, so repeated calls with one
                    // string do not grow the list.
                    if (!ctx.Pinned(p, (long)len)) ctx.Pins.Add((p, (int)len));
                    lua_pushlightuserdata(L, p);
                    lua_pushinteger(L, (long)len);
                    return 2;
                }, true),
                ("use", (st, L) =>
                {
                    // Both options return false and leave the types alone; the option is checked
                    // just to report a misspelt one.
                    string which = Str(L, 1, "use");
                    if (which is not ("global" or "local")) throw new PbArgException(1, "use", $"invalid option '{which}'");
                    if (which == "global" && !ctx.GlobalLogged)
                    {
                        ctx.GlobalLogged = true;
                        ScriptLog.Warning("pb.unsafe.use(\"global\"): no process-wide pb state here; each Lua state keeps its own types");
                    }
                    lua_pushboolean(L, 0);
                    return 1;
                }, false),
            });
        }

        /// <summary>
        /// Moves the top value into slot idx and pops it.
        /// </summary>
        private static void lua_replace(IntPtr L, int idx)
        {
            lua_copy(L, -1, idx);
            lua_settop(L, -2);
        }
    }
}
