using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// An image drawn as an ellipse filling its rectangle (<see cref="CImageType.circle"/>) or as the polygon of its
/// points (<see cref="CImageType.custom"/>, a fan from the first point), keeping the sprite's texture where it lies
/// on the plain image.
/// </summary>
public class CustomIamge : Image
{
    /// <summary>Segments of the ellipse.</summary>
    public int vertnum = 60;

    public CImageType m_imageType = CImageType.custom;

    /// <summary>Triangle indices of the last ellipse built.</summary>
    public int triangles;

    /// <summary>The polygon in the rectangle's local space (origin at the pivot).</summary>
    public List<Vector2> vertices = [];

    private Polygon2DCollider? _polygon2d;

    /// <summary>The 2D polygon collider of this object, looked up on first use.</summary>
    public Polygon2DCollider? polygon2d => _polygon2d ??= GetComponent<Polygon2DCollider>();

    /// <summary>Taking the polygon from the collider is not done: the points come from the scene.</summary>
    public void CreateMeshMaskByPolygonCollider2D()
    {
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        if (m_imageType == CImageType.circle)
        {
            Ellipse(mesh);
            return;
        }

        var points = vertices;
        if (points is null || points.Count < 3)
        {
            base.PopulateMesh(mesh);
            return;
        }

        mesh.Clear();
        var shape = new ShapeUv(this);
        foreach (var p in points)
        {
            shape.Add(mesh, p.X, p.Y);
        }

        for (var i = 1; i <= points.Count - 2; i++)
        {
            mesh.AddTriangle(i, 0, i + 1);
        }
    }

    private void Ellipse(MeshBuilder mesh)
    {
        mesh.Clear();
        var shape = new ShapeUv(this);
        mesh.AddVert(Vector3.Zero, shape.Color, shape.Centre);

        // Below one segment there is only the centre: no point is divided by a zero count.
        var segments = vertnum;
        triangles = 0;
        if (segments < 1)
        {
            return;
        }

        for (var i = 0; i <= segments; i++)
        {
            var a = i * 2f * MathF.PI / segments;
            shape.Add(mesh, shape.Width * MathF.Cos(a) * 0.5f, shape.Height * MathF.Sin(a) * 0.5f);
        }

        for (var i = 1; i <= segments; i++)
        {
            mesh.AddTriangle(i, 0, i + 1);
        }

        triangles = segments * 3;
    }
}
