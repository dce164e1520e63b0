using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A headless device that keeps every drawing call of the current (or last finished) frame, in drawing order. Calls
/// made between frames (a manual camera render during an update) open the next frame's list and stay at its head.
/// Text is measured as if every character were half the font size wide. Captures give a picture filled with the last
/// clear colour.
/// </summary>
public sealed partial class RecordingGraphicsDevice(int width = 1280, int height = 720) : IGraphicsDevice
{
    private readonly List<DrawCommand> _commands = [];
    private readonly List<Action<FrameImage>> _captures = [];
    private Color _lastClear = Color.Black;
    private bool _stale;

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Frames finished so far.</summary>
    public int Frames { get; private set; }

    public bool InFrame { get; private set; }

    /// <summary>The calls of the current (or last finished) frame, with those made before it began.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    public IEnumerable<TextCommand> Texts => _commands.OfType<TextCommand>();

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public void BeginFrame()
    {
        if (_stale)
        {
            _commands.Clear();
            _stale = false;
        }

        InFrame = true;
        Clear(ClearColor);
    }

    public void EndFrame()
    {
        InFrame = false;
        _stale = true;
        Frames++;
        if (_captures.Count == 0)
        {
            return;
        }

        var pending = _captures.ToArray();
        _captures.Clear();
        foreach (var capture in pending)
        {
            capture(FrameImage.Filled(Width, Height, _lastClear));
        }
    }

    public void Clear(Color color)
    {
        _lastClear = color;
        Record(new ClearCommand(color));
    }

    public void DrawText(string text, Vector2 topLeft, int fontSize, Color color) =>
        Record(new TextCommand(text, topLeft, fontSize, color));

    public Vector2 MeasureText(string text, int fontSize) =>
        new(text.Length * fontSize * 0.5f, string.IsNullOrEmpty(text) ? 0 : fontSize);

    public void RequestCapture(Action<FrameImage> onCaptured) => _captures.Add(onCaptured);

    private void Record(DrawCommand command)
    {
        if (_stale)
        {
            _commands.Clear();
            _stale = false;
        }

        _commands.Add(command);
    }
}
