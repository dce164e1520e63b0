/*
 * Opens its file once for appending and holds it until Dispose; one lock keeps writes and disposal
 * apart.
 */
namespace Tolvo.Engine;

/// <summary>Appends log lines to a file, one line per message, flushed as written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            // Prefix and message are two writes, so the lock keeps another thread's line from
            // landing between them.
            _writer.Write(level switch { LogLevel.Error => "E ", LogLevel.Warning => "W ", _ => "I " });
            _writer.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
