namespace Tolvo.Engine;

/// <summary>A component stepped once a frame by its world's <see cref="EffectSteps"/>.</summary>
internal interface IEffectStep
{
    /// <summary>Its place in the list that steps it; -1 when not in one.</summary>
    int EffectSlot { get; set; }

    void StepEffect(TimeState time);
}
