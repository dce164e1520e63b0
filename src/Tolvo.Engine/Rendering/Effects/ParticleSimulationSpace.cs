namespace Tolvo.Engine;

/// <summary>The space live particles move in.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>The system's own: particles follow the object as it moves and turns.</summary>
    Local,

    /// <summary>The world's: particles stay where they were born when the object moves.</summary>
    World,
}
