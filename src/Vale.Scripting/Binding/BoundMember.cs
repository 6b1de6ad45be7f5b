using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>A compiled bound call: reads its arguments from the stack, calls C#, pushes results and returns their count.</summary>
public delegate int LuaInvoker(LuaState state, IntPtr L);

internal enum MemberKind { Method, Constructor, Getter, Setter, Raw }

/// <summary>
/// One script-visible function: a method name with all its overloads, a constructor set, a field or property
/// accessor, or a raw function. Members are process-wide (shared by every state) and addressed by id from the
/// C closure's upvalue; their invokers are compiled on first call.
/// </summary>
internal sealed class BoundMember
{
    private static BoundMember[] _members = new BoundMember[1024];
    private static int _count = 1;
    private static readonly object _lock = new();

    public readonly int Id;
    public readonly string Name;
    public readonly string FullName;
    public readonly MemberKind Kind;
    public readonly Overload[] Overloads;
    public readonly bool MultiResult;
    // the script argument counts (self included) the one overload of a member takes; raw functions take any
    private readonly int _minArgs, _maxArgs = int.MaxValue;
    private readonly LuaInvoker? _raw;

    private BoundMember(string name, string fullName, MemberKind kind, Overload[] overloads, bool multi, LuaInvoker? raw)
    {
        Name = name;
        FullName = fullName;
        Kind = kind;
        Overloads = overloads;
        MultiResult = multi;
        _raw = raw;
        if (overloads.Length == 1)
        {
            _minArgs = overloads[0].Required;
            if (!overloads[0].HasParamsArray) _maxArgs = overloads[0].Checks.Length;
        }
        lock (_lock)
        {
            if (_count == _members.Length) Array.Resize(ref _members, _members.Length * 2);
            Id = _count;
            // Publish after the array holds it: the dispatcher reads without locking.
            _members[_count] = this;
            _count++;
        }
    }

    public static BoundMember Create(string name, string fullName, MemberKind kind, Overload[] overloads)
        => new(name, fullName, kind, overloads, overloads.Any(o => o.ResultCount > 1), null);

    public static BoundMember CreateRaw(string name, LuaInvoker fn, bool multiResult)
        => new(name, name, MemberKind.Raw, Array.Empty<Overload>(), multiResult, fn);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BoundMember Get(int id) => _members[id];

    private LuaInvoker? _single;
    // a ready-made invoker is called directly (a virtual call) rather than through its delegate
    private ShapeBase? _shape;

    public int Invoke(LuaState s, IntPtr L)
    {
        var shape = _shape;
        if (shape != null)
        {
            if ((uint)(ArgCount(L) - _minArgs) > (uint)(_maxArgs - _minArgs)) throw NoMatch();
            return shape.Invoke(s, L);
        }
        if (_raw != null) return _raw(s, L);
        if (Overloads.Length == 1 && (uint)(ArgCount(L) - _minArgs) > (uint)(_maxArgs - _minArgs)) throw NoMatch();
        if (_single != null) return _single(s, L);
        var ovs = Overloads;
        if (ovs.Length == 1)
        {
            var inv = ovs[0].Invoker;
            if (inv.Target is ShapeBase b) _shape = b;
            else _single = inv;
            return inv(s, L);
        }
        int argc = lua_gettop(L);
        for (int i = 0; i < ovs.Length; i++)
        {
            if (ovs[i].Matches(s, L, argc)) return ovs[i].Invoker(s, L);
        }
        throw NoMatch();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ArgCount(IntPtr L) => Native.LuaStack.Direct ? Native.LuaStack.ArgCount(L) : lua_gettop(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaBindingException NoMatch() => new(Kind == MemberKind.Constructor
        ? "invalid arguments to ctor method: " + FullName
        : "invalid arguments to method: " + FullName);

    // ---------------------------------------------------------------- native entries

    // Entries called from native code are not promoted by tiered compilation: without full optimisation from
    // the start they run as first-tier code for the life of the process.

    /// <summary>The C function behind every bound member; upvalue 1 is the member id.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Entry(IntPtr L) => Dispatch(L);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int Dispatch(IntPtr L)
    {
        LuaState s = LuaState.FromPtr(L);
        BoundMember m = _members[(int)lua_tointegerx(L, UpvalueIndex(1), null)];
        s._boundDepth++;
        try
        {
            return m.Invoke(s, L);
        }
        catch (Exception e)
        {
            return Fail(L, m, e);
        }
        finally
        {
            s._boundDepth--;
        }
    }

    /// <summary>
    /// The managed side of the C entry, which has already read the member id from the closure: -1 with the
    /// message on the stack when the call failed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int NativeEntry(IntPtr L, int id)
    {
        LuaState s = LuaState.FromPtr(L);
        BoundMember m = _members[id];
        s._boundDepth++;
        try
        {
            return m.Invoke(s, L);
        }
        catch (Exception e)
        {
            return FailNative(L, m, e);
        }
        finally
        {
            s._boundDepth--;
        }
    }

    private static int FailNative(IntPtr L, BoundMember m, Exception e)
    {
        try
        {
            LuaState.PushString(L, Where(L) + Message(m, e));
        }
        catch
        {
            lua_pushnil(L);
        }
        return -1;
    }

    /// <summary>
    /// The position of the script that made the call, as luaL_error gives it: the first calling frame outside the
    /// binding's own helpers (wrappers, index and assignment functions), so every entry path reports the same line.
    /// </summary>
    private static string Where(IntPtr L)
    {
        for (int level = 1; level < 32; level++)
        {
            luaL_where(L, level);
            string w = LuaState.ToStringRaw(L, -1) ?? "";
            lua_settop(L, -2);
            if (!w.StartsWith(LuaState.BindingChunkPosition, StringComparison.Ordinal)) return w;
        }
        return "";
    }

    private static string Message(BoundMember m, Exception e) => e switch
    {
        LuaArgumentException a => a.Format(m.Name),
        TargetInvocationException { InnerException: { } inner } => inner.Message,
        _ => e.Message,
    };

    /// <summary>Leaves the failure marker and the message; the Lua wrapper raises it once no managed frame is below.</summary>
    private static int Fail(IntPtr L, BoundMember m, Exception e)
    {
        try
        {
            string msg = Where(L) + Message(m, e);
            lua_pushlightuserdata(L, LuaState._failMarker);
            LuaState.PushString(L, msg);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(L, LuaState._failMarker);
            lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>Finalizer of bound userdata: frees the object slot. Never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int GcEntry(IntPtr L) => Collect(L);

    private static int Collect(IntPtr L)
    {
        try
        {
            int id = ObjectTable.IdAt(L, 1);
            if (id != 0) LuaState.FromPtr(L).Objects.Release(id);
        }
        catch
        {
            // a finalizer has nowhere to report to
        }
        return 0;
    }
}

/// <summary>An error a bound call reports to the script with exactly this text.</summary>
internal sealed class LuaBindingException(string message) : Exception(message)
{
    /// <summary>The argument error of a native module's function, in the auxiliary library's words.</summary>
    public static LuaBindingException BadArgument(int arg, string fn, string text) => new($"bad argument #{arg} to '{fn}' ({text})");
}
