using System.Text;

namespace Tolvo.Engine.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Globals of the standard libraries; anything else found at creation (the CLR bridge) is removed.</summary>
    private static readonly string[] StandardGlobals =
    [
        "_G", "_VERSION", "assert", "collectgarbage", "error", "getmetatable", "ipairs", "load", "next", "pairs",
        "pcall", "print", "rawequal", "rawget", "rawlen", "rawset", "require", "select", "setmetatable", "tonumber",
        "tostring", "type", "xpcall", "warn", "coroutine", "debug", "io", "math", "os", "package", "string", "table",
        "utf8",
    ];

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
        LuaNative.lua_pushinteger(l, ((long)_slot << 32) | (uint)index);
        LuaNative.lua_pushcclosure(l, &LuaCallable.Entry, 1);
    }

    private void ApplySandbox()
    {
        // Drop every global the standard libraries do not define, and the same names from package.loaded.
        LuaNative.PushString(L, string.Join(' ', StandardGlobals));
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

        PushWrapped(L, new LuaDelegateCallable("searcher", static (s, l) => s.SearchModule(l)), -1);
        RunSetup(
            """
            local searcher = ...
            package.path = ''
            package.cpath = ''
            package.loadlib = nil
            local searchers = package.searchers
            local preload = searchers[1]
            for i = #searchers, 1, -1 do searchers[i] = nil end
            searchers[1] = preload
            searchers[2] = searcher
            io.popen = nil
            os.execute = nil
            os.exit = nil
            debug.getregistry = nil
            local rawload = load
            local select = select
            load = function(chunk, name, mode, ...)
              if select('#', ...) == 0 then return rawload(chunk, name, 't') end
              return rawload(chunk, name, 't', (...))
            end
            loadfile = nil
            dofile = nil
            """,
            1);
    }

    /// <summary>package.searchers[2]: asks the loader for the module's bytes and loads them as a text chunk.</summary>
    private int SearchModule(IntPtr l)
    {
        var requested = LuaNative.ToString(l, 1) ?? "";
        var loader = Loader;
        var name = requested;
        var bytes = loader?.Invoke(ref name);
        if (bytes is null)
        {
            LuaNative.PushString(l, "no module '" + requested + "' in the script loader");
            return 1;
        }

        name ??= requested;
        if (Load(l, bytes, name) != 0)
        {
            var message = LuaNative.ToString(l, -1) ?? "?";
            LuaNative.Pop(l, 1);
            PushErrorMarker(l);
            LuaNative.PushString(l, $"error loading module '{requested}' from the script loader:\n\t{message}");
            return 2;
        }

        LuaNative.PushString(l, name);
        return 2;
    }
}
