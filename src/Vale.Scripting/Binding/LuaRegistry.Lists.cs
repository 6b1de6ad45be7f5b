/*
 * Lets scripts read and change objects that implement IList through one metatable per registry.
 * InitListFunctions creates the callbacks once and keeps them in static fields; InitListClass
 * builds the metatable for its own Lua state and stores the class in _listClass, which ClassFor
 * returns for list types. During a call, Self takes the list from stack slot 1, Index checks
 * positions and Element converts values. InitListClass has to run after the core __tostring member
 * exists, because NewClass puts that member into the metatable.
 */
using System.Collections;
using System.Collections.Concurrent;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>
/// .NET lists and arrays as script objects: <c>Count</c> / <c>Length</c>, <c>#</c>, 0-based <c>[i]</c> for reading and
/// writing (writing at <c>Count</c> appends to a growable list), and <c>Add</c>, <c>Clear</c>, <c>Remove</c>,
/// <c>Insert</c>, <c>Contains</c>, <c>IndexOf</c>, <c>RemoveAt</c>, <c>ToTable</c> (a 1-based Lua table copy) and
/// <c>ToArray</c>. Every <see cref="IList"/> (arrays, <c>List&lt;T&gt;</c>, <c>ArrayList</c>) gets this one metatable.
/// </summary>
public sealed unsafe partial class LuaRegistry
{
    /// <summary>Script-visible members of every list object, in the order the surface lists them.</summary>
    public static readonly string[] ListMembers = ["Count", "Length", "Add", "Clear", "Remove", "Insert", "Contains", "IndexOf", "RemoveAt", "ToTable", "ToArray"];

    private static readonly ConcurrentDictionary<Type, Type> _elementTypes = new();
    private static BoundMember? _listGet, _listSet, _listCount;
    private static (string Name, BoundMember Member)[]? _listMethods;
    /// <summary>
    /// Kept per registry, unlike the static callbacks above, because its metatable reference is a
    /// slot in one state's Lua registry.
    /// </summary>
    private BoundClass? _listClass;

    /// <summary>Whether objects of <paramref name="t"/> reach scripts as list objects.</summary>
    public static bool IsListType(Type t) => typeof(IList).IsAssignableFrom(t);

    /// <summary>
    /// Tries the array element type, then the first IList&lt;&gt; interface found, then settles for
    /// object: int[] and List&lt;int&gt; give int, ArrayList gives object.
    /// </summary>
    internal static Type ElementType(Type t) => _elementTypes.GetOrAdd(t, static x =>
    {
        if (x.IsArray) return x.GetElementType()!;
        foreach (var i in x.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    });

    private static IList Self(LuaState s, IntPtr L) =>
        s.Objects.At(L, 1) as IList ?? throw new LuaBindingException($"list object expected, got {LuaState.TypeName(L, 1)}");

    /// <summary>
    /// Reads a 0-based position. With three elements, a read may use 0 to 2; a write to a growable
    /// list may also use 3, the append position, while an array still stops at 2. On an empty list
    /// every read index fails, because the limit is -1.
    /// </summary>
    private static int Index(IntPtr L, int idx, IList list, bool forWrite)
    {
        // Only Lua's integer subtype passes: the float 1.0 and the string "1" are refused rather
        // than converted.
        if (lua_isinteger(L, idx) == 0) throw new LuaBindingException($"list index must be an integer, got {LuaState.TypeName(L, idx)}");
        long i = lua_tointegerx(L, idx, null);
        int limit = forWrite && !list.IsFixedSize ? list.Count : list.Count - 1;
        // The range test runs on the 64-bit value, so the cast below cannot wrap a huge index into
        // a valid one.
        if (i < 0 || i > limit) throw new LuaBindingException($"index {i} outside 0..{list.Count - 1}");
        return (int)i;
    }

    private static object? Element(LuaState s, IntPtr L, int idx, IList list)
    {
        try { return s.ToType(L, idx, ElementType(list.GetType())); }
        catch (InvalidCastException e) { throw new LuaBindingException($"bad list element: {e.Message}"); }
    }

    private static void InitListFunctions()
    {
        _listGet ??= BoundMember.CreateRaw("get", static (s, L) =>
        {
            var list = Self(s, L);
            s.PushValue(L, list[Index(L, 2, list, false)]);
            return 1;
        }, false);
        _listSet ??= BoundMember.CreateRaw("set", static (s, L) =>
        {
            var list = Self(s, L);
            int i = Index(L, 2, list, true);
            object? v = Element(s, L, 3, list);
            // Index lets i equal Count only when the list is not fixed-size, so an array cannot
            // reach Add here. With Count 3, assigning [3] appends.
            if (i == list.Count) list.Add(v);
            else list[i] = v;
            return 0;
        }, false);
        _listCount ??= BoundMember.CreateRaw("Count", static (s, L) =>
        {
            lua_pushinteger(L, Self(s, L).Count);
            return 1;
        }, false);
        _listMethods ??=
        [
            ("Add", BoundMember.CreateRaw("Add", static (s, L) => { var l = Self(s, L); lua_pushinteger(L, l.Add(Element(s, L, 2, l))); return 1; }, false)),
            ("Clear", BoundMember.CreateRaw("Clear", static (s, L) => { Self(s, L).Clear(); return 0; }, false)),
            ("Remove", BoundMember.CreateRaw("Remove", static (s, L) =>
            {
                // true when the value was there, as List<T>.Remove answers
                var l = Self(s, L);
                var v = Element(s, L, 2, l);
                // IList.Remove returns nothing, so membership is tested first to have an answer
                // for the script.
                bool had = l.Contains(v);
                if (had) l.Remove(v);
                lua_pushboolean(L, had ? 1 : 0);
                return 1;
            }, false)),
            ("Insert", BoundMember.CreateRaw("Insert", static (s, L) => { var l = Self(s, L); l.Insert(Index(L, 2, l, true), Element(s, L, 3, l)); return 0; }, false)),
            ("Contains", BoundMember.CreateRaw("Contains", static (s, L) => { var l = Self(s, L); lua_pushboolean(L, l.Contains(Element(s, L, 2, l)) ? 1 : 0); return 1; }, false)),
            ("IndexOf", BoundMember.CreateRaw("IndexOf", static (s, L) => { var l = Self(s, L); lua_pushinteger(L, l.IndexOf(Element(s, L, 2, l))); return 1; }, false)),
            ("RemoveAt", BoundMember.CreateRaw("RemoveAt", static (s, L) => { var l = Self(s, L); l.RemoveAt(Index(L, 2, l, false)); return 0; }, false)),
            ("ToTable", BoundMember.CreateRaw("ToTable", static (s, L) =>
            {
                var l = Self(s, L);
                lua_createtable(L, l.Count, 0);
                for (int i = 0; i < l.Count; i++)
                {
                    s.PushValue(L, l[i]);
                    lua_rawseti(L, -2, i + 1);
                }
                return 1;
            }, false)),
            ("ToArray", BoundMember.CreateRaw("ToArray", static (s, L) =>
            {
                var l = Self(s, L);
                var a = Array.CreateInstance(ElementType(l.GetType()), l.Count);
                l.CopyTo(a, 0);
                s.PushValue(L, a);
                return 1;
            }, false)),
        ];
    }

    /// <summary>The one class every list object is pushed with; its metatable dispatches numbers and names.</summary>
    private void InitListClass()
    {
        InitListFunctions();
        // With createTable false the class gets no script table and no entry in _byType or
        // _classes, and it is marked linked at once. Link therefore never fills its metatable, and
        // the metamethods are set by hand below.
        var cls = NewClass(typeof(IList), "System.Collections", "IList", null, false, createTable: false);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls._metaRef);
        int mt = lua_gettop(L);
        lua_createtable(L, 0, _listMethods!.Length + 1);
        int methods = lua_gettop(L);
        foreach (var (name, m) in _listMethods!)
        {
            LuaState.PushString(L, name);
            PushMemberFunction(m, 1);
            lua_rawset(L, methods);
        }
        // The listindex helper is passed only this table and the getter, so the count function
        // travels among the methods.
        PushStringConst("__count"u8);
        PushMemberFunction(_listCount!, 1);
        lua_rawset(L, methods);

        PushStringConst("__index"u8);
        PushBindHelper("listindex"u8);
        // The key __index already lies under the helper, so the call leaves key and result on top
        // for rawset, which replaces the false that NewClass stored.
        lua_pushvalue(L, methods);
        PushMemberFunction(_listGet!, 1);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new InvalidOperationException(LuaState.ToErrorText(L, -1));
        lua_rawset(L, mt);
        PushStringConst("__newindex"u8);
        PushBindHelper("listnewindex"u8);
        PushMemberFunction(_listSet!, 1);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new InvalidOperationException(LuaState.ToErrorText(L, -1));
        lua_rawset(L, mt);
        PushStringConst("__len"u8);
        PushMemberFunction(_listCount!, 1);
        lua_rawset(L, mt);
        // Restores the stack height found on entry; the metatable stays alive through _metaRef.
        lua_settop(L, mt - 1);
        _listClass = cls;
    }
}
