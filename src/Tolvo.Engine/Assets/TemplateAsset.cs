namespace Tolvo.Engine;

/// <summary>
/// A scene-object template stored in a bundle: its JSON bytes and the parsed <see cref="Engine.Template"/>.
/// Asset references inside name a bundle and an asset path; an empty bundle name means the template's own bundle.
/// </summary>
public sealed class TemplateAsset : DataAsset
{
    public TemplateAsset(string name, byte[] bytes, Template template)
        : base(name, bytes)
    {
        ArgumentNullException.ThrowIfNull(template);
        Template = template;
    }

    public override AssetKind Kind => AssetKind.Template;

    /// <summary>The template to instantiate; null once destroyed.</summary>
    public Template? Template { get; private set; }

    /// <summary>A copy of the template under <paramref name="parent"/>, or null when destroyed.</summary>
    public SceneObject? Instantiate(Transform? parent = null) =>
        IsDestroyed || Template is null ? null : EngineObject.Instantiate(Template, parent);

    protected override void OnDestroyNow()
    {
        base.OnDestroyNow();
        DestroyImmediate(Template);
        Template = null;
    }
}
