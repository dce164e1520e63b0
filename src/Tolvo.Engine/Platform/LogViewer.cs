namespace Tolvo.Engine;

/// <summary>
/// The in-game log viewer: a component whose "may be shown" switch the application sets. While it may be shown it
/// keeps the last lines of the engine's log and draws them in the upper-left corner.
/// </summary>
public sealed class LogViewer : Behaviour, ILogSink
{
    public const int MaxLines = 40;

    private readonly Queue<string> _lines = new();
    private readonly GuiStyle _style = new() { TextColor = Color.White, Alignment = TextAnchor.UpperLeft };
    private bool _subscribed;

    /// <summary>The viewer of the current world, if one was added.</summary>
    public static LogViewer? Current => SceneObject.FindObjectOfType<LogViewer>(true);

    /// <summary>Whether the viewer may be shown.</summary>
    public bool MayBeShown { get; set; }

    /// <summary>How often the switch was set, for a look at what the application asked.</summary>
    public int SwitchCount { get; private set; }

    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void SetMayBeShown(bool value)
    {
        MayBeShown = value;
        SwitchCount++;
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        if (!MayBeShown)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Enqueue(message);
            while (_lines.Count > MaxLines)
            {
                _lines.Dequeue();
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (!_subscribed)
        {
            Log.AddSink(this);
            _subscribed = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (_subscribed)
        {
            Log.RemoveSink(this);
            _subscribed = false;
        }
    }

    protected internal override void OnGui()
    {
        if (!MayBeShown)
        {
            return;
        }

        _style.FontSize = Math.Max(Screen.Height / 50, 10);
        Gui.Label(new Rect(8, 8, Screen.Width - 16, Screen.Height - 16), string.Join('\n', Lines), _style);
    }
}
