using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A radar chart: an image drawn as a fan of spokes from the pivot, one per value, spoke 0 straight up and the rest
/// clockwise. A value of <see cref="_MaxValue"/> reaches the rectangle's edge; a negative one points the other way.
/// With fewer than three values the plain image is drawn.
/// </summary>
public class RadarMap : Image
{
    /// <summary>One value per spoke.</summary>
    public List<float> _PropsValue = [];

    /// <summary>The value that reaches the rectangle's edge.</summary>
    public float _MaxValue = 30f;

    /// <summary>The spoke count of the last build.</summary>
    public int vertnum;

    private bool _warnedMaximum;

    /// <summary>Replaces the values by those given, in order, and marks the vertices dirty; nothing for null.</summary>
    public void SetPropsVlaue(float[] values)
    {
        if (values is null)
        {
            return;
        }

        _PropsValue ??= [];
        _PropsValue.Clear();
        _PropsValue.AddRange(values);
        SetVerticesDirty();
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        var values = _PropsValue;
        if (values is null || values.Count < 3)
        {
            base.PopulateMesh(mesh);
            return;
        }

        var max = _MaxValue;
        if (max == 0f || !float.IsFinite(max))
        {
            if (!_warnedMaximum)
            {
                _warnedMaximum = true;
                Log.Warning($"RadarMap '{Name}': _MaxValue {max.ToString(System.Globalization.CultureInfo.InvariantCulture)} scales no spoke; the plain image is drawn");
            }

            base.PopulateMesh(mesh);
            return;
        }

        mesh.Clear();
        var n = values.Count;
        vertnum = n;
        var shape = new ShapeUv(this);
        mesh.AddVert(new System.Numerics.Vector3(0f, 0f, 0f), shape.Color, shape.Centre);
        for (var i = 0; i < n; i++)
        {
            var a = i * 2f * MathF.PI / n;
            var value = values[i];
            var scale = float.IsFinite(value) ? value / max : 0f;
            shape.Add(mesh, shape.Width * MathF.Sin(a) * 0.5f * scale, shape.Height * MathF.Cos(a) * 0.5f * scale);
        }

        for (var i = 1; i < n; i++)
        {
            mesh.AddTriangle(0, i, i + 1);
        }

        mesh.AddTriangle(0, n, 1);
    }
}
