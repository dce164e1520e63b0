/*
 * Builds what Lua sees of C# types: Register publishes a type's static side as a global table, and
 * MetatableFor builds the metatable shared by userdata of one type. Both fill Lua tables with
 * methods, getters and setters and pass them to the BindingHelpers chunk, which returns __index
 * and __newindex functions closing over them. A C# failure comes back as a marker and a message,
 * and the Lua side turns the pair into an error. InitBindingHelpers has to run first, since it
 * stores the helper function, the marker and the callables that the metatables share.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Tolvo.Engine.Lua;

public sealed partial class LuaState
{
    // C functions report failure by returning (ERR, message); these Lua wrappers raise the error at the caller.
    private const string BindingHelpers = """
        local type, tostring, error = type, tostring, error
        local ERR = {}
        local fixed = {
          [0] = function(f) return function(...) local a, b = f(...) if a == ERR then error(b, 2) end end end,
          [1] = function(f) return function(...) local a, b = f(...) if a == ERR then error(b, 2) end return a end end,
          [2] = function(f) return function(...) local a, b = f(...) if a == ERR then error(b, 2) end return a, b end end,
          [3] = function(f) return function(...) local a, b, c = f(...) if a == ERR then error(b, 2) end return a, b, c end end,
          [4] = function(f) return function(...) local a, b, c, d = f(...) if a == ERR then error(b, 2) end return a, b, c, d end end,
          [5] = function(f) return function(...) local a, b, c, d, e = f(...) if a == ERR then error(b, 2) end return a, b, c, d, e end end,
        }
        local function check(a, ...)
          if a == ERR then error((...), 2) end
          return a, ...
        end
        local function wrap(f, results)
          local make = fixed[results]
          if make ~= nil then return make(f) end
          return function(...) return check(f(...)) end
        end
        local function instance(methods, getters, setters, indexer, newindexer, typename)
          local function index(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local v, e = g(o)
              if v == ERR then error(e, 2) end
              return v
            end
            if indexer ~= nil and type(k) == 'number' then
              local v, e = indexer(o, k)
              if v == ERR then error(e, 2) end
              return v
            end
            return nil
          end
          local function newindex(o, k, v)
            local s = setters[k]
            if s == nil and newindexer ~= nil and type(k) == 'number' then
              local r, e = newindexer(o, k, v)
              if r == ERR then error(e, 2) end
              return
            end
            if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. typename, 2) end
            local r, e = s(o, v)
            if r == ERR then error(e, 2) end
          end
          return index, newindex
        end
        local function static(getters, setters, constants, typename)
          local function index(t, k)
            local g = getters[k]
            if g ~= nil then
              local v, e = g()
              if v == ERR then error(e, 2) end
              return v
            end
            return constants[k]
          end
          local function newindex(t, k, v)
            local s = setters[k]
            if s == nil then
              if constants[k] ~= nil then error("'" .. tostring(k) .. "' of " .. typename .. " is a constant", 2) end
              error("cannot set '" .. tostring(k) .. "' on " .. typename, 2)
            end
            local r, e = s(v)
            if r == ERR then error(e, 2) end
          end
          return index, newindex
        end
        return function(kind, ...)
          if kind == 'instance' then return instance(...) end
          if kind == 'static' then return static(...) end
          if kind == 'wrap' then return wrap(...) end
          return ERR
        end
        """;

    /// <summary>
    /// Registry reference of the helper chunk's ERR table. Lua compares tables by identity, so an
    /// ordinary nil, string or other table in a result is not taken for a failure.
    /// </summary>
    private int _errorMarkerRef;

    private readonly HashSet<Type> _registered = [];
    /// <summary>
    /// Registry reference of the function the helper chunk returns; its first argument picks
    /// 'instance', 'static' or 'wrap'.
    /// </summary>
    private int _helpersRef;
    private int _toStringIndex;
    private int _equalsIndex;

    private void InitBindingHelpers()
    {
        _helpersRef = RefChunk(BindingHelpers);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _helpersRef);
        // "marker" matches none of the kinds, so the function reaches its last line and returns
        // ERR. That hands C# the very table the Lua wrappers compare against.
        LuaNative.PushString(L, "marker");
        CallSetup(L, 1, 1);
        _errorMarkerRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        // Registered once per state and shared by the metatables through its index, as is __eq
        // below. An exception from ToString falls back to the type's name, so converting a value
        // to text still gives a string.
        _toStringIndex = AddCallable(new LuaDelegateCallable("__tostring", static (s, l) =>
        {
            s.TryGetObject(l, 1, out var o);
            string text;
            try
            {
                text = o?.ToString() ?? "null";
            }
            catch (Exception)
            {
                // Reached with a non-null object, since the null path above calls nothing that
                // could throw.
                text = o!.GetType().Name;
            }

            LuaNative.PushString(l, text);
            return 1;
        }));
        _equalsIndex = AddCallable(new LuaDelegateCallable("__eq", static (s, l) =>
        {
            s.TryGetObject(l, 1, out var a);
            s.TryGetObject(l, 2, out var b);
            bool same;
            try
            {
                // Compares by C# Equals, so two userdata holding boxed structs with equal fields
                // are equal in Lua although their slots differ. If Equals throws, identity
                // decides.
                same = Equals(a, b);
            }
            catch (Exception)
            {
                same = ReferenceEquals(a, b);
            }

            LuaNative.lua_pushboolean(l, same ? 1 : 0);
            return 1;
        }));
    }

    /// <summary>Pushes the error marker; a failed C function returns it with its message.</summary>
    internal void PushErrorMarker(IntPtr l)
    {
        // Makes room for the marker and for the message the caller pushes after it.
        LuaNative.lua_checkstack(l, 3);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _errorMarkerRef);
    }

    /// <summary>
    /// Pushes a Lua function calling <paramref name="callable"/> that raises its failures as Lua errors.
    /// <paramref name="results"/> is its fixed result count, or -1 when it varies.
    /// </summary>
    internal void PushWrapped(IntPtr l, LuaCallable callable, int results) => PushWrapped(l, AddCallable(callable), results);

    internal void PushWrapped(IntPtr l, int callable, int results)
    {
        // Room for the helper and its three arguments. A count from 0 to 5 selects a closure that
        // returns exactly that many values; -1 or a larger count uses the variadic form, which
        // passes on whatever came back. With 2, a third value from C# would be dropped.
        LuaNative.lua_checkstack(l, 4);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _helpersRef);
        LuaNative.PushString(l, "wrap");
        PushCallable(l, callable);
        LuaNative.lua_pushinteger(l, results);
        CallSetup(l, 3, 1);
    }

    /// <summary>
    /// Publishes <paramref name="type"/> as the global <paramref name="name"/> (its own name by default): static
    /// methods, fields (read and write; read-only ones and constants cannot be set), properties, static members
    /// inherited from base classes (generic ones included), and its constructors as a call of the table.
    /// </summary>
    public void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnsureUsable();
        // An open generic such as List<> has no members that can be called until its type
        // arguments are known, so it is refused here.
        if (type.ContainsGenericParameters || LuaMembers.IsOpaque(type) || LuaMembers.IsHidden(type))
        {
            throw new ArgumentException("cannot register " + type, nameof(type));
        }

        name ??= type.Name;
        _registered.Add(type);
        var l = L;
        // The stack height to restore at the end. The table positions below are kept as absolute
        // indices, because they must hold while keys and values are pushed on top.
        var top = LuaNative.lua_gettop(l);

        // The class table holds the static methods directly; the rest goes through its metatable.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        // Globals, name and class table stay in this order until the last rawset, so the global
        // appears after the class table has been filled.
        LuaNative.PushString(l, name);
        LuaNative.lua_createtable(l, 0, 0);
        var classTable = LuaNative.lua_gettop(l);
        foreach (var (method, overloads) in LuaMembers.StaticMethods(type))
        {
            LuaNative.PushString(l, method);
            var group = new LuaMethodGroup(this, name + "." + method, overloads, 1);
            PushWrapped(l, group, group.ResultCount);
            LuaNative.lua_rawset(l, classTable);
        }

        LuaNative.lua_createtable(l, 0, 0);
        var getters = LuaNative.lua_gettop(l);
        LuaNative.lua_createtable(l, 0, 0);
        var setters = LuaNative.lua_gettop(l);
        LuaNative.lua_createtable(l, 0, 0);
        var constants = LuaNative.lua_gettop(l);
        // The first type in StaticChain's order to declare a name keeps it, and later fields or
        // properties with that name are skipped. Ordinal comparison keeps Max and max apart, as
        // Lua does.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in LuaMembers.StaticChain(type))
        {
            foreach (var field in b.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(LuaMembers.Usable))
            {
                if (!seen.Add(field.Name))
                {
                    continue;
                }

                // A constant has no storage to read, so its value is copied into Lua once. For an
                // enum type this is the underlying number. The separate table lets __newindex
                // answer "is a constant" instead of "cannot set".
                if (field.IsLiteral)
                {
                    LuaNative.PushString(l, field.Name);
                    PushValue(l, field.GetRawConstantValue());
                    LuaNative.lua_rawset(l, constants);
                    continue;
                }

                AddAccessor(getters, field.Name, name, () => LuaStubs.Getter(this, field));
                // Without a setter, an assignment to a readonly field ends in the "cannot set"
                // error of __newindex.
                if (!field.IsInitOnly)
                {
                    AddAccessor(setters, field.Name, name, () => LuaStubs.Setter(this, field));
                }
            }

            foreach (var property in b.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(LuaMembers.Usable))
            {
                if (!seen.Add(property.Name))
                {
                    continue;
                }

                // Reading and writing are tested separately, so a property with a private setter
                // can still be read.
                if (property.GetMethod is { IsPublic: true })
                {
                    AddAccessor(getters, property.Name, name, () => LuaStubs.Getter(this, property));
                }

                if (property.SetMethod is { IsPublic: true })
                {
                    AddAccessor(setters, property.Name, name, () => LuaStubs.Setter(this, property));
                }
            }
        }

        // metatable { __index, __newindex, __call = constructors }
        LuaNative.lua_createtable(l, 0, 4);
        var metatable = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _helpersRef);
        LuaNative.PushString(l, "static");
        LuaNative.lua_pushvalue(l, getters);
        LuaNative.lua_pushvalue(l, setters);
        LuaNative.lua_pushvalue(l, constants);
        LuaNative.PushString(l, name);
        // Five arguments: the kind, three tables and the name. The results come back as index,
        // newindex, so __newindex is on top and is stored first.
        CallSetup(l, 5, 2);
        LuaNative.PushString(l, "__newindex");
        LuaNative.Insert(l, -2);
        LuaNative.lua_rawset(l, metatable);
        LuaNative.PushString(l, "__index");
        LuaNative.Insert(l, -2);
        LuaNative.lua_rawset(l, metatable);

        var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(LuaMembers.Usable).Cast<MethodBase>().ToArray();
        // A struct can be created without a declared constructor, and reflection does not list the
        // implicit one, so value types get __call even when ctors is empty. A class without usable
        // constructors gets none, and calling its table is a Lua error.
        if (ctors.Length > 0 || type.IsValueType)
        {
            LuaNative.PushString(l, "__call");
            PushWrapped(l, new LuaMethodGroup(this, name, ctors, 2, type.IsValueType ? type : null), 1);
            LuaNative.lua_rawset(l, metatable);
        }

        LuaNative.lua_setmetatable(l, classTable);
        // Drops the getter, setter and constant tables, which live on in the helper closures. That
        // leaves globals, name and class table, the layout the rawset at -3 expects.
        LuaNative.lua_settop(l, classTable);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, top);
    }

    /// <summary>Types published with <see cref="Register"/>.</summary>
    public bool IsRegistered(Type type) => _registered.Contains(type);

    private void AddAccessor(int table, string member, string typeName, Func<Func<IntPtr, int>> build)
    {
        // Works on L, so table has to be an absolute index on that stack. The accessor is pushed
        // unwrapped because the helpers' index and newindex functions check for the marker
        // themselves and raise the error at the script's line. The build function is handed on to
        // LuaAccessor, not called here.
        LuaNative.PushString(L, member);
        PushCallable(L, new LuaAccessor(typeName + "." + member, build));
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>Calls the function under its arguments (setup only: errors become exceptions).</summary>
    private static void CallSetup(IntPtr l, int args, int results)
    {
        // Run protected, so a Lua error arrives as a status with its message on top and can be
        // rethrown as a C# exception.
        if (LuaNative.lua_pcallk(l, args, results, 0, 0, IntPtr.Zero) != 0)
        {
            throw new InvalidOperationException("binding setup failed: " + LuaNative.ToString(l, -1));
        }
    }

    /// <summary>The registry reference of the metatable of objects of <paramref name="type"/>, built on first use.</summary>
    private int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out var reference))
        {
            return reference;
        }

        // Built on L even when the object is being pushed on a coroutine's stack. Coroutines share
        // the registry, so the reference works there too, and L's height is restored below.
        var l = L;
        var top = LuaNative.lua_gettop(l);
        LuaNative.lua_checkstack(l, 16);
        // An opaque or hidden type still gets a metatable, with empty member tables. Scripts can
        // hold, compare and pass on such an object, and __gc still frees its slot, but its members
        // are out of reach.
        var opaque = LuaMembers.IsOpaque(type) || LuaMembers.IsHidden(type);
        var name = type.Name;

        LuaNative.lua_createtable(l, 0, 0);
        var methods = LuaNative.lua_gettop(l);
        LuaNative.lua_createtable(l, 0, 0);
        var getters = LuaNative.lua_gettop(l);
        LuaNative.lua_createtable(l, 0, 0);
        var setters = LuaNative.lua_gettop(l);
        if (!opaque)
        {
            foreach (var (method, overloads) in LuaMembers.InstanceMethods(type))
            {
                LuaNative.PushString(l, method);
                var group = new LuaMethodGroup(this, name + "." + method, overloads, 2);
                PushWrapped(l, group, group.ResultCount);
                LuaNative.lua_rawset(l, methods);
            }

            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(LuaMembers.Usable))
            {
                AddAccessor(getters, field.Name, name, () => LuaStubs.Getter(this, field));
                if (!field.IsInitOnly)
                {
                    AddAccessor(setters, field.Name, name, () => LuaStubs.Setter(this, field));
                }
            }

            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(LuaMembers.Usable))
            {
                // A property whose type is opaque gets no getter, so reading it gives nil like an
                // unknown name.
                if (property.GetMethod is { IsPublic: true } && !LuaMembers.IsOpaque(property.PropertyType))
                {
                    AddAccessor(getters, property.Name, name, () => LuaStubs.Getter(this, property));
                }

                if (property.SetMethod is { IsPublic: true })
                {
                    AddAccessor(setters, property.Name, name, () => LuaStubs.Setter(this, property));
                }
            }
        }

        // Tests the non-generic IList, which arrays and List<T> implement. A type with just
        // IList<T> gets no numeric indexing and no __len.
        var list = !opaque && typeof(IList).IsAssignableFrom(type);
        LuaNative.lua_createtable(l, 0, 8);
        var metatable = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _helpersRef);
        LuaNative.PushString(l, "instance");
        LuaNative.lua_pushvalue(l, methods);
        LuaNative.lua_pushvalue(l, getters);
        LuaNative.lua_pushvalue(l, setters);
        if (list)
        {
            var element = ElementType(type);
            // The reader is compiled once per metatable and captured by the setter below, so an
            // assignment to an element does not build it again.
            var read = ElementReader(element);
            PushCallable(l, new LuaDelegateCallable(name + "[]", (s, st) => s.ListGet(st)));
            PushCallable(l, new LuaDelegateCallable(name + "[]", (s, st) => s.ListSet(st, read)));
        }
        else
        {
            // The nils hold the places of indexer and newindexer; the helper sees them and skips
            // its numeric path.
            LuaNative.lua_pushnil(l);
            LuaNative.lua_pushnil(l);
        }

        LuaNative.PushString(l, name);
        // Seven arguments: the kind, three tables, two indexers and the name, in the order of the
        // helper's parameters. The function on top afterwards is newindex, so it is stored first.
        CallSetup(l, 7, 2);
        SetField(l, metatable, "__newindex");
        SetField(l, metatable, "__index");
        // These three reuse callables registered once, so a new type adds no further entries for
        // them.
        PushCallable(l, _gcIndex);
        SetField(l, metatable, "__gc");
        PushCallable(l, _toStringIndex);
        SetField(l, metatable, "__tostring");
        PushCallable(l, _equalsIndex);
        SetField(l, metatable, "__eq");
        if (list)
        {
            PushCallable(l, new LuaDelegateCallable(name + ".#", static (s, st) =>
            {
                s.TryGetObject(st, 1, out var o);
                // A userdata that no longer resolves to a list counts as empty.
                LuaNative.lua_pushinteger(st, (o as IList)?.Count ?? 0);
                return 1;
            }));
            SetField(l, metatable, "__len");
        }

        // Invoke becomes __call, so a script can call a C# delegate held as userdata as if it were
        // a function.
        if (!opaque && typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke && LuaMembers.Usable(invoke))
        {
            var group = new LuaMethodGroup(this, name, [invoke], 2);
            PushWrapped(l, group, group.ResultCount);
            SetField(l, metatable, "__call");
        }

        LuaNative.lua_pushvalue(l, metatable);
        reference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_settop(l, top);
        // Cached once the metatable is complete, so a build that throws is tried again on the next
        // push.
        _metatables[type] = reference;
        return reference;
    }

    private static void SetField(IntPtr l, int table, string key)
    {
        // Expects the value on top and slides the key beneath it, the order lua_rawset needs.
        // table has to be an absolute index, since the push shifts relative ones.
        LuaNative.PushString(l, key);
        LuaNative.Insert(l, -2);
        LuaNative.lua_rawset(l, table);
    }

    private static Type ElementType(Type listType)
    {
        if (listType.IsArray)
        {
            return listType.GetElementType()!;
        }

        // string[] gives string above and List<int> gives int through IList<int>. GetInterfaces
        // leaves out the type itself, so it is appended in case listType is IList<T>. A list with
        // no generic form, such as ArrayList, gives object.
        var generic = listType.GetInterfaces().Append(listType)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    private static Func<LuaState, IntPtr, int, object?> ElementReader(Type element)
    {
        var s = Expression.Parameter(typeof(LuaState));
        var l = Expression.Parameter(typeof(IntPtr));
        var i = Expression.Parameter(typeof(int));
        // ReaderFor supplies a reader for the element type, and the conversion boxes its result
        // because the IList indexer takes object. One delegate type then serves every element
        // type: for int the lambda is (s, l, i) => (object)read(s, l, i).
        var read = Expression.Call(LuaMarshal.ReaderFor(element), s, l, i);
        return Expression.Lambda<Func<LuaState, IntPtr, int, object?>>(Expression.Convert(read, typeof(object)), s, l, i).Compile();
    }

    /// <summary>list[i] with the C# index (from 0); out of range gives nil.</summary>
    private int ListGet(IntPtr l)
    {
        TryGetObject(l, 1, out var o);
        var index = LuaMarshal.ReadInt64(this, l, 2);
        // Compared as a long before the cast to int. Otherwise index 4294967296 would be cut to 0
        // and return the first element.
        if (o is IList list && index >= 0 && index < list.Count)
        {
            PushValue(l, list[(int)index]);
        }
        else
        {
            LuaNative.lua_pushnil(l);
        }

        return 1;
    }

    private int ListSet(IntPtr l, Func<LuaState, IntPtr, int, object?> read)
    {
        TryGetObject(l, 1, out var o);
        var index = LuaMarshal.ReadInt64(this, l, 2);
        // Writing outside the list throws where reading gives nil. An index equal to Count is
        // refused too, so assignment does not append: with three elements, index 3 fails with
        // "index 3 is outside 0..2".
        if (o is not IList list || index < 0 || index >= list.Count)
        {
            throw new IndexOutOfRangeException($"index {index} is outside 0..{((o as IList)?.Count ?? 0) - 1}");
        }

        // The value is converted after the index check, so a bad index is reported first.
        list[(int)index] = read(this, l, 3);
        return 0;
    }
}
