using System.Collections.Concurrent;

namespace Tolvo.Engine;

/// <summary>
/// The queue of work handed back to the main thread, drained once per frame at the end of the frame.
/// Also starts worker threads (the threading helper).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread work");
            }
        }
    }
}

/// <summary>Static front of the current player's main-thread queue, usable from any thread.</summary>
public static class MainThread
{
    /// <summary>Queues work for the main thread of the current player (the last one started when called off-thread).</summary>
    public static void Post(Action action) => Player.Dispatcher.Post(action);

    /// <summary>True when called on the thread that runs the current player's frames.</summary>
    public static bool IsMainThread => Player.CurrentOrNull is { } p && p.IsMainThread;

    /// <summary>Starts one background worker thread with a priority.</summary>
    public static Thread StartWorker(Action body, ThreadPriority priority = ThreadPriority.Normal, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                Log.Exception(e, "worker thread " + (name ?? "?"));
            }
        })
        {
            IsBackground = true,
            Priority = priority,
            Name = name ?? "worker",
        };
        thread.Start();
        return thread;
    }
}
