using System.Numerics;
using System.Runtime.InteropServices;

namespace Tolvo.Engine.UI;

/// <summary>A vertex as handed to the device: world position, colour (canvas-group alpha applied) and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiDrawVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;
}
