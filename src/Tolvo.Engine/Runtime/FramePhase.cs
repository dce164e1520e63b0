namespace Tolvo.Engine;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    Input,
    FixedStep,
    PointerEvents,
    Start,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Interface,
    Render,
    EndOfFrame,
    Destroy,
    Dispatch,
}
