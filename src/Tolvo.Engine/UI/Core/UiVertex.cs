using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>A vertex of an interface mesh.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static readonly UiVertex Simple = new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color32.White,
    };

    public UiVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this = Simple;
        Position = position;
        Color = color;
        Uv0 = uv0;
    }
}
