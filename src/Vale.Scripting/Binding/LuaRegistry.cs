using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>
/// The binding registry of one state: classes by module, registered in order, linked to their bases when
/// registration ends. Classes of the preload list are registered on first use.
/// </summary>
public sealed unsafe partial class LuaRegistry
{
    /// <summary>The engine's component base; classes deriving from it get identity <c>__eq</c> and no <c>New</c>.</summary>
    public static Type? ComponentBase { get; set; } = typeof(Vale.Engine.Component);

    private static readonly ConcurrentDictionary<(Type, string, string, MemberKind, bool), BoundMember> _memberCache = new();

    /// <summary>Public members of a type by name, looked up once per process.</summary>
    private sealed class TypeMembers(Type t)
    {
        public readonly ILookup<string, MethodInfo> Methods = t.GetMethods(All)
            .Where(mi => !mi.IsSpecialName && BoundClass.Usable(mi) && !mi.IsDefined(typeof(LuaHiddenAttribute)))
            .OrderBy(mi => mi.DeclaringType == t ? 0 : 1).ThenBy(mi => mi.MetadataToken).ToLookup(mi => mi.Name);
        public readonly Dictionary<string, PropertyInfo> Properties = t.GetProperties(All)
            .Where(p => p.GetIndexParameters().Length == 0).OrderBy(p => p.DeclaringType == t ? 0 : 1)
            .GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First());
        public readonly Dictionary<string, FieldInfo> Fields = t.GetFields(All).GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First());
    }

    private static readonly ConcurrentDictionary<Type, TypeMembers> _typeMembers = new();
    private static BoundMember? _toString, _eq, _isNull, _lazyResolver, _delegateNew, _touch;
    private int _touchIndexRef = LUA_NOREF, _touchNewIndexRef = LUA_NOREF, _touchPairsRef = LUA_NOREF;

    /// <summary>
    /// Classes registered from now on get their script table at once and their members on first touch: when a
    /// script indexes or assigns into the class table, or C# hands over one of its objects. The registration
    /// order and each class's member order are unchanged; only the reflection work waits for a class to be used.
    /// </summary>
    public bool DeferMembers { get; set; }

    private readonly LuaState _state;
    private readonly Stack<string> _modules = new();
    private readonly Dictionary<Type, BoundClass> _byType = new();
    private readonly Dictionary<Type, BoundClass> _resolved = new();
    private readonly List<BoundClass> _classes = new();
    private readonly Dictionary<IntPtr, BoundClass> _byTable = new();
    private readonly Dictionary<Type, (string Module, string Name)> _lazy = new();
    private readonly Dictionary<string, Type> _lazyByPath = new();
    private BoundClass? _objectClass;
    private readonly List<(string Module, string Name, BoundClass Class)> _aliases = new();
    private readonly List<(string Module, string Name, Type Type)> _enums = new();

    internal LuaRegistry(LuaState state) => _state = state;

    public IReadOnlyList<BoundClass> Classes => _classes;

    public string CurrentModule => _modules.Count == 0 ? "" : _modules.Peek();

    public BoundClass? Find(Type t) => _byType.GetValueOrDefault(t);

    public BoundClass? Find(string fullName) => _classes.FirstOrDefault(c => c.FullName == fullName);

    private IntPtr L => _state.Handle;

    // ---------------------------------------------------------------- modules

    /// <summary>Opens a module (nested in the current one); classes registered next go into it.</summary>
    public void BeginModule(string name)
    {
        string path = CurrentModule.Length == 0 ? name : CurrentModule + "." + name;
        _modules.Push(path);
        PushModuleTable(path);
        lua_pop(L, 1);
    }

    public void EndModule() => _modules.Pop();

    /// <summary>Pushes the module table for a dotted path, creating missing levels (the globals for "").</summary>
    private void PushModuleTable(string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (path.Length == 0) return;
        foreach (var part in path.Split('.'))
        {
            LuaState.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 8);
                LuaState.PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
                // module table: lazily registered classes resolve through __index
                lua_createtable(L, 0, 1);
                PushStringConst("__index"u8);
                // the resolver finds the module by comparing this table with each lazy class's module
                PushMemberFunction(_lazyResolver!, 1);
                lua_rawset(L, -3);
                lua_setmetatable(L, -2);
            }
            lua_remove(L, -2);
        }
    }

    private void PushStringConst(ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    // ---------------------------------------------------------------- core functions

    internal void InitCoreFunctions()
    {
        _toString ??= BoundMember.CreateRaw("__tostring", static (s, L) =>
        {
            object? o = s.Objects.At(L, 1);
            LuaState.PushString(L, o == null ? "null" : LuaState.IsDestroyed(o) ? "null" : o.ToString() ?? o.GetType().Name);
            return 1;
        }, false);
        _eq ??= BoundMember.CreateRaw("__eq", static (s, L) =>
        {
            object? a = s.Objects.At(L, 1), b = s.Objects.At(L, 2);
            bool deadA = a == null || LuaState.IsDestroyed(a), deadB = b == null || LuaState.IsDestroyed(b);
            lua_pushboolean(L, (deadA && deadB) || ReferenceEquals(a, b) ? 1 : 0);
            return 1;
        }, false);
        _isNull ??= BoundMember.CreateRaw("IsNull", static (s, L) =>
        {
            int t = lua_type(L, 1);
            bool isNull = t is LUA_TNIL or LUA_TNONE;
            if (t == LUA_TUSERDATA)
            {
                object? o = s.Objects.At(L, 1);
                isNull = o == null || LuaState.IsDestroyed(o);
            }
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }, false);
        _lazyResolver ??= BoundMember.CreateRaw("__lazy", static (s, L) => s.Registry.ResolveLazy(L), false);
        _touch ??= BoundMember.CreateRaw("__touch", static (s, L) =>
        {
            if (s.Registry.ClassOfTable(L, 1) is { } cls) s.Registry.Ready(cls);
            return 0;
        }, false);
        _delegateNew ??= BoundMember.CreateRaw("__delegate", static (s, L) =>
        {
            // (class table, function): upvalue-free; the class table carries the delegate type id
            var cls = s.Registry.ClassOfTable(L, 1);
            var f = Conversions.Function.Read(s, L, 2, 1);
            if (cls == null || f == null) throw new LuaBindingException("function expected");
            s.PushValue(L, DelegateFactory.Create(cls.Type, f));
            return 1;
        }, false);

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushStringConst("IsNull"u8);
        PushMemberFunction(_isNull, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        _objectClass = NewClass(typeof(object), "", "System.Object", null, false, createTable: false);
        // the class-table hooks of classes whose members wait for first touch
        PushBindHelper("touch"u8);
        PushMemberFunction(_touch!, 1);
        if (lua_pcall(L, 1, 3, 0) != LUA_OK) throw new InvalidOperationException(LuaState.ToErrorText(L, -1));
        _touchPairsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _touchNewIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _touchIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        InitListClass();
    }

    /// <summary>Pushes a script function for a member: the C closure wrapped by the Lua function that raises its failures.</summary>
    internal void PushMemberFunction(BoundMember m, int wrap)
    {
        if (_state.NativeCalls)
        {
            lua_pushinteger(L, m.Id);
            lua_pushcclosure(L, Native.ValeCall.Entry, 1);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.BindRef);
        // every argument is passed on: the member itself checks the count
        PushStringConst(m.MultiResult ? "wrapn"u8 : "wrap1"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushinteger(L, m.Id);
        lua_pushcclosure(L, &BoundMember.Entry, 1);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new InvalidOperationException(LuaState.ToErrorText(L, -1));
    }

    private void PushBindHelper(ReadOnlySpan<byte> name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.BindRef);
        PushStringConst(name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Registers a raw function in the current module: it reads and pushes the stack itself.</summary>
    public void RegisterFunction(string name, LuaInvoker fn, bool multipleResults = false)
    {
        var m = BoundMember.CreateRaw(name, fn, multipleResults);
        PushModuleTable(CurrentModule);
        LuaState.PushString(L, name);
        PushMemberFunction(m, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Pushes a raw function (wrapped like every bound call).</summary>
    public void PushRawFunction(string name, LuaInvoker fn, bool multipleResults = false)
        => PushMemberFunction(BoundMember.CreateRaw(name, fn, multipleResults), 1);

    /// <summary>Pushes a table of raw functions (a native module) onto the stack of <paramref name="L"/>.</summary>
    public void PushFunctionTable(IEnumerable<(string Name, LuaInvoker Fn, bool Multi)> functions)
    {
        lua_createtable(L, 0, 8);
        foreach (var (name, fn, multi) in functions)
        {
            var m = BoundMember.CreateRaw(name, fn, multi);
            LuaState.PushString(L, name);
            PushMemberFunction(m, 1);
            lua_rawset(L, -3);
        }
    }

    // ---------------------------------------------------------------- classes

    public BoundClass Class<T>(string? name = null, params string[] members) => RegisterClass(typeof(T), name, null, members);

    /// <summary>
    /// Registers <paramref name="type"/> in the current module. With <paramref name="members"/> the listed names
    /// (methods, fields, properties, "New") are bound in that order; without, every public member declared below
    /// the base class. <paramref name="baseType"/> defaults to the type's own base.
    /// </summary>
    public BoundClass RegisterClass(Type type, string? name = null, Type? baseType = null, IReadOnlyList<string>? members = null)
    {
        name ??= type.Name;
        if (_byType.TryGetValue(type, out var existing))
        {
            // the same type under a second name: both names reach the one class table
            if (existing.Module != CurrentModule || existing.Name != name) AddAlias(existing, name);
            return existing;
        }
        bool isComponent = ComponentBase != null && ComponentBase.IsAssignableFrom(type);
        baseType ??= type.BaseType is { } b && b != typeof(object) && b != typeof(ValueType) ? b : null;
        var cls = NewClass(type, CurrentModule, name, baseType, isComponent, createTable: true);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Delegate types: calling the class with a function makes a delegate of that type.
            SetMetaOnClassTable(cls, "__call"u8, _delegateNew!);
            return cls;
        }
        if (DeferMembers)
        {
            cls._pending = true;
            cls._pendingNames = members?.ToArray();
            lua_rawgeti(L, LUA_REGISTRYINDEX, cls._tableRef);
            lua_createtable(L, 0, 3);
            PushStringConst("__index"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _touchIndexRef);
            lua_rawset(L, -3);
            PushStringConst("__newindex"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _touchNewIndexRef);
            lua_rawset(L, -3);
            // class-extension helpers iterate class tables: iterating binds first too
            PushStringConst("__pairs"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _touchPairsRef);
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
            lua_pop(L, 1);
            return cls;
        }
        AddMembers(cls, members);
        return cls;
    }

    /// <summary>Binds the members of a class registered with <see cref="DeferMembers"/> (and its bases) and links it.</summary>
    internal void Ready(BoundClass c)
    {
        if (c._pending)
        {
            c._pending = false;
            AddMembers(c, c._pendingNames);
            c._pendingNames = null;
            // drop the touch hooks; linking installs the class's own static accessors, if any
            lua_rawgeti(L, LUA_REGISTRYINDEX, c._tableRef);
            lua_pushnil(L);
            lua_setmetatable(L, -2);
            lua_pop(L, 1);
        }
        Link(c);
    }

    /// <summary>Binds every class whose members still wait for first touch (the surface listing needs them all).</summary>
    public void ReadyAll()
    {
        foreach (var c in _classes.ToArray()) Ready(c);
    }

    private void AddAlias(BoundClass cls, string name)
    {
        PushModuleTable(CurrentModule);
        LuaState.PushString(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls._tableRef);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        _aliases.Add((CurrentModule, name, cls));
    }

    /// <summary>Registers an enum as a table of integer constants.</summary>
    public void RegisterEnum(Type enumType, string? name = null)
    {
        if (!enumType.IsEnum) throw new ArgumentException($"{enumType.FullName} is not an enum", nameof(enumType));
        _enums.Add((CurrentModule, name ?? enumType.Name, enumType));
        PushModuleTable(CurrentModule);
        LuaState.PushString(L, name ?? enumType.Name);
        lua_createtable(L, 0, 16);
        foreach (var f in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            LuaState.PushString(L, f.Name);
            lua_pushinteger(L, Convert.ToInt64(f.GetRawConstantValue()));
            lua_rawset(L, -3);
        }
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Registers a class on first use: when a script indexes its name or C# hands one of its objects over.</summary>
    public void RegisterLazy(Type type, string? name = null)
    {
        name ??= type.Name;
        _lazy[type] = (CurrentModule, name);
        _lazyByPath[CurrentModule + "\0" + name] = type;
        _resolved.Clear();
    }

    private int ResolveLazy(IntPtr L)
    {
        // (module table, key): find which module this table is by the key's registration
        string? key = lua_type(L, 2) == LUA_TSTRING ? LuaState.ToStringRaw(L, 2) : null;
        if (key == null) { lua_pushnil(L); return 1; }
        foreach (var (type, (module, name)) in _lazy)
        {
            if (name != key) continue;
            PushModuleTable(module);
            bool same = lua_rawequal(L, -1, 1) != 0;
            lua_pop(L, 1);
            if (!same) continue;
            var cls = RegisterLazyNow(type);
            lua_rawgeti(L, LUA_REGISTRYINDEX, cls._tableRef);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    private BoundClass RegisterLazyNow(Type type)
    {
        var (module, name) = _lazy[type];
        _lazy.Remove(type);
        _lazyByPath.Remove(module + "\0" + name);
        var saved = _modules.ToArray();
        _modules.Clear();
        if (module.Length > 0) _modules.Push(module);
        var cls = RegisterClass(type, name);
        _modules.Clear();
        foreach (var m in saved.Reverse()) _modules.Push(m);
        Ready(cls);
        _resolved.Clear();
        return cls;
    }

    private BoundClass NewClass(Type type, string module, string name, Type? baseType, bool isComponent, bool createTable)
    {
        var cls = new BoundClass(type, module, name, baseType, isComponent);
        if (createTable)
        {
            PushModuleTable(module);
            LuaState.PushString(L, name);
            lua_createtable(L, 0, 8);
            // class tables are held by the registry for the life of the state, so their address identifies them
            _byTable[lua_topointer(L, -1)] = cls;
            lua_pushvalue(L, -1);
            cls._tableRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_rawset(L, -3);
            lua_pop(L, 1);
            _byType[type] = cls;
            _classes.Add(cls);
        }
        // instance metatable; "__index" goes in first so that it holds its main hash slot whatever the string
        // hashes of this run: every method call looks it up. Its value is set when the class is linked.
        lua_createtable(L, 0, 8);
        PushStringConst("__index"u8);
        lua_pushboolean(L, 0);
        lua_rawset(L, -3);
        PushStringConst("__name"u8);
        LuaState.PushString(L, cls.FullName);
        lua_rawset(L, -3);
        PushStringConst("__gc"u8);
        lua_pushcclosure(L, &BoundMember.GcEntry, 0);
        lua_rawset(L, -3);
        PushStringConst("__tostring"u8);
        PushMemberFunction(_toString!, 1);
        lua_rawset(L, -3);
        if (isComponent)
        {
            PushStringConst("__eq"u8);
            PushMemberFunction(_eq!, 1);
            lua_rawset(L, -3);
        }
        PushStringConst("__metatable"u8);
        PushStringConst("locked"u8);
        lua_rawset(L, -3);
        cls._metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (!createTable) cls._linked = true;
        return cls;
    }

    private void SetMetaOnClassTable(BoundClass cls, ReadOnlySpan<byte> field, BoundMember m)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls._tableRef);
        if (lua_getmetatable(L, -1) == 0) lua_createtable(L, 0, 2);
        PushStringConst(field);
        PushMemberFunction(m, 1);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }

    internal BoundClass? ClassOfTable(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? _byTable.GetValueOrDefault(lua_topointer(L, idx)) : null;

    private static readonly HashSet<string> _objectMethods = new() { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "Deconstruct" };

    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    private void AddMembers(BoundClass cls, IReadOnlyList<string>? names)
    {
        Type t = cls.Type;
        if (names == null || names.Count == 0)
        {
            var list = new List<string>();
            bool wantCtor = !cls.IsComponent && !t.IsAbstract && (t.IsValueType || t.GetConstructors().Any(BoundClass.Usable));
            if (wantCtor) list.Add("New");
            for (Type? x = t; x != null && x != typeof(object) && x != typeof(ValueType) && x != cls.BaseType; x = x.BaseType)
            {
                foreach (var m in x.GetMembers(All | BindingFlags.DeclaredOnly))
                {
                    if (m.IsDefined(typeof(LuaHiddenAttribute)) || m.IsDefined(typeof(ObsoleteAttribute))) continue;
                    bool ok = m switch
                    {
                        MethodInfo mi => !mi.IsSpecialName && BoundClass.Usable(mi) && !_objectMethods.Contains(mi.Name),
                        PropertyInfo pi => pi.GetIndexParameters().Length == 0 && !pi.PropertyType.IsByRefLike,
                        FieldInfo fi => !fi.FieldType.IsByRefLike,
                        _ => false,
                    };
                    if (ok && !list.Contains(m.Name)) list.Add(m.Name);
                }
            }
            names = list;
        }
        foreach (var name in names) AddMember(cls, name);
    }

    private void AddMember(BoundClass cls, string name)
    {
        Type t = cls.Type;
        if (name == "New")
        {
            var m = _memberCache.GetOrAdd((t, cls.FullName, name, MemberKind.Constructor, true), _ =>
            {
                var ovs = t.GetConstructors().Where(BoundClass.Usable).Where(c => !c.IsDefined(typeof(LuaHiddenAttribute)))
                    .OrderBy(c => c.MetadataToken)
                    .Select(c => new Overload(c, MemberKind.Constructor, t, false)).ToList();
                if (t.IsValueType) ovs.Insert(0, new Overload(DefaultStructCtor.For(t), MemberKind.Constructor, typeof(DefaultStructCtor), false));
                if (ovs.Count == 0) throw new ArgumentException($"{t.Name} has no public constructor");
                return BoundMember.Create(name, cls.FullName + ".New", MemberKind.Constructor, ovs.ToArray());
            });
            cls.AddMember(name, m, cls.StaticMethodsView());
            return;
        }
        bool found = false;
        var tm = _typeMembers.GetOrAdd(t, static x => new TypeMembers(x));
        var methods = tm.Methods[name];
        if (methods.Any())
        {
            var m = _memberCache.GetOrAdd((t, cls.FullName, name, MemberKind.Method, false), _ => BoundMember.Create(name, cls.FullName + "." + name, MemberKind.Method,
                methods.Select(mi => new Overload(mi, MemberKind.Method, t, IsByteString(mi))).ToArray()));
            cls.AddMember(name, m, cls._methods);
            found = true;
        }
        MemberInfo? field = (MemberInfo?)tm.Properties.GetValueOrDefault(name) ?? tm.Fields.GetValueOrDefault(name);
        if (field != null)
        {
            bool isStatic, canRead, canWrite;
            switch (field)
            {
                case PropertyInfo pi:
                    isStatic = (pi.GetMethod ?? pi.SetMethod)!.IsStatic;
                    canRead = pi.GetMethod is { IsPublic: true };
                    canWrite = pi.SetMethod is { IsPublic: true };
                    break;
                default:
                    var fi = (FieldInfo)field;
                    isStatic = fi.IsStatic;
                    canRead = true;
                    canWrite = !fi.IsInitOnly && !fi.IsLiteral;
                    break;
            }
            if (canRead)
            {
                var g = _memberCache.GetOrAdd((t, cls.FullName, name, MemberKind.Getter, isStatic), _ => BoundMember.Create(name, cls.FullName + "." + name, MemberKind.Getter,
                    new[] { new Overload(field, MemberKind.Getter, t, IsByteString(field)) }));
                cls.AddMember(name, g, isStatic ? cls._staticGetters : cls._getters);
            }
            if (canWrite)
            {
                var st = _memberCache.GetOrAdd((t, cls.FullName, name, MemberKind.Setter, isStatic), _ => BoundMember.Create(name, cls.FullName + "." + name, MemberKind.Setter,
                    new[] { new Overload(field, MemberKind.Setter, t, false) }));
                cls.AddMember(name, st, isStatic ? cls._staticSetters : cls._setters);
            }
            found = true;
        }
        if (!found) throw new ArgumentException($"{t.FullName} has no public member {name}");
    }

    private static bool IsByteString(MemberInfo m) =>
        m.IsDefined(typeof(LuaByteStringAttribute)) || (m is MethodInfo mi && mi.ReturnParameter.IsDefined(typeof(LuaByteStringAttribute)));

    // ---------------------------------------------------------------- linking

    /// <summary>Ends the registration step: links every class to its base and builds its script tables.</summary>
    public void EndRegistration()
    {
        foreach (var c in _classes)
            if (!c._pending) Link(c);
        _resolved.Clear();
    }

    private void Link(BoundClass c)
    {
        if (c._linked) return;
        c._linked = true;
        // nearest registered (or lazily registrable) ancestor
        BoundClass? baseCls = null;
        for (Type? b = c.BaseType ?? c.Type.BaseType; b != null && b != typeof(object); b = b.BaseType)
        {
            if (_byType.TryGetValue(b, out baseCls)) break;
            if (_lazy.ContainsKey(b)) { baseCls = RegisterLazyNow(b); break; }
        }
        if (baseCls != null) Ready(baseCls);
        c.Base = baseCls;

        // inherit what the class does not define itself
        if (baseCls != null)
        {
            foreach (var (k, v) in baseCls._methods) c._methods.TryAdd(k, v);
            foreach (var (k, v) in baseCls._getters) c._getters.TryAdd(k, v);
            foreach (var (k, v) in baseCls._setters) c._setters.TryAdd(k, v);
            foreach (var (k, v) in baseCls._staticGetters) c._staticGetters.TryAdd(k, v);
            foreach (var (k, v) in baseCls._staticSetters) c._staticSetters.TryAdd(k, v);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, c._tableRef);
        int tbl = lua_gettop(L);
        foreach (var (k, m) in c._methods)
        {
            LuaState.PushString(L, k);
            PushMemberFunction(m, 1);
            lua_rawset(L, tbl);
        }
        if (c.StaticMethodsView() is { Count: > 0 } ctors)
        {
            foreach (var (k, m) in ctors)
            {
                LuaState.PushString(L, k);
                PushMemberFunction(m, 1);
                lua_rawset(L, tbl);
            }
        }
        PushAccessorTable(c._getters);
        int getters = lua_gettop(L);
        PushAccessorTable(c._setters);
        int setters = lua_gettop(L);

        // class table: static fields and properties through its metatable
        if (lua_getmetatable(L, tbl) == 0) lua_createtable(L, 0, 2);
        int cmt = lua_gettop(L);
        if (c._staticGetters.Count + c._staticSetters.Count > 0)
        {
            PushAccessorTable(c._staticGetters);
            int sg = lua_gettop(L);
            PushAccessorTable(c._staticSetters);
            int ss = lua_gettop(L);
            PushStringConst("__index"u8);
            PushBindHelper("sindex"u8);
            lua_pushvalue(L, sg);
            lua_pcall(L, 1, 1, 0);
            lua_rawset(L, cmt);
            PushStringConst("__newindex"u8);
            PushBindHelper("snewindex"u8);
            lua_pushvalue(L, sg);
            lua_pushvalue(L, ss);
            LuaState.PushString(L, c.FullName);
            lua_pcall(L, 3, 1, 0);
            lua_rawset(L, cmt);
            lua_settop(L, cmt);
        }
        lua_setmetatable(L, tbl);

        // instance metatable
        lua_rawgeti(L, LUA_REGISTRYINDEX, c._metaRef);
        int mt = lua_gettop(L);
        PushStringConst("__index"u8);
        if (c._getters.Count == 0) lua_pushvalue(L, tbl);
        else
        {
            PushBindHelper("index"u8);
            lua_pushvalue(L, tbl);
            lua_pushvalue(L, getters);
            lua_pcall(L, 2, 1, 0);
        }
        lua_rawset(L, mt);
        PushStringConst("__newindex"u8);
        PushBindHelper("newindex"u8);
        lua_pushvalue(L, setters);
        LuaState.PushString(L, c.FullName);
        lua_pcall(L, 2, 1, 0);
        lua_rawset(L, mt);
        lua_settop(L, tbl - 1);
    }

    private void PushAccessorTable(Dictionary<string, BoundMember> members)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (k, m) in members)
        {
            LuaState.PushString(L, k);
            PushMemberFunction(m, 1);
            lua_rawset(L, -3);
        }
    }

    // ---------------------------------------------------------------- lookup for pushes

    /// <summary>The class whose metatable an object of type <paramref name="t"/> gets: its own or the nearest registered base.</summary>
    internal BoundClass ClassFor(Type t)
    {
        if (_resolved.TryGetValue(t, out var c)) return c;
        if (IsListType(t)) return _resolved[t] = _listClass!;
        BoundClass? found = null;
        for (Type? x = t; x != null; x = x.BaseType)
        {
            if (_byType.TryGetValue(x, out found)) break;
            if (_lazy.ContainsKey(x)) { found = RegisterLazyNow(x); break; }
        }
        found ??= _objectClass!;
        if (!found._linked) Ready(found);
        _resolved[t] = found;
        return found;
    }
}

internal static class BoundClassExtensions
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BoundClass, Dictionary<string, BoundMember>> _statics = new();

    /// <summary>Constructors live in the class table next to methods but are not inherited.</summary>
    public static Dictionary<string, BoundMember> StaticMethodsView(this BoundClass c) => _statics.GetOrCreateValue(c);
}

/// <summary>Stand-in constructor giving <c>New()</c> without arguments for value types.</summary>
internal static class DefaultStructCtor
{
    private static readonly MethodInfo _make = typeof(DefaultStructCtor).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static MethodInfo For(Type t) => _make.MakeGenericMethod(t);

    private static T Make<T>() where T : struct => default;
}
