namespace QEV.DownLoad;

/// <summary>
/// The operating-system threads that downloads run on. A download starts at once on an idle worker, or on a new one
/// when none is idle; a worker that has found nothing to do for <see cref="IdleLife"/> ends. A queue that starts
/// each file from the completion of the one before thus keeps two threads in turn instead of making one per file.
/// Each run keeps the execution context of the code that started it, as a thread of its own would.
/// </summary>
internal static class DownloadWorkers
{
    private static readonly object Gate = new();
    private static readonly Queue<(ExecutionContext? Context, Action Work)> Pending = new();
    private static int idle;

    /// <summary>How long a worker waits for the next download before it ends.</summary>
    internal static TimeSpan IdleLife { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Starts <paramref name="work"/> on a worker thread.</summary>
    public static void Start(Action work)
    {
        var context = ExecutionContext.Capture();
        lock (Gate)
        {
            Pending.Enqueue((context, work));
            if (idle > Pending.Count - 1)
            {
                Monitor.Pulse(Gate);
                return;
            }
        }

        new Thread(Loop) { IsBackground = true, Name = "download" }.Start();
    }

    private static void Loop()
    {
        while (true)
        {
            (ExecutionContext? Context, Action Work) next;
            lock (Gate)
            {
                while (!Pending.TryDequeue(out next))
                {
                    idle++;
                    var woken = Monitor.Wait(Gate, IdleLife);
                    idle--;
                    if (!woken && Pending.Count == 0)
                    {
                        return;
                    }
                }
            }

            if (next.Context is { } context)
            {
                ExecutionContext.Run(context, static state => ((Action)state!)(), next.Work);
            }
            else
            {
                next.Work();
            }
        }
    }
}
