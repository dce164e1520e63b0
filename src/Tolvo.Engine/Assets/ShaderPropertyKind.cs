namespace Tolvo.Engine;

/// <summary>The kind of a declared shader property.</summary>
public enum ShaderPropertyKind
{
    Float,
    Range,
    Color,
    Vector,
    Texture,
}
