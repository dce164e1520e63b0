namespace Tolvo.Engine;

/// <summary>How texture coordinates outside 0..1 are mapped.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
