/*
 * Builds the sproto schema that describes sproto schemas, and a Lua state ready to compile others
 * with it. Struct writes the wire format by hand, Field and Type shape its output into schema
 * entries, and Bytes holds the finished result. NewState loads those bytes into the sproto core,
 * after which the script's compile function turns Lua tables into schemas. Writing the first
 * schema without the core's encoder is what breaks the circle, since that encoder needs a schema
 * before it can run.
 */
using System.Text;

using Vale.Scripting;

namespace Vale.Scripting.Tests.Modules;

/// <summary>
/// The binary meta-schema, written byte by byte with a minimal struct writer of its own, plus a Lua helper
/// that compiles schemas through it (encoding a "group" message), as the game's schema compiler does.
/// </summary>
internal static class SprotoMeta
{
    /// <summary>A struct of (tag, value): long and bool inline when small, string/byte[] data, List&lt;byte[]&gt; a struct array.</summary>
    public static byte[] Struct(params (int Tag, object Value)[] fields)
    {
        // The two lists grow together: head gets one 16-bit word per field or gap, and data gets
        // the contents too large for a word. A field with name "name", buildin 2 and tag 0 gives
        // the head words 0, 6, 1, 2.
        var head = new List<ushort>();
        var data = new List<byte>();
        int last = -1;
        // Tags are not written out but follow from position, so fields must be handled in
        // ascending order, whatever order the caller used.
        foreach (var (tag, v) in fields.OrderBy(f => f.Tag))
        {
            // An odd word skips missing tags. Going from tag 1 to tag 3 gives (3 - 1 - 1) * 2 - 1
            // = 1, which skips one tag.
            if (tag > last + 1) head.Add((ushort)((tag - last - 1) * 2 - 1));
            last = tag;
            switch (v)
            {
                // The addition binds before the shift, so false becomes 2 and true becomes 4. Both
                // are even and above 0, which keeps them apart from skips and from the 0 that
                // points to data.
                case bool b: head.Add((ushort)((b ? 1 : 0) + 1 << 1)); break;
                // The largest value allowed, 0x7ffe, becomes 0xfffe and still fits the word. A
                // larger or negative number matches no case and throws.
                case long n when n is >= 0 and < 0x7fff: head.Add((ushort)((n + 1) * 2)); break;
                case string s: head.Add(0); Data(data, Encoding.UTF8.GetBytes(s)); break;
                case byte[] raw: head.Add(0); Data(data, raw); break;
                // Items carry their own length and the whole block carries one more, so a reader
                // can step over the array without looking inside.
                case List<byte[]> items:
                    head.Add(0);
                    var all = new List<byte>();
                    foreach (var it in items) Data(all, it);
                    Data(data, all.ToArray());
                    break;
                // A plain int also ends up here, since a boxed int does not match the long
                // pattern. Callers must cast their numbers.
                default: throw new ArgumentException(v.ToString());
            }
        }
        // The count covers skip words as well as fields, low byte first.
        var o = new List<byte> { (byte)head.Count, (byte)(head.Count >> 8) };
        foreach (var h in head) { o.Add((byte)h); o.Add((byte)(h >> 8)); }
        o.AddRange(data);
        return o.ToArray();
    }

    /// <summary>
    /// The length in front counts the contents alone, without its own four bytes.
    /// </summary>
    private static void Data(List<byte> o, byte[] b)
    {
        o.AddRange(BitConverter.GetBytes(b.Length));
        o.AddRange(b);
    }

    /// <summary>
    /// The tags 0 to 4 used here must agree with the type.field entry in Bytes. A null argument
    /// leaves its field out, which differs from 0, since 0 is a valid value for both buildin and
    /// type.
    /// </summary>
    private static byte[] Field(string name, int tag, long? buildin = null, long? type = null, bool array = false)
    {
        var f = new List<(int, object)> { (0, name), (3, (long)tag) };
        if (buildin != null) f.Add((1, buildin.Value));
        if (type != null) f.Add((2, type.Value));
        if (array) f.Add((4, true));
        return Struct(f.ToArray());
    }

    private static byte[] Type(string name, params byte[][] fields) => Struct((0, name), (1, fields.ToList()));

    /// <summary>Types sorted by name: group 0, protocol 1, type 2, type.field 3.</summary>
    public static readonly byte[] Bytes = Struct((0, new List<byte[]>
    {
        Type("group", Field("type", 0, type: 2, array: true), Field("protocol", 1, type: 1, array: true)),
        Type("protocol", Field("name", 0, buildin: 2), Field("tag", 1, buildin: 0), Field("request", 2, buildin: 0),
            Field("response", 3, buildin: 0), Field("confirm", 4, buildin: 1)),
        Type("type", Field("name", 0, buildin: 2), Field("fields", 1, type: 3, array: true)),
        Type("type.field", Field("name", 0, buildin: 2), Field("buildin", 1, buildin: 0), Field("type", 2, buildin: 0),
            Field("tag", 3, buildin: 0), Field("array", 4, buildin: 1), Field("key", 5, buildin: 0), Field("map", 6, buildin: 1)),
    }));

    /// <summary>Globals: core (sproto.core), compile(types, protocols) → schema, hex(s), unhex(s).</summary>
    public const string Lua = """
        core = require "sproto.core"
        local meta = core.newproto(SPROTO_META)
        local group = core.querytype(meta, "group")
        function compile(types, protocols) return core.newproto(core.encode(group, { type = types, protocol = protocols })) end
        function hex(s) return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end)):sub(1, -2) end
        function unhex(h) return (h:gsub("%s", ""):gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
        -- the Person and Data types of the wire examples
        PERSON = compile({ { name = "Person", fields = {
            { name = "name", buildin = 2, tag = 0 }, { name = "age", buildin = 0, tag = 1 },
            { name = "marital", buildin = 1, tag = 2 }, { name = "children", type = 0, tag = 3, array = true } } } })
        DATA = compile({ { name = "Data", fields = {
            { name = "numbers", buildin = 0, tag = 0, array = true }, { name = "bools", buildin = 1, tag = 1, array = true },
            { name = "number", buildin = 0, tag = 2 }, { name = "bignumber", buildin = 0, tag = 3 } } } })
        """;

    /// <summary>
    /// The order matters: the script requires sproto.core and reads SPROTO_META on its first lines,
    /// so both must be in place before it runs. The caller owns the returned state and has to
    /// dispose of it.
    /// </summary>
    public static LuaState NewState()
    {
        var lua = new LuaState();
        if (!lua.OpenLibrary("luaopen_sproto_core")) throw new InvalidOperationException("sproto.core did not open");
        lua.SetLoaded("sproto.core");
        lua.SetGlobal("SPROTO_META", new LuaByteString(Bytes));
        lua.DoString(Lua, "sproto-meta");
        return lua;
    }
}
