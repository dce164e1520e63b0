/*
 * Carries the inputs of a text layout as one value, together with the wrap modes it refers to and
 * the record that describes a laid-out line. Settings are compared by value, so a holder can tell
 * whether two layouts were asked for with the same inputs. Default gives a usable starting point,
 * which callers then adjust field by field.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>What the text generator lays a text out with. Sizes are in rect units; <see cref="ScaleFactor"/> turns them into generator pixels.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public FontFace? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public bool RichText;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Vector2 GenerationExtents;
    public Vector2 Pivot;
    public float ScaleFactor;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;

    /// <summary>
    /// FontStyle and ResizeTextForBestFit are left out, so they keep their zero value and false. A
    /// plain default(TextGenerationSettings) differs: its Font is null and its ScaleFactor and
    /// LineSpacing are 0.
    /// </summary>
    public static TextGenerationSettings Default(FontFace font, int size = 14) => new()
    {
        Font = font,
        FontSize = size,
        Color = Color.White,
        RichText = true,
        LineSpacing = 1f,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        GenerationExtents = new Vector2(100, 100),
        Pivot = new Vector2(0.5f, 0.5f),
        ScaleFactor = 1f,
        ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40,
    };

    /// <summary>
    /// A field added to the struct must be added here too, or settings that differ only in it
    /// compare equal. Floats are compared exactly, without tolerance.
    /// </summary>
    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && FontStyle == o.FontStyle && Color == o.Color
        && RichText == o.RichText && LineSpacing == o.LineSpacing && Alignment == o.Alignment
        && HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow
        && GenerationExtents == o.GenerationExtents && Pivot == o.Pivot && ScaleFactor == o.ScaleFactor
        && ResizeTextForBestFit == o.ResizeTextForBestFit && ResizeTextMinSize == o.ResizeTextMinSize
        && ResizeTextMaxSize == o.ResizeTextMaxSize;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    /// <summary>
    /// Hashes a subset of what Equals compares: settings that differ only in, say, Pivot share a
    /// hash and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Font, FontSize, Color, GenerationExtents, Alignment);
}

/// <summary>A line of generated text: its first character, height and top edge (generator pixels, y up).</summary>
public readonly record struct LineInfo(int StartCharIdx, float Height, float TopY);
