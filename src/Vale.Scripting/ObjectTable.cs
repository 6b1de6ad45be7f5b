using System.Runtime.CompilerServices;
using Vale.Scripting.Binding;
using Vale.Scripting.Native;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>
/// The managed objects that script userdata refer to. A userdata holds an id and a magic word; the id
/// indexes this table. One reference-type object keeps one userdata while the script holds it, so identity
/// comparison works; the slot is freed by the userdata's finalizer.
/// </summary>
internal sealed unsafe class ObjectTable
{
    internal const int Magic = 0x56414C45;

    private readonly LuaState _state;
    private object?[] _items = new object?[256];
    private int[] _nextFree = new int[256];
    private int _freeHead = -1;
    private int _count;
    private int _used = 1; // id 0 unused
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public ObjectTable(LuaState state) => _state = state;

    public int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int id)
    {
        var items = _items; // one load, so the range check is made once
        return (uint)id < (uint)items.Length ? items[id] : null;
    }

    public void Set(int id, object value)
    {
        if ((uint)id < (uint)_items.Length && _items[id] != null) _items[id] = value;
    }

    /// <summary>The id stored in our userdata at <paramref name="idx"/>, or 0 when the value is not ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IdAt(IntPtr L, int idx)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (LuaStack.UserdataWords(slot, out int* w)) return w[1] == Magic ? w[0] : 0;
            // other userdata of 8 bytes (with user values) are answered by the API below
            if (slot == null || LuaStack.Tag(slot) != LuaStack.TagUserdata) return 0;
        }
        int* p = (int*)lua_touserdata(L, idx);
        if (p == null || lua_rawlen(L, idx) != 8 || p[1] != Magic) return 0;
        return p[0];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? At(IntPtr L, int idx)
    {
        int id = IdAt(L, idx);
        return id == 0 ? null : Get(id);
    }

    private int Add(object o)
    {
        int id;
        if (_freeHead >= 0)
        {
            id = _freeHead;
            _freeHead = _nextFree[id];
        }
        else
        {
            if (_used == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _nextFree, _nextFree.Length * 2);
            }
            id = _used++;
        }
        _items[id] = o;
        _count++;
        return id;
    }

    public void Release(int id)
    {
        if ((uint)id >= (uint)_items.Length) return;
        object? o = _items[id];
        if (o == null) return;
        _items[id] = null;
        _nextFree[id] = _freeHead;
        _freeHead = id;
        _count--;
        if (!o.GetType().IsValueType && _ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
    }

    /// <summary>Pushes the userdata for <paramref name="o"/> with the metatable of <paramref name="cls"/>.</summary>
    public void Push(IntPtr L, object o, BoundClass cls)
    {
        bool byRef = !cls.IsValueType;
        if (byRef && _ids.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ObjectCacheRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        int id = Add(o);
        int* p = (int*)lua_newuserdatauv(L, 8, 0);
        p[0] = id;
        p[1] = Magic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls._metaRef);
        lua_setmetatable(L, -2);
        if (byRef)
        {
            _ids[o] = id;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ObjectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_pop(L, 1);
        }
    }

    public void Clear()
    {
        Array.Clear(_items);
        _ids.Clear();
        _freeHead = -1;
        _used = 1;
        _count = 0;
    }
}
