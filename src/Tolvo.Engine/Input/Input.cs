using System.Numerics;

namespace Tolvo.Engine;

/// <summary>The current player's input for this frame (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState State => Player.Current.InputState;

    public static int TouchCount => State.TouchCount;

    /// <summary>Touch <paramref name="index"/> of this frame, in the order the fingers went down.</summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);

    /// <summary>The pointer in pixels from the lower-left corner.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>Down this frame, or held long enough to repeat (editing keys).</summary>
    public static bool GetKeyRepeat(KeyCode key) => State.GetKeyRepeat(key);

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>Wheel movement this frame, in clicks (y up).</summary>
    public static Vector2 ScrollDelta => State.ScrollDelta;

    /// <summary>The characters typed this frame.</summary>
    public static string TypedText => State.TypedText;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>"Mouse X" or "Mouse Y".</summary>
    public static float GetAxis(string axisName) => State.GetAxis(axisName);
}
