using System.Numerics;
using Raylib_cs;

namespace Tolvo.Engine.Backend;

/// <summary>
/// Reads the window's keyboard and mouse once per frame. The pointer is the mouse, with the window's top-left
/// origin turned into pixels from the lower-left; the left button held down is touch 0. Wheel clicks and the
/// characters the window received since the last frame are reported as they are (no composition of input methods).
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    public void Poll(InputState state)
    {
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        state.ReportPointer(pointer);
        state.ReportScroll(Raylib.GetMouseWheelMoveV());
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            state.ReportCharacter(c);
        }

        foreach (var (code, key) in RaylibKeys.Map)
        {
            state.ReportKey(code, Raylib.IsKeyDown(key));
        }

        // A key pressed and released between two frames shows only in the queue of presses.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (RaylibKeys.Codes.TryGetValue((KeyboardKey)key, out var code))
            {
                state.ReportKeyPressed(code);
            }
        }

        var touching = false;
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            var down = Raylib.IsMouseButtonDown(button);
            var pressed = Raylib.IsMouseButtonPressed(button);
            state.ReportMouseButton(b, down);
            if (!down && pressed)
            {
                state.ReportKeyPressed(KeyCode.Mouse0 + b);
            }

            if (b == 0)
            {
                // A click shorter than a frame still shows as a touch that began, then ended.
                touching = down || pressed;
            }
        }

        if (touching)
        {
            state.ReportContact(0, pointer);
        }
    }
}
