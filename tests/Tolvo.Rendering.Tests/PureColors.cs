using Tolvo.Engine;

namespace Tolvo.Rendering.Tests;

/// <summary>Opaque full-strength colours as frames read them back.</summary>
internal static class PureColors
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
}
