namespace Tolvo.Engine;

/// <summary>Which scale a particle system takes from its transform.</summary>
public enum ParticleScalingMode
{
    /// <summary>The world scale of the whole parent chain, on positions, sizes and speeds.</summary>
    Hierarchy,

    /// <summary>The system's own local scale only, on positions, sizes and speeds.</summary>
    Local,

    /// <summary>The world scale on the emitter shape only; sizes and speeds stay as set.</summary>
    Shape,
}
