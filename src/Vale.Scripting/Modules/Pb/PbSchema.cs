using System.Text;

namespace Vale.Scripting.Modules.Pb;

/// <summary>Field types, numbered as in descriptor.proto.</summary>
internal enum PbType
{
    None = 0,
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name;
    public required int Number;
    public PbType Type;
    public bool Repeated;
    public bool Packed;
    /// <summary>Declared in a proto3 file: zero values are its defaults.</summary>
    public bool Proto3;
    /// <summary>Proto3 implicit presence: a zero value is not written unless asked.</summary>
    public bool SkipZero;
    /// <summary>Fully qualified type name of a message or enum field, without the leading dot.</summary>
    public string? TypeName;
    public string? DefaultText;
    public string? Oneof;
    public int OneofIndex = -1;
    public byte[] CName = Array.Empty<byte>();
    public byte[]? COneof;
    /// <summary>Position in the message's field list (number order).</summary>
    public int Index;

    // resolved type, valid while ResolvedGen equals the schema generation
    public int ResolvedGen = -1;
    public PbMessage? Message;
    public PbEnum? Enum;

    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    /// <summary>A message or enum field whose type is not loaded (or was cleared): it encodes as nothing. Set by Resolve.</summary>
    public bool IsDead;

    public string TypeText => Type switch
    {
        PbType.Message or PbType.Enum or PbType.Group => "." + TypeName,
        _ => PbNames.TypeName(Type),
    };

    public string LabelText => Repeated ? (Packed ? "packed" : "repeated") : "optional";

    /// <summary>The wire type of <see cref="Type"/>, kept with it.</summary>
    public int WireType;

    public bool Packable => WireType is 0 or 1 or 5;
}

internal sealed class PbMessage
{
    public required string FullName;
    public required string BaseName;
    public bool Proto3;
    public bool IsMapEntry;
    public PbField[] Fields = Array.Empty<PbField>();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    /// <summary>Field by number - 1 for small numbers.</summary>
    public PbField?[] Dense = Array.Empty<PbField?>();
    public readonly List<string> OneofNames = new();
    /// <summary>Registry ref of a Lua array of the field names (interned once, fetched without hashing); 0 until built.</summary>
    public int NamesRef;
    public bool DefaultMaskReady;
    public bool HasContainersReady;
    /// <summary>Has repeated or message fields (which the default switches may fill).</summary>
    public bool HasContainers;
    /// <summary>A bit per repeated or message field of the first 64 (all bits when there are more fields).</summary>
    public ulong ContainerMask;
    /// <summary>A bit per field (of the first 64) that takes a default value.</summary>
    public ulong DefaultMaskValue;
    /// <summary>Field of an interned name string's address, filled when the names array is built.</summary>
    public Dictionary<IntPtr, PbField>? ByAddress;

    public PbField? Find(int number)
    {
        if ((uint)(number - 1) < (uint)Dense.Length) return Dense[number - 1];
        return ByNumber.GetValueOrDefault(number);
    }

    /// <summary>Rebuilds the lookups after fields were added.</summary>
    public void Index()
    {
        Array.Sort(Fields, (a, b) => a.Number.CompareTo(b.Number));
        DefaultMaskReady = false;
        HasContainersReady = false;
        ByNumber.Clear();
        ByName.Clear();
        for (int i = 0; i < Fields.Length; i++)
        {
            var f = Fields[i];
            f.Index = i;
            ByNumber[f.Number] = f;
            ByName[f.Name] = f;
        }
        int max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        Dense = new PbField?[max <= 256 ? max : 0];
        foreach (var f in Fields)
            if (f.Number >= 1 && f.Number <= Dense.Length) Dense[f.Number - 1] = f;
    }
}

internal sealed class PbEnum
{
    public required string FullName;
    public required string BaseName;
    public readonly List<(string Name, int Number)> Values = new();
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ByNumber = new();
    /// <summary>Registry ref of a Lua table number → name; 0 until built.</summary>
    public int NamesRef;
    /// <summary>Value of an interned name string's address (the names in that table), built with it.</summary>
    public Dictionary<IntPtr, int>? ByAddress;
}

/// <summary>Names and ids of types, wire types and format letters, shared by the codec and the pack letters.</summary>
internal static class PbNames
{
    private static readonly string[] _types =
        ["", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64"];

    public static readonly string[] Wires = ["varint", "64bit", "bytes", "gstart", "gend", "32bit"];

    public static string TypeName(PbType t) => (int)t is > 0 and <= 18 ? _types[(int)t] : "unknown";

    public static PbType TypeByName(string name)
    {
        int i = Array.IndexOf(_types, name);
        return i > 0 ? (PbType)i : PbType.None;
    }

    public static string WireName(int wire) => (uint)wire < Wires.Length ? Wires[wire] : "unknown";

    public static int WireOf(PbType t) => t switch
    {
        PbType.Double or PbType.Fixed64 or PbType.SFixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.SFixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        PbType.Group => 3,
        _ => 0,
    };

    public static char LetterOf(PbType t) => t switch
    {
        PbType.Double => 'F',
        PbType.Float => 'f',
        PbType.Int64 => 'I',
        PbType.UInt64 => 'U',
        PbType.Int32 => 'i',
        PbType.Fixed64 => 'X',
        PbType.Fixed32 => 'x',
        PbType.Bool => 'b',
        PbType.String => 't',
        PbType.Group => 'g',
        PbType.Message => 'S',
        PbType.Bytes => 's',
        PbType.UInt32 => 'u',
        PbType.Enum => 'v',
        PbType.SFixed32 => 'y',
        PbType.SFixed64 => 'Y',
        PbType.SInt32 => 'j',
        PbType.SInt64 => 'J',
        _ => '!',
    };

    public static PbType TypeOfLetter(char c) => c switch
    {
        'F' => PbType.Double,
        'f' => PbType.Float,
        'I' => PbType.Int64,
        'U' => PbType.UInt64,
        'i' => PbType.Int32,
        'X' => PbType.Fixed64,
        'x' => PbType.Fixed32,
        'b' => PbType.Bool,
        't' => PbType.String,
        'g' => PbType.Group,
        'S' => PbType.Message,
        's' => PbType.Bytes,
        'u' => PbType.UInt32,
        'v' => PbType.Enum,
        'y' => PbType.SFixed32,
        'Y' => PbType.SFixed64,
        'j' => PbType.SInt32,
        'J' => PbType.SInt64,
        _ => PbType.None,
    };
}

/// <summary>
/// The types one pb.State has loaded from descriptor sets, by full name without the leading dot, with the Lua-side
/// hooks and default tables that belong to them.
/// </summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);
    /// <summary>Type names in the order they were first loaded (the order of pb.types()).</summary>
    public readonly List<string> Order = new();
    /// <summary>Bumped on every load and clear, so cached field types are looked up again.</summary>
    public int Generation;
    /// <summary>Messages replaced or cleared whose Lua-side data is still to be released.</summary>
    public readonly List<PbMessage> Dropped = new();
    /// <summary>Registry refs of decode hooks, encode hooks and default tables, by type name.</summary>
    public readonly Dictionary<string, int> HookRefs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> EncHookRefs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> DefaultRefs = new(StringComparer.Ordinal);
    /// <summary>Registry refs of the pb.State userdata that stands for this schema, 0 until asked for.</summary>
    public int StateRef;

    public static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    public bool Exists(string name) => Messages.ContainsKey(name) || Enums.ContainsKey(name);

    /// <summary>
    /// Registers every type of a serialized FileDescriptorSet. Returns -1 when done, else the 0-based offset where
    /// the bytes stopped making sense (nothing is registered then).
    /// </summary>
    public int Load(ReadOnlySpan<byte> bytes)
    {
        var messages = new List<PbMessage>();
        var enums = new List<PbEnum>();
        var extensions = new List<(string Extendee, PbField Field)>();
        var r = new DescReader(bytes);
        try
        {
            while (!r.End)
            {
                var (n, w) = r.Tag();
                if (n == 1 && w == 2) ReadFile(r.Sub(), messages, enums, extensions);
                else r.Skip(w);
            }
        }
        catch (DescReader.Fail f)
        {
            return f.Pos;
        }
        foreach (var m in messages)
        {
            if (Messages.TryGetValue(m.FullName, out var old)) Dropped.Add(old);
            else if (!Enums.ContainsKey(m.FullName)) Order.Add(m.FullName);
            Messages[m.FullName] = m;
        }
        foreach (var e in enums)
        {
            if (!Exists(e.FullName)) Order.Add(e.FullName);
            Enums[e.FullName] = e;
        }
        foreach (var (extendee, f) in extensions)
        {
            if (!Messages.TryGetValue(extendee, out var target)) continue;
            var kept = target.Fields.Where(x => x.Number != f.Number && x.Name != f.Name);
            target.Fields = [.. kept, f];
            target.Index();
            Dropped.Add(target); // its names array no longer matches
        }
        Generation++;
        return -1;
    }

    private static void ReadFile(DescReader r, List<PbMessage> messages, List<PbEnum> enums, List<(string, PbField)> extensions)
    {
        string package = "";
        bool proto3 = false;
        var msgs = new List<DescReader>();
        var ens = new List<DescReader>();
        var exts = new List<DescReader>();
        while (!r.End)
        {
            var (n, w) = r.Tag();
            switch (n, w)
            {
                case (2, 2): package = r.Text(); break;
                case (4, 2): msgs.Add(r.Sub()); break;
                case (5, 2): ens.Add(r.Sub()); break;
                case (7, 2): exts.Add(r.Sub()); break;
                case (12, 2): proto3 = r.Text() == "proto3"; break;
                default: r.Skip(w); break;
            }
        }
        string prefix = package.Length == 0 ? "" : package + ".";
        foreach (var e in ens) enums.Add(ReadEnum(e, prefix));
        foreach (var m in msgs) ReadMessage(m, prefix, proto3, messages, enums, extensions);
        foreach (var x in exts) AddExtension(ReadField(x, proto3, out var extendee), extendee, extensions);
    }

    private static void AddExtension(PbField f, string? extendee, List<(string, PbField)> extensions)
    {
        if (extendee == null) return;
        f.SkipZero = false;
        extensions.Add((Normalize(extendee), f));
    }

    private static PbEnum ReadEnum(DescReader r, string prefix)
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
        var pe = new PbEnum { FullName = prefix + name, BaseName = name };
        foreach (var (vn, num) in values)
        {
            pe.Values.Add((vn, num));
            pe.ByName[vn] = num;
            pe.ByNumber.TryAdd(num, vn); // aliases: the first name wins
        }
        return pe;
    }

    private static PbField ReadField(DescReader r, bool proto3, out string? extendee)
    {
        extendee = null;
        string name = "";
        int number = 0, label = 1, type = 0, oneof = -1;
        string? typeName = null, def = null;
        bool? packed = null;
        bool p3optional = false;
        while (!r.End)
        {
            var (n, w) = r.Tag();
            switch (n, w)
            {
                case (1, 2): name = r.Text(); break;
                case (2, 2): extendee = r.Text(); break;
                case (3, 0): number = (int)r.Varint(); break;
                case (4, 0): label = (int)r.Varint(); break;
                case (5, 0): type = (int)r.Varint(); break;
                case (6, 2): typeName = r.Text(); break;
                case (7, 2): def = r.Text(); break;
                case (8, 2): packed = r.Flag(2) ?? packed; break;
                case (9, 0): oneof = (int)r.Varint(); break;
                case (17, 0): p3optional = r.Varint() != 0; break;
                default: r.Skip(w); break;
            }
        }
        var t = (PbType)type;
        if (t == PbType.None && typeName != null) t = PbType.Message; // resolved against enums later
        if ((int)t is < 0 or > 18) t = PbType.None;
        var f = new PbField
        {
            Name = name,
            Number = number,
            Type = t,
            WireType = PbNames.WireOf(t),
            Repeated = label == 3,
            TypeName = typeName == null ? null : Normalize(typeName),
            DefaultText = def,
            OneofIndex = oneof,
            Proto3 = proto3,
        };
        f.Packed = f.Repeated && f.Packable && (packed ?? proto3);
        f.SkipZero = proto3 && !f.Repeated && oneof < 0 && !p3optional && t is not (PbType.Message or PbType.Group);
        f.CName = CString(name);
        return f;
    }

    private static void ReadMessage(DescReader r, string prefix, bool proto3, List<PbMessage> messages, List<PbEnum> enums, List<(string, PbField)> extensions)
    {
        string name = "";
        bool mapEntry = false;
        var fields = new List<PbField>();
        var nested = new List<DescReader>();
        var ens = new List<DescReader>();
        var exts = new List<DescReader>();
        var oneofs = new List<string>();
        while (!r.End)
        {
            var (n, w) = r.Tag();
            switch (n, w)
            {
                case (1, 2): name = r.Text(); break;
                case (2, 2): fields.Add(ReadField(r.Sub(), proto3, out _)); break;
                case (3, 2): nested.Add(r.Sub()); break;
                case (4, 2): ens.Add(r.Sub()); break;
                case (6, 2): exts.Add(r.Sub()); break;
                case (7, 2): mapEntry = r.Flag(7) ?? mapEntry; break;
                case (8, 2):
                {
                    var o = r.Sub();
                    string oname = "";
                    while (!o.End)
                    {
                        var (on, ow) = o.Tag();
                        if (on == 1 && ow == 2) oname = o.Text();
                        else o.Skip(ow);
                    }
                    oneofs.Add(oname);
                    break;
                }
                default: r.Skip(w); break;
            }
        }
        string full = prefix + name;
        var pm = new PbMessage { FullName = full, BaseName = name, Proto3 = proto3, IsMapEntry = mapEntry };
        pm.OneofNames.AddRange(oneofs);
        foreach (var f in fields)
        {
            if (f.OneofIndex >= 0 && f.OneofIndex < oneofs.Count)
            {
                f.Oneof = oneofs[f.OneofIndex];
                f.COneof = CString(f.Oneof);
            }
            else f.OneofIndex = -1;
        }
        pm.Fields = fields.ToArray();
        pm.Index();
        messages.Add(pm);
        foreach (var e in ens) enums.Add(ReadEnum(e, full + "."));
        foreach (var n in nested) ReadMessage(n, full + ".", proto3, messages, enums, extensions);
        foreach (var x in exts) AddExtension(ReadField(x, proto3, out var extendee), extendee, extensions);
    }

    internal static byte[] CString(string s)
    {
        var b = GC.AllocateArray<byte>(Encoding.UTF8.GetByteCount(s) + 1, pinned: true);
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Resolve(PbField f)
    {
        if (f.ResolvedGen != Generation) ResolveNow(f);
    }

    private void ResolveNow(PbField f)
    {
        f.Message = null;
        f.Enum = null;
        if (f.TypeName != null)
        {
            if (Enums.TryGetValue(f.TypeName, out var e) && f.Type is PbType.Enum or PbType.Message)
            {
                f.Enum = e;
                f.Type = PbType.Enum;
            }
            else if (f.Type is PbType.Message or PbType.Group) f.Message = Messages.GetValueOrDefault(f.TypeName);
        }
        f.WireType = PbNames.WireOf(f.Type);
        f.IsDead = f.TypeName != null && f.Message == null && f.Enum == null && f.Type is PbType.Message or PbType.Group or PbType.Enum;
        f.ResolvedGen = Generation;
    }

    /// <summary>Forgets every type, or one type, or one field of a message.</summary>
    public void Clear(string? name, string? field = null)
    {
        if (name == null)
        {
            Dropped.AddRange(Messages.Values);
            Messages.Clear();
            Enums.Clear();
            Order.Clear();
        }
        else if (field != null)
        {
            if (!Messages.TryGetValue(name, out var m)) return;
            var kept = m.Fields.Where(f => f.Name != field).ToArray();
            if (kept.Length == m.Fields.Length) return;
            m.Fields = kept;
            m.Index();
            Dropped.Add(m);
        }
        else
        {
            if (Messages.Remove(name, out var old)) Dropped.Add(old);
            Enums.Remove(name);
            Order.Remove(name);
        }
        Generation++;
    }
}

/// <summary>A bounds-checked reader of the descriptor set's wire bytes; any fault is a <see cref="Fail"/> with the offset.</summary>
internal sealed class DescReader
{
    /// <summary>An EnumValueDescriptorProto: its name and number; its options are skipped.</summary>
    public (string Name, int Number) EnumValue()
    {
        string name = "";
        int number = 0;
        while (!End)
        {
            var (n, w) = Tag();
            if (n == 1 && w == 2) name = Text();
            else if (n == 2 && w == 0) number = (int)Varint();
            else Skip(w);
        }
        return (name, number);
    }

    /// <summary>An options message: the last value of its varint field <paramref name="number"/> as a flag, null when it has none.</summary>
    public bool? Flag(int number)
    {
        var o = Sub();
        bool? v = null;
        while (!o.End)
        {
            var (n, w) = o.Tag();
            if (n == number && w == 0) v = o.Varint() != 0;
            else o.Skip(w);
        }
        return v;
    }

    public sealed class Fail(int pos) : Exception
    {
        public int Pos { get; } = pos;
    }

    private readonly byte[] _b;
    private int _pos;
    private readonly int _end;
    private readonly int _base;

    public DescReader(ReadOnlySpan<byte> b) : this(b.ToArray(), 0, b.Length) { }

    private DescReader(byte[] b, int pos, int end)
    {
        _b = b;
        _pos = pos;
        _end = end;
        _base = pos;
    }

    public bool End => _pos >= _end;

    public ulong Varint()
    {
        ulong v = 0;
        int start = _pos;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _end) throw new Fail(start);
            byte x = _b[_pos++];
            v |= (ulong)(x & 0x7f) << shift;
            if (x < 0x80) return v;
        }
        throw new Fail(start);
    }

    public (int Number, int Wire) Tag()
    {
        int start = _pos;
        ulong t = Varint();
        if (t >> 3 is 0 or > int.MaxValue) throw new Fail(start);
        return ((int)(t >> 3), (int)(t & 7));
    }

    public DescReader Sub()
    {
        int start = _pos;
        ulong len = Varint();
        if (len > (ulong)(_end - _pos)) throw new Fail(start);
        var sub = new DescReader(_b, _pos, _pos + (int)len);
        _pos += (int)len;
        return sub;
    }

    public string Text()
    {
        var s = Sub();
        return Encoding.UTF8.GetString(_b, s._base, s._end - s._base);
    }

    public void Skip(int wire, int depth = 0)
    {
        int start = _pos;
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Advance(8, start); break;
            case 5: Advance(4, start); break;
            case 2: Sub(); break;
            case 3:
                if (depth > 64) throw new Fail(start);
                while (true)
                {
                    var (_, w) = Tag();
                    if (w == 4) return;
                    Skip(w, depth + 1);
                }
            default: throw new Fail(start);
        }
    }

    private void Advance(int n, int start)
    {
        if (_end - _pos < n) throw new Fail(start);
        _pos += n;
    }
}
