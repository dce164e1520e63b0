using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.UI;

/// <summary>
/// One frame of a recycling list (head tracking, the window's reassignments and their Lua pre-renders, then the
/// render queue with Lua renders setting a text and a sprite) at 100,000 rows against the same frame at 10,000 rows
/// (the baseline): the cost must not follow the row count. The content moves 10, 100 or 1,000 units per frame,
/// bouncing at the ends, or jumps 5,000 rows back and forth every frame. The setup also checks that a frame without
/// handlers allocates nothing and that the pool never grows past the window.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*ListViewBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ListViewBenchmarks
{
    private ListBenchWorld _world = null!;
    private int _frame;
    private float _step;
    private bool _jump;

    [Params(1, 4)]
    public int Columns { get; set; }

    [Params("10 px", "100 px", "1000 px", "jump 5000 rows")]
    public string Motion { get; set; } = "";

    [GlobalSetup(Target = nameof(Rows10000))]
    public void Setup10000() => Setup(10_000);

    [GlobalSetup(Target = nameof(Rows100000))]
    public void Setup100000() => Setup(100_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_world.Cells != _world.View.showItemCount)
        {
            throw new InvalidOperationException($"the pool grew to {_world.Cells} cells for a window of {_world.View.showItemCount}");
        }

        _world.Dispose();
    }

    [Benchmark(Baseline = true, Description = "10,000 rows")]
    public void Rows10000() => Frame();

    [Benchmark(Description = "100,000 rows")]
    public void Rows100000() => Frame();

    private void Setup(int rows)
    {
        _jump = Motion.StartsWith("jump", StringComparison.Ordinal);
        _step = _jump ? 0 : float.Parse(Motion.Split(' ')[0], CultureInfo.InvariantCulture);
        CheckFramesWithoutHandlersAllocateNothing(rows);
        _world = new ListBenchWorld(rows, Columns);
        for (var i = 0; i < 2000; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        if (_jump)
        {
            // 5,000 rows down and back: every cell of the window is handed over, pre-rendered and rendered.
            _frame ^= 1;
            _world.MoveTo(_frame * (5000 / Columns) * 100f + 50);
            return;
        }

        _world.Frame(_step);
    }

    private void CheckFramesWithoutHandlersAllocateNothing(int rows)
    {
        using var bare = new ListBenchWorld(rows, Columns, handlers: false);
        var saved = _world;
        _world = bare;
        for (var i = 0; i < 2000; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            Frame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _world = saved;
        Console.WriteLine($"// {rows} rows, {Columns} columns, {Motion}: {allocated} B allocated by 2,000 frames without handlers");
        if (allocated != 0)
        {
            throw new InvalidOperationException($"frames without handlers allocated {allocated} B");
        }
    }
}
