using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// An input source driven by a test: what is set between frames is reported at the next poll. Positions are pixels
/// from the lower-left corner; touches also move the pointer, as on a touch screen.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<KeyCode, bool> _keys = [];
    private readonly HashSet<KeyCode> _releaseAfterPoll = [];
    private readonly List<Finger> _fingers = [];
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2? _pointer;
    private Vector2 _scroll;

    public void MovePointer(Vector2 position) => _pointer = position;

    public void KeyDown(KeyCode key)
    {
        _keys[key] = true;
        _releaseAfterPoll.Remove(key);
    }

    public void KeyUp(KeyCode key)
    {
        _keys[key] = false;
        _releaseAfterPoll.Remove(key);
    }

    /// <summary>The key goes down in the next frame and up in the frame after.</summary>
    public void PressKey(KeyCode key)
    {
        _keys[key] = true;
        _releaseAfterPoll.Add(key);
    }

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public void MouseDown(int button = 0) => KeyDown(KeyCode.Mouse0 + button);

    public void MouseUp(int button = 0) => KeyUp(KeyCode.Mouse0 + button);

    public void TouchBegin(Vector2 position, int fingerId = 0)
    {
        _fingers.RemoveAll(f => f.Id == fingerId);
        _fingers.Add(new Finger { Id = fingerId, Position = position });
        _pointer = position;
    }

    public void TouchMove(Vector2 position, int fingerId = 0)
    {
        var finger = Find(fingerId);
        finger.Position = position;
        _pointer = position;
    }

    /// <summary>The finger is lifted: the touch reads as ended in the next frame.</summary>
    public void TouchEnd(int fingerId = 0) => _fingers.Remove(Find(fingerId));

    /// <summary>The system takes the touch away: it reads as cancelled in the next frame.</summary>
    public void TouchCancel(int fingerId = 0) => Find(fingerId).Cancel = true;

    /// <summary>A touch that begins in the next frame and ends in the one after.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        TouchBegin(position, fingerId);
        Find(fingerId).LiftAfterPoll = true;
    }

    /// <summary>Wheel clicks reported at the next poll (y up, away from the user); calls before a poll add up.</summary>
    public void Scroll(Vector2 clicks) => _scroll += clicks;

    /// <summary>Vertical wheel clicks reported at the next poll.</summary>
    public void Scroll(float clicks) => Scroll(new Vector2(0, clicks));

    /// <summary>Characters reported as typed at the next poll, all in that one frame.</summary>
    public void Type(string text) => _typed.Append(text);

    public void Poll(InputState state)
    {
        if (_scroll != Vector2.Zero)
        {
            state.ReportScroll(_scroll);
            _scroll = Vector2.Zero;
        }

        if (_typed.Length > 0)
        {
            state.ReportText(_typed.ToString());
            _typed.Clear();
        }

        if (_pointer is { } p)
        {
            state.ReportPointer(p);
        }

        foreach (var (key, down) in _keys)
        {
            state.ReportKey(key, down);
        }

        foreach (var key in _releaseAfterPoll)
        {
            _keys[key] = false;
        }

        _releaseAfterPoll.Clear();

        foreach (var finger in _fingers)
        {
            state.ReportContact(finger.Id, finger.Position, finger.Cancel);
        }

        _fingers.RemoveAll(static f => f.Cancel || f.LiftAfterPoll);
    }

    private Finger Find(int fingerId) =>
        _fingers.Find(f => f.Id == fingerId) ?? throw new InvalidOperationException($"finger {fingerId} is not down");

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool Cancel;
        public bool LiftAfterPoll;
    }
}
