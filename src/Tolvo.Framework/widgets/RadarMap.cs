using Tolvo.Engine.UI;

/// <summary>A radar chart: an image whose spokes are scaled by a list of values against <see cref="_MaxValue"/>.</summary>
public class RadarMap : Image
{
    /// <summary>One value per spoke.</summary>
    public List<float> _PropsValue = [];

    /// <summary>The value that reaches the rectangle's edge.</summary>
    public float _MaxValue = 30f;

    /// <summary>The spoke count of the last build.</summary>
    public int vertnum;

    /// <summary>Replaces the values by those given, in order, and marks the vertices dirty.</summary>
    public void SetPropsVlaue(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _PropsValue.Clear();
        _PropsValue.AddRange(values);
        SetVerticesDirty();
    }
}
