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
        var lines = text.Split('\n');
        var lineHeight = (float)size;
        var blockHeight = lineHeight * lines.Length;
        var top = Vertical(style.Alignment) switch
        {
            0 => position.Y,
            1 => position.Y + ((position.Height - blockHeight) / 2f),
            _ => position.Y + position.Height - blockHeight,
        };

        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var width = device.MeasureText(line, size).X;
            var left = Horizontal(style.Alignment) switch
            {
                0 => position.X,
                1 => position.X + ((position.Width - width) / 2f),
                _ => position.X + position.Width - width,
            };

            device.DrawText(line, new Vector2(MathF.Round(left, MidpointRounding.AwayFromZero), MathF.Round(top + (i * lineHeight), MidpointRounding.AwayFromZero)), size, style.TextColor);
        }
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;
}
