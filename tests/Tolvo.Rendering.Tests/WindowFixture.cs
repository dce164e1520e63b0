using System.Collections.Concurrent;
using Tolvo.Engine;

namespace Tolvo.Rendering.Tests;

/// <summary>
/// The one window of the test process, opened on its own thread (the window library binds its context to the
/// thread that opened it). Tests run their work on that thread through <see cref="Run{T}"/>; each call is bounded
/// in time and the scene is emptied after it, so tests do not see each other's objects.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private WindowHost? _host;
    private Exception? _openError;

    public WindowFixture()
    {
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _host = new WindowHost(new WindowOptions { Title = "Tolvo rendering tests" });
            }
            catch (Exception e)
            {
                _openError = e;
            }

            opened.Set();
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
            }

            _host?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
        if (!opened.Wait(CallTimeout))
        {
            throw new TimeoutException("the window did not open in time");
        }
    }

    /// <summary>Where tests write their screenshots.</summary>
    public static string ScreenshotFolder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Runs <paramref name="work"/> on the window thread, then destroys every scene object it left.</summary>
    public T Run<T>(Func<WindowHost, T> work)
    {
        if (_openError is not null)
        {
            throw new InvalidOperationException("the test window could not be opened", _openError);
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            var host = _host!;
            try
            {
                host.Player.MakeCurrent();
                done.SetResult(work(host));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            finally
            {
                foreach (var root in host.Player.Roots.ToArray())
                {
                    EngineObject.DestroyImmediate(root);
                }

                host.Device.ClearColor = Color.Black;
            }
        });

        if (!done.Task.Wait(CallTimeout))
        {
            throw new TimeoutException("the window thread did not finish the work in time");
        }

        return done.Task.Result;
    }

    /// <summary>
    /// <see cref="Run{T}"/> with the world's folders in a fresh temporary root: <paramref name="load"/> puts content
    /// there before <paramref name="work"/>, <paramref name="cleanUp"/> runs after it (faults too), then every bundle is
    /// unloaded, the folders are given back and the root is deleted.
    /// </summary>
    public T RunWithContent<T>(Action load, Func<WindowHost, T> work, Action cleanUp)
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvo-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(host =>
            {
                var original = host.Player.Platform;
                host.Player.Platform = new PlatformServices(ApplicationPaths.UnderRoot(root));
                try
                {
                    load();
                    return work(host);
                }
                finally
                {
                    cleanUp();
                    AssetBundleManager.UnLoadAllAssetBundles();
                    host.Player.Platform = original;
                }
            });
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(CallTimeout);
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
