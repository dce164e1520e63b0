namespace Tolvo.Engine;

/// <summary>Which faces a pass leaves out.</summary>
public enum CullMode
{
    Off,
    Front,
    Back,
}
