using System.Globalization;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules.Pb;

/// <summary>A script error raised as luaL_argerror words it: "bad argument #N to 'NAME' (TEXT)".</summary>
internal sealed class PbArgException(int arg, string fn, string text) : Exception($"bad argument #{arg} to '{fn}' ({text})");

/// <summary>A growable byte buffer (pb.Buffer).</summary>
internal sealed class PbBuffer
{
    public byte[] Data = new byte[64];
    public int Len;

    public void Append(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(Data.AsSpan(Len));
        Len += b.Length;
    }

    public void Ensure(int extra)
    {
        if (Len + extra > Data.Length) Array.Resize(ref Data, Math.Max(Data.Length * 2, Len + extra));
    }

    public ReadOnlySpan<byte> Span => Data.AsSpan(0, Len);
}

/// <summary>
/// A read cursor over bytes (pb.Slice): a stack of levels, each a range of the data with its own cursor.
/// Positions are 0-based here and 1-based to scripts.
/// </summary>
internal sealed class PbSlice
{
    public const int MaxLevel = 16;
    public byte[] Data = Array.Empty<byte>();
    public readonly List<(int Start, int Pos, int End)> Levels = new();
    /// <summary>Made by unsafe.slice over memory the script gave: no levels.</summary>
    public bool Raw;

    public int Pos
    {
        get => Levels.Count == 0 ? 0 : Levels[^1].Pos;
        set => Levels[^1] = (Levels[^1].Start, value, Levels[^1].End);
    }

    public int Start => Levels.Count == 0 ? 0 : Levels[^1].Start;
    public int End => Levels.Count == 0 ? 0 : Levels[^1].End;

    public void Reset(ReadOnlySpan<byte> d, int i, int j)
    {
        Data = d.ToArray();
        Levels.Clear();
        Levels.Add((i, i, j));
    }

    public ReadOnlySpan<byte> View => Data.AsSpan(Pos, End - Pos);
}

/// <summary>Full userdata handles (Buffer, Slice, State) of one pb context: the userdata holds an id, checked on every use.</summary>
internal sealed unsafe class PbHandles
{
    public const string BufferMeta = "pb.Buffer";
    public const string SliceMeta = "pb.Slice";
    public const string StateMeta = "pb.State";

    private readonly Dictionary<long, object> _objects = new();
    private long _next = 1;

    public void Push(IntPtr L, object o, string meta)
    {
        long id = _next++;
        _objects[id] = o;
        var p = (long*)lua_newuserdatauv(L, 8, 0);
        *p = id;
        PbNative.SetMetatable(L, meta);
    }

    public T? Get<T>(IntPtr L, int idx, string meta) where T : class
    {
        IntPtr p = PbNative.TestUData(L, idx, meta);
        if (p == IntPtr.Zero) return null;
        return _objects.GetValueOrDefault(*(long*)p) as T;
    }

    /// <summary>Frees the slot of the userdata at idx (its finalizer, or delete).</summary>
    public void Release(IntPtr L, int idx, string meta)
    {
        IntPtr p = PbNative.TestUData(L, idx, meta);
        if (p != IntPtr.Zero) _objects.Remove(*(long*)p);
    }

    /// <summary>The bytes of a string, Buffer or Slice argument; false for anything else.</summary>
    public bool TryData(IntPtr L, int idx, out ReadOnlySpan<byte> data)
    {
        int t = PbNative.type(L, idx);
        if (t == LUA_TSTRING)
        {
            IntPtr p = PbNative.tolstring(L, idx, out nuint len);
            data = new ReadOnlySpan<byte>((void*)p, (int)len);
            return true;
        }
        if (t == LUA_TUSERDATA)
        {
            if (Get<PbBuffer>(L, idx, BufferMeta) is { } b) { data = b.Span; return true; }
            if (Get<PbSlice>(L, idx, SliceMeta) is { } s) { data = s.View; return true; }
        }
        data = default;
        return false;
    }

    public ReadOnlySpan<byte> Data(IntPtr L, int idx, string fn)
    {
        if (TryData(L, idx, out var d)) return d;
        throw new PbArgException(idx, fn, $"string expected, got {PbInt.TypeName(L, idx)}");
    }
}

/// <summary>Integer inputs ('#' strings included) and outputs (the int64_as_* switches).</summary>
internal static unsafe class PbInt
{
    public static string TypeName(IntPtr L, int idx) => LuaState.TypeName(L, idx);

    /// <summary>Lua's own integer conversion, then "#"/"+"/"-" characters and decimal or 0x hex, wrapping mod 2^64.</summary>
    public static bool TryInteger(IntPtr L, int idx, out long v)
    {
        int isnum;
        v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return true;
        if (lua_type(L, idx) != LUA_TSTRING) return false;
        IntPtr p = PbNative.tolstring(L, idx, out nuint len);
        return TryParse(new ReadOnlySpan<byte>((void*)p, (int)len), out v);
    }

    public static bool TryParse(ReadOnlySpan<byte> s, out long v)
    {
        v = 0;
        int i = 0;
        bool neg = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            if (s[i] == '-') neg = !neg;
            i++;
        }
        ulong acc = 0;
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < s.Length; i++)
            {
                int d = s[i] switch
                {
                    >= (byte)'0' and <= (byte)'9' => s[i] - '0',
                    >= (byte)'a' and <= (byte)'f' => s[i] - 'a' + 10,
                    >= (byte)'A' and <= (byte)'F' => s[i] - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) return false;
                acc = unchecked(acc * 16 + (ulong)d);
            }
        }
        else
        {
            for (; i < s.Length; i++)
            {
                if (s[i] is < (byte)'0' or > (byte)'9') return false;
                acc = unchecked(acc * 10 + (ulong)(s[i] - '0'));
            }
        }
        v = neg ? unchecked(-(long)acc) : (long)acc;
        return true;
    }

    /// <summary>Pushes a 64-bit value as the int64 switch says: a Lua integer, or a '#' string outside the 32-bit range.</summary>
    public static void Push(IntPtr L, long v, bool unsigned, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number) { lua_pushinteger(L, v); return; }
        bool small = unsigned ? (ulong)v <= uint.MaxValue : v is >= int.MinValue and <= uint.MaxValue;
        if (small) { lua_pushinteger(L, v); return; }
        string s;
        if (mode == PbInt64Mode.String)
            s = unsigned ? "#" + ((ulong)v).ToString(CultureInfo.InvariantCulture) : "#" + v.ToString(CultureInfo.InvariantCulture);
        else if (!unsigned && v < 0)
            s = "#-0x" + ((ulong)-(v + 1) + 1).ToString("x", CultureInfo.InvariantCulture);
        else
            s = "#0x" + ((ulong)v).ToString("x", CultureInfo.InvariantCulture);
        LuaState.PushString(L, s);
    }

    /// <summary>Bytes as "0A 03 01".</summary>
    public static string Hex(ReadOnlySpan<byte> b)
    {
        if (b.IsEmpty) return "";
        var c = new char[b.Length * 3 - 1];
        for (int i = 0; i < b.Length; i++)
        {
            if (i > 0) c[i * 3 - 1] = ' ';
            c[i * 3] = "0123456789ABCDEF"[b[i] >> 4];
            c[i * 3 + 1] = "0123456789ABCDEF"[b[i] & 15];
        }
        return new string(c);
    }

    /// <summary>Hex digits back to bytes: anything else is skipped, an odd last digit dropped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> s)
    {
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
            if (v < 0) continue;
            if (hi < 0) hi = v;
            else { o.Add((byte)(hi << 4 | v)); hi = -1; }
        }
        return o.ToArray();
    }

    /// <summary>Lua's string.sub range rules for result(d, i, j): 1-based, inclusive, negatives from the end.</summary>
    public static (int Start, int Len) Range(long len, long i, long j)
    {
        if (i < 0) i = Math.Max(len + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1;
        else if (j > len) j = len;
        if (i > j) return (0, 0);
        return ((int)(i - 1), (int)(j - i + 1));
    }
}
