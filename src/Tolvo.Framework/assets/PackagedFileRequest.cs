using Tolvo.Engine;

namespace AssetManager;

/// <summary>
/// A GET of a file address of the packaged data, read on a worker thread. Done once <see cref="bytes"/> holds the
/// data or <see cref="error"/> tells why not; <see cref="Dispose"/> releases it (a read in progress is abandoned).
/// </summary>
internal sealed class PackagedFileRequest : IAsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;

    public PackagedFileRequest(string url)
    {
        this.url = url;
        var token = _cancel.Token;
        Task.Run(
            async () =>
            {
                try
                {
                    var path = LocalPathOf(url);
                    if (path is null)
                    {
                        error = "unsupported address: " + url;
                    }
                    else if (!File.Exists(path))
                    {
                        error = "404 Not Found: " + url;
                    }
                    else
                    {
                        bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
                    }
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
                finally
                {
                    _done = true;
                }
            },
            CancellationToken.None);
    }

    public string url { get; }

    public byte[]? bytes { get; private set; }

    /// <summary>Empty when the read succeeded.</summary>
    public string error { get; private set; } = "";

    public bool IsDone => _done;

    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested)
        {
            _cancel.Cancel();
        }
    }

    private static string? LocalPathOf(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return uri.LocalPath;
        }

        return Path.IsPathRooted(url) ? url : null;
    }
}
