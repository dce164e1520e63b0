namespace Tolvo.Engine;

/// <summary>An animation clip (curves and events as JSON); the animation system reads it.</summary>
public sealed partial class AnimationClip : DataAsset
{
    public AnimationClip(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    public override AssetKind Kind => AssetKind.AnimationClip;
}
