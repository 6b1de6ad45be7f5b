using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vale.Scripting.Native;

namespace Vale.Scripting.Modules.Pb;

/// <summary>
/// pb.decode's fast path: the native library's decoder (Native/vale_pb.c) builds the tables from a plan of each
/// message type, with one managed transition per decode instead of one per table and string. It covers the
/// common case (a fresh result table, no hooks, 64-bit integers as numbers); anything it does not cover, or any
/// byte it does not like, is left to the managed decoder, which then runs from the start.
/// </summary>
internal static unsafe class PbFast
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Field
    {
        public int Number;
        public byte Type;
        public byte Wire;
        public byte Flags;
        public byte Pad;
        public int Index;
        public int EnumRef;
        public int OneofLen;
        public byte* Oneof;
        public Message* Msg;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Message
    {
        public int Id;
        public int NFields;
        public int NamesRef;
        public int DenseLen;
        public ulong FinishMask;
        public int FinishAlways;
        public int Pad;
        public short* Dense;
        public Field* Fields;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Options
    {
        public int EnumAsName;
        public int ArrayMetaRef;
        public int FinishAll;
        public int Pad;
        public delegate* unmanaged[Cdecl]<IntPtr, int, ulong, int> Finish;
        public int* Changes;
    }

    public const byte Repeated = 1, Packable = 2, Dead = 4, Fallback = 8;

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, Message*, byte*, nuint, Options*, int> _decode = Load();

    /// <summary>False where the native library is missing or older than this build; tests switch it off to compare.</summary>
    public static bool Available => _decode != null && !Disabled;

    internal static bool Disabled { get; set; }

    [ThreadStatic] private static PbContext? _finishing;

    private static delegate* unmanaged[Cdecl]<IntPtr, Message*, byte*, nuint, Options*, int> Load()
    {
        if (ValeCall.Entry == null) return null; // its own line says why
        IntPtr decode = ValeCall.Export("vale_pb_decode"), init = ValeCall.Export("vale_pb_init"), layout = ValeCall.Export("vale_pb_layout");
        if (decode == IntPtr.Zero || init == IntPtr.Zero || layout == IntPtr.Zero)
        {
            ScriptLog.Warning($"pb.decode runs in managed code only: the native library {ValeCall.FileName} carries no decoder");
            return null;
        }
        var size = (delegate* unmanaged[Cdecl]<int, int>)layout;
        if (size(0) != sizeof(Field) || size(1) != sizeof(Message) || size(2) != sizeof(Options))
        {
            ScriptLog.Warning($"pb.decode runs in managed code only: the decoder of {ValeCall.FileName} was built for another layout");
            return null;
        }
        IntPtr lua = NativeLibrary.Load("lua54", typeof(PbFast).Assembly, null);
        string[] names =
        [
            "lua_gettop", "lua_settop", "lua_checkstack", "lua_createtable", "lua_pushlstring", "lua_pushinteger", "lua_pushnumber",
            "lua_pushboolean", "lua_pushvalue", "lua_rawgeti", "lua_rawget", "lua_rawset", "lua_rawseti", "lua_rawlen", "lua_setmetatable", "lua_copy",
        ];
        var fns = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++) fns[i] = NativeLibrary.GetExport(lua, names[i]);
        ((delegate* unmanaged[Cdecl]<IntPtr*, void>)init)(fns);
        return (delegate* unmanaged[Cdecl]<IntPtr, Message*, byte*, nuint, Options*, int>)decode;
    }

    /// <summary>Decodes into a new table left on top; false, the stack untouched, when the managed decoder must run.</summary>
    public static bool TryDecode(IntPtr L, PbContext ctx, PbMessage m, ReadOnlySpan<byte> bytes)
    {
        var plan = ctx.Plans.Get(L, ctx, m);
        if (plan == null) return false;
        var o = new Options
        {
            EnumAsName = ctx.EnumAsName ? 1 : 0,
            ArrayMetaRef = ctx.ArrayMetaRef,
            FinishAll = ctx.DefaultsMode == PbDefaultsMode.Metatable || ctx.CustomDefaults.Count != 0 ? 1 : 0,
            Finish = &FinishOne,
            Changes = ctx.Plans.Changes,
        };
        var outer = _finishing;
        _finishing = ctx;
        ctx.Plans.Busy++;
        try
        {
            int rc;
            fixed (byte* p = bytes) rc = _decode(L, plan, p, (nuint)bytes.Length, &o);
            if (rc != 0) return false;
            ctx.Plans.Decoded++;
            return true;
        }
        finally
        {
            ctx.Plans.Busy--;
            _finishing = outer;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FinishOne(IntPtr L, int id, ulong seen)
    {
        try
        {
            var ctx = _finishing!;
            ctx.FinishDecoded(L, ctx.Plans.MessageOf(id), seen);
            return 0;
        }
        catch (Exception)
        {
            // the managed decoder runs again from the start and raises whatever this was
            return 1;
        }
    }
}

/// <summary>
/// The native plans of one context's message types, valid for one schema generation and one set of default
/// switches. Plans are freed only when no native decode is running (a finalizer may decode meanwhile).
/// </summary>
internal sealed unsafe class PbPlans
{
    private readonly Dictionary<PbMessage, IntPtr> _plans = new(ReferenceEqualityComparer.Instance);
    private readonly List<PbMessage> _byId = new();
    private readonly List<IntPtr> _blocks = new();
    private PbSchema? _schema;
    private int _generation = -1;
    private int _switches = -1;

    /// <summary>Native decodes running now (nested when a finalizer decodes).</summary>
    public int Busy;

    /// <summary>Decodes the native decoder finished (the rest ran managed).</summary>
    public long Decoded;

    /// <summary>
    /// Bumped by every call that may change types, hooks, defaults or switches. A native decode during which it
    /// moved (a finalizer reloaded the types meanwhile) gives up, and the managed decoder runs instead.
    /// </summary>
    public readonly int* Changes = (int*)NativeMemory.AllocZeroed(sizeof(int));

    public void Touch() => (*Changes)++;

    ~PbPlans()
    {
        Free();
        NativeMemory.Free(Changes);
    }

    public PbMessage MessageOf(int id) => _byId[id];

    public PbFast.Message* Get(IntPtr L, PbContext ctx, PbMessage m)
    {
        if (_schema != ctx.Schema || _generation != ctx.Schema.Generation)
        {
            if (Busy > 0) return null; // plans in use cannot be freed: this nested decode runs managed
            Free();
            _schema = ctx.Schema;
            _generation = ctx.Schema.Generation;
        }
        int switches = (int)ctx.DefaultsMode | (ctx.DecodeDefaultArray ? 8 : 0) | (ctx.DecodeDefaultMessage ? 16 : 0);
        if (switches != _switches)
        {
            if (Busy > 0) return null;
            _switches = switches;
            foreach (var (pm, p) in _plans) SetFinish(ctx, pm, (PbFast.Message*)p);
        }
        if (_plans.TryGetValue(m, out var plan)) return (PbFast.Message*)plan;
        if (Busy > 0) return null;
        return Build(L, ctx, m);
    }

    private PbFast.Message* Build(IntPtr L, PbContext ctx, PbMessage m)
    {
        if (_plans.TryGetValue(m, out var done)) return (PbFast.Message*)done;
        var fields = m.Fields;
        int dense = m.Dense.Length;
        var p = (PbFast.Message*)Alloc(sizeof(PbFast.Message));
        _plans[m] = (IntPtr)p;
        p->Id = _byId.Count;
        _byId.Add(m);
        p->NFields = fields.Length;
        p->NamesRef = ReadNames(L, ctx, m);
        p->DenseLen = dense;
        p->Dense = (short*)Alloc(dense * sizeof(short));
        p->Fields = (PbFast.Field*)Alloc(fields.Length * sizeof(PbFast.Field));
        for (int i = 0; i < dense; i++)
            p->Dense[i] = (short)(m.Dense[i] is { } df ? df.Index + 1 : 0);
        SetFinish(ctx, m, p);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            ctx.Schema.Resolve(f);
            var pf = &p->Fields[i];
            pf->Number = f.Number;
            pf->Type = (byte)f.Type;
            pf->Wire = (byte)f.WireType;
            pf->Index = f.Index;
            byte flags = 0;
            if (f.Repeated) flags |= PbFast.Repeated;
            if (f.Packable) flags |= PbFast.Packable;
            if (f.IsDead) flags |= PbFast.Dead;
            else if (f.IsMap || f.Type is PbType.Group or PbType.None || (f.Type == PbType.Message && f.Message == null) || (f.Type == PbType.Enum && f.Enum == null))
                flags |= PbFast.Fallback;
            pf->Flags = flags;
            if (f.COneof != null)
            {
                pf->OneofLen = f.COneof.Length - 1;
                pf->Oneof = (byte*)Alloc(f.COneof.Length);
                f.COneof.CopyTo(new Span<byte>(pf->Oneof, f.COneof.Length));
            }
            if (f.IsDead || (flags & PbFast.Fallback) != 0) continue;
            if (f.Type == PbType.Enum) pf->EnumRef = PbContext.EnumNamesRef(L, f.Enum!);
            else if (f.Type == PbType.Message) pf->Msg = Build(L, ctx, f.Message!);
        }
        return p;
    }

    private static int ReadNames(IntPtr L, PbContext ctx, PbMessage m)
    {
        ctx.PushNames(L, m);
        PbNative.settop(L, -2);
        return m.NamesRef;
    }

    private static void SetFinish(PbContext ctx, PbMessage m, PbFast.Message* p)
    {
        var (mask, always) = ctx.FinishNeeds(m);
        p->FinishMask = mask;
        p->FinishAlways = always ? 1 : 0;
    }

    private IntPtr Alloc(int size)
    {
        var p = (IntPtr)NativeMemory.AllocZeroed((nuint)Math.Max(size, 1));
        _blocks.Add(p);
        return p;
    }

    public void Free()
    {
        foreach (var b in _blocks) NativeMemory.Free((void*)b);
        _blocks.Clear();
        _plans.Clear();
        _byId.Clear();
        _switches = -1;
    }
}
