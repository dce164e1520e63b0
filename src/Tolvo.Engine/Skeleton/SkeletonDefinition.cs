namespace Tolvo.Engine;

/// <summary>
/// A skeleton as its file describes it: bones (parents first), slots in setup draw order, the pictures each slot can
/// show with their sprites, and animations. Parsed once per asset; every skeleton and animation state made from it
/// shares it. All drawn pictures come from one texture (<see cref="Texture"/>).
/// </summary>
public sealed partial class SkeletonDefinition
{
    private readonly Dictionary<string, BoneDefinition> _bonesByName;
    private readonly Dictionary<string, SlotDefinition> _slotsByName;
    private readonly Dictionary<string, SkeletonAnimation> _animationsByName;
    private readonly Dictionary<(int Slot, string Name), SkeletonPicture> _picturesByName;

    private SkeletonDefinition(string name, BoneDefinition[] bones, SlotDefinition[] slots, SkeletonPicture[] pictures,
        SkeletonAnimation[] animations, Texture2D? texture)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Pictures = pictures;
        Animations = animations;
        Texture = texture;
        _bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _slotsByName = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _animationsByName = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        _picturesByName = pictures.ToDictionary(p => (p.Slot.Index, p.Name));
        foreach (var a in animations)
        {
            a.Definition = this;
        }
    }

    public string Name { get; }

    public IReadOnlyList<BoneDefinition> Bones { get; }

    public IReadOnlyList<SlotDefinition> Slots { get; }

    public IReadOnlyList<SkeletonPicture> Pictures { get; }

    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    /// <summary>The texture the pictures are drawn from: that of the first picture's sprite; null without pictures.</summary>
    public Texture2D? Texture { get; }

    public BoneDefinition? FindBone(string? name) => name is not null && _bonesByName.TryGetValue(name, out var b) ? b : null;

    public SlotDefinition? FindSlot(string? name) => name is not null && _slotsByName.TryGetValue(name, out var s) ? s : null;

    public SkeletonAnimation? FindAnimation(string? name) => name is not null && _animationsByName.TryGetValue(name, out var a) ? a : null;

    /// <summary>The picture of that name among those the slot can show, or null.</summary>
    public SkeletonPicture? FindPicture(SlotDefinition slot, string? name)
    {
        ArgumentNullException.ThrowIfNull(slot);
        return name is not null && _picturesByName.TryGetValue((slot.Index, name), out var p) ? p : null;
    }
}
