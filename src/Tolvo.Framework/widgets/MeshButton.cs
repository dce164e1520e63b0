using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>Lets clicks through only inside the outline of a <see cref="MeshMask"/>; without a sprite or an outline the whole rectangle counts.</summary>
public class MeshButton : Behaviour, IRaycastFilter
{
    /// <summary>The outline; set by the mask when it wakes, or in the editor.</summary>
    public MeshMask? mask;

    private Image? _image;
    private readonly List<Vector2> _outline = [];

    /// <summary>The image on this object, looked up on first use.</summary>
    public Image? image => _image ??= GetComponent<Image>();

    public bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (image is not { IsDestroyed: false, ActiveSprite: not null } target || mask is not { IsDestroyed: false, vertices: not null } outline)
        {
            return true;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(target.RectTransform, screenPoint, eventCamera, out var local))
        {
            return false;
        }

        MaskOutline.Fill(outline, Transform, _outline);
        return ImageUtil.Contains(local, _outline);
    }
}
