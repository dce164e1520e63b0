using Tolvo.Engine.UI;

namespace Tolvo.TestKit.UI;

/// <summary>The mesh of a graphic as its last rebuild left it (after its mesh modifiers).</summary>
public static class GraphicMesh
{
    public static UiVertex[] BuiltVertices(this Graphic graphic) => graphic.MeshVertices.ToArray();

    public static int[] BuiltIndices(this Graphic graphic) => graphic.MeshIndices.ToArray();
}
