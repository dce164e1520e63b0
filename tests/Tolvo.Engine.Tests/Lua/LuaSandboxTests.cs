/*
 * Checks what scripts can reach from inside the state: file, process, debug and native-loading
 * functions are absent, while print, collectgarbage, load and require keep a limited form. The
 * constructor installs a Loader that notes the requested module name, turns dots into slashes and
 * serves the text stored under the new name. Tests that need a module put it in _modules before
 * running require, and read _asked to see which names reached the loader.
 */
using System.Text;
using Tolvo.Engine.Lua;

namespace Tolvo.Engine.Tests.Lua;

public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaState _lua = new();
    /// <summary>
    /// Keyed by the rewritten name with slashes, such as start/startup, not by the dotted name a
    /// script passes to require.
    /// </summary>
    private readonly Dictionary<string, string> _modules = new(StringComparer.Ordinal);
    private readonly List<string> _asked = [];

    public LuaSandboxTests()
    {
        // The name is passed by reference, so the rewritten form goes back to the state, which
        // uses it as the chunk name. Returning null means the module was not found.
        _lua.Loader = (ref string name) =>
        {
            // Noted before the rewrite, so _asked holds the dotted name as the script wrote it.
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

    /// <summary>
    /// Some functions can be reached by more than one path: package.loaded holds libraries apart
    /// from the globals, and ('').dump goes through the metatable of strings. Each path has to be
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.getenv")]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("debug")]
    [InlineData("package.loaded.debug")]
    [InlineData("string.dump")]
    [InlineData("('').dump")]
    [InlineData("package.loadlib")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    public void DangerousEntryPointsAreGone(string path) =>
        Assert.Equal(new object?[] { true }, _lua.Run("return " + path + " == nil"));

    [Fact]
    public void PrintWritesOneLineToTheEngineLog()
    {
        // Has to exist before the script runs to capture its lines.
        using var logs = new CaptureLogSink();
        // The values are joined by tabs and nil is printed as text. The second print has no
        // arguments and must not fail.
        _lua.Run("print('printed-line', 1, nil, true, 2.5) print()");
        // The prefix filters out the empty line and whatever else was logged meanwhile.
        var marked = logs.Lines.Where(l => l.Message.StartsWith("printed-line", StringComparison.Ordinal)).ToList();
        Assert.Equal([(LogLevel.Info, "printed-line\t1\tnil\ttrue\t2.5")], marked);
    }

    [Fact]
    public void CollectGarbageTakesOnlyTheHarmlessOptions()
    {
        // A full collection returns 0 with or without its option; the exact count varies, so just
        // its type is checked.
        Assert.Equal(new object?[] { "number", 0L, 0L, true, "boolean" }, _lua.Run(
            "return type(collectgarbage('count')), collectgarbage(), collectgarbage('collect'), collectgarbage('isrunning'), type(collectgarbage('step', 10))"));

        // These options would stop or retune the collector, so they must raise an error and not be
        // ignored.
        foreach (var option in new[] { "stop", "restart", "incremental", "generational", "setpause", "setstepmul" })
        {
            var e = Assert.Throws<LuaScriptException>(() => _lua.Run($"collectgarbage('{option}', 1)"));
            Assert.Contains($"invalid option '{option}'", e.LuaMessage);
        }

        // Confirms that the refused calls left the collector running.
        Assert.Equal(new object?[] { true }, _lua.Run("return collectgarbage('isrunning')"));
    }

    [Fact]
    public void PackageSearchesOnlyPreloadAndTheScriptLoader()
    {
        // The two searchers are package.preload and the script loader. Stock Lua has four, the
        // others being file searches driven by path and cpath.
        Assert.Equal(new object?[] { "", "", 2L }, _lua.Run("return package.path, package.cpath, #package.searchers"));

        var native = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'socket.core'"));
        Assert.Contains("socket.core", native.LuaMessage);
        // The loader was asked once, under the dotted name, and its null answer ended the search
        // with an error.
        Assert.Equal(["socket.core"], _asked);
        Assert.Throws<LuaScriptException>(() => _lua.Run("require 'io.open'"));
    }

    /// <summary>
    /// GetType reads as nil, so calling it fails inside pcall. The walk then follows nested tables
    /// from _G to depth 4 and looks for telling key names; seen stops it from going round in
    /// circles, since _G contains itself.
    /// </summary>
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

    /// <summary>The header of a Lua 5.4 binary chunk, then bytes no text chunk could hold.</summary>
    private const string BinaryChunk = "string.char(27, 76, 117, 97, 84, 0, 25, 147, 13, 10, 26, 10, 4, 8, 8, 120, 86, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 40, 119, 64, 1, 255, 255, 255, 255)";

    /// <summary>
    /// Covers a string, the modes 'b' and 'bt' that ask for binary chunks, and a reader that
    /// delivers the chunk in pieces.
    /// </summary>
    [Theory]
    [InlineData("load(bin)")]
    [InlineData("load(bin, 'named', 'b')")]
    [InlineData("load(bin, 'named', 'bt', {})")]
    [InlineData("load(function() local p = pieces[i] i = i + 1 return p end)")]
    public void BinaryChunksNeverLoad(string call)
    {
        // The first piece is just the escape byte, so the signature is split across reads. After
        // three pieces, pieces[4] is nil, which ends the reader. With the $$ prefix single braces
        // stay Lua's, and double ones insert C# values.
        var results = _lua.Run($$"""
            bin = {{BinaryChunk}}
            pieces, i = { bin:sub(1, 1), bin:sub(2, 5), bin:sub(6) }, 1
            local f, err = {{call}}
            return f, err
            """);
        // The refusal follows load's convention of returning nil and a message, so the script
        // itself does not fail.
        Assert.Null(results[0]);
        Assert.Contains("attempt to load a binary chunk", (string)results[1]!);
    }

    [Fact]
    public void LoadKeepsItsContractForTextChunks()
    {
        Assert.Equal(new object?[] { 5L }, _lua.Run("return load('return 5')()"));
        // Text loads here even with mode 'b', and x is looked up in the given environment.
        Assert.Equal(new object?[] { 7L }, _lua.Run("local env = { x = 7 } return load('return x', 'c', 'b', env)()"));
        // The reader yields 'return ' and then '4 + 5', which are joined to one chunk giving 9.
        // Its last call returns nothing, which ends the text.
        Assert.Equal(new object?[] { 9L }, _lua.Run("return load(coroutine.wrap(function() coroutine.yield('return ') coroutine.yield('4 + 5') end))()"));

        // The chunk name defaults to the text, and to "=(load)" for a reader; failures return nil and the message.
        Assert.Equal(new object?[] { null, "[string \"return +\"]:1: unexpected symbol near '+'" }, _lua.Run("return load('return +')"));
        Assert.Equal(new object?[] { null, "(load):1: unexpected symbol near '+'" }, _lua.Run("local done return load(function() if not done then done = true return 'return +' end end)"));
        Assert.Equal(new object?[] { null, "named:1: unexpected symbol near '+'" }, _lua.Run("return load('return +', '=named')"));
        Assert.Equal(new object?[] { null, "reader function must return a string" }, _lua.Run("return load(function() return {} end)"));
        // An error raised in the reader comes back as load's second result; it does not end the
        // calling script.
        Assert.Equal(new object?[] { false, true }, _lua.Run("local f, err = load(function() error('reader broke') end) return f ~= nil, err:find('reader broke') ~= nil"));

        // An explicit nil environment is an environment too.
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("return load('return x', 'n', 't', nil)()"));
        // A global such as x is a field of _ENV, so with a nil environment the chunk compiles and
        // fails when it runs.
        Assert.Contains("_ENV", e.LuaMessage);
        // A wrong argument type raises an error, unlike a syntax error, which is returned.
        var bad = Assert.Throws<LuaScriptException>(() => _lua.Run("return load(nil)"));
        Assert.Contains("bad argument #1 to 'load'", bad.LuaMessage);
    }

    [Fact]
    public void TheSearcherRefusesBinaryModules()
    {
        // The escape byte followed by Lua is the signature of a binary chunk, and these characters
        // encode to the same bytes in UTF-8.
        _modules["bin/mod"] = "\x1bLua";
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'bin.mod'"));
        Assert.Contains("bin.mod", e.LuaMessage);
    }

    [Fact]
    public void SearcherLoadsTextUnderTheRewrittenNameAndStripsTheBom()
    {
        // The text begins with a byte order mark, which would be a syntax error if it were left
        // in. select(2, ...) reads the second value passed to a module, here the rewritten name.
        _modules["start/startup"] = "\uFEFFlocal m = { name = select(2, ...) } function m.fail() error('failing module') end return m";
        Assert.Equal(new object?[] { "start/startup", true }, _lua.Run("local m = require 'start.startup' return m.name, require('start.startup') == m"));
        // The second require was answered from package.loaded, so the loader was asked once.
        Assert.Equal(["start.startup"], _asked);

        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("require('start.startup').fail()"));
        // Run-time errors name the chunk by the rewritten path, whereas the syntax error below
        // names the module as it was required.
        Assert.Contains("start/startup", e.LuaMessage);
        Assert.Contains("failing module", e.LuaMessage);

        _modules["ui/broken"] = "return +";
        var syntax = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'ui.broken'"));
        Assert.Contains("error loading module 'ui.broken'", syntax.LuaMessage);
    }
}
