using System.Text;
using Tolvo.Engine.Lua;

namespace Tolvo.Engine.Tests.Lua;

public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly Dictionary<string, string> _modules = new(StringComparer.Ordinal);
    private readonly List<string> _asked = [];

    public LuaSandboxTests()
    {
        _lua.Loader = (ref string name) =>
        {
            _asked.Add(name);
            name = name.Replace('.', '/');
            return _modules.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        };
    }

    public void Dispose() => _lua.Dispose();

    public sealed class Exposed
    {
        public int Value = 3;
    }

    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("io.popen")]
    [InlineData("package.loadlib")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    [InlineData("debug.getregistry")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    public void DangerousEntryPointsAreGone(string path) =>
        Assert.Equal(new object?[] { true }, _lua.Run("return " + path + " == nil"));

    [Fact]
    public void PackageSearchesOnlyPreloadAndTheScriptLoader()
    {
        Assert.Equal(new object?[] { "", "", 2L }, _lua.Run("return package.path, package.cpath, #package.searchers"));

        var native = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'socket.core'"));
        Assert.Contains("socket.core", native.LuaMessage);
        Assert.Equal(["socket.core"], _asked);
        Assert.Throws<LuaScriptException>(() => _lua.Run("require 'io.open'"));
    }

    [Fact]
    public void ScriptsCannotReachTheRuntimeThroughObjects()
    {
        _lua.SetGlobal("obj", new Exposed());
        Assert.Equal(new object?[] { 3L, true, true }, _lua.Run("return obj.Value, obj.GetType == nil, obj.GetType == nil and pcall(function() return obj:GetType() end) == false"));

        // Nothing in the global environment leads to System.IO.
        Assert.Equal(new object?[] { false }, _lua.Run("""
            local seen, found = {}, false
            local function walk(t, depth)
              if seen[t] or depth > 4 then return end
              seen[t] = true
              for k, v in pairs(t) do
                if type(k) == 'string' and (k:find('System') or k:find('luanet') or k:find('CLR')) then found = true end
                if type(v) == 'table' then walk(v, depth + 1) end
              end
            end
            walk(_G, 0)
            return found
            """));
    }

    [Fact]
    public void BinaryChunksAreRefusedByLoadAndByTheSearcher()
    {
        Assert.Equal(new object?[] { true }, _lua.Run("local f, err = load(string.dump(function() return 1 end)) return f == nil and err:find('binary') ~= nil"));
        Assert.Equal(new object?[] { 7L }, _lua.Run("local env = { x = 7 } return load('return x', 'c', 'b', env)()"));
        Assert.Equal(new object?[] { 5L }, _lua.Run("return load('return 5')()"));

        _modules["bin/mod"] = "\x1bLua";
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'bin.mod'"));
        Assert.Contains("bin.mod", e.LuaMessage);
    }

    [Fact]
    public void SearcherLoadsTextUnderTheRewrittenNameAndStripsTheBom()
    {
        _modules["start/startup"] = "\uFEFFlocal m = { name = select(2, ...) } function m.fail() error('failing module') end return m";
        Assert.Equal(new object?[] { "start/startup", true }, _lua.Run("local m = require 'start.startup' return m.name, require('start.startup') == m"));
        Assert.Equal(["start.startup"], _asked);

        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("require('start.startup').fail()"));
        Assert.Contains("start/startup", e.LuaMessage);
        Assert.Contains("failing module", e.LuaMessage);

        _modules["ui/broken"] = "return +";
        var syntax = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'ui.broken'"));
        Assert.Contains("error loading module 'ui.broken'", syntax.LuaMessage);
    }
}
