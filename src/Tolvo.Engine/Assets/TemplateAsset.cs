namespace Tolvo.Engine;

/// <summary>A template of a scene-object tree as JSON; references to assets name a bundle and an asset path.</summary>
public sealed partial class TemplateAsset : DataAsset
{
    public TemplateAsset(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    public override AssetKind Kind => AssetKind.Template;
}
