using System.Text;
using Google.Protobuf.Reflection;

namespace Vale.Scripting.Modules.Pb;

/// <summary>Wire-level field types, numbered as in descriptor.proto.</summary>
internal enum PbType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name;
    public required int Number;
    public PbType Type;
    public bool Repeated;
    public bool Required;
    public bool Packed;
    /// <summary>Proto3 implicit presence: a zero value is not written.</summary>
    public bool SkipZero;
    /// <summary>A proto3 "optional" field: absent stays nil, it has no default.</summary>
    public bool Proto3Optional;
    /// <summary>Fully qualified type name of a message or enum field, without the leading dot.</summary>
    public string? TypeName;
    public string? DefaultText;
    public string? Oneof;
    public byte[] CName = Array.Empty<byte>();
    public byte[]? COneof;
    /// <summary>Position in the message's field list (number order).</summary>
    public int Index;

    // resolved type, valid while ResolvedGen equals the schema generation
    public int ResolvedGen = -1;
    public PbMessage? Message;
    public PbEnum? Enum;

    public bool IsMap => Message is { IsMapEntry: true } && Repeated;

    public string TypeText => Type switch
    {
        PbType.Message or PbType.Enum or PbType.Group => "." + TypeName,
        _ => Type.ToString().ToLowerInvariant(),
    };

    public string LabelText => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public int WireType => Type switch
    {
        PbType.Double or PbType.Fixed64 or PbType.SFixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.SFixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        PbType.Group => 3,
        _ => 0,
    };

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
    /// <summary>Registry ref of a Lua array of the field names (interned once, fetched without hashing); 0 until built.</summary>
    public int NamesRef;
    /// <summary>A bit per field (of the first 64) that takes a default value.</summary>
    public ulong DefaultMask;

    public PbField? Find(int number)
    {
        if ((uint)(number - 1) < (uint)Dense.Length) return Dense[number - 1];
        return ByNumber.GetValueOrDefault(number);
    }
}

internal sealed class PbEnum
{
    public required string FullName;
    public required string BaseName;
    public readonly List<(string Name, int Number)> Values = new();
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ByNumber = new();
}

/// <summary>The types a state has loaded from descriptor sets, by full name without the leading dot.</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);
    /// <summary>Bumped on every load and clear, so cached field types are looked up again.</summary>
    public int Generation;
    /// <summary>Messages replaced or cleared whose Lua-side data is still to be released.</summary>
    public readonly List<PbMessage> Dropped = new();

    public static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    /// <summary>Registers every type of a serialized FileDescriptorSet; throws on malformed input.</summary>
    public void Load(ReadOnlySpan<byte> bytes)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(bytes);
        var messages = new List<PbMessage>();
        var enums = new List<PbEnum>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (var e in file.EnumType) enums.Add(ReadEnum(e, prefix));
            foreach (var m in file.MessageType) ReadMessage(m, prefix, proto3, messages, enums);
        }
        foreach (var m in messages)
        {
            if (Messages.TryGetValue(m.FullName, out var old)) Dropped.Add(old);
            Messages[m.FullName] = m;
        }
        foreach (var e in enums) Enums[e.FullName] = e;
        Generation++;
    }

    private static PbEnum ReadEnum(EnumDescriptorProto e, string prefix)
    {
        var pe = new PbEnum { FullName = prefix + e.Name, BaseName = e.Name };
        foreach (var v in e.Value)
        {
            pe.Values.Add((v.Name, v.Number));
            pe.ByName[v.Name] = v.Number;
            pe.ByNumber.TryAdd(v.Number, v.Name); // aliases: the first name wins
        }
        return pe;
    }

    private static void ReadMessage(DescriptorProto m, string prefix, bool proto3, List<PbMessage> messages, List<PbEnum> enums)
    {
        string full = prefix + m.Name;
        var pm = new PbMessage { FullName = full, BaseName = m.Name, Proto3 = proto3, IsMapEntry = m.Options?.MapEntry == true };
        var fields = new List<PbField>();
        foreach (var f in m.Field)
        {
            var type = (PbType)(int)f.Type;
            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            bool realOneof = f.HasOneofIndex && !f.Proto3Optional && f.OneofIndex < m.OneofDecl.Count;
            var pf = new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = type,
                Repeated = repeated,
                Required = f.Label == FieldDescriptorProto.Types.Label.Required,
                TypeName = f.HasTypeName ? Normalize(f.TypeName) : null,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                Oneof = realOneof ? m.OneofDecl[f.OneofIndex].Name : null,
                Proto3Optional = f.Proto3Optional,
            };
            bool packable = pf.Packable;
            pf.Packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            pf.SkipZero = proto3 && !repeated && !realOneof && !f.Proto3Optional && type != PbType.Message;
            pf.CName = CString(f.Name);
            if (pf.Oneof != null) pf.COneof = CString(pf.Oneof);
            fields.Add(pf);
        }
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        pm.Fields = fields.ToArray();
        for (int i = 0; i < pm.Fields.Length; i++)
        {
            pm.Fields[i].Index = i;
            if (i < 64 && PbContext.HasDefault(pm.Fields[i])) pm.DefaultMask |= 1UL << i;
        }
        int max = fields.Count == 0 ? 0 : fields[^1].Number;
        pm.Dense = new PbField?[max <= 256 ? max : 0];
        foreach (var f in pm.Fields)
        {
            pm.ByNumber[f.Number] = f;
            pm.ByName[f.Name] = f;
            if (f.Number <= pm.Dense.Length) pm.Dense[f.Number - 1] = f;
        }
        messages.Add(pm);
        foreach (var e in m.EnumType) enums.Add(ReadEnum(e, full + "."));
        foreach (var n in m.NestedType) ReadMessage(n, full + ".", proto3, messages, enums);
    }

    internal static byte[] CString(string s)
    {
        var b = GC.AllocateArray<byte>(Encoding.UTF8.GetByteCount(s) + 1, pinned: true);
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    public void Resolve(PbField f)
    {
        if (f.ResolvedGen == Generation) return;
        f.Message = null;
        f.Enum = null;
        if (f.TypeName != null)
        {
            if (f.Type is PbType.Message or PbType.Group) f.Message = Messages.GetValueOrDefault(f.TypeName);
            else if (f.Type == PbType.Enum) f.Enum = Enums.GetValueOrDefault(f.TypeName);
        }
        f.ResolvedGen = Generation;
    }

    public void Clear(string? name)
    {
        if (name == null)
        {
            Dropped.AddRange(Messages.Values);
            Messages.Clear();
            Enums.Clear();
        }
        else
        {
            string n = Normalize(name);
            if (Messages.Remove(n, out var old)) Dropped.Add(old);
            Enums.Remove(n);
        }
        Generation++;
    }
}
