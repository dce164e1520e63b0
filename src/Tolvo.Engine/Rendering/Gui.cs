using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// The immediate-mode interface, used from <c>OnGui</c>. Rectangles are in pixels from the top-left corner of the
/// screen, y down: (X, Y) is a rectangle's top-left corner. Calls outside the render phase draw nothing.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle DefaultStyle = new();

    /// <summary>Draws <paramref name="text"/> with the default style: 13-pixel white text at the upper left.</summary>
    public static void Label(Rect position, string? text) => Label(position, text, DefaultStyle);

    /// <summary>Draws <paramref name="text"/> in <paramref name="position"/>, placed by the style's alignment.</summary>
    public static void Label(Rect position, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (string.IsNullOrEmpty(text) || Player.CurrentOrNull is not { CurrentPhase: FramePhase.Render } player)
        {
            return;
        }

        var device = player.Device;
        var size = style.EffectiveFontSize;
        var lineCount = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lineCount++;
            }
        }

        var top = Vertical(style.Alignment) switch
        {
            0 => position.Y,
            1 => position.Y + ((position.Height - (size * lineCount)) / 2f),
            _ => position.Y + position.Height - (size * lineCount),
        };

        if (lineCount == 1)
        {
            DrawLine(device, text, position, top, size, style);
            return;
        }

        var start = 0;
        for (var i = 0; i < lineCount; i++)
        {
            var end = text.IndexOf('\n', start);
            var line = (end < 0 ? text[start..] : text[start..end]).TrimEnd('\r');
            if (line.Length > 0)
            {
                DrawLine(device, line, position, top + (i * size), size, style);
            }

            start = end + 1;
        }
    }

    private static void DrawLine(IGraphicsDevice device, string line, Rect position, float top, int size, GuiStyle style)
    {
        var interfaceFont = UI.GuiText.TryLayout(device, line, size, style.TextColor, out var width);
        if (!interfaceFont)
        {
            width = device.MeasureText(line, size).X;
        }

        var left = Horizontal(style.Alignment) switch
        {
            0 => position.X,
            1 => position.X + ((position.Width - width) / 2f),
            _ => position.X + position.Width - width,
        };

        var at = new Vector2(MathF.Round(left, MidpointRounding.AwayFromZero), MathF.Round(top, MidpointRounding.AwayFromZero));
        if (interfaceFont)
        {
            UI.GuiText.DrawLaidOut(device, at);
        }
        else
        {
            device.DrawText(line, at, size, style.TextColor);
        }
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;
}
