/*
 * Converts byte chunks for Lua between mail encodings: base64, quoted-printable, wrapped lines,
 * normalized line ends and doubled dots. Push registers one function per conversion, and they keep
 * nothing in C# between calls. What a call cannot finish goes back to the script as the second
 * result, either left-over bytes or a number, and the script must pass it in with the next chunk.
 * Bytes reads the chunks and gives null for nil, and a null current chunk takes the end-of-data
 * path. The base64 and quoted-printable functions return through Result, while Wrap, Eol and Dot
 * push a number as their second result.
 */
using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Modules;

/// <summary>
/// The "mime.core" module with the filter-style calls of the mime library:
/// <c>b64(C [, D])</c>, <c>unb64(C [, D])</c>, <c>qp(C [, D, marker])</c>, <c>unqp(C [, D])</c>,
/// <c>wrp(left, C [, length])</c>, <c>qpwrp(left, C [, length])</c>, <c>eol(ctx, C [, marker])</c>,
/// <c>dot(ctx, C)</c>. Each takes the current chunk C and the next chunk D (nil at the end) and returns the
/// output and what is left for the next call.
/// </summary>
internal static unsafe class MimeCore
{
    private const string B64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    public static void Push(LuaState s)
    {
        s.Registry.PushFunctionTable(new (string, LuaInvoker, bool)[]
        {
            ("b64", (st, L) => Base64(L), true),
            ("unb64", (st, L) => UnBase64(L), true),
            ("qp", (st, L) => Qp(L), true),
            ("unqp", (st, L) => UnQp(L), true),
            ("wrp", (st, L) => Wrap(L, false), true),
            ("qpwrp", (st, L) => Wrap(L, true), true),
            ("eol", (st, L) => Eol(L), true),
            ("dot", (st, L) => Dot(L), true),
        });
        // The key and value must sit directly above the function table, because lua_rawset at -3
        // stores into that table and pops both, leaving the table on top.
        LuaState.PushString(s.Handle, "_VERSION");
        LuaState.PushString(s.Handle, "MIME 1.0.3");
        lua_rawset(s.Handle, -3);
    }

    private static byte[]? Bytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Null stands for an absent or nil argument and must stay distinct from an empty string:
        // null ends the data, an empty chunk is ordinary input. Numbers are accepted too, and
        // other types raise an argument error.
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LuaArgumentException(idx, "string", LuaState.TypeName(L, idx));
        return LuaState.ToBytesRaw(L, idx);
    }

    private static int Result(IntPtr L, List<byte> a, List<byte>? b)
    {
        LuaState.PushBytes(L, a.ToArray());
        // An empty list still becomes an empty string, so a script can tell "nothing left over"
        // from nil, which is returned once there is no next chunk.
        if (b == null) lua_pushnil(L); else LuaState.PushBytes(L, b.ToArray());
        return 2;
    }

    private static int Base64(IntPtr L)
    {
        var c = Bytes(L, 1);
        if (c == null) { lua_pushnil(L); lua_pushnil(L); return 2; }
        var d = Bytes(L, 2);
        var input = new List<byte>(c);
        if (d != null) input.AddRange(d);
        // Only full groups of three bytes can be encoded without padding. Five input bytes give
        // whole = 3 and rest = 2, so four characters go out and two bytes are padded or handed
        // back.
        int whole = input.Count / 3 * 3;
        var outp = new List<byte>(input.Count * 4 / 3 + 4);
        for (int i = 0; i < whole; i += 3) Encode3(outp, input[i], input[i + 1], input[i + 2], 3);
        int rest = input.Count - whole;
        if (d == null)
        {
            // last chunk: pad
            if (rest == 1) Encode3(outp, input[whole], 0, 0, 1);
            else if (rest == 2) Encode3(outp, input[whole], input[whole + 1], 0, 2);
            return Result(L, outp, null);
        }
        return Result(L, outp, input.GetRange(whole, rest));
    }

    private static void Encode3(List<byte> o, byte a, byte b, byte c, int n)
    {
        // Packs the bytes into 24 bits and cuts them into four 6-bit indexes; n is the number of
        // real bytes, and missing ones become '='. The single byte 'M' (77) gives indexes 19 and
        // 16, so the output is "TQ==".
        int v = (a << 16) | (b << 8) | c;
        o.Add((byte)B64[(v >> 18) & 63]);
        o.Add((byte)B64[(v >> 12) & 63]);
        o.Add(n > 1 ? (byte)B64[(v >> 6) & 63] : (byte)'=');
        o.Add(n > 2 ? (byte)B64[v & 63] : (byte)'=');
    }

    private static int UnBase64(IntPtr L)
    {
        var c = Bytes(L, 1);
        if (c == null) { lua_pushnil(L); lua_pushnil(L); return 2; }
        var d = Bytes(L, 2);
        var atoms = new List<byte>();
        foreach (var src in d == null ? new[] { c } : new[] { c, d })
            foreach (byte x in src)
                if (B64.IndexOf((char)x) >= 0 || x == '=') atoms.Add(x);
        var outp = new List<byte>(atoms.Count * 3 / 4);
        int whole = atoms.Count / 4 * 4;
        for (int i = 0; i < whole; i += 4)
        {
            int v = 0, valid = 0;
            for (int k = 0; k < 4; k++)
            {
                byte x = atoms[i + k];
                v <<= 6;
                if (x != '=') { v |= B64.IndexOf((char)x); valid++; }
            }
            // Two real characters carry one byte, three carry two and four carry three. For "TQ=="
            // valid is 2 and v is 0x4D0000, so only 0x4D is written.
            if (valid >= 2) outp.Add((byte)(v >> 16));
            if (valid >= 3) outp.Add((byte)(v >> 8));
            if (valid >= 4) outp.Add((byte)v);
        }
        return Result(L, outp, d == null ? null : atoms.GetRange(whole, atoms.Count - whole));
    }

    /// <summary>
    /// Leaves out 61, the '=' that opens an escape, as well as controls, space, tab and bytes above
    /// 126. Qp deals with space and tab itself before it asks.
    /// </summary>
    private static bool Plain(byte b) => (b >= 33 && b <= 60) || (b >= 62 && b <= 126);

    private static void Hex(List<byte> o, byte b)
    {
        const string H = "0123456789ABCDEF";
        o.Add((byte)'=');
        o.Add((byte)H[b >> 4]);
        o.Add((byte)H[b & 15]);
    }

    private static int Qp(IntPtr L)
    {
        var c = Bytes(L, 1);
        if (c == null) { lua_pushnil(L); lua_pushnil(L); return 2; }
        var d = Bytes(L, 2);
        byte[] marker = lua_type(L, 3) == LUA_TSTRING ? LuaState.ToBytesRaw(L, 3)! : "\r\n"u8.ToArray();
        var input = new List<byte>(c);
        if (d != null) input.AddRange(d);
        var outp = new List<byte>();
        int i = 0;
        // keep a trailing run that may continue in the next chunk (white space, a CR)
        int limit = input.Count;
        // Whether a space needs escaping, or a CR is half of a line break, depends on the byte
        // after it. "a " with a next chunk therefore outputs "a" and hands the space back; without
        // one the limit stays at the end and everything is consumed.
        if (d != null) while (limit > 0 && input[limit - 1] is (byte)' ' or (byte)'\t' or (byte)'\r') limit--;
        while (i < limit)
        {
            byte b = input[i];
            // A complete CR LF pair becomes the marker, which is copied without escaping. A lone
            // CR or LF falls through to Hex and comes out as "=0D" or "=0A".
            if (b == '\r' && i + 1 < input.Count && input[i + 1] == '\n') { outp.AddRange(marker); i += 2; continue; }
            if (b is (byte)' ' or (byte)'\t')
            {
                // White space must not end an encoded line, so it is escaped before a CR and at
                // the very end of the data: "a \r\n" becomes "a=20" and the marker.
                bool atEnd = i + 1 >= input.Count ? d == null : input[i + 1] == '\r';
                if (atEnd) Hex(outp, b); else outp.Add(b);
                i++;
                continue;
            }
            if (Plain(b)) outp.Add(b); else Hex(outp, b);
            i++;
        }
        return Result(L, outp, d == null ? null : input.GetRange(limit, input.Count - limit));
    }

    private static int UnQp(IntPtr L)
    {
        var c = Bytes(L, 1);
        if (c == null) { lua_pushnil(L); lua_pushnil(L); return 2; }
        var d = Bytes(L, 2);
        var input = new List<byte>(c);
        if (d != null) input.AddRange(d);
        var outp = new List<byte>();
        int i = 0;
        while (i < input.Count)
        {
            byte b = input[i];
            if (b != '=') { outp.Add(b); i++; continue; }
            if (i + 2 >= input.Count && d != null) break; // incomplete escape: wait for more
            if (i + 1 < input.Count && input[i + 1] == '\r' && i + 2 < input.Count && input[i + 2] == '\n') { i += 3; continue; } // soft break
            if (i + 1 < input.Count && input[i + 1] == '\n') { i += 2; continue; }
            // "=41" becomes 'A'. An '=' without two hex digits after it is no escape and is copied
            // as it stands by the lines below.
            if (i + 2 < input.Count && Uri.IsHexDigit((char)input[i + 1]) && Uri.IsHexDigit((char)input[i + 2]))
            {
                outp.Add(Convert.ToByte(((char)input[i + 1]).ToString() + (char)input[i + 2], 16));
                i += 3;
                continue;
            }
            outp.Add(b);
            i++;
        }
        return Result(L, outp, d == null ? null : input.GetRange(i, input.Count - i));
    }

    private static int Wrap(IntPtr L, bool qp)
    {
        long left = LuaMarshal.ArgInt64(L, 1, 1);
        var c = Bytes(L, 2);
        long length = lua_type(L, 3) == LUA_TNUMBER ? LuaMarshal.ArgInt64(L, 3, 3) : 76;
        if (c == null)
        {
            // End of data: left < length means the current line already holds something, so it is
            // closed, with a soft break in quoted-printable mode. An untouched line gives nil.
            if (left < length) LuaState.PushString(L, qp ? "=\r\n" : "\r\n"); else lua_pushnil(L);
            lua_pushinteger(L, length);
            return 2;
        }
        var outp = new List<byte>();
        for (int i = 0; i < c.Length; i++)
        {
            byte b = c[i];
            if (b == '\r') continue;
            if (b == '\n') { outp.AddRange("\r\n"u8.ToArray()); left = length; continue; }
            int need = qp && b == '=' ? 3 : 1;
            // An escape needs three columns, and quoted-printable keeps one more for the '=' of a
            // soft break. With length 76 such a line holds 75 characters plus '=', while plain
            // wrapping uses all 76.
            if (left < need + (qp ? 1 : 0))
            {
                if (qp) outp.Add((byte)'=');
                outp.AddRange("\r\n"u8.ToArray());
                left = length;
            }
            // Copies a whole escape so that no break lands inside it. One cut off by the chunk's
            // end goes out byte by byte and still fits: starting with left = 4, the count runs 3,
            // 2, 1 without falling under the limit of 2 tested for a plain character.
            if (qp && b == '=' && i + 2 < c.Length)
            {
                outp.Add(c[i]); outp.Add(c[i + 1]); outp.Add(c[i + 2]);
                i += 2;
                left -= 3;
                continue;
            }
            outp.Add(b);
            left--;
        }
        LuaState.PushBytes(L, outp.ToArray());
        lua_pushinteger(L, left);
        return 2;
    }

    private static int Eol(IntPtr L)
    {
        long ctx = LuaMarshal.ArgInt64(L, 1, 1);
        var c = Bytes(L, 2);
        byte[] marker = lua_type(L, 3) == LUA_TSTRING ? LuaState.ToBytesRaw(L, 3)! : "\r\n"u8.ToArray();
        if (c == null) { lua_pushnil(L); lua_pushinteger(L, 0); return 2; }
        var outp = new List<byte>();
        // The context is the break character still waiting for its partner, or 0. It lets a CR at
        // the end of one chunk pair with the LF that opens the next.
        byte last = (byte)ctx;
        foreach (byte b in c)
        {
            bool candidate = b is (byte)'\r' or (byte)'\n';
            if (candidate)
            {
                // a pair of different break characters counts once
                if (last is (byte)'\r' or (byte)'\n' && last != b) { last = 0; continue; }
                outp.AddRange(marker);
                last = b;
            }
            else
            {
                outp.Add(b);
                last = 0;
            }
        }
        LuaState.PushBytes(L, outp.ToArray());
        lua_pushinteger(L, last);
        return 2;
    }

    private static int Dot(IntPtr L)
    {
        long state = LuaMarshal.ArgInt64(L, 1, 1);
        var c = Bytes(L, 2);
        // End of data writes the closing dot line and returns state 2, the state after a line
        // break, so a dot opening the next message is doubled too.
        if (c == null) { LuaState.PushString(L, "\r\n.\r\n"); lua_pushinteger(L, 2); return 2; }
        var outp = new List<byte>();
        foreach (byte b in c)
        {
            outp.Add(b);
            // State 1 follows a CR, 2 follows CR LF, and 3 is a dot at the start of a line. State
            // 3 is handled at once, so "\r\n.a" comes out as "\r\n..a" and the loop leaves only 0,
            // 1 or 2 for the next chunk.
            state = b switch
            {
                (byte)'\r' => 1,
                (byte)'\n' when state == 1 => 2,
                (byte)'.' when state == 2 => 3,
                _ => 0,
            };
            if (state == 3) { outp.Add((byte)'.'); state = 0; }
        }
        LuaState.PushBytes(L, outp.ToArray());
        lua_pushinteger(L, state);
        return 2;
    }
}
