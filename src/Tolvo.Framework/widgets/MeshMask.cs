using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A polygon outline (in this object's local space) with its triangles, made in the editor. When it wakes it becomes
/// the mask of the polygon images and buttons on the active images below it.
/// </summary>
public class MeshMask : Behaviour
{
    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public List<int> triangles = [];

    /// <summary>The outline in this object's local space, in order.</summary>
    public List<Vector2> vertices = [];

    private Image? _image;
    private Polygon2DCollider? _polygon2d;

    /// <summary>The image on this object, looked up on first use.</summary>
    public Image? image => _image ??= GetComponent<Image>();

    /// <summary>The 2D polygon collider on this object, looked up on first use.</summary>
    public Polygon2DCollider? polygon2d => _polygon2d ??= GetComponent<Polygon2DCollider>();

    /// <summary>Making the outline from the image is not done: the outline comes from the editor.</summary>
    public void CreateMeshMaskByImage()
    {
    }

    /// <summary>Making the outline from the polygon collider is not done: the outline comes from the editor.</summary>
    public void CreateMeshMaskByPolygonCollider2D()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        var graphics = new List<Graphic>();
        SceneObject.CollectInChildren(graphics, includeInactive: false);
        foreach (var g in graphics)
        {
            if (g is not (Image or RawImage) || ReferenceEquals(g.SceneObject, SceneObject))
            {
                continue;
            }

            if (g.GetComponent<MeshImage>() is { } meshImage)
            {
                meshImage.mask = this;
            }

            if (g.GetComponent<MeshRawImage>() is { } meshRawImage)
            {
                meshRawImage.mask = this;
            }

            if (g.GetComponent<MeshButton>() is { } button)
            {
                button.mask = this;
            }
        }
    }
}
