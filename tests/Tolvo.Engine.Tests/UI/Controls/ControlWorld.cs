using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.UI.Controls;

/// <summary>A headless world for control tests: pointer gestures and what the last frame drew for a graphic.</summary>
internal static class ControlWorld
{
    /// <summary>A touch that goes down at the first point, moves through the others a frame each, and lifts.</summary>
    public static void Touch(this EngineFixture f, params Vector2[] path)
    {
        f.Input.TouchBegin(path[0]);
        f.Step();
        foreach (var p in path.Skip(1))
        {
            f.Input.TouchMove(p);
            f.Step();
        }

        f.Input.TouchEnd();
        f.Step();
    }

    /// <summary>The colour of the first vertex drawn for <paramref name="g"/> in the last frame's draw list.</summary>
    public static Color32 DrawnColor(this EngineFixture f, Graphic g)
    {
        Assert.True(f.IsDrawn(g), $"{g.Name} was not drawn");
        return f.Device.InterfaceDrawList!.Vertices[g.DrawListVertex].Color;
    }

    /// <summary>Whether <paramref name="g"/> added vertices to the last frame's draw list.</summary>
    public static bool IsDrawn(this EngineFixture f, Graphic g) =>
        f.Device.InterfaceDrawList is not null && g.Depth >= 0 && g.DrawListVertex >= 0;

    public static Color32 Bytes(Color c) => c.ToColor32();
}
