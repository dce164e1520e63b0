namespace Tolvo.Engine;

/// <summary>An animator controller (states, parameters and transitions as JSON); the animation system reads it.</summary>
public sealed partial class AnimatorController : DataAsset
{
    public AnimatorController(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    public override AssetKind Kind => AssetKind.AnimatorController;
}
