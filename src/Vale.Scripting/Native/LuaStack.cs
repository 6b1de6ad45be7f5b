using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Native;

/// <summary>
/// Reads argument slots and pushes plain results in the stack memory itself. Every API call is an indirect
/// call into the library, and a bound call needs five of them, which is most of its cost. The layout used
/// here is 64-bit Lua 5.4's; it is confirmed once per process against the API (<see cref="Probe"/>), and when
/// anything differs, or VALE_LUA_API_STACK=1 is set, every access goes through the API and one line says so.
/// Only positive indices are read, with the API's own rule: a slot at or above the top is "none".
/// </summary>
internal static unsafe class LuaStack
{
    public static readonly bool Direct = Probe();

    // lua_State: StkId top at 16, CallInfo *ci at 32; CallInfo: StkId func at 0, StkId top at 8
    private const int StateTop = 16, StateCallInfo = 32, CallInfoTop = 8;
    // a stack slot: the value, then its tag byte
    private const int SlotSize = 16, TagAt = 8;
    public const byte TagNil = 0x00, TagFalse = 0x01, TagTrue = 0x11, TagLight = 0x02, TagInt = 0x03, TagFloat = 0x13;
    public const byte TagShortString = 0x44, TagLongString = 0x54, TagUserdata = 0x47, TagCClosure = 0x66;
    // full userdata: user-value count at 10, byte length at 16, the bytes at 32 when it has no user values
    private const int UdataUserValues = 10, UdataLength = 16, UdataBytes = 32;
    // strings: short length byte at 11, long length at 16, the bytes at 24
    private const int StringShortLength = 11, StringLongLength = 16, StringBytes = 24;
    // C closure: upvalue 1 at 32
    private const int ClosureUpvalue1 = 32;

    /// <summary>The slot of argument <paramref name="idx"/> (1 or more; 0 is the function), or null when it is beyond the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Slot(IntPtr L, int idx)
    {
        byte* ci = *(byte**)((byte*)L + StateCallInfo);
        byte* slot = *(byte**)ci + (nint)idx * SlotSize;
        return slot < *(byte**)((byte*)L + StateTop) ? slot : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Tag(byte* slot) => slot[TagAt];

    /// <summary>The number of arguments of the running C function, as lua_gettop gives it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgCount(IntPtr L)
    {
        byte* func = **(byte***)((byte*)L + StateCallInfo);
        return (int)((*(byte**)((byte*)L + StateTop) - func) / SlotSize) - 1;
    }

    /// <summary>The id and magic word of a full userdata of 8 bytes without user values; false for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool UserdataWords(byte* slot, out int* words)
    {
        words = null;
        if (slot == null || slot[TagAt] != TagUserdata) return false;
        byte* u = *(byte**)slot;
        if (*(ulong*)(u + UdataLength) != 8 || *(ushort*)(u + UdataUserValues) != 0) return false;
        words = (int*)(u + UdataBytes);
        return true;
    }

    /// <summary>The bytes of a string slot; false when the value is not a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool StringBytesOf(byte* slot, out byte* bytes, out nuint length)
    {
        byte tag = slot[TagAt];
        byte* ts = *(byte**)slot;
        if (tag == TagShortString) length = ts[StringShortLength];
        else if (tag == TagLongString) length = *(nuint*)(ts + StringLongLength);
        else
        {
            bytes = null;
            length = 0;
            return false;
        }
        bytes = ts + StringBytes;
        return true;
    }

    /// <summary>Room for one more value in the running function's frame (the API assumes it; we check).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* PushSlot(IntPtr L)
    {
        byte* top = *(byte**)((byte*)L + StateTop);
        byte* limit = *(byte**)(*(byte**)((byte*)L + StateCallInfo) + CallInfoTop);
        return top < limit ? top : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v)
    {
        byte* top = PushSlot(L);
        if (top == null) { lua_pushnumber(L, v); return; }
        *(double*)top = v;
        top[TagAt] = TagFloat;
        *(byte**)((byte*)L + StateTop) = top + SlotSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v)
    {
        byte* top = PushSlot(L);
        if (top == null) { lua_pushinteger(L, v); return; }
        *(long*)top = v;
        top[TagAt] = TagInt;
        *(byte**)((byte*)L + StateTop) = top + SlotSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool v)
    {
        byte* top = PushSlot(L);
        if (top == null) { lua_pushboolean(L, v ? 1 : 0); return; }
        top[TagAt] = v ? TagTrue : TagFalse;
        *(byte**)((byte*)L + StateTop) = top + SlotSize;
    }

    // ---------------------------------------------------------------- the layout check

    private static int _probeResult;
    private static string _probeFailure = "";

    private static bool Probe()
    {
        if (Environment.GetEnvironmentVariable("VALE_LUA_API_STACK") == "1")
        {
            ScriptLog.Info("bound calls read the Lua stack through the API (VALE_LUA_API_STACK=1)");
            return false;
        }
        if (!Environment.Is64BitProcess)
        {
            ScriptLog.Warning("bound calls read the Lua stack through the API: the in-place layout is 64-bit only");
            return false;
        }
        try
        {
            IntPtr L = luaL_newstate();
            if (L == IntPtr.Zero) throw new InvalidOperationException("no Lua state");
            try
            {
                lua_pushinteger(L, UpvalueMark);
                lua_pushcclosure(L, &Check, 1);
                lua_pushnumber(L, 1.5);
                lua_pushinteger(L, -42);
                int* words = (int*)lua_newuserdatauv(L, 8, 0);
                words[0] = 7;
                words[1] = ObjectTable.Magic;
                lua_newuserdatauv(L, 8, 1);
                lua_pushboolean(L, 1);
                lua_pushboolean(L, 0);
                lua_pushnil(L);
                PushAscii(L, "probe");
                PushAscii(L, new string('x', 100));
                lua_pushlightuserdata(L, (IntPtr)0x1230);
                _probeResult = 0;
                if (lua_pcall(L, Args, 0, 0) != LUA_OK) _probeFailure = "the check did not run";
            }
            finally
            {
                lua_close(L);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _probeFailure = e.Message;
        }
        if (_probeResult == 1) return true;
        ScriptLog.Warning("bound calls read the Lua stack through the API: the library's stack layout is not the expected one (" + _probeFailure + ")");
        return false;
    }

    private const int Args = 10;
    private const long UpvalueMark = 0x5641_4C45_0102_0304;

    private static void PushAscii(IntPtr L, string s)
    {
        byte[] b = System.Text.Encoding.ASCII.GetBytes(s);
        fixed (byte* p = b) lua_pushlstring(L, p, (nuint)b.Length);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Check(IntPtr L)
    {
        try
        {
            _probeFailure = Verify(L) ?? "";
            _probeResult = _probeFailure.Length == 0 ? 1 : 0;
        }
        catch (Exception e)
        {
            _probeFailure = e.Message;
        }
        return 0;
    }

    /// <summary>What differs from the API, or null when every read and push agrees with it.</summary>
    private static string? Verify(IntPtr L)
    {
        if (lua_gettop(L) != Args) return "argument count";
        if (Slot(L, Args) == null || Slot(L, Args + 1) != null) return "stack top";
        byte* fn = Slot(L, 0);
        if (Tag(fn) != TagCClosure) return "function slot";
        byte* cl = *(byte**)fn;
        if (*(long*)(cl + ClosureUpvalue1) != UpvalueMark || cl[ClosureUpvalue1 + TagAt] != TagInt) return "upvalue";
        byte* s = Slot(L, 1);
        if (Tag(s) != TagFloat || *(double*)s != 1.5) return "float slot";
        s = Slot(L, 2);
        if (Tag(s) != TagInt || *(long*)s != -42) return "integer slot";
        if (!UserdataWords(Slot(L, 3), out int* w) || (IntPtr)w != lua_touserdata(L, 3) || w[0] != 7 || w[1] != ObjectTable.Magic) return "userdata";
        if (UserdataWords(Slot(L, 4), out _) || Tag(Slot(L, 4)) != TagUserdata || lua_rawlen(L, 4) != 8) return "userdata with a user value";
        if (Tag(Slot(L, 5)) != TagTrue || Tag(Slot(L, 6)) != TagFalse || Tag(Slot(L, 7)) != TagNil) return "boolean or nil slot";
        for (int i = 8; i <= 9; i++)
        {
            nuint len;
            byte* api = lua_tolstring_str(L, i, &len);
            if (!StringBytesOf(Slot(L, i), out byte* p, out nuint n) || p != api || n != len) return "string slot";
        }
        if (Tag(Slot(L, 10)) != TagLight || StringBytesOf(Slot(L, 10), out _, out _)) return "light userdata slot";
        int isnum;
        PushNumber(L, 2.25);
        if (lua_gettop(L) != Args + 1 || lua_isinteger(L, -1) != 0 || lua_tonumberx(L, -1, &isnum) != 2.25) return "number push";
        PushInteger(L, long.MinValue + 3);
        if (lua_isinteger(L, -1) == 0 || lua_tointegerx(L, -1, &isnum) != long.MinValue + 3) return "integer push";
        PushBoolean(L, true);
        PushBoolean(L, false);
        if (lua_type(L, -2) != LUA_TBOOLEAN || lua_toboolean(L, -2) != 1 || lua_type(L, -1) != LUA_TBOOLEAN || lua_toboolean(L, -1) != 0) return "boolean push";
        if (lua_gettop(L) != Args + 4) return "stack top after pushes";
        lua_settop(L, 0);
        return null;
    }
}
