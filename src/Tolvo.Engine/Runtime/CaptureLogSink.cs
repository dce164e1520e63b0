namespace Tolvo.Engine;

/// <summary>
/// Keeps log lines in memory; add it with <see cref="Log.AddSink"/> and dispose to detach. With
/// <paramref name="only"/> it keeps only the lines written where that player is current (its main thread, and the
/// workers and tasks started from it), so worlds running side by side do not see each other's lines.
/// </summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly Player? _only;

    public CaptureLogSink(bool attach = true, Player? only = null)
    {
        _only = only;
        if (attach)
        {
            Log.AddSink(this);
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray();

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_only is not null && !ReferenceEquals(Player.OwnOrNull, _only))
        {
            return;
        }

        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
