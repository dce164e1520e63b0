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
    private static FontFace? _face;
    private static int _atlasWidth;
    private static int _atlasHeight;

    private static FontFace? Face => Text.DefaultFont.Face is { IsFixedMetrics: false } face ? face : null;

    /// <summary>
    /// Lays one line out with the interface font when this device can draw it; false (nothing laid out) otherwise.
    /// An unchanged line keeps its last layout.
    /// </summary>
    public static bool TryLayout(IGraphicsDevice device, string line, int size, Color color, out float width)
    {
        width = 0;
        if (Face is not { } face || device is not IUiRenderer)
        {
            return false;
        }

        if (face.Atlas.Width != _atlasWidth || face.Atlas.Height != _atlasHeight)
        {
            // A grown atlas moved the glyphs' texture coordinates.
            _atlasWidth = face.Atlas.Width;
            _atlasHeight = face.Atlas.Height;
            Generator.Invalidate();
        }

        var s = Settings(face, size);
        s.Color = color;
        Generator.PopulateWithErrors(line, s);
        width = Generator.TextWidth;
        _face = face;
        return true;
    }

    /// <summary>Draws the line laid out last with its top-left corner at <paramref name="topLeft"/> (pixels, y down).</summary>
    public static void DrawLaidOut(IGraphicsDevice device, Vector2 topLeft)
    {
        if (_face is not { } face || device is not IUiRenderer renderer)
        {
            return;
        }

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
