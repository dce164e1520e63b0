namespace Tolvo.Engine;

/// <summary>
/// Runs a player without a window: a manual clock stepped by hand, scripted input, a recording device and fresh
/// folders under the system's temporary folder that are deleted on dispose. Each instance is a fresh world bound
/// to the creating thread. Language and reachability are fixed (English, local-area network) until a test sets them.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly string _root;
    private bool _disposed;

    public HeadlessHost(int width = 1280, int height = 720)
    {
        _root = Path.Combine(Path.GetTempPath(), "tolvo-host-" + Guid.NewGuid().ToString("N"));
        Paths = ApplicationPaths.UnderRoot(_root);
        Directory.CreateDirectory(Paths.PackagedDataPath);
        Paths.EnsureWritableFolders();

        Clock = new ManualClock();
        Device = new RecordingGraphicsDevice(width, height);
        Player = new Player(Clock, Device)
        {
            Platform = new PlatformServices(Paths)
            {
                LanguageOverride = SystemLanguage.English,
                ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork,
            },
        };
        Player.Platform.Screen.SetResolutionHandler((w, h, _) => Device.Resize(w, h));
        Player.AddSystem(FramePhase.Input, () => Player.InputState.Poll(Input), int.MinValue);
    }

    public Player Player { get; }

    public ManualClock Clock { get; }

    public RecordingGraphicsDevice Device { get; }

    /// <summary>The input reported at each frame's input phase.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>This host's own folders (all under one temporary root).</summary>
    public ApplicationPaths Paths { get; }

    public PlatformServices Platform => Player.Platform;

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = DefaultFrameTime)
    {
        Player.MakeCurrent();
        Clock.Advance(seconds);
        Player.Frame();
    }

    public void StepFrames(int frames, float seconds = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Steps frames of <paramref name="frameTime"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        var frames = (int)Math.Ceiling(seconds / frameTime - 1e-4);
        StepFrames(Math.Max(frames, 1), frameTime);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime);
        }

        return condition();
    }

    /// <summary>Raises the pause handlers as a window being minimised (true) or restored (false) would.</summary>
    public void Pause(bool paused)
    {
        Player.MakeCurrent();
        Player.Pause(paused);
    }

    public void Focus(bool focused)
    {
        Player.MakeCurrent();
        Player.Focus(focused);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Player.Shutdown();

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"temporary host folder not removed: {_root}: {e.Message}");
        }
    }
}
