namespace Tolvo.Engine;

/// <summary>Culling modes by the numbers the scripts pass. Stored only: every animator animates whether seen or not.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
