using System.Numerics;
using Tolvo.Engine.UI;

/// <summary>Draws its image as the outline of a <see cref="MeshMask"/>, textured with the image's displayed sprite.</summary>
public class MeshImage : MeshOutlineEffect
{
    private Image? _image;

    /// <summary>The image on this object, looked up on first use.</summary>
    public Image? image => _image ??= GetComponent<Image>();

    /// <summary>The outer texture coordinates of the displayed sprite (the override sprite when one is set).</summary>
    protected override Vector4 UvBox() => image is { IsDestroyed: false, ActiveSprite: { } sprite } ? sprite.OuterUV : Vector4.Zero;
}
