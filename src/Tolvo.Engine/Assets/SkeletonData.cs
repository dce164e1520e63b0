namespace Tolvo.Engine;

/// <summary>2D skeletal-animation data (skeleton JSON with its atlas text); the skeleton runtime reads it.</summary>
public sealed partial class SkeletonData : DataAsset
{
    public SkeletonData(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    public override AssetKind Kind => AssetKind.Skeleton;
}
