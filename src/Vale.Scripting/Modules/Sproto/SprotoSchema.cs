/*
 * Turns a sproto schema in binary form into linked objects describing its message types and
 * protocols. SprotoSchema.Parse drives the work: SprotoReader cuts the bytes into tagged fields,
 * ReadFields builds SprotoField entries from them, and Resolve validates keys and builds the tag
 * tables. All types are created by name before any fields are read, because a field refers to its
 * type by index and may point forward or back to its own type. Afterwards SprotoType.Find serves
 * lookups by tag and Dump renders the schema as text. Malformed input ends in a SprotoException,
 * so Parse returns no half-built schema.
 */
using System.Text;

namespace Vale.Scripting.Modules.Sproto;

/// <summary>
/// ReadFields maps the wire codes 0 to 3 onto the first four kinds through a switch; Struct is
/// chosen when a field carries no code and names a type index instead.
/// </summary>
internal enum SprotoKind : byte { Integer, Boolean, String, Double, Struct }

internal sealed class SprotoField
{
    public required string Name;
    /// <summary>
    /// Lies in 0..65535 and is unique within the owning type; ReadFields enforces both.
    /// </summary>
    public required int Tag;
    public SprotoKind Kind;
    public bool Array;
    /// <summary>
    /// Set for a string field whose wire type entry is 1; the other kinds leave it false.
    /// </summary>
    public bool Binary;
    /// <summary>Fixed-point digits of an integer field; 0 for a plain integer.</summary>
    public int Digits;
    /// <summary>10^Digits.</summary>
    public long Scale = 1;
    /// <summary>
    /// Non-null when Kind is Struct, null otherwise. ReadFields allows a key or map just on arrays
    /// of structs, which is why Resolve can dereference this without a test.
    /// </summary>
    public SprotoType? Struct;
    /// <summary>Tag of the element field an array is keyed by (a map on the wire), or -1.</summary>
    public int KeyTag = -1;
    /// <summary>A two-field element decoded as key → value.</summary>
    public bool Map;
    /// <summary>UTF-8 name, NUL-terminated and pinned: a stable C string for the Lua API.</summary>
    public byte[] CName = System.Array.Empty<byte>();
}

internal sealed class SprotoType
{
    public required string Name;
    /// <summary>
    /// Sorted by ascending tag without duplicates, as the binary search in Find and the range
    /// computed in Resolve require. Replacing the array after Resolve would leave ByTag pointing at
    /// the old fields.
    /// </summary>
    public SprotoField[] Fields = System.Array.Empty<SprotoField>();
    /// <summary>Field by tag - BaseTag when the tags are dense, else null (binary search).</summary>
    public SprotoField?[]? ByTag;
    /// <summary>
    /// Tag held by slot 0 of ByTag; it has meaning just while ByTag is set.
    /// </summary>
    public int BaseTag;
    /// <summary>Light-userdata id handed to scripts.</summary>
    public IntPtr Id;

    /// <summary>
    /// Uses the table when Resolve built one and otherwise searches the sorted Fields. An unknown
    /// tag gives null on both paths, and so does a type without fields, where hi starts at -1.
    /// </summary>
    public SprotoField? Find(int tag)
    {
        if (ByTag != null)
        {
            int i = tag - BaseTag;
            // The cast to uint folds both bounds into one test: with BaseTag 5, tag 3 gives -2,
            // which becomes a huge unsigned number and fails. Gaps between tags are null slots.
            return (uint)i < (uint)ByTag.Length ? ByTag[i] : null;
        }
        int lo = 0, hi = Fields.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int t = Fields[mid].Tag;
            if (t == tag) return Fields[mid];
            if (t < tag) lo = mid + 1; else hi = mid - 1;
        }
        return null;
    }

    /// <summary>
    /// A linear scan that needs neither ByTag nor sorted fields, so Resolve can use it on an
    /// element type that has not been resolved yet.
    /// </summary>
    public SprotoField? FindTag(int tag) => Fields.FirstOrDefault(f => f.Tag == tag);
}

internal sealed class SprotoProtocol
{
    public required string Name;
    public int Tag;
    /// <summary>
    /// Null when the schema names no request type; Response follows the same rule.
    /// </summary>
    public SprotoType? Request;
    public SprotoType? Response;
    public bool Confirm;
}

/// <summary>
/// A compiled schema, read from the binary form (itself a message of the meta-schema: a group of types and
/// protocols). Every index and tag is checked; a malformed schema is an <see cref="SprotoException"/>.
/// </summary>
internal sealed class SprotoSchema
{
    /// <summary>
    /// Order matters: the position in this array is the index by which fields and protocols refer
    /// to a type on the wire.
    /// </summary>
    public SprotoType[] Types = System.Array.Empty<SprotoType>();
    public SprotoProtocol[] Protocols = System.Array.Empty<SprotoProtocol>();
    /// <summary>
    /// Exact, case-sensitive names; Parse refuses a second type of the same name.
    /// </summary>
    public readonly Dictionary<string, SprotoType> TypeByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Parse does not assign this, nor the Id of each type, so both are zero until a caller sets
    /// them.
    /// </summary>
    public IntPtr Id;

    /// <summary>
    /// Works in passes that must keep their order: names, then fields, then key checks and tables,
    /// then protocols. Tags it does not know are skipped at each level.
    /// </summary>
    public static SprotoSchema Parse(ReadOnlySpan<byte> bin)
    {
        var schema = new SprotoSchema();
        var group = SprotoReader.Struct(bin, "schema");
        var typeBlobs = new List<(int Start, int Len)>();
        var protoBlobs = new List<(int Start, int Len)>();
        foreach (var f in group.Fields)
        {
            if (f.Tag == 0) typeBlobs = SprotoReader.Elements(bin, f, "schema types");
            else if (f.Tag == 1) protoBlobs = SprotoReader.Elements(bin, f, "schema protocols");
        }
        schema.Types = new SprotoType[typeBlobs.Count];
        // Holds each type's undecoded fields until every type object exists and a type index can
        // be turned into a reference.
        var rawFields = new List<SprotoReader.RawStruct>[typeBlobs.Count];
        for (int i = 0; i < typeBlobs.Count; i++)
        {
            var (start, len) = typeBlobs[i];
            var ts = SprotoReader.Struct(bin.Slice(start, len), "type");
            // Stays null if tag 0 is absent, which is how a nameless type is detected after the
            // loop.
            string? name = null;
            var fields = new List<SprotoReader.RawStruct>();
            foreach (var f in ts.Fields)
            {
                if (f.Tag == 0) name = SprotoReader.Text(bin.Slice(start, len), f, "type name");
                else if (f.Tag == 1)
                    foreach (var (fs, fl) in SprotoReader.Elements(bin.Slice(start, len), f, "type fields"))
                        fields.Add(SprotoReader.Struct(bin.Slice(start + fs, fl), "field", start + fs));
            }
            if (name == null) throw new SprotoException($"malformed schema: type {i} has no name");
            schema.Types[i] = new SprotoType { Name = name };
            rawFields[i] = fields;
            if (!schema.TypeByName.TryAdd(name, schema.Types[i])) throw new SprotoException($"malformed schema: type {name} defined twice");
        }
        for (int i = 0; i < schema.Types.Length; i++) schema.Types[i].Fields = ReadFields(bin, schema, schema.Types[i], rawFields[i]);
        // Must follow the loop above for all types, because a key or map check looks into the
        // fields of another type.
        foreach (var t in schema.Types) Resolve(t);

        schema.Protocols = new SprotoProtocol[protoBlobs.Count];
        for (int i = 0; i < protoBlobs.Count; i++)
        {
            var (start, len) = protoBlobs[i];
            var slice = bin.Slice(start, len);
            var ps = SprotoReader.Struct(slice, "protocol");
            string? name = null;
            // A value of -1 marks a missing tag, so the range check below refuses absent and
            // negative tags alike.
            long tag = -1;
            SprotoType? req = null, resp = null;
            bool confirm = false;
            foreach (var f in ps.Fields)
            {
                switch (f.Tag)
                {
                    case 0: name = SprotoReader.Text(slice, f, "protocol name"); break;
                    case 1: tag = SprotoReader.Int(slice, f, "protocol tag"); break;
                    case 2: req = TypeAt(schema, SprotoReader.Int(slice, f, "protocol request"), "protocol request"); break;
                    case 3: resp = TypeAt(schema, SprotoReader.Int(slice, f, "protocol response"), "protocol response"); break;
                    case 4: confirm = SprotoReader.Int(slice, f, "protocol confirm") != 0; break;
                }
            }
            if (name == null || tag < 0 || tag > int.MaxValue) throw new SprotoException($"malformed schema: protocol {i} needs a name and a tag");
            schema.Protocols[i] = new SprotoProtocol { Name = name, Tag = (int)tag, Request = req, Response = resp, Confirm = confirm };
        }
        return schema;
    }

    /// <summary>
    /// The index stays a long until it is checked, so a huge value cannot wrap into range. A struct
    /// field without a type entry arrives here as -1 and is refused.
    /// </summary>
    private static SprotoType TypeAt(SprotoSchema s, long index, string what)
    {
        if (index < 0 || index >= s.Types.Length) throw new SprotoException($"malformed schema: {what} type index {index} out of range");
        return s.Types[index];
    }

    /// <summary>
    /// Decodes the raw fields of one type and returns them sorted by tag. Every type object must
    /// already be in the schema, since struct fields are linked here through TypeAt.
    /// </summary>
    private static SprotoField[] ReadFields(ReadOnlySpan<byte> bin, SprotoSchema schema, SprotoType owner, List<SprotoReader.RawStruct> raws)
    {
        var fields = new SprotoField[raws.Count];
        for (int i = 0; i < raws.Count; i++)
        {
            var raw = raws[i];
            var slice = bin.Slice(raw.Offset, raw.Size);
            string? name = null;
            // Each -1 means that the entry was absent. For buildin this selects the struct case,
            // for key it means no key, and for tag it triggers the error below.
            long buildin = -1, type = -1, tag = -1, key = -1;
            bool array = false, map = false;
            foreach (var f in raw.Fields)
            {
                switch (f.Tag)
                {
                    case 0: name = SprotoReader.Text(slice, f, "field name"); break;
                    case 1: buildin = SprotoReader.Int(slice, f, "field buildin"); break;
                    case 2: type = SprotoReader.Int(slice, f, "field type"); break;
                    case 3: tag = SprotoReader.Int(slice, f, "field tag"); break;
                    case 4: array = SprotoReader.Int(slice, f, "field array") != 0; break;
                    case 5: key = SprotoReader.Int(slice, f, "field key"); break;
                    case 6: map = SprotoReader.Int(slice, f, "field map") != 0; break;
                }
            }
            if (name == null || tag < 0 || tag > 0xffff)
                throw new SprotoException($"malformed schema: field {i} of {owner.Name} needs a name and a tag in 0..65535");
            // The key is clamped before the cast because a plain cast could wrap 2^32 + 3 into the
            // valid tag 3. Clamped, it matches no field, and Resolve refuses it unless the field
            // is a map.
            var field = new SprotoField { Name = name, Tag = (int)tag, Array = array, KeyTag = (int)Math.Min(key, int.MaxValue), Map = map };
            switch (buildin)
            {
                case -1:
                    field.Kind = SprotoKind.Struct;
                    field.Struct = TypeAt(schema, type, $"field {owner.Name}.{name}");
                    break;
                case 0:
                    field.Kind = SprotoKind.Integer;
                    if (type > 0)
                    {
                        // 10^18 still fits in a long and 10^19 does not, so 18 digits is the limit
                        // for Scale. A type of 2 gives Digits 2 and Scale 100.
                        if (type > 18) throw new SprotoException($"malformed schema: field {owner.Name}.{name} has {type} decimal digits");
                        field.Digits = (int)type;
                        for (int d = 0; d < type; d++) field.Scale *= 10;
                    }
                    break;
                case 1: field.Kind = SprotoKind.Boolean; break;
                case 2: field.Kind = SprotoKind.String; field.Binary = type == 1; break;
                case 3: field.Kind = SprotoKind.Double; break;
                default: throw new SprotoException($"malformed schema: field {owner.Name}.{name} has unknown buildin {buildin}");
            }
            if ((field.KeyTag >= 0 || map) && !(array && field.Kind == SprotoKind.Struct))
                throw new SprotoException($"malformed schema: field {owner.Name}.{name} has a key but is not an array of structs");
            // The new array is zeroed and one byte longer than the name, so the byte that GetBytes
            // leaves untouched is the terminator.
            field.CName = GC.AllocateArray<byte>(Encoding.UTF8.GetByteCount(name) + 1, pinned: true);
            Encoding.UTF8.GetBytes(name, field.CName);
            fields[i] = field;
        }
        // Sorting comes first because the duplicate test compares neighbours, and later lookups
        // rely on the same order.
        System.Array.Sort(fields, (a, b) => a.Tag.CompareTo(b.Tag));
        for (int i = 1; i < fields.Length; i++)
            if (fields[i].Tag == fields[i - 1].Tag) throw new SprotoException($"malformed schema: tag {fields[i].Tag} used twice in {owner.Name}");
        return fields;
    }

    /// <summary>Checks map keys against the element type and builds the tag lookup.</summary>
    private static void Resolve(SprotoType t)
    {
        foreach (var f in t.Fields)
        {
            // A map skips this test and is instead held to exactly two element fields below.
            if (f.KeyTag >= 0 && !f.Map)
            {
                var k = f.Struct!.FindTag(f.KeyTag);
                if (k == null || k.Array || k.Kind is SprotoKind.Struct or SprotoKind.Double)
                    throw new SprotoException($"malformed schema: key tag {f.KeyTag} of {t.Name}.{f.Name} is not an integer, string or boolean field of {f.Struct.Name}");
            }
            if (f.Map && f.Struct!.Fields.Length != 2)
                throw new SprotoException($"malformed schema: map {t.Name}.{f.Name} needs an element type of two fields");
        }
        // Without this return the first and last element reads below would fail on an empty type.
        if (t.Fields.Length == 0) return;
        int lo = t.Fields[0].Tag, hi = t.Fields[^1].Tag;
        // Limits the table to 2n + 8 slots for n fields. Three fields with tags 0, 1 and 13 span
        // 13, which is below 14, and get a table of 14 slots; with tags 0, 1 and 14 ByTag stays
        // null and Find searches.
        if (hi - lo < t.Fields.Length * 2 + 8)
        {
            t.BaseTag = lo;
            t.ByTag = new SprotoField?[hi - lo + 1];
            foreach (var f in t.Fields) t.ByTag[f.Tag - lo] = f;
        }
    }

    /// <summary>
    /// Lists types in index order with their fields in tag order, then the protocols. An array of
    /// two-digit decimals named price with tag 2 prints as "price (2) *decimal(2)".
    /// </summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        sb.Append("=== ").Append(Types.Length).Append(" types ===\n");
        foreach (var t in Types)
        {
            sb.Append(t.Name).Append('\n');
            foreach (var f in t.Fields)
            {
                sb.Append("\t").Append(f.Name).Append(" (").Append(f.Tag).Append(") ");
                if (f.Array) sb.Append('*');
                sb.Append(f.Kind switch
                {
                    SprotoKind.Struct => f.Struct!.Name,
                    SprotoKind.Integer => f.Digits > 0 ? $"decimal({f.Digits})" : "integer",
                    SprotoKind.String => f.Binary ? "binary" : "string",
                    SprotoKind.Boolean => "boolean",
                    _ => "double",
                });
                if (f.KeyTag >= 0) sb.Append(" key[").Append(f.KeyTag).Append(']');
                if (f.Map) sb.Append(" map");
                sb.Append('\n');
            }
        }
        sb.Append("=== ").Append(Protocols.Length).Append(" protocols ===\n");
        foreach (var p in Protocols)
        {
            sb.Append('\t').Append(p.Name).Append(" (").Append(p.Tag).Append(')');
            if (p.Request != null) sb.Append(" request:").Append(p.Request.Name);
            if (p.Response != null) sb.Append(" response:").Append(p.Response.Name);
            if (p.Confirm) sb.Append(" response nil");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>
/// Thrown for malformed schemas here and for truncated input in SprotoPack.Unpack.
/// </summary>
internal class SprotoException(string message) : Exception(message);

/// <summary>Bounds-checked reading of the struct layout, used for the schema itself.</summary>
internal static class SprotoReader
{
    /// <summary>A field of a raw struct: tag, inline value (or -1), data offset and length within the struct's span.</summary>
    public readonly record struct RawField(int Tag, long Inline, int DataStart, int DataLen);

    public sealed class RawStruct
    {
        public List<RawField> Fields = new();
        /// <summary>
        /// Bytes consumed by header and data blocks; it can be less than the span that was passed
        /// in, as trailing bytes are ignored.
        /// </summary>
        public int Size;
        /// <summary>
        /// Start of the struct in the outer input, as given by the caller. It is carried along for
        /// ReadFields and does not influence the parsing.
        /// </summary>
        public int Offset;
    }

    /// <summary>
    /// The layout is a 16-bit count, that many 16-bit header words, then the data blocks in header
    /// order. Positions in the result count from the start of the span, not from offset.
    /// </summary>
    public static RawStruct Struct(ReadOnlySpan<byte> b, string what, int offset = 0)
    {
        var r = new RawStruct { Offset = offset };
        if (b.Length < 2) throw new SprotoException($"malformed schema: truncated {what}");
        int fn = b[0] | b[1] << 8;
        int pos = 2 + fn * 2;
        if (pos > b.Length) throw new SprotoException($"malformed schema: truncated {what}");
        int tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int v = b[2 + i * 2] | b[3 + i * 2] << 8;
            tag++;
            // An odd word skips tags: 1 skips one, 3 skips two. The words 4, 3, 0 therefore yield
            // tag 0 with inline value 1, then a gap over tags 1 and 2, then tag 3 with its data in
            // a block.
            if ((v & 1) != 0) { tag += v / 2; continue; }
            // Inline values are stored as (value + 1) * 2, so 2 means 0 and the zero word stays
            // free to announce a data block.
            if (v > 0) { r.Fields.Add(new RawField(tag, v / 2 - 1, 0, 0)); continue; }
            if (pos + 4 > b.Length) throw new SprotoException($"malformed schema: truncated {what}");
            uint len = (uint)(b[pos] | b[pos + 1] << 8 | b[pos + 2] << 16 | b[pos + 3] << 24);
            // Comparing unsigned makes a length with its top bit set too large instead of
            // negative, and the check above keeps the right side from going below zero. The cast
            // to int is then exact.
            if (len > (uint)(b.Length - pos - 4)) throw new SprotoException($"malformed schema: truncated {what}");
            r.Fields.Add(new RawField(tag, -1, pos + 4, (int)len));
            pos += 4 + (int)len;
        }
        r.Size = pos;
        return r;
    }

    /// <summary>
    /// Inline values are never negative, so negative or larger numbers come from a block of 4 or 8
    /// bytes, read as signed. Other lengths are refused.
    /// </summary>
    public static long Int(ReadOnlySpan<byte> b, RawField f, string what)
    {
        if (f.Inline >= 0) return f.Inline;
        var d = b.Slice(f.DataStart, f.DataLen);
        if (d.Length == 4) return BitConverter.ToInt32(d);
        if (d.Length == 8) return BitConverter.ToInt64(d);
        throw new SprotoException($"malformed schema: {what} is not an integer");
    }

    /// <summary>
    /// An inline value has no data block, so it must be refused before slicing; an empty block
    /// gives an empty string.
    /// </summary>
    public static string Text(ReadOnlySpan<byte> b, RawField f, string what)
    {
        if (f.Inline >= 0) throw new SprotoException($"malformed schema: {what} is not a string");
        return Encoding.UTF8.GetString(b.Slice(f.DataStart, f.DataLen));
    }

    /// <summary>Elements of a struct array: (start, length) of each, relative to <paramref name="b"/>.</summary>
    public static List<(int, int)> Elements(ReadOnlySpan<byte> b, RawField f, string what)
    {
        if (f.Inline >= 0) throw new SprotoException($"malformed schema: {what} is not an array");
        var list = new List<(int, int)>();
        // Each element is a 4-byte length followed by its bytes, and the elements must fill the
        // block exactly. An empty block gives an empty list.
        int pos = f.DataStart, end = f.DataStart + f.DataLen;
        while (pos < end)
        {
            if (end - pos < 4) throw new SprotoException($"malformed schema: truncated {what}");
            uint len = (uint)(b[pos] | b[pos + 1] << 8 | b[pos + 2] << 16 | b[pos + 3] << 24);
            if (len > (uint)(end - pos - 4)) throw new SprotoException($"malformed schema: truncated {what}");
            list.Add((pos + 4, (int)len));
            pos += 4 + (int)len;
        }
        return list;
    }
}
