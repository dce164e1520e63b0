namespace Tolvo.Engine;

/// <summary>A component that the animation system steps.</summary>
internal interface IAnimationStepper
{
    /// <summary>Its place in the system's list; -1 when not registered.</summary>
    int SystemSlot { get; set; }

    /// <summary>One pass: the per-frame one, or one fixed step; the component picks its own time from the two.</summary>
    void StepAnimation(bool fixedStep, float scaled, float unscaled);
}
