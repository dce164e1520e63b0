namespace Tolvo.Engine;

/// <summary>The mesh a sprite is drawn with.</summary>
public enum SpriteMeshType
{
    FullRect,
    Tight,
}
