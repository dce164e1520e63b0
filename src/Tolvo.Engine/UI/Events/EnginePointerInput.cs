/*
 * Adapts a player's input state to IPointerInput, reading it afresh on each call and keeping
 * nothing between frames.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Pointer input read from a player's input state: touch 0 and the mouse.</summary>
public sealed class EnginePointerInput(Player player) : IPointerInput
{
    public bool MousePresent => true;

    public Vector2 MousePosition => player.InputState.PointerPosition;

    public Vector2 ScrollDelta => player.InputState.ScrollDelta;

    public bool TryGetTouch(out Vector2 position)
    {
        var state = player.InputState;
        if (state.TouchCount > 0)
        {
            var t = state.GetTouch(0);
            position = t.Position;
            // An ended or cancelled touch gives false but still hands out its position, so the
            // caller can place the release there.
            return t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
        }

        position = default;
        return false;
    }

    public bool GetMouseButton(PointerButton button) => player.InputState.GetMouseButton((int)button);
}
