namespace Tolvo.Engine;

/// <summary>A slot of a skeleton's setup pose: the bone it hangs on, the picture it shows first and its colour.</summary>
public sealed class SlotDefinition
{
    internal SlotDefinition(int index, string name, BoneDefinition bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    /// <summary>Place in the setup draw order (0 is drawn first).</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneDefinition Bone { get; }

    /// <summary>The picture shown in the setup pose; null for none.</summary>
    public SkeletonPicture? Picture { get; internal set; }

    public Color Color { get; internal init; } = Color.White;
}
