/*
 * Turns serialized protobuf descriptor sets into lookup tables of messages, enums and fields, and
 * uses those tables to decode and build message bytes. PbcEnv.Register parses a set, adds its
 * files in import order and ends with Resolve, which attaches extensions and links fields to their
 * types. PbcReader.Decode then walks a byte array against a PbcMessage and gathers raw PbcValues,
 * which Integer and Real interpret later by the field's type. PbcWriter goes the other way: Int,
 * Real and Bytes fill buffers that ToArray joins, recursing into the sub-writers.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Vale.Scripting.Modules.Pb;

namespace Vale.Scripting.Modules.Pbc;

internal sealed class PbcException(string message) : Exception(message);

/// <summary>Type codes of protobuf.c's _env_type (repeated adds 128).</summary>
internal static class PbcCode
{
    public const int Unknown = 0, Int = 1, Real = 2, Bool = 3, Enum = 4, String = 5, Message = 6, Fixed64 = 7, Fixed32 = 8, Bytes = 9, Int64 = 10, UInt = 11;
    public const int Repeated = 128;

    /// <summary>
    /// Several wire encodings share one code: Int32 and SInt32 both give Int, though only the
    /// second is zigzag. Encoding and decoding must therefore switch on PbType, not on this code.
    /// </summary>
    public static int Of(PbType t) => t switch
    {
        PbType.Int32 or PbType.SInt32 => Int,
        PbType.Float or PbType.Double => Real,
        PbType.Bool => Bool,
        PbType.Enum => Enum,
        PbType.String => String,
        PbType.Message or PbType.Group => Message,
        PbType.Fixed64 or PbType.SFixed64 => Fixed64,
        PbType.Fixed32 or PbType.SFixed32 => Fixed32,
        PbType.Bytes => Bytes,
        PbType.Int64 or PbType.SInt64 => Int64,
        PbType.UInt32 or PbType.UInt64 => UInt,
        _ => Unknown,
    };
}

internal sealed class PbcEnum
{
    public required string Name;
    /// <summary>
    /// Keeps declaration order, aliases included. The first entry matters: it is the default of an
    /// enum field that declares none.
    /// </summary>
    public readonly List<(string Name, int Id)> Values = new();
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ById = new();
}

internal sealed class PbcField
{
    public required string Name;
    public int Number;
    public PbType Type;
    public bool Repeated;
    /// <summary>Written even when equal to its default (only optional fields are skipped then).</summary>
    public bool Required;
    /// <summary>Only an explicit [packed = true] packs.</summary>
    public bool Packed;
    /// <summary>
    /// Full dotted name without its leading dot, as Resolve looks it up in the env's tables; null
    /// for fields that name no type.
    /// </summary>
    public string? TypeName;
    public string? DefaultText;
    /// <summary>
    /// This link and Enum are set by Resolve, and stay null while TypeName is not registered.
    /// </summary>
    public PbcMessage? Message;
    public PbcEnum? Enum;

    /// <summary>
    /// The element code plus the repeated flag, so a repeated string gives 5 + 128 = 133.
    /// </summary>
    public int Code => PbcCode.Of(Type) + (Repeated ? PbcCode.Repeated : 0);

    public int Wire => PbNames.WireOf(Type);

    /// <summary>The default as an integer (enums: the declared value's id, else the first value's).</summary>
    public long IntDefault
    {
        get
        {
            if (Type == PbType.Enum)
            {
                // Needs the Enum link, so before Resolve an enum default reads as 0.
                if (DefaultText != null && Enum != null && Enum.ByName.TryGetValue(DefaultText, out int id)) return id;
                return Enum is { Values.Count: > 0 } e ? e.Values[0].Id : 0;
            }
            if (Type == PbType.Bool) return DefaultText == "true" ? 1 : 0;
            // The integer parse comes first because a double cannot hold every 64-bit value
            // exactly above 2^53. Text left to the second parse is truncated toward zero, and text
            // neither accepts gives 0.
            if (DefaultText != null && PbInt.TryParse(Encoding.UTF8.GetBytes(DefaultText), out long v)) return v;
            if (DefaultText != null && double.TryParse(DefaultText, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return (long)d;
            return 0;
        }
    }

    /// <summary>
    /// The infinities are matched by hand because invariant-culture parsing expects the word
    /// Infinity. No default, or one that does not parse, gives 0.
    /// </summary>
    public double RealDefault => DefaultText switch
    {
        null => 0,
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(DefaultText, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
    };

    /// <summary>The default as text: strings, bytes (escapes undone) and enum names.</summary>
    public byte[] BytesDefault
    {
        get
        {
            if (Type == PbType.Enum)
            {
                // Going through the id means a field with no declared default yields the first
                // value's name. With aliases A = 1 and B = 1, a default of B comes back as A, the
                // name ById kept for 1.
                long id = IntDefault;
                return Encoding.UTF8.GetBytes(Enum != null && Enum.ById.TryGetValue((int)id, out var n) ? n : "");
            }
            if (DefaultText == null) return Array.Empty<byte>();
            return Type == PbType.Bytes ? PbContext.UnescapeBytes(DefaultText) : Encoding.UTF8.GetBytes(DefaultText);
        }
    }
}

internal sealed class PbcMessage
{
    public required string Name;
    public readonly List<PbcField> Fields = new();
    public readonly Dictionary<string, PbcField> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, PbcField> ByNumber = new();

    /// <summary>
    /// A field whose name or number is already taken is dropped and the first one stays, so the
    /// list and both maps hold the same fields. The keys are taken here, so Name and Number must be
    /// final before the call.
    /// </summary>
    public void Add(PbcField f)
    {
        if (ByName.ContainsKey(f.Name) || ByNumber.ContainsKey(f.Number)) return;
        Fields.Add(f);
        ByName[f.Name] = f;
        ByNumber[f.Number] = f;
    }
}

/// <summary>The types registered in one protobuf.c env, from descriptor sets; files are registered once.</summary>
internal sealed class PbcEnv
{
    public readonly Dictionary<string, PbcMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbcEnum> Enums = new(StringComparer.Ordinal);
    public readonly HashSet<string> Files = new(StringComparer.Ordinal);
    public string LastError = "";

    private sealed record FileDesc(string Name, string Package, List<string> Deps, List<DescReader> Messages, List<DescReader> Enums, List<DescReader> Extensions);

    /// <summary>Registers a serialized FileDescriptorSet; on failure the reason is <see cref="LastError"/> and false.</summary>
    public bool Register(ReadOnlySpan<byte> bytes)
    {
        var files = new List<FileDesc>();
        try
        {
            var r = new DescReader(bytes);
            while (!r.End)
            {
                var (n, w) = r.Tag();
                if (n == 1 && w == 2) files.Add(ReadFile(r.Sub()));
                else r.Skip(w);
            }
        }
        catch (DescReader.Fail)
        {
            LastError = "register open google.protobuf.FileDescriptorSet fail";
            return false;
        }
        // Only a set with no file entries is an error here. A set whose files are all registered
        // already leaves nothing pending and succeeds.
        if (files.Count == 0)
        {
            LastError = "register empty";
            return false;
        }
        // a file goes in once the files it imports are in; the set need not be in that order
        var pending = files.Where(f => !Files.Contains(f.Name)).ToList();
        while (pending.Count > 0)
        {
            // Each pass adds one file whose imports are all in. For a set listing b (which imports
            // a) before a, the first pass picks a and the second b. If none is ready, an import is
            // absent or the imports form a cycle, and the loop stops; files added by earlier
            // passes stay registered.
            var ready = pending.FirstOrDefault(f => f.Deps.All(d => Files.Contains(d)));
            if (ready == null)
            {
                LastError = "register dependency error";
                return false;
            }
            // ReadFile only stored readers for the types, so their bodies are first parsed here,
            // and malformed ones surface at this point rather than in the first try block.
            try
            {
                Add(ready);
            }
            catch (DescReader.Fail)
            {
                LastError = "register open fail";
                return false;
            }
            // Recorded only after Add succeeds, since this is what makes files importing it ready.
            Files.Add(ready.Name);
            pending.Remove(ready);
        }
        // Linking waits until every pending file is in, so that type names and extension targets
        // can be found whatever order they were read in.
        Resolve();
        return true;
    }

    private static FileDesc ReadFile(DescReader r)
    {
        var f = new FileDesc("", "", new(), new(), new(), new());
        string name = "", package = "";
        while (!r.End)
        {
            var (n, w) = r.Tag();
            switch (n, w)
            {
                case (1, 2): name = r.Text(); break;
                case (2, 2): package = r.Text(); break;
                case (3, 2): f.Deps.Add(r.Text()); break;
                case (4, 2): f.Messages.Add(r.Sub()); break;
                case (5, 2): f.Enums.Add(r.Sub()); break;
                case (7, 2): f.Extensions.Add(r.Sub()); break;
                default: r.Skip(w); break;
            }
        }
        // The with copy shares the list objects of f, so everything gathered in the loop is
        // carried over.
        return f with { Name = name, Package = package };
    }

    /// <summary>
    /// Extensions wait here until Resolve because the message they extend may be read after them.
    /// </summary>
    private readonly List<(string Extendee, PbcField Field)> _extensions = new();

    private void Add(FileDesc f)
    {
        // Names are built by prefix: package a.b, message M and nested N give a.b.M.N. An empty
        // package must add no dot, or lookups by TypeName would miss.
        string prefix = f.Package.Length == 0 ? "" : f.Package + ".";
        foreach (var e in f.Enums) ReadEnum(e, prefix);
        foreach (var m in f.Messages) ReadMessage(m, prefix);
        foreach (var x in f.Extensions) AddExtension(x, prefix);
    }

    private void AddExtension(DescReader x, string prefix)
    {
        var field = ReadField(x, out string? extendee);
        if (extendee == null) return;
        // The scope goes into the name before the field reaches PbcMessage.Add, which indexes by
        // it. An extension x declared inside message M of package p is thus found as p.M.x.
        field.Name = prefix + field.Name;
        _extensions.Add((extendee.TrimStart('.'), field));
    }

    private void ReadEnum(DescReader r, string prefix)
    {
        string name = "";
        var values = new List<(string, int)>();
        while (!r.End)
        {
            var (n, w) = r.Tag();
            if (n == 1 && w == 2) name = r.Text();
            else if (n == 2 && w == 2) values.Add(r.Sub().EnumValue());
            else r.Skip(w);
        }
        // Built after the loop because the name may come after the values in the bytes.
        var e = new PbcEnum { Name = prefix + name };
        foreach (var (vn, id) in values)
        {
            e.Values.Add((vn, id));
            // TryAdd keeps the first entry on a clash, so for aliases ById returns the name
            // declared first, while ByName still finds each distinct name.
            e.ByName.TryAdd(vn, id);
            e.ById.TryAdd(id, vn);
        }
        Enums[e.Name] = e;
    }

    private static PbcField ReadField(DescReader r, out string? extendee)
    {
        extendee = null;
        var f = new PbcField { Name = "" };
        // Starts as optional (1), so a field with no label in its bytes is neither repeated (3)
        // nor required (2).
        int label = 1;
        while (!r.End)
        {
            var (n, w) = r.Tag();
            switch (n, w)
            {
                case (1, 2): f.Name = r.Text(); break;
                case (2, 2): extendee = r.Text(); break;
                case (3, 0): f.Number = (int)r.Varint(); break;
                case (4, 0): label = (int)r.Varint(); break;
                case (5, 0): f.Type = (PbType)(int)r.Varint(); break;
                case (6, 2): f.TypeName = r.Text().TrimStart('.'); break;
                case (7, 2): f.DefaultText = r.Text(); break;
                case (8, 2): f.Packed = r.Flag(2) ?? f.Packed; break;
                default: r.Skip(w); break;
            }
        }
        // A type number outside 0 to 18 becomes None, which Resolve may still turn into Enum or
        // Message from the TypeName.
        if ((int)f.Type is < 0 or > 18) f.Type = PbType.None;
        f.Repeated = label == 3;
        f.Required = label == 2;
        // Settled after the loop because options may precede the label or type. Only numeric wire
        // types can pack: their elements have a size the reader can work out without a tag.
        f.Packed &= f.Repeated && PbNames.WireOf(f.Type) is 0 or 1 or 5;
        return f;
    }

    private void ReadMessage(DescReader r, string prefix)
    {
        string name = "";
        var fields = new List<PbcField>();
        var nested = new List<DescReader>();
        var enums = new List<DescReader>();
        var exts = new List<DescReader>();
        while (!r.End)
        {
            var (n, w) = r.Tag();
            switch (n, w)
            {
                case (1, 2): name = r.Text(); break;
                case (2, 2): fields.Add(ReadField(r.Sub(), out _)); break;
                case (3, 2): nested.Add(r.Sub()); break;
                case (4, 2): enums.Add(r.Sub()); break;
                case (6, 2): exts.Add(r.Sub()); break;
                default: r.Skip(w); break;
            }
        }
        // The whole body is read before anything nested is, since the children's prefix needs this
        // name and the name may come last.
        var m = new PbcMessage { Name = prefix + name };
        foreach (var f in fields) m.Add(f);
        Messages[m.Name] = m;
        foreach (var e in enums) ReadEnum(e, m.Name + ".");
        foreach (var x in nested) ReadMessage(x, m.Name + ".");
        foreach (var x in exts) AddExtension(x, m.Name + ".");
    }

    private void Resolve()
    {
        // An extension whose target message is not registered is dropped here, because the list is
        // cleared next.
        foreach (var (extendee, f) in _extensions)
            if (Messages.TryGetValue(extendee, out var target)) target.Add(f);
        _extensions.Clear();
        // Walks all messages, not just new ones, so that fields of earlier files also link to
        // types registered or replaced since.
        foreach (var m in Messages.Values)
        {
            foreach (var f in m.Fields)
            {
                if (f.TypeName == null) continue;
                // The or joins patterns, not conditions: the name must be found and the type must
                // be Enum or None. A None field is thereby given its kind by the table that holds
                // its name, enums first.
                if (Enums.TryGetValue(f.TypeName, out var e) && f.Type is PbType.Enum or PbType.None)
                {
                    f.Type = PbType.Enum;
                    f.Enum = e;
                }
                else if (Messages.TryGetValue(f.TypeName, out var sub) && f.Type is PbType.Message or PbType.Group or PbType.None)
                {
                    // Group is kept apart from Message because later code takes the wire type from
                    // Type.
                    f.Type = f.Type == PbType.Group ? PbType.Group : PbType.Message;
                    f.Message = sub;
                }
            }
        }
    }
}

/// <summary>One decoded value: a number (varint or fixed) or a range of the message bytes.</summary>
internal readonly record struct PbcValue(ulong Bits, int Start, int Length, int Wire);

/// <summary>A decoded message (a reader): every occurrence of each known field, in order; packed runs are split.</summary>
internal sealed class PbcReader
{
    public required PbcMessage Type;
    public required byte[] Data;
    /// <summary>
    /// Keyed by field number; a field that did not occur has no entry. An empty packed run leaves
    /// an entry with an empty list, so a present key does not promise a value.
    /// </summary>
    public readonly Dictionary<int, List<PbcValue>> Values = new();

    /// <summary>Decodes <paramref name="data"/>; null when the bytes are malformed.</summary>
    public static PbcReader? Decode(PbcMessage type, byte[] data, int start, int length)
    {
        // The reader keeps the caller's array instead of copying it, and length-delimited values
        // are only ranges into it, so the array must not change while the reader is in use.
        var r = new PbcReader { Type = type, Data = data };
        return r.Read(start, start + length) ? r : null;
    }

    public ReadOnlySpan<byte> Bytes(PbcValue v) => Data.AsSpan(v.Start, v.Length);

    private bool Read(int p, int end)
    {
        while (p < end)
        {
            if (!PbFormat.TryVarint(Data, ref p, end, out ulong tag)) return false;
            // The low three bits are the wire type and the rest is the number: tag 8 is field 1 as
            // a varint, tag 18 is field 2 length-delimited.
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            // The range check comes before the cast, so a huge number cannot wrap round to a known
            // field.
            PbcField? f = number <= int.MaxValue ? Type.ByNumber.GetValueOrDefault((int)number) : null;
            PbcValue v;
            switch (wire)
            {
                case 0:
                    if (!PbFormat.TryVarint(Data, ref p, end, out ulong x)) return false;
                    v = new PbcValue(x, 0, 0, 0);
                    break;
                case 1:
                    if (end - p < 8) return false;
                    v = new PbcValue(BinaryPrimitives.ReadUInt64LittleEndian(Data.AsSpan(p)), 0, 0, 1);
                    p += 8;
                    break;
                case 5:
                    if (end - p < 4) return false;
                    v = new PbcValue(BinaryPrimitives.ReadUInt32LittleEndian(Data.AsSpan(p)), 0, 0, 5);
                    p += 4;
                    break;
                case 2:
                {
                    // The length is compared unsigned with the bytes left, which also guarantees
                    // that the casts to int below cannot overflow.
                    if (!PbFormat.TryVarint(Data, ref p, end, out ulong len) || len > (ulong)(end - p)) return false;
                    v = new PbcValue(0, p, (int)len, 2);
                    p += (int)len;
                    break;
                }
                // Wire types 3 and 4, the group markers, are refused along with the undefined
                // ones.
                default: return false;
            }
            // An unknown field is dropped only after its value was parsed, since that is what
            // moves p to the next tag.
            if (f == null) continue;
            if (!Values.TryGetValue(f.Number, out var list)) Values[f.Number] = list = new List<PbcValue>(1);
            // Numbers in a length-delimited block are split whatever the field's Packed flag says,
            // so both encodings of a repeated field can be read, even mixed.
            if (wire == 2 && f.Wire != 2)
            {
                // a packed run of numbers
                int q = v.Start, qend = v.Start + v.Length;
                while (q < qend)
                {
                    if (f.Wire == 0)
                    {
                        if (!PbFormat.TryVarint(Data, ref q, qend, out ulong x)) return false;
                        list.Add(new PbcValue(x, 0, 0, 0));
                    }
                    else if (f.Wire == 5)
                    {
                        if (qend - q < 4) return false;
                        list.Add(new PbcValue(BinaryPrimitives.ReadUInt32LittleEndian(Data.AsSpan(q)), 0, 0, 5));
                        q += 4;
                    }
                    else
                    {
                        if (qend - q < 8) return false;
                        list.Add(new PbcValue(BinaryPrimitives.ReadUInt64LittleEndian(Data.AsSpan(q)), 0, 0, 1));
                        q += 8;
                    }
                }
                continue;
            }
            // Text, bytes or a sub-message cannot be taken from a number, so this fails the
            // decode. A mismatch between numeric wire types is let through, with the actual one
            // kept in the value's Wire.
            if (f.Wire == 2 && wire != 2) return false;
            // A singular field keeps its last plain occurrence; earlier ones, sub-messages
            // included, are replaced and not merged.
            if (!f.Repeated) list.Clear();
            list.Add(v);
        }
        return true;
    }

    /// <summary>The integer a field's value stands for: 32-bit signed types sign-extend, zigzag undone.</summary>
    public static long Integer(PbcField f, PbcValue v)
    {
        // Casting to uint keeps the low 32 bits, so an int32 of -1 is read as -1 whether it was
        // sent sign-extended to 64 bits or as 32. For zigzag, bits 3 give 1 ^ -1 = -2.
        ulong x = v.Bits;
        return f.Type switch
        {
            PbType.Int32 or PbType.Fixed32 or PbType.SFixed32 or PbType.Enum => (int)(uint)x,
            PbType.SInt32 => (int)((uint)x >> 1) ^ -(int)((uint)x & 1),
            PbType.SInt64 => (long)(x >> 1) ^ -(long)(x & 1),
            PbType.UInt32 => (uint)x,
            PbType.Bool => x != 0 ? 1 : 0,
            PbType.Float => (long)BitConverter.Int32BitsToSingle((int)x),
            PbType.Double => (long)BitConverter.Int64BitsToDouble((long)x),
            _ => (long)x,
        };
    }

    /// <summary>
    /// The bits are read as floating point only when the value arrived in the matching fixed width;
    /// otherwise the result is Integer's, converted.
    /// </summary>
    public static double Real(PbcField f, PbcValue v) => f.Type switch
    {
        PbType.Float when v.Wire == 5 => BitConverter.Int32BitsToSingle((int)v.Bits),
        PbType.Double when v.Wire == 1 => BitConverter.Int64BitsToDouble((long)v.Bits),
        _ => Integer(f, v),
    };
}

/// <summary>
/// A message being written (a writer): scalars in the order written, then packed fields, then every sub-message
/// (written even when empty).
/// </summary>
internal sealed class PbcWriter
{
    public required PbcMessage Type;
    private readonly MemoryStream _scalars = new();
    /// <summary>
    /// One buffer per packed field, holding elements only. The tag and length are added in ToArray,
    /// when the total size is known.
    /// </summary>
    private readonly List<(PbcField Field, MemoryStream Data)> _packed = new();
    /// <summary>
    /// Callers add to this list directly. Each writer is serialized only in ToArray, so it can
    /// still be filled after being added.
    /// </summary>
    public readonly List<(PbcField Field, PbcWriter Writer)> Subs = new();

    private static void Varint(Stream s, ulong v)
    {
        // Seven bits per byte, lowest first, with the high bit set on all but the last: 300
        // becomes AC 02. Zero still writes one byte.
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    /// <summary>
    /// Has a side effect: for an unpacked field it writes the tag, so the caller must write exactly
    /// one value next. Default checks therefore come before this call.
    /// </summary>
    private Stream Target(PbcField f)
    {
        if (!f.Packed)
        {
            Varint(_scalars, (ulong)(uint)(f.Number << 3 | f.Wire));
            return _scalars;
        }
        foreach (var (pf, data) in _packed)
            if (pf == f) return data;
        var d = new MemoryStream();
        _packed.Add((f, d));
        return d;
    }

    public void Int(PbcField f, long v)
    {
        // Only optional fields may be left out. Dropping a default-valued element of a repeated
        // field would shorten the list.
        if (!f.Repeated && !f.Required && v == f.IntDefault) return;
        if (f.Type is PbType.Float or PbType.Double)
        {
            // Real sends non-floating types back to Int, and the two type tests are opposites, so
            // the calls cannot loop.
            Real(f, v);
            return;
        }
        var s = Target(f);
        switch (f.Type)
        {
            // Cut to 32 bits, so an enum of -1 takes five bytes, while an int32 of -1 reaches the
            // default case sign-extended and takes ten.
            case PbType.UInt32 or PbType.Enum or PbType.Bool: Varint(s, (uint)v); break;
            // Zigzag keeps small negatives short: -2 gives -4 ^ -1 = 3, a single byte.
            case PbType.SInt32: { int x = (int)v; Varint(s, (uint)((x << 1) ^ (x >> 31))); break; }
            case PbType.SInt64: Varint(s, (ulong)((v << 1) ^ (v >> 63))); break;
            case PbType.Fixed32 or PbType.SFixed32:
            {
                Span<byte> b = stackalloc byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v);
                s.Write(b);
                break;
            }
            case PbType.Fixed64 or PbType.SFixed64:
            {
                Span<byte> b = stackalloc byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(b, v);
                s.Write(b);
                break;
            }
            default: Varint(s, (ulong)v); break; // int32, int64, uint64: 64-bit varints
        }
    }

    public void Real(PbcField f, double v)
    {
        if (f.Type is not (PbType.Float or PbType.Double))
        {
            Int(f, (long)v);
            return;
        }
        // Negative zero compares equal to 0, so it is excepted by hand to keep its sign. NaN
        // equals nothing, so it is written even when the default is nan.
        if (!f.Repeated && !f.Required && v == f.RealDefault && !(v == 0 && double.IsNegative(v))) return;
        var s = Target(f);
        if (f.Type == PbType.Float)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, (float)v);
            s.Write(b);
        }
        else
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(b, v);
            s.Write(b);
        }
    }

    public void Bytes(PbcField f, ReadOnlySpan<byte> v)
    {
        // A bytes field is left out only when the value is empty, whatever default it declares;
        // other types are compared with BytesDefault.
        if (!f.Repeated && !f.Required && v.SequenceEqual(f.Type == PbType.Bytes ? default : f.BytesDefault)) return;
        Varint(_scalars, (ulong)(uint)(f.Number << 3 | 2));
        Varint(_scalars, (ulong)v.Length);
        _scalars.Write(v);
    }

    public byte[] ToArray()
    {
        var o = new MemoryStream();
        // Rewinding and copying leaves the position at the end again, so ToArray can be called
        // more than once and later writes still append.
        _scalars.Position = 0;
        _scalars.CopyTo(o);
        foreach (var (f, d) in _packed)
        {
            Varint(o, (ulong)(uint)(f.Number << 3 | 2));
            Varint(o, (ulong)d.Length);
            d.Position = 0;
            d.CopyTo(o);
        }
        foreach (var (f, w) in Subs)
        {
            // The sub-message is serialized in full first because its length has to precede its
            // bytes.
            byte[] sub = w.ToArray();
            Varint(o, (ulong)(uint)(f.Number << 3 | 2));
            Varint(o, (ulong)sub.Length);
            o.Write(sub);
        }
        return o.ToArray();
    }
}
