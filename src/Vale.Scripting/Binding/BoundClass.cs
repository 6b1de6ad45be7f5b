using System.Reflection;

namespace Vale.Scripting.Binding;

/// <summary>
/// A registry entry: module path, class name as scripts see it, base class and members in registration order.
/// </summary>
public sealed class BoundClass
{
    public Type Type { get; }
    public string Module { get; }
    public string Name { get; }
    /// <summary>Module path and class name joined by "." (just the name in the global table).</summary>
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
    public Type? BaseType { get; }
    public BoundClass? Base { get; internal set; }
    public bool IsComponent { get; }
    public bool IsValueType => Type.IsValueType;
    /// <summary>Script-visible member names in registration order.</summary>
    public IReadOnlyList<string> MemberNames => _order;

    internal readonly List<string> _order = new();
    internal readonly Dictionary<string, BoundMember> _methods = new();
    internal readonly Dictionary<string, BoundMember> _getters = new();
    internal readonly Dictionary<string, BoundMember> _setters = new();
    internal readonly Dictionary<string, BoundMember> _staticGetters = new();
    internal readonly Dictionary<string, BoundMember> _staticSetters = new();
    internal int _metaRef;
    internal int _tableRef;
    internal int _gettersRef;
    internal int _settersRef;
    internal bool _linked;
    /// <summary>Members not bound yet (see <see cref="LuaRegistry.DeferMembers"/>); null names mean all public ones.</summary>
    internal bool _pending;
    internal string[]? _pendingNames;

    internal BoundClass(Type type, string module, string name, Type? baseType, bool isComponent)
    {
        Type = type;
        Module = module;
        Name = name;
        BaseType = baseType;
        IsComponent = isComponent;
    }

    public override string ToString() => FullName;

    internal void AddMember(string name, BoundMember m, Dictionary<string, BoundMember> into)
    {
        if (!_order.Contains(name)) _order.Add(name);
        into[name] = m;
    }

    /// <summary>Whether a method or constructor can be bound: not generic, no pointer, by-ref-like or open parameter or result.</summary>
    internal static bool Usable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        foreach (var p in m.GetParameters())
        {
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer || mi.ReturnType.IsByRef)) return false;
        return true;
    }
}

/// <summary>Marks a method (its result) or a parameter whose byte array crosses as a Lua byte string.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.ReturnValue | AttributeTargets.Parameter)]
public sealed class LuaByteStringAttribute : Attribute;

/// <summary>Keeps a public member out of automatic registration.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute;
