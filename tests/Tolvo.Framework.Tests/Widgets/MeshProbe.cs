using Tolvo.Engine.UI;

namespace Tolvo.Framework.Tests.Widgets;

/// <summary>
/// A mesh modifier added after the ones under test: it keeps a copy of the mesh as they left it and counts the
/// rebuilds of its graphic.
/// </summary>
public sealed class MeshProbe : MeshEffect
{
    public int Builds { get; private set; }

    public UiVertex[] Vertices { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    public override void ModifyMesh(MeshBuilder mesh)
    {
        Builds++;
        Vertices = mesh.Vertices.ToArray();
        Indices = mesh.Indices.ToArray();
    }

    /// <summary>The triangles as index triples.</summary>
    public (int, int, int)[] Triangles =>
        Enumerable.Range(0, Indices.Length / 3).Select(t => (Indices[t * 3], Indices[(t * 3) + 1], Indices[(t * 3) + 2])).ToArray();
}
