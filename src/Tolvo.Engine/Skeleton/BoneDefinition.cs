namespace Tolvo.Engine;

/// <summary>A bone of a skeleton's setup pose: its place, turn and scale in its parent's space, and its length.</summary>
public sealed class BoneDefinition
{
    internal BoneDefinition(int index, string name, BoneDefinition? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The parent bone; null for a root. A parent always comes before its children.</summary>
    public BoneDefinition? Parent { get; }

    public float X { get; internal init; }

    public float Y { get; internal init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal init; }

    public float ScaleX { get; internal init; } = 1f;

    public float ScaleY { get; internal init; } = 1f;

    public float Length { get; internal init; }
}
