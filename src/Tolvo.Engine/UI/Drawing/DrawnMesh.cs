namespace Tolvo.Engine.UI;

/// <summary>
/// A graphic's mesh as the draw list last took it: in world space with the tint and the group alpha applied, and
/// what it was made from. While those stay the same the list copies it instead of transforming the mesh again.
/// </summary>
internal struct DrawnMesh
{
    public UiDrawVertex[]? Vertices;
    public int MeshVersion;
    public Transform? Transform;
    public int MatrixVersion;
    public Color Tint;
    public float Alpha;

    /// <summary>The bitwise or of the alphas written: 0 when every vertex ended fully transparent.</summary>
    public int Alphas;
}
