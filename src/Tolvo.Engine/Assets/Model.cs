namespace Tolvo.Engine;

/// <summary>A 3D model file (glTF binary or JSON); the rendering system reads its meshes.</summary>
public sealed partial class Model : DataAsset
{
    public Model(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    public override AssetKind Kind => AssetKind.Model;
}
