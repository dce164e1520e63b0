/*
 * Maps a control's selection state to the trigger name held in a public field, read at each call
 * so that a renamed trigger applies from the next lookup.
 */
namespace Tolvo.Engine.UI;

/// <summary>The trigger names of an animation transition, one per state.</summary>
[Serializable]
public sealed class AnimationTriggers
{
    public string NormalTrigger = "Normal";
    public string HighlightedTrigger = "Highlighted";
    public string PressedTrigger = "Pressed";
    public string SelectedTrigger = "Selected";
    public string DisabledTrigger = "Disabled";

    /// <summary>
    /// Normal has no arm of its own: it and any unlisted value yield NormalTrigger.
    /// </summary>
    public string For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedTrigger,
        SelectionState.Pressed => PressedTrigger,
        SelectionState.Selected => SelectedTrigger,
        SelectionState.Disabled => DisabledTrigger,
        _ => NormalTrigger,
    };
}
