using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A mesh effect that sets an interface text vertically: each line becomes a column, the first half a font size inside
/// the right edge and each next one a line spacing further left; characters run down from half a font size below the
/// top, <see cref="spacing"/> font sizes apart. It needs the text's own glyph quads (four vertices per laid-out
/// character), so it does nothing after an effect that adds vertices, or on an inline-tag text.
/// </summary>
public class TextVirtical : MeshEffect
{
    /// <summary>Distance between characters of a column, in font sizes.</summary>
    public float spacing = 1f;

    /// <summary>The text's line spacing × font size, from the last pass.</summary>
    [NonSerialized]
    public float lineSpacing = 1f;

    /// <summary><see cref="spacing"/> × font size, from the last pass.</summary>
    [NonSerialized]
    public float textSpacing = 1f;

    [NonSerialized]
    public float xOffset;

    [NonSerialized]
    public float yOffset;

    private bool _warned;

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || GetComponent<Text>() is not { } text)
        {
            return;
        }

        var generator = text.CachedTextGenerator;
        var visible = generator.CharacterCountVisible;
        if (mesh.CurrentVertexCount != visible * 4)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"TextVirtical on '{Name}' does nothing: the mesh does not hold four vertices per character of its text");
            }

            return;
        }

        var size = text.FontSize;
        var rect = text.RectTransform.Rect;
        lineSpacing = text.LineSpacing * size;
        textSpacing = spacing * size;
        xOffset = rect.Width * 0.5f - size / 2;
        yOffset = rect.Height * 0.5f - size / 2;

        var shown = text.text;
        var lines = generator.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var c = lines[l].StartCharIdx;
            int end;
            if (l + 1 < lines.Count)
            {
                // A hard break ends its line unseen; a wrapped line keeps its last character.
                var d = lines[l + 1].StartCharIdx;
                end = d > 0 && d - 1 < shown.Length && shown[d - 1] == '\n' ? d - 1 : d;
            }
            else
            {
                end = visible;
            }

            for (var i = c; i < end && i < visible; i++)
            {
                Place(mesh, i, l, i - c);
            }
        }
    }

    private void Place(MeshBuilder mesh, int character, int column, int row)
    {
        var first = character * 4;
        var centre = (mesh.VertRef(first).Position + mesh.VertRef(first + 2).Position) * 0.5f;
        var move = new Vector3(-column * lineSpacing + xOffset, -row * textSpacing + yOffset, 0) - centre;
        for (var k = 0; k < 4; k++)
        {
            mesh.VertRef(first + k).Position += move;
        }
    }
}
