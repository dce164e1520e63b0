using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Texture coordinates for a shape drawn in a rectangle's local space (origin at the pivot): the texture box is
/// spread over the rectangle as it lies on the plain image, so the pivot gets the box's point at the pivot's fraction.
/// </summary>
internal readonly struct ShapeUv
{
    private readonly Vector2 _perUnit;

    public ShapeUv(Image image)
    {
        var rt = image.RectTransform;
        var rect = rt.Rect;
        var pivot = rt.Pivot;
        var box = image.ActiveSprite?.InnerUV ?? Vector4.Zero;
        var du = box.Z - box.X;
        var dv = box.W - box.Y;
        Centre = new Vector2(box.X + (du * pivot.X), box.Y + (dv * pivot.Y));

        // A rectangle without width or height spreads nothing.
        _perUnit = new Vector2(rect.Width != 0 ? du / rect.Width : 0f, rect.Height != 0 ? dv / rect.Height : 0f);
        Width = rect.Width;
        Height = rect.Height;
        Color = image.Color.ToColor32();
    }

    public Vector2 Centre { get; }

    public float Width { get; }

    public float Height { get; }

    public Color32 Color { get; }

    /// <summary>Adds a vertex at (x, y) of the rectangle's local space with its texture coordinate.</summary>
    public void Add(MeshBuilder mesh, float x, float y) =>
        mesh.AddVert(new Vector3(x, y, 0f), Color, new Vector2(Centre.X + (_perUnit.X * x), Centre.Y + (_perUnit.Y * y)));
}
