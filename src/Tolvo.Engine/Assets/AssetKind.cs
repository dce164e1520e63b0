namespace Tolvo.Engine;

/// <summary>The kinds of asset a bundle can hold; the names are the values used in "bundle.json".</summary>
public enum AssetKind
{
    Text,
    Texture,
    Sprite,
    Font,
    Audio,
    Template,
    Material,
    Shader,
    AnimationClip,
    AnimatorController,
    Model,
    Skeleton,
    Manifest,
}
