using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Pack;

namespace Tolvo.Bench.LuaHost;

/// <summary>
/// Start to the first per-frame event over a 200-module script tree (10 folders of 20 modules, the entry module
/// requiring them all): a fresh world, the Lua bundles loaded through the intelligent loader from the packaged
/// folder, the host's state created and "start.startup" required, frames stepped until the scripts' per-frame
/// event has run. Baselines in the same run: a state reading the same script files from disk through the module
/// searcher, and a state running the text of each of the 200 module files (no entry module, no searcher).
/// <see cref="Budgets"/> runs every row with and without the time budget's count hook and the memory budget's
/// allocator.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LuaStartupBench
{
    private const int Folders = 10;
    private const int PerFolder = 20;

    private string _root = "";
    private string _scripts = "";
    private string _packed = "";
    private string[] _luaBundles = [];
    private string[] _files = [];

    [Params(true, false)]
    public bool Budgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LuaState.BudgetsByDefault = Budgets;
        _root = Path.Combine(Path.GetTempPath(), "tolvo-luastart-" + Guid.NewGuid().ToString("N")[..8]);
        _scripts = Path.Combine(_root, "content", Common.luaFolder);
        var entry = new StringBuilder("startup = {}\nlocal n = 0\n");
        for (var f = 0; f < Folders; f++)
        {
            var folder = f == 0 ? "start" : "m" + f;
            Directory.CreateDirectory(Path.Combine(_scripts, folder));
            for (var i = 0; i < PerFolder; i++)
            {
                var name = "mod" + i;
                File.WriteAllText(Path.Combine(_scripts, folder, name + ".lua"), Module(folder, name));
                entry.Append("n = n + require('").Append(folder).Append('.').Append(name).Append("').size()\n");
            }
        }

        entry.Append("startup.count = n\nLuaManager.UpdateEvent = function(ms, code) startup.frames = (startup.frames or 0) + 1 end\n");
        File.WriteAllText(Path.Combine(_scripts, "start", "startup.lua"), entry.ToString());
        _packed = Path.Combine(_root, "packed");
        var result = Packer.Pack(Path.Combine(_root, "content"), null, _packed);
        _luaBundles = result.Bundles.Where(b => b.IsLua).Select(b => b.Key).ToArray();
        _files = Directory.GetFiles(_scripts, "mod*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaState.BudgetsByDefault = true;
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public object? DiskFilesThroughTheSearcher()
    {
        using var lua = new LuaState(Budgets);
        lua.Register(typeof(LuaManager));
        lua.Loader = (ref string name) =>
        {
            name = name.Replace('.', '/');
            var path = Path.Combine(_scripts, name + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        };
        var r = lua.Run("require 'start.startup' return startup.count");
        LuaManager.UpdateEvent = null;
        return r[0];
    }

    [Benchmark]
    public int DiskFilesAsDoString()
    {
        using var lua = new LuaState(Budgets);
        foreach (var file in _files)
        {
            lua.Run(File.ReadAllText(file), file);
        }

        return _files.Length;
    }

    [Benchmark]
    public object? BundlesToFirstUpdateEvent()
    {
        using var host = new HeadlessHost();
        var pack = PathTool.GetLoadABPackPath();
        Directory.CreateDirectory(pack);
        foreach (var file in Directory.GetFiles(_packed))
        {
            File.Copy(file, Path.Combine(pack, Path.GetFileName(file)));
        }

        ManagerCenter.AddManager<AssetBundleManager>();
        var lua = ManagerCenter.AddManager<LuaManager>();
        var loaded = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => loaded = true, _luaBundles);
        for (var i = 0; !loaded; i++)
        {
            host.Step();
            Thread.Yield();
            if (i > 100_000)
            {
                throw new InvalidOperationException("the Lua bundles did not load");
            }
        }

        lua.Launch();
        object? frames = null;
        for (var i = 0; frames is null; i++)
        {
            if (i > 100)
            {
                throw new InvalidOperationException("the per-frame event did not run");
            }

            host.Step();
            frames = LuaManager.CallString("return startup.frames", "bench")![0];
        }

        lua.ShutDownLuaEnv();
        AssetBundleManager.UnLoadAllAssetBundles();
        return frames;
    }

    /// <summary>The fixed part of the bundle path: a fresh world with the two managers, one frame.</summary>
    [Benchmark]
    public int EmptyWorldStart()
    {
        using var host = new HeadlessHost();
        ManagerCenter.AddManager<AssetBundleManager>();
        ManagerCenter.AddManager<LuaManager>();
        host.Step();
        return host.Player.Time.FrameCount;
    }

    private static string Module(string folder, string name) =>
        $$"""
        local M = { name = '{{folder}}.{{name}}', items = {} }
        for i = 1, 20 do M.items[i] = { id = i, label = 'item ' .. i } end
        function M.size() return #M.items end
        function M.find(id)
          for _, it in ipairs(M.items) do if it.id == id then return it end end
          return nil
        end
        function M.describe() return M.name .. ' with ' .. M.size() .. ' items' end
        return M
        """;
}
