/*
 * Draws one texture as a single quad over the element's rectangle, using a chosen part of the
 * texture. The setters store a value only when it differs and then mark the affected state dirty;
 * PopulateMesh later builds the quad from the current fields. SetNativeSize runs only when called,
 * so a new texture or UvRect doesn't resize the rectangle.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>A texture drawn over the rectangle through a texture-coordinate rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    [TemplateField]
    public Texture? Texture
    {
        get => _texture;
        set
        {
            // Compares by identity, so assigning the same texture again queues no rebuild.
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    [TemplateField]
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// A destroyed texture reads as null here although the field still holds it, which lets
    /// SetNativeSize rely on a plain null check.
    /// </summary>
    public override Texture? MainTexture => _texture is { IsDestroyed: false } t ? t : null;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        var t = MainTexture;
        if (t is null || IsDestroyed)
        {
            return;
        }

        var rt = RectTransform;
        // Brings the anchors together first, so that SizeDelta is the size itself and not an
        // addition to a stretched span.
        rt.AnchorMax = rt.AnchorMin;
        // A 256 by 128 texture with a UvRect 0.5 wide and 1 high gives 128 by 128.
        rt.SizeDelta = new Vector2(MathF.Round(t.Width * _uvRect.Width), MathF.Round(t.Height * _uvRect.Height));
    }

    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        var c = Color.ToColor32();
        var u = _uvRect;
        mesh.Clear();
        // The corners go round the edge from XMin, YMin, and each takes the matching corner of
        // UvRect; pairing them differently would flip or twist the picture.
        mesh.AddQuad(
            new UiVertex(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(u.XMin, u.YMin)),
            new UiVertex(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(u.XMin, u.YMax)),
            new UiVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(u.XMax, u.YMax)),
            new UiVertex(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(u.XMax, u.YMin)));
    }
}
