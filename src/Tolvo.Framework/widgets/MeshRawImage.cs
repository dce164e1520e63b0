using System.Numerics;
using Tolvo.Engine.UI;

/// <summary>Draws its raw image as the outline of a <see cref="MeshMask"/>, textured through the raw image's UV rectangle.</summary>
public class MeshRawImage : MeshOutlineEffect
{
    private RawImage? _image;

    /// <summary>The raw image on this object, looked up on first use.</summary>
    public RawImage? image => _image ??= GetComponent<RawImage>();

    protected override Vector4 UvBox() =>
        image is { IsDestroyed: false, MainTexture: not null } raw
            ? new Vector4(raw.UvRect.XMin, raw.UvRect.YMin, raw.UvRect.XMax, raw.UvRect.YMax)
            : Vector4.Zero;
}
