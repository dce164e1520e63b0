/*
 * Narrows the Lua state to a chosen set of globals and routes module loading, load and print
 * through C#. ApplySandbox runs two Lua scripts in order: the first deletes globals that are not
 * listed, the second replaces or removes functions in what remains, using values pushed from C#.
 * Those functions are callables kept in an array, and a closure finds its callable through an
 * index packed into its upvalue. ApplySandbox needs the binding helpers to exist already, since
 * PushWrapped calls them.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tolvo.Engine.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Globals of the standard libraries that scripts keep; anything else found at creation (the CLR bridge, the
    /// debug and io libraries) is removed.
    /// </summary>
    private static readonly string[] StandardGlobals =
    [
        "_G", "_VERSION", "assert", "collectgarbage", "error", "getmetatable", "ipairs", "load", "next", "pairs",
        "pcall", "print", "rawequal", "rawget", "rawlen", "rawset", "require", "select", "setmetatable", "tonumber",
        "tostring", "type", "xpcall", "warn", "coroutine", "math", "os", "package", "string", "table", "utf8",
    ];

    /// <summary>
    /// Closures carry an index into this array, so an entry has to keep its position for as long as
    /// Lua can call it.
    /// </summary>
    private LuaCallable[] _callables = new LuaCallable[64];
    private int _callableCount;

    internal LuaCallable Callable(int index) => _callables[index];

    internal int AddCallable(LuaCallable callable)
    {
        if (_callableCount == _callables.Length)
        {
            Array.Resize(ref _callables, _callables.Length * 2);
        }

        _callables[_callableCount] = callable;
        return _callableCount++;
    }

    /// <summary>Pushes a C closure entering <paramref name="callable"/>.</summary>
    internal void PushCallable(IntPtr l, LuaCallable callable) => PushCallable(l, AddCallable(callable));

    internal void PushCallable(IntPtr l, int index)
    {
        // One integer upvalue holds both the state and the callable: slot 2 with index 5 gives 2 *
        // 4294967296 + 5 = 8589934597.
        LuaNative.lua_pushinteger(l, ((long)_slot << 32) | (uint)index);
        LuaNative.lua_pushcclosure(l, &LuaCallable.Entry, 1);
    }

    private void ApplySandbox()
    {
        // Drop every global the standard libraries do not define, and the same names from package.loaded.
        LuaNative.PushString(L, string.Join(' ', StandardGlobals));
        // The names travel as one space-separated argument that the script splits again.
        // package.loaded is swept too, because require returns what it finds there even when the
        // global is gone.
        RunSetup(
            """
            local keep = {}
            for name in (...):gmatch('%S+') do keep[name] = true end
            for _, t in ipairs({ _G, package.loaded }) do
              local drop = {}
              for k in next, t do
                if type(k) ~= 'string' or not keep[k] then drop[#drop + 1] = k end
              end
              for _, k in ipairs(drop) do t[k] = nil end
            end
            """,
            1);

        // The four pushes match the script's "searcher, textload, guard, printline" by position,
        // with CreateGuard supplying the third. Order, names and the count of 4 have to change
        // together.
        PushWrapped(L, new LuaDelegateCallable("searcher", static (s, l) => s.SearchModule(l)), -1);
        PushWrapped(L, new LuaDelegateCallable("load", static (s, l) => s.LoadChunk(l)), -1);
        CreateGuard();
        PushWrapped(L, new LuaDelegateCallable("print", static (_, l) => PrintLine(l)), -1);
        // The wrappers capture the functions they need as locals, so a script that later reassigns
        // tostring or select does not alter them. Of the standard searchers the preload one stays,
        // followed by the C# one. The xpcall wrapper tests guard[1] when the handler runs, not
        // when xpcall is called, and passes a handler that is not a function to the real xpcall,
        // which raises the argument error.
        RunSetup(
            """
            local searcher, textload, guard, printline = ...
            package.path = ''
            package.cpath = ''
            package.loadlib = nil
            local searchers = package.searchers
            local preload = searchers[1]
            for i = #searchers, 1, -1 do searchers[i] = nil end
            searchers[1] = preload
            searchers[2] = searcher
            os.execute, os.exit, os.remove, os.rename, os.tmpname, os.getenv = nil, nil, nil, nil, nil, nil
            string.dump = nil
            load = textload
            loadfile = nil
            dofile = nil
            do
              -- print writes one line to the engine's log, its values separated by tabs.
              local select, tostring, concat = select, tostring, table.concat
              _G.print = function(...)
                local parts = {}
                for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
                printline(concat(parts, '\t'))
              end
            end
            do
              local collectgarbage, error, tostring = collectgarbage, error, tostring
              local allowed = { count = true, step = true, collect = true, isrunning = true }
              _G.collectgarbage = function(option, ...)
                if option ~= nil and not allowed[option] then
                  error("bad argument #1 to 'collectgarbage' (invalid option '" .. tostring(option) .. "')", 2)
                end
                return collectgarbage(option, ...)
              end
            end
            do
              -- An error raised by the time budget runs the message handler with hooks off: a script's handler
              -- would run unbounded, so during an overrun it is passed over.
              local xpcall, type = xpcall, type
              _G.xpcall = function(f, handler, ...)
                if type(handler) ~= 'function' then xpcall(f, handler) end
                return xpcall(f, function(m) if guard[1] then return m end return handler(m) end, ...)
              end
            end
            """,
            4);
    }

    private static int PrintLine(IntPtr l)
    {
        // The Lua print has already joined its values into one string, so a single argument is
        // read.
        Log.Info(LuaNative.ToString(l, 1) ?? "");
        return 0;
    }

    /// <summary>
    /// The scripts' <c>load</c>: text chunks only, whatever mode is asked. The chunk name defaults to the chunk text
    /// ("=(load)" for a reader function), a reader's pieces are gathered through protected calls, a fourth argument
    /// becomes the chunk's first upvalue, and a failure returns nil and the message.
    /// </summary>
    private int LoadChunk(IntPtr l)
    {
        // Counted before anything is pushed. It later tells a fourth argument of nil, which is
        // still assigned as the upvalue, from one that was left out.
        var argc = LuaNative.lua_gettop(l);
        var type = LuaNative.lua_type(l, 1);
        if (type != LuaNative.TypeString && type != LuaNative.TypeFunction)
        {
            throw new LuaArgumentException(1, "function", LuaNative.TypeName(type));
        }

        var nameType = LuaNative.lua_type(l, 2);
        if (nameType is not (LuaNative.TypeNone or LuaNative.TypeNil or LuaNative.TypeString or LuaNative.TypeNumber))
        {
            throw new LuaArgumentException(2, "string", LuaNative.TypeName(nameType));
        }

        // Mode "t" makes Lua refuse binary chunks. The script's own mode argument is not read.
        var mode = "t\0"u8;
        nuint length;
        int status;
        if (type == LuaNative.TypeString)
        {
            var text = LuaNative.lua_tolstring(l, 1, &length);
            // A numeric name is accepted because lua_tolstring converts it to a string in place.
            // The text and name pointers stay valid while arguments 1 and 2 are on the stack.
            var name = nameType is LuaNative.TypeNone or LuaNative.TypeNil ? text : LuaNative.lua_tolstring(l, 2, null);
            fixed (byte* m = mode)
            {
                status = LuaNative.luaL_loadbufferx(l, text, length, name, m);
            }
        }
        else
        {
            var pieces = new List<byte>();
            status = 0;
            while (true)
            {
                LuaNative.lua_checkstack(l, 2);
                LuaNative.lua_pushvalue(l, 1);
                // An error in the reader comes back as a status with its message on the stack
                // instead of jumping across this C# frame. Each failing exit from the loop leaves
                // one message on top, which the nil-and-message return relies on.
                if (ProtectedCall(l, 0, 1) != 0)
                {
                    status = 1;
                    break;
                }

                var piece = LuaNative.lua_type(l, -1);
                if (piece == LuaNative.TypeNil)
                {
                    LuaNative.Pop(l, 1);
                    break;
                }

                if (piece != LuaNative.TypeString)
                {
                    LuaNative.Pop(l, 1);
                    LuaNative.PushString(l, "reader function must return a string");
                    status = 1;
                    break;
                }

                var p = LuaNative.lua_tolstring(l, -1, &length);
                // An empty piece ends the chunk just as nil does.
                if (length == 0)
                {
                    LuaNative.Pop(l, 1);
                    break;
                }

                // Copied before the pop, because Lua may collect the string once it is off the
                // stack.
                pieces.AddRange(new ReadOnlySpan<byte>(p, checked((int)length)));
                LuaNative.Pop(l, 1);
            }

            if (status == 0)
            {
                var defaultName = "=(load)\0"u8;
                var chunk = CollectionsMarshal.AsSpan(pieces);
                // Pinning an empty span yields a null pointer, so a reader that produced nothing
                // passes this byte's address with length 0.
                byte empty = 0;
                fixed (byte* c = chunk)
                fixed (byte* d = defaultName)
                fixed (byte* m = mode)
                {
                    var name = nameType is LuaNative.TypeNone or LuaNative.TypeNil ? d : LuaNative.lua_tolstring(l, 2, null);
                    status = LuaNative.luaL_loadbufferx(l, c == null ? &empty : c, (nuint)chunk.Length, name, m);
                }
            }
        }

        if (status != 0)
        {
            // The message is on top; inserting nil beneath it gives the order nil, message.
            LuaNative.lua_pushnil(l);
            LuaNative.Insert(l, -2);
            return 2;
        }

        if (argc >= 4)
        {
            LuaNative.lua_pushvalue(l, 4);
            // lua_setupvalue pops the value when it succeeds but leaves it when the function has
            // no such upvalue, so that case pops by hand to put the function back on top.
            if (LuaNative.lua_setupvalue(l, -2, 1) == null)
            {
                LuaNative.Pop(l, 1);
            }
        }

        return 1;
    }

    /// <summary>package.searchers[2]: asks the loader for the module's bytes and loads them as a text chunk.</summary>
    private int SearchModule(IntPtr l)
    {
        var requested = LuaNative.ToString(l, 1) ?? "";
        var loader = Loader;
        var name = requested;
        // The loader can replace the name through the ref parameter. No loader and a null result
        // both count as not found.
        var bytes = loader?.Invoke(ref name);
        if (bytes is null)
        {
            // A searcher that returns a string tells require to go on and to add the text to its
            // final message.
            LuaNative.PushString(l, "no module '" + requested + "' in the script loader");
            return 1;
        }

        name ??= requested;
        if (Load(l, bytes, name) != 0)
        {
            var message = LuaNative.ToString(l, -1) ?? "?";
            LuaNative.Pop(l, 1);
            // A module that is found but does not compile returns the marker, so the PushWrapped
            // function raises an error and require stops there. A plain string would read as "not
            // found".
            PushErrorMarker(l);
            LuaNative.PushString(l, $"error loading module '{requested}' from the script loader:\n\t{message}");
            return 2;
        }

        // The compiled function lies below the name; require calls it with the module name and
        // this value.
        LuaNative.PushString(l, name);
        return 2;
    }
}
