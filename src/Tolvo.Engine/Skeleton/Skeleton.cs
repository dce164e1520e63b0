namespace Tolvo.Engine;

/// <summary>
/// A live pose of a <see cref="SkeletonDefinition"/>: its bones and slots, and the order slots are drawn in. A slot
/// removed from <see cref="DrawOrder"/> is no longer drawn; nothing puts it back by itself.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Definition = definition;
        _bones = new Bone[definition.Bones.Count];
        for (var i = 0; i < _bones.Length; i++)
        {
            var d = definition.Bones[i];
            _bones[i] = new Bone(d, d.Parent is null ? null : _bones[d.Parent.Index]);
        }

        _slots = new Slot[definition.Slots.Count];
        for (var i = 0; i < _slots.Length; i++)
        {
            var d = definition.Slots[i];
            _slots[i] = new Slot(d, _bones[d.Bone.Index]);
        }

        DrawOrder = [.. _slots];
        UpdateWorldTransforms();
    }

    public SkeletonDefinition Definition { get; }

    /// <summary>Bones in definition order (parents before children).</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Slots in definition order.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>The slots drawn, first to last (the setup order until changed).</summary>
    public List<Slot> DrawOrder { get; }

    internal Bone[] BoneList => _bones;

    internal Slot[] SlotList => _slots;

    public Bone? FindBone(string? name) => Definition.FindBone(name) is { } d ? _bones[d.Index] : null;

    /// <summary>The slot of that name, or null.</summary>
    public Slot? FindSlot(string? name) => Definition.FindSlot(name) is { } d ? _slots[d.Index] : null;

    /// <summary>Puts every bone and slot back to the setup pose (the draw order stays as it is).</summary>
    public void ResetPose()
    {
        foreach (var b in _bones)
        {
            b.ResetPose();
        }

        foreach (var s in _slots)
        {
            s.ResetPose();
        }
    }

    /// <summary>Works out every bone's world transform from the local values, parents first.</summary>
    public void UpdateWorldTransforms()
    {
        foreach (var b in _bones)
        {
            b.UpdateWorldTransform();
        }
    }
}
