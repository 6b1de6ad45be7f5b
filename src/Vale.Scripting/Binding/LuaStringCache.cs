using System.Text;

namespace Vale.Scripting.Binding;

/// <summary>
/// Decoded script strings of up to <see cref="MaxBytes"/> bytes, so a string a script passes again and again
/// (a name, a key, a message code) is decoded once. Keyed by the address of the Lua string's bytes: Lua interns
/// short strings, so the same string sits at the same address while the script holds it. A hit is confirmed
/// against the bytes themselves, so an address that a collection or a closed state handed to another string
/// never yields a stale value. Shared by all states; entries are immutable, so a race only loses an entry.
/// </summary>
internal static unsafe class LuaStringCache
{
    public const int MaxBytes = 64;
    private const int Slots = 1024;

    private sealed class Entry(IntPtr ptr, byte[] bytes, string value)
    {
        public readonly IntPtr Ptr = ptr;
        public readonly byte[] Bytes = bytes;
        public readonly string Value = value;
    }

    private static readonly Entry?[] _slots = new Entry?[Slots];

    public static string Get(byte* p, nuint length)
    {
        if (length == 0) return string.Empty;
        if (length > MaxBytes) return Encoding.UTF8.GetString(p, checked((int)length));
        var bytes = new ReadOnlySpan<byte>(p, (int)length);
        nuint a = (nuint)p;
        int slot = (int)((a >> 4) ^ (a >> 14)) & (Slots - 1);
        Entry? e = _slots[slot];
        if (e != null && e.Ptr == (IntPtr)p && bytes.SequenceEqual(e.Bytes)) return e.Value;
        string v = Encoding.UTF8.GetString(bytes);
        _slots[slot] = new Entry((IntPtr)p, bytes.ToArray(), v);
        return v;
    }
}
