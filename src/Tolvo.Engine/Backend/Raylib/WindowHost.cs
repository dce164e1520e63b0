using Raylib_cs;
using Tolvo.Engine.Backend;

namespace Tolvo.Engine;

/// <summary>
/// Runs a player in a desktop window: polls input, runs the frame (the device clears and the immediate-mode pass
/// draws), presents, and turns window events into application events: close (or <see cref="RequestClose"/>) → quit handlers, minimise →
/// pause(true), restore → pause(false), focus changes → focus(bool). Escape is an ordinary key (the back key), not
/// a way out. One window per process; every call on the thread that opened it.
/// </summary>
public sealed class WindowHost : IHost
{
    private static int _open;

    private readonly RaylibGraphicsDevice _device;
    private readonly RaylibInputSource _input = new();
    private readonly WindowEventTracker _events;
    private readonly RaylibAudioOutput? _audio;
    private int _appliedFrameRate = int.MinValue;
    private volatile bool _closeRequested;
    private bool _disposed;

    public WindowHost(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        _device = new RaylibGraphicsDevice();
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            throw new InvalidOperationException("a window is already open in this process");
        }

        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                throw new InvalidOperationException("no display to open a window on (DISPLAY is not set; try xvfb-run)");
            }

            // The window library does not survive a display it cannot open, so that is found out first.
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display && !X11Display.CanOpen())
            {
                throw new InvalidOperationException($"the display {display} cannot be opened (is the X server running? try xvfb-run)");
            }

            var flags = ConfigFlags.VSyncHint;
            if (options.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }

            if (options.Hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("the window could not be opened");
            }

            Raylib.SetExitKey(KeyboardKey.Null);
            _device.ChooseFrameBuffer(options.OffscreenFrame);
        }
        catch
        {
            Volatile.Write(ref _open, 0);
            throw;
        }

        Player = new Player(new StopwatchClock(), _device)
        {
            Platform = new PlatformServices(options.Paths ?? ApplicationPaths.FromEnvironment()),
        };
        Player.Platform.Paths.EnsureWritableFolders();
        Player.Platform.Screen.SetResolutionHandler(Resize);
        Player.InputState.Clipboard = new RaylibClipboard();
        Player.AddSystem(FramePhase.Input, () => Player.InputState.Poll(_input), int.MinValue);
        _events = new WindowEventTracker(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        _audio = RaylibAudioOutput.TryOpen();
        if (_audio is not null)
        {
            AudioMixer.For(Player).Output = _audio;
        }
    }

    public Player Player { get; }

    public IGraphicsDevice Device => _device;

    /// <summary>Textures and shaders held on the GPU for the interface now.</summary>
    internal (int Textures, int Shaders) GpuObjects => _device.GpuObjects;

    /// <summary>The window's top-left corner on the desktop, in pixels.</summary>
    public System.Numerics.Vector2 Position => Raylib.GetWindowPosition();

    /// <summary>False once the window was asked to close or the host was disposed.</summary>
    public bool IsOpen => !_disposed && !Player.HasQuit;

    /// <summary>
    /// Asks the window to close as its close button does: the next <see cref="Step"/> runs the quit handlers on the
    /// window's thread and returns false. Only sets a flag, so any thread (a signal handler too) may call it.
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs one frame. False (and the quit handlers have run) when the window was asked to close.</summary>
    public bool Step()
    {
        if (!IsOpen)
        {
            return false;
        }

        Player.MakeCurrent();
        if (_closeRequested || Raylib.WindowShouldClose())
        {
            Player.Quit();
            return false;
        }

        _events.Update(Player, Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        ApplyFrameRate();
        Player.Frame();
        _audio?.Feed();
        return true;
    }

    /// <summary>Runs frames until the window closes, or until <paramref name="maxFrames"/> frames ran when positive.</summary>
    public int Run(int maxFrames = 0)
    {
        var frames = 0;
        while ((maxFrames <= 0 || frames < maxFrames) && Step())
        {
            frames++;
        }

        return frames;
    }

    /// <summary>Runs one frame and returns its picture.</summary>
    public FrameImage CaptureFrame()
    {
        FrameImage? image = null;
        _device.RequestCapture(i => image = i);
        if (!Step() || image is null)
        {
            throw new InvalidOperationException("the window closed or had no picture to capture");
        }

        return image;
    }

    /// <summary>Runs one frame and writes its picture as a PNG file.</summary>
    public void SaveScreenshot(string path) => CaptureFrame().SavePng(path);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Player.Shutdown();
        if (_audio is not null)
        {
            AudioMixer.For(Player).Output = null;
            _audio.Dispose();
        }

        Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    private void ApplyFrameRate()
    {
        var target = Player.Platform.Quality.TargetFrameRate;
        var fps = target > 0 ? target : 60;
        if (fps != _appliedFrameRate)
        {
            _appliedFrameRate = fps;
            Raylib.SetTargetFPS(fps);
        }
    }

    private void Resize(int width, int height, bool fullScreen)
    {
        if (Raylib.IsWindowFullscreen() != fullScreen)
        {
            Raylib.ToggleFullscreen();
        }

        Raylib.SetWindowSize(width, height);
    }
}
