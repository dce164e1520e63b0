/*
 * Builds one box for the caret, or one box per line for the selection, from the layout of the text
 * the field currently shows. The field marks the vertices dirty whenever it updates its display;
 * PopulateMesh then lays out that text, asks LineOf where lines change and Place where the pen
 * stands, and passes each rectangle to AddBox. Positions stay in generator pixels until
 * PopulateMesh multiplies them by k.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// The caret or the selection of a focused input field, drawn just below its text control over the same rectangle.
/// The field makes it (or takes the one a template brought along) and blinks it through its tint.
/// </summary>
public sealed class InputCaret : MaskableGraphic
{
    /// <summary>The field it draws for.</summary>
    public InputField? Field { get; internal set; }

    public InputCaret()
    {
        // It covers the text's rectangle, so as a raycast target it could take presses meant for
        // the field.
        RaycastTarget = false;
    }

    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        // Cleared before the focus test, so a field that lost the focus ends up with an empty
        // mesh.
        mesh.Clear();
        if (Field is not { IsDestroyed: false, IsFocused: true } field || field.TextControl is not { IsDestroyed: false } text)
        {
            return;
        }

        var rect = text.RectTransform.Rect;
        var settings = text.GetGenerationSettings(rect.Size);
        var gen = text.CachedTextGenerator;
        gen.PopulateWithErrors(text.text, settings);
        var k = 1f / text.PixelsPerUnit;
        var shown = text.text.Length;
        // The field counts in its whole text, the generator only in the shown part: caret 12 with
        // DrawStart 5 becomes 7. An end scrolled out of view is clamped to the nearest edge.
        var caret = Math.Clamp(field.Caret - field.DrawStart, 0, shown);
        var anchor = Math.Clamp(field.SelectionAnchor - field.DrawStart, 0, shown);
        if (caret == anchor)
        {
            var at = Place(gen, settings, text.text, caret);
            // Dividing by k cancels the multiplication below, so the width stays in rectangle
            // units, at least 1.
            var width = Math.Max(1, field.CaretWidth) / k;
            AddBox(mesh, at.X * k, (at.X + width) * k, at.Y * k, (at.Y - at.Z) * k, field.CaretColor);
            return;
        }

        var from = Math.Min(caret, anchor);
        var to = Math.Max(caret, anchor);
        var start = Place(gen, settings, text.text, from);
        var line = LineOf(gen, from);
        for (var i = from; i < to; i++)
        {
            var nextLine = LineOf(gen, i + 1);
            // A box closes at the selection's end or where the next unit is on another line: units
            // 2 to 8 with a wrap after 5 give boxes for 2 to 5 and 6 to 8.
            if (i + 1 == to || nextLine != line)
            {
                var end = Place(gen, settings, text.text, i + 1);
                // At a line change the pen before i + 1 is already on the next line, so the right
                // edge comes from unit i itself.
                var right = nextLine != line && i < gen.Characters.Count ? gen.Characters[i].CursorPosition.X + gen.Characters[i].Advance : end.X;
                AddBox(mesh, start.X * k, right * k, start.Y * k, (start.Y - start.Z) * k, field.SelectionColor);
                if (i + 1 < to)
                {
                    start = Place(gen, settings, text.text, i + 1);
                    line = nextLine;
                }
            }
        }
    }

    private static int LineOf(TextGenerator gen, int index)
    {
        var chars = gen.Characters;
        if (index < chars.Count)
        {
            return chars[index].Line;
        }

        return chars.Count == 0 ? 0 : chars[^1].Line;
    }

    /// <summary>The pen before unit <paramref name="index"/>: x, the top of its line and the line's height (generator pixels).</summary>
    private static Vector3 Place(TextGenerator gen, in TextGenerationSettings settings, string shown, int index)
    {
        var chars = gen.Characters;
        var lines = gen.Lines;
        if (index < chars.Count)
        {
            var c = chars[index];
            return new Vector3(c.CursorPosition.X, c.CursorPosition.Y, Height(lines, c.Line));
        }

        // Past the end of a text without a final line break, the pen stands after the last
        // character's advance.
        if (chars.Count > 0 && shown.Length > 0 && shown[^1] != '\n')
        {
            var last = chars[^1];
            return new Vector3(last.CursorPosition.X + last.Advance, last.CursorPosition.Y, Height(lines, last.Line));
        }

        // An empty text, or the empty line after a final line break: the line's start as the alignment puts it.
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        var width = settings.GenerationExtents.X * scale;
        var height = settings.GenerationExtents.Y * scale;
        var left = -settings.Pivot.X * width;
        // The remainder picks the column and the quotient below the row: alignment 4 gives 1 and
        // 1, centred both ways.
        var x = ((int)settings.Alignment % 3) switch
        {
            0 => left,
            1 => left + MathF.Round(width / 2f),
            _ => left + width,
        };
        var lineIndex = chars.Count == 0 ? 0 : chars[^1].Line + 1;
        var lineHeight = lines.Count > 0 ? Height(lines, Math.Min(lineIndex, lines.Count - 1)) : settings.FontSize * scale;
        float top;
        if (lineIndex < lines.Count && chars.Count > 0)
        {
            var first = chars[0];
            // Line tops serve only as a distance here, added to the first character's pen so the
            // result shares the origin of the other positions.
            top = first.CursorPosition.Y + (lines[lineIndex].TopY - lines[0].TopY);
        }
        else if (chars.Count > 0)
        {
            top = chars[^1].CursorPosition.Y - (lineHeight * settings.LineSpacing);
        }
        else
        {
            // With no character to measure from, the top comes from the pivot: height 40, pivot
            // 0.5, text height 16 and middle alignment give 20 - 12 = 8.
            var textHeight = gen.TextHeight;
            var rectTop = (1f - settings.Pivot.Y) * height;
            var offsetY = ((int)settings.Alignment / 3) switch
            {
                0 => 0f,
                1 => MathF.Round((height - textHeight) / 2f),
                _ => height - textHeight,
            };
            top = rectTop - offsetY;
        }

        return new Vector3(x, top, lineHeight);
    }

    private static float Height(IReadOnlyList<LineInfo> lines, int line) => line < lines.Count ? lines[line].Height : 0f;

    /// <summary>
    /// Y grows upwards, so bottom is the smaller value; the corners run from bottom left over the
    /// top to bottom right.
    /// </summary>
    private static void AddBox(MeshBuilder mesh, float x0, float x1, float top, float bottom, Color color)
    {
        var c = color.ToColor32();
        mesh.AddQuad(
            new UiVertex(new Vector3(x0, bottom, 0), c, Vector2.Zero),
            new UiVertex(new Vector3(x0, top, 0), c, Vector2.Zero),
            new UiVertex(new Vector3(x1, top, 0), c, Vector2.Zero),
            new UiVertex(new Vector3(x1, bottom, 0), c, Vector2.Zero));
    }
}
