using System.Numerics;
using System.Text;

namespace Tolvo.Engine;

/// <summary>
/// The input of one player for the current frame. Once per frame, in the input phase, the host calls
/// <see cref="Poll"/>; the source reports raw state and the state works out touch phases, key transitions and the
/// pointer movement. Positions are pixels from the lower-left corner. Key and button states persist until a source
/// reports a change; touch contacts must be reported on every poll while they are down. Wheel movement and typed
/// characters count for the frame of the poll that reported them. Editing keys repeat while held, timed here on
/// the world's unscaled time (not by the window system), so a held key repeats the same way with and without a
/// window.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;

    /// <summary>The keys whose holding repeats them (see <see cref="GetKeyRepeat"/>).</summary>
    private static readonly KeyCode[] RepeatKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.PageUp, KeyCode.PageDown, KeyCode.Return, KeyCode.Tab,
    ];

    private readonly TimeState? _time;
    private readonly double[] _repeatDue = new double[RepeatKeys.Length];
    private readonly bool[] _repeated = new bool[KeySlots];
    private readonly StringBuilder _typed = new();
    private Vector2 _scroll;

    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _wasDown = new bool[KeySlots];
    private readonly bool[] _tapped = new bool[KeySlots];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _previous = [];
    private readonly List<(int FingerId, Vector2 Position, bool Cancelled)> _contacts = [];
    private Vector2 _pointer;
    private Vector2 _lastPointer;
    private bool _pointerSeen;
    private bool _polling;

    /// <summary>Pixels of pointer movement per unit of the "Mouse X" and "Mouse Y" axes: one unit is ten pixels.</summary>
    public const float PointerAxisSensitivity = 0.1f;

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The pointer (mouse, or the first touch on a touch screen) in pixels from the lower-left corner.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>Pointer movement in pixels since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public int PollCount { get; private set; }

    /// <summary>Creates the state; <paramref name="time"/> times key repeat (without it, keys repeat only when they go down).</summary>
    public InputState(TimeState? time = null)
    {
        _time = time;
    }

    /// <summary>Seconds an editing key is held before it repeats.</summary>
    public float KeyRepeatDelay { get; set; } = 0.5f;

    /// <summary>Seconds between repeats of a held editing key.</summary>
    public float KeyRepeatInterval { get; set; } = 0.05f;

    /// <summary>Wheel movement this frame, in clicks: y up (away from the user), x to the right.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, in UTF-16; empty when none.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The clipboard: the window's when a window host runs, else one held in memory.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {_touches.Count}");
        }

        return _touches[index];
    }

    public bool GetKey(KeyCode key) => Slot(key) is var i && i >= 0 && _down[i];

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(KeyCode key) => Slot(key) is var i && i >= 0 && ((_down[i] && !_wasDown[i]) || _tapped[i]);

    /// <summary>True in the frame in which the key went up.</summary>
    public bool GetKeyUp(KeyCode key) => Slot(key) is var i && i >= 0 && ((!_down[i] && _wasDown[i]) || (_tapped[i] && !_down[i]));

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < KeySlots; i++)
            {
                if ((_down[i] && !_wasDown[i]) || _tapped[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// True in the frame in which the key went down, then, while it is held, once after <see cref="KeyRepeatDelay"/>
    /// and every <see cref="KeyRepeatInterval"/> after that (at most once a frame). Keys that do not repeat (letters,
    /// modifiers) answer as <see cref="GetKeyDown"/>.
    /// </summary>
    public bool GetKeyRepeat(KeyCode key) => Slot(key) is var i && i >= 0 && (_repeated[i] || GetKeyDown(key));

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>"Mouse X" and "Mouse Y": pointer movement this frame times <see cref="PointerAxisSensitivity"/>, y up.</summary>
    public float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => PointerDelta.X * PointerAxisSensitivity,
        "Mouse Y" => PointerDelta.Y * PointerAxisSensitivity,
        _ => throw new ArgumentException($"input axis '{axisName}' is not set up", nameof(axisName)),
    };

    // ---- the source side ----------------------------------------------------------------------------------------

    /// <summary>Runs one poll: the source reports, then the frame's state is worked out.</summary>
    public void Poll(IInputSource? source)
    {
        Array.Copy(_down, _wasDown, KeySlots);
        Array.Clear(_tapped);
        _contacts.Clear();
        _typed.Clear();
        _scroll = Vector2.Zero;
        _lastPointer = _pointer;
        _polling = true;
        try
        {
            source?.Poll(this);
        }
        finally
        {
            _polling = false;
            Settle();
        }
    }

    public void ReportPointer(Vector2 position)
    {
        _pointer = position;
        if (!_pointerSeen)
        {
            _pointerSeen = true;
            _lastPointer = position;
        }
    }

    public void ReportKey(KeyCode key, bool down)
    {
        var i = Slot(key);
        if (i >= 0)
        {
            _down[i] = down;
        }
    }

    /// <summary>A key (or button) that went down since the last poll, whether or not it is still down.</summary>
    public void ReportKeyPressed(KeyCode key)
    {
        var i = Slot(key);
        if (i >= 0)
        {
            _tapped[i] = true;
        }
    }

    public void ReportMouseButton(int button, bool down) => ReportKey(MouseKey(button), down);

    /// <summary>Wheel movement since the last poll, in clicks (y up); several reports add up.</summary>
    public void ReportScroll(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            _scroll += delta;
        }
    }

    /// <summary>Characters typed since the last poll, in order.</summary>
    public void ReportText(ReadOnlySpan<char> text) => _typed.Append(text);

    /// <summary>One typed character by its code point (two UTF-16 units above the basic plane); invalid ones are dropped.</summary>
    public void ReportCharacter(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF || (codepoint is >= 0xD800 and <= 0xDFFF))
        {
            return;
        }

        if (codepoint < 0x10000)
        {
            _typed.Append((char)codepoint);
        }
        else
        {
            _typed.Append(char.ConvertFromUtf32(codepoint));
        }
    }

    /// <summary>A contact that is down in this poll. A finger reported again after a poll without it begins anew.</summary>
    public void ReportContact(int fingerId, Vector2 position, bool cancelled = false)
    {
        if (!_polling)
        {
            throw new InvalidOperationException("contacts are reported only while polling");
        }

        for (var i = 0; i < _contacts.Count; i++)
        {
            if (_contacts[i].FingerId == fingerId)
            {
                _contacts[i] = (fingerId, position, cancelled);
                return;
            }
        }

        _contacts.Add((fingerId, position, cancelled));
    }

    private void Settle()
    {
        PointerDelta = _pointer - _lastPointer;
        PollCount++;
        ScrollDelta = _scroll;
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        SettleRepeats();

        _previous.Clear();
        _previous.AddRange(_touches);
        _touches.Clear();

        // Touches that were down keep their order; ended and cancelled ones show for one frame, then go.
        foreach (var old in _previous)
        {
            if (old.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                continue;
            }

            var index = FindContact(old.FingerId);
            if (index < 0)
            {
                _touches.Add(old with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
                continue;
            }

            var contact = _contacts[index];
            var delta = contact.Position - old.Position;
            var phase = contact.Cancelled ? TouchPhase.Cancelled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(old.FingerId, contact.Position, delta, phase));
        }

        foreach (var contact in _contacts)
        {
            if (contact.Cancelled || WasDown(contact.FingerId))
            {
                continue;
            }

            _touches.Add(new Touch(contact.FingerId, contact.Position, Vector2.Zero, TouchPhase.Began));
        }
    }

    private void SettleRepeats()
    {
        var now = _time?.UnscaledTime ?? 0;
        for (var k = 0; k < RepeatKeys.Length; k++)
        {
            var i = (int)RepeatKeys[k];
            _repeated[i] = false;
            if (!_down[i])
            {
                continue;
            }

            if (!_wasDown[i])
            {
                _repeatDue[k] = now + KeyRepeatDelay;
                continue;
            }

            if (_time is not null && now >= _repeatDue[k])
            {
                _repeated[i] = true;
                var next = _repeatDue[k] + Math.Max(KeyRepeatInterval, 1e-3f);
                _repeatDue[k] = next > now ? next : now + Math.Max(KeyRepeatInterval, 1e-3f);
            }
        }
    }

    private bool WasDown(int fingerId)
    {
        foreach (var old in _previous)
        {
            if (old.FingerId == fingerId && old.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled))
            {
                return true;
            }
        }

        return false;
    }

    private int FindContact(int fingerId)
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            if (_contacts[i].FingerId == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2
        ? KeyCode.Mouse0 + button
        : throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");

    private static int Slot(KeyCode key) => (int)key is > 0 and < KeySlots ? (int)key : -1;
}
