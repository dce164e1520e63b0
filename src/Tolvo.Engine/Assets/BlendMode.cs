namespace Tolvo.Engine;

/// <summary>How a pass blends its output with the target.</summary>
public enum BlendMode
{
    Off,
    Alpha,
    Premultiplied,
    Additive,
    Multiply,
}
