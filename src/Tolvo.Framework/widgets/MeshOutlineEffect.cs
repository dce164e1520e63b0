using System.Numerics;
using System.Runtime.InteropServices;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Replaces its graphic's mesh by the outline of a <see cref="MeshMask"/>, carried into the graphic's space and
/// textured so that the rectangle's edges meet the edges of the texture box. The mesh is rebuilt when the mapping
/// from the mask to the graphic changes (the graphic moved, or something between them did), and on every change of
/// the graphic. Without a mask the graphic draws nothing.
/// </summary>
public abstract class MeshOutlineEffect : MeshEffect
{
    /// <summary>The outline; set by the mask when it wakes, or in the editor.</summary>
    public MeshMask? mask;

    /// <summary>Cut the outline to the graphic's rectangle and triangulate it again on every rebuild.</summary>
    public bool isRebuildMeshMask;

    private readonly List<Vector2> _points = [];
    private MaskOutline.Relation _relation;

    /// <summary>The texture box (xMin, yMin, xMax, yMax) spread over the rectangle; zero without a texture.</summary>
    protected abstract Vector4 UvBox();

    public override void ModifyMesh(MeshBuilder mesh)
    {
        var graphic = Graphic;
        if (!IsActiveAndEnabled || graphic is null)
        {
            return;
        }

        mesh.Clear();
        var outline = LiveMask;
        _relation.Capture(outline, Transform);
        if (outline is null)
        {
            return;
        }

        MaskOutline.Fill(outline, Transform, _points);
        var rect = graphic.RectTransform.Rect;
        var points = CollectionsMarshal.AsSpan(_points);
        ReadOnlySpan<int> indices = outline.triangles is null ? [] : CollectionsMarshal.AsSpan(outline.triangles);
        if (isRebuildMeshMask)
        {
            List<Vector2> box = [rect.Min, new(rect.XMin, rect.YMax), rect.Max, new(rect.XMax, rect.YMin)];
            if (ImageUtil.PolygonClip(_points, box, out var clipped))
            {
                if (clipped.Count > 0 && clipped[^1] == clipped[0])
                {
                    clipped.RemoveAt(clipped.Count - 1);
                }

                points = CollectionsMarshal.AsSpan(clipped);
                indices = new Triangulator(clipped).Triangulate();
            }
        }

        if (points.IsEmpty || indices.IsEmpty)
        {
            return;
        }

        var uv = UvBox();
        var du = uv.Z - uv.X;
        var dv = uv.W - uv.Y;
        var pivot = graphic.RectTransform.Pivot;
        var w = rect.Width;
        var h = rect.Height;
        var color = graphic.Color.ToColor32();
        foreach (var p in points)
        {
            // A rectangle without width or height spreads nothing: its points take the pivot's coordinate.
            var u = uv.X + (du * pivot.X) + (w != 0 ? du * p.X / w : 0f);
            var v = uv.Y + (dv * pivot.Y) + (h != 0 ? dv * p.Y / h : 0f);
            mesh.AddVert(new UiVertex { Position = new Vector3(p.X, p.Y, 0f), Color = color, Uv0 = new Vector2(u, v) });
        }

        // Editor triangles naming a point the outline does not have are left out.
        var count = (uint)points.Length;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a < count && (uint)b < count && (uint)c < count)
            {
                mesh.AddTriangle(a, b, c);
            }
        }
    }

    /// <summary>Asks for a rebuild when the mask or its mapping into this object's space changed since the last one.</summary>
    protected override void LateUpdate()
    {
        if (_relation.Changed(LiveMask, Transform))
        {
            Graphic?.SetVerticesDirty();
        }
    }

    private MeshMask? LiveMask => mask is { IsDestroyed: false } m ? m : null;
}
