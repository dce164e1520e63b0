using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Where the event system reads touch 0 and the mouse from (screen pixels from the lower-left corner).</summary>
public interface IPointerInput
{
    /// <summary>True while touch 0 is on the screen, with its position.</summary>
    bool TryGetTouch(out Vector2 position);

    /// <summary>Whether a mouse is there to follow.</summary>
    bool MousePresent { get; }

    Vector2 MousePosition { get; }

    bool GetMouseButton(PointerButton button);

    /// <summary>Scroll wheel movement this frame.</summary>
    Vector2 ScrollDelta { get; }
}
