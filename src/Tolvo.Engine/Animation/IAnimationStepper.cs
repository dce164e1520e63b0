namespace Tolvo.Engine;

/// <summary>A component that the animation system steps.</summary>
internal interface IAnimationStepper
{
    AnimatorUpdateMode StepMode { get; }

    /// <summary>Its place in the system's list; -1 when not registered.</summary>
    int SystemSlot { get; set; }

    void StepAnimation(float deltaTime);
}
