namespace Tolvo.Engine;

/// <summary>A slot of a live skeleton: the picture it shows now (null for none) and its colour.</summary>
public sealed class Slot
{
    private SkeletonPicture? _picture;

    internal Slot(SlotDefinition definition, Bone bone)
    {
        Definition = definition;
        Bone = bone;
        ResetPose();
    }

    public SlotDefinition Definition { get; }

    public string Name => Definition.Name;

    public Bone Bone { get; }

    /// <summary>The picture shown; only pictures of this slot are taken.</summary>
    public SkeletonPicture? Picture
    {
        get => _picture;
        set
        {
            if (value is not null && !ReferenceEquals(value.Slot, Definition))
            {
                throw new ArgumentException($"picture '{value.Name}' belongs to slot '{value.Slot.Name}', not '{Name}'", nameof(value));
            }

            _picture = value;
        }
    }

    /// <summary>Multiplies the picture's colours (and the graphic's colour).</summary>
    public Color Color { get; set; }

    public void ResetPose()
    {
        _picture = Definition.Picture;
        Color = Definition.Color;
    }

    internal void SetPictureUnchecked(SkeletonPicture? picture) => _picture = picture;
}
