namespace Tolvo.Engine;

/// <summary>How an immediate-mode label looks: font size in pixels, text colour and alignment in its rectangle.</summary>
public sealed class GuiStyle
{
    /// <summary>The size used when <see cref="FontSize"/> is 0 or less.</summary>
    public const int DefaultFontSize = 13;

    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
    }

    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size actually drawn.</summary>
    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;
}
