/*
 * Lets Lua hold C# objects as 8-byte userdata of { magic, slot }, where the slot indexes an array
 * that keeps the object alive. PushValue maps a C# value to a Lua type and falls back to
 * PushObject, which reuses the object's userdata through a weak registry table or takes a slot and
 * creates one. TryGetObject and ToObject go the other way. When Lua collects a userdata, its __gc
 * enters CollectObject, which frees the slot for the next object. InitObjects has to run before
 * the first object is pushed, because it creates the cache table and the __gc callable.
 */
namespace Tolvo.Engine.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Marks the engine's userdata: { magic, object slot }.</summary>
    private const int ObjectMagic = 0x70B1D5A3;

    /// <summary>
    /// Keyed by reference, so two objects that are Equals still get separate slots. Value types are
    /// not entered.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Stack<int> _freeObjects = new();
    private object?[] _objects = new object?[256];
    /// <summary>
    /// Slots from here up are unused since the last clear; a lower slot is either occupied or
    /// waiting in _freeObjects.
    /// </summary>
    private int _objectHigh;
    private int _objectCacheRef;
    private int _gcIndex;

    /// <summary>C# objects currently held by Lua userdata.</summary>
    internal int LiveObjects => _objectHigh - _freeObjects.Count;

    private void InitObjects()
    {
        // The cache maps slot to userdata with weak values ("v"): a strong table would keep the
        // userdata reachable, so __gc would not run and the slot would stay taken.
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        LuaNative.PushString(L, "__mode");
        LuaNative.PushString(L, "v");
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_setmetatable(L, -2);
        _objectCacheRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        _gcIndex = AddCallable(new LuaDelegateCallable("__gc", static (s, l) => s.CollectObject(l)));
    }

    private void ClearObjects()
    {
        // With _objectHigh back at 0, the range checks in TryGetObject and CollectObject reject
        // the slots of userdata left in Lua, so a late __gc does nothing.
        _objectIds.Clear();
        Array.Clear(_objects);
        _freeObjects.Clear();
        _objectHigh = 0;
    }

    /// <summary>Pushes any C# value: numbers, booleans, strings, byte arrays as strings, references, or an object.</summary>
    internal void PushValue(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(l);
                break;
            case bool b:
                LuaNative.lua_pushboolean(l, b ? 1 : 0);
                break;
            case int i:
                LuaNative.lua_pushinteger(l, i);
                break;
            case long i:
                LuaNative.lua_pushinteger(l, i);
                break;
            case double d:
                LuaNative.lua_pushnumber(l, d);
                break;
            case float f:
                LuaNative.lua_pushnumber(l, f);
                break;
            case string s:
                LuaNative.PushString(l, s);
                break;
            case byte[] bytes:
                LuaNative.PushBytes(l, bytes);
                break;
            case LuaReference reference:
                reference.Push(this, l);
                break;
            case short or ushort or byte or sbyte or uint or char:
                LuaNative.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Lua integers are signed 64-bit, so values above long.MaxValue wrap: ulong.MaxValue
            // arrives as -1.
            case ulong u:
                LuaNative.lua_pushinteger(l, unchecked((long)u));
                break;
            case decimal m:
                LuaNative.lua_pushnumber(l, (double)m);
                break;
            // A delegate made from a function of this state goes back as that function. One from
            // another state refers to another registry, so it falls through to PushObject.
            case Delegate d when LuaDelegates.TryGetFunction(d, out var function) && ReferenceEquals(function.State, this):
                function.Push(this, l);
                break;
            // A boxed enum does not match the integer cases above, so without this case it would
            // become userdata instead of its number.
            case Enum e:
                LuaNative.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                PushObject(l, value);
                break;
        }
    }

    /// <summary>Pushes an object as userdata; a reference-type object always gets the same userdata while it lives.</summary>
    internal void PushObject(IntPtr l, object value)
    {
        var type = value.GetType();
        // A boxed struct has no lasting identity to look up, so each push of one takes a new slot
        // and userdata.
        var cacheable = !type.IsValueType;
        if (cacheable && _objectIds.TryGetValue(value, out var existing))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _objectCacheRef);
            if (LuaNative.lua_rawgeti(l, -1, existing) == LuaNative.TypeUserData)
            {
                LuaNative.Remove(l, -2);
                return;
            }

            // The old userdata is being finalized: its slot is freed by its own __gc; this object gets a new one.
            LuaNative.Pop(l, 2);
            _objectIds.Remove(value);
        }

        // Fetched before a slot is taken, so an exception while the metatable is built does not
        // lose a slot.
        var metatable = MetatableFor(type);
        int slot;
        if (_freeObjects.Count > 0)
        {
            slot = _freeObjects.Pop();
        }
        else
        {
            if (_objectHigh == _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }

            slot = _objectHigh++;
        }

        // The allocation below can run a collection and with it CollectObject, so the slot is
        // already taken and filled by then.
        _objects[slot] = value;
        var p = (int*)LuaNative.lua_newuserdatauv(l, 8, 0);
        // Both fields are written before the metatable is attached, so __gc does not meet
        // uninitialised memory.
        p[0] = ObjectMagic;
        p[1] = slot;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, metatable);
        LuaNative.lua_setmetatable(l, -2);
        if (cacheable)
        {
            _objectIds[value] = slot;
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _objectCacheRef);
            LuaNative.lua_pushvalue(l, -2);
            LuaNative.lua_rawseti(l, -2, slot);
            LuaNative.Pop(l, 1);
        }
    }

    /// <summary>The C# object of an engine userdata at <paramref name="index"/>.</summary>
    internal bool TryGetObject(IntPtr l, int index, out object? value)
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TypeUserData && LuaNative.lua_rawlen(l, index) == 8)
        {
            var p = (int*)LuaNative.lua_touserdata(l, index);
            // The unsigned comparison rejects negative slots as well as those past _objectHigh.
            if (p[0] == ObjectMagic && (uint)p[1] < (uint)_objectHigh)
            {
                value = _objects[p[1]];
                return true;
            }
        }

        value = null;
        return false;
    }

    private int CollectObject(IntPtr l)
    {
        if (LuaNative.lua_type(l, 1) == LuaNative.TypeUserData && LuaNative.lua_rawlen(l, 1) == 8)
        {
            var p = (int*)LuaNative.lua_touserdata(l, 1);
            var slot = p[1];
            if (p[0] == ObjectMagic && (uint)slot < (uint)_objectHigh && _objects[slot] is { } value)
            {
                // An object pushed again while its old userdata awaited finalization has a newer
                // slot. If it moved from slot 3 to 7, collecting 3 must leave the mapping to 7 in
                // place.
                if (_objectIds.TryGetValue(value, out var mapped) && mapped == slot)
                {
                    _objectIds.Remove(value);
                }

                _objects[slot] = null;
                _freeObjects.Push(slot);
                // Without the magic this userdata no longer resolves, so it cannot free the slot
                // twice or reach the slot's next object.
                p[0] = 0;
            }
        }

        return 0;
    }

    /// <summary>Converts the Lua value at <paramref name="index"/> to a C# value (integers as long, floats as double).</summary>
    internal object? ToObject(IntPtr l, int index)
    {
        switch (LuaNative.lua_type(l, index))
        {
            case LuaNative.TypeBoolean:
                return LuaNative.lua_toboolean(l, index) != 0;
            case LuaNative.TypeNumber:
                // The casts to object keep the conditional from converting the long to double: 3
                // stays a long and 3.0 a double.
                return LuaNative.lua_isinteger(l, index) != 0
                    ? (object)LuaNative.lua_tointegerx(l, index, null)
                    : (object)LuaNative.lua_tonumberx(l, index, null);
            case LuaNative.TypeString:
                return LuaNative.ToString(l, index);
            case LuaNative.TypeTable:
                // luaL_ref pops what it stores, so a copy is pushed and the caller's stack stays
                // as it was.
                LuaNative.lua_pushvalue(l, index);
                return new LuaTable(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
            case LuaNative.TypeFunction:
                LuaNative.lua_pushvalue(l, index);
                return new LuaFunction(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
            case LuaNative.TypeUserData:
                return TryGetObject(l, index, out var value) ? value : null;
            default:
                return null;
        }
    }
}
