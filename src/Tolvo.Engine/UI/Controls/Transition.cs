namespace Tolvo.Engine.UI;

/// <summary>How a control shows its state on its target graphic.</summary>
public enum Transition
{
    None,

    /// <summary>The state's colour multiplies the target graphic's drawn colour, faded in.</summary>
    ColorTint,

    /// <summary>The state's sprite replaces the target image's sprite.</summary>
    SpriteSwap,

    /// <summary>The state's trigger goes to the trigger receiver on the control's object.</summary>
    Animation,
}
