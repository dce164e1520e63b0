using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Draws immediate-mode labels with the interface fonts (the default text font) on devices that draw interfaces;
/// the device's own font is used otherwise, and while the default font is the fixed-metrics test face.
/// </summary>
internal static class GuiText
{
    private static readonly TextGenerator Generator = new();
    private static readonly UiDrawList DrawList = new();
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    private static FontFace? Face => Text.DefaultFont.Face is { IsFixedMetrics: false } face ? face : null;

    public static Vector2? Measure(string line, int size)
    {
        if (Face is not { } face)
        {
            return null;
        }

        var s = Settings(face, size);
        return new Vector2(Generator.GetPreferredWidth(line, s), face.LineHeight(size));
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (pixels, y down); false when not handled.</summary>
    public static bool TryDraw(IGraphicsDevice device, string line, Vector2 topLeft, int size, Color color)
    {
        if (Face is not { } face || device is not IUiRenderer renderer)
        {
            return false;
        }

        var s = Settings(face, size);
        s.Color = color;
        Generator.Populate(line, s);
        var verts = Generator.Vertices;
        var texture = face.AtlasTexture;
        DrawList.Clear();
        var top = device.Height - topLeft.Y;
        var state = new UiDrawCommand
        {
            ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, device.Width, 0, device.Height, -1, 1),
            StencilRef = -1,
            ColorWrite = true,
            Texture = texture,
        };
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            if (verts[i].Position == verts[i + 2].Position)
            {
                continue;
            }

            var dst = DrawList.AddVertices(4, out var baseVertex);
            for (var k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                dst[k] = new UiDrawVertex
                {
                    Position = new Vector3(topLeft.X + v.Position.X, top + v.Position.Y, 0),
                    Color = v.Color,
                    Uv = v.Uv0,
                };
            }

            DrawList.AddTriangles(QuadIndices, baseVertex, state);
        }

        renderer.DrawInterface(DrawList);
        return true;
    }

    private static TextGenerationSettings Settings(FontFace face, int size)
    {
        var s = TextGenerationSettings.Default(face, size);
        s.RichText = false;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.GenerationExtents = new Vector2(100000, size);
        s.Pivot = new Vector2(0, 1);
        return s;
    }
}
