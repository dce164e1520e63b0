namespace Tolvo.Engine.UI;

/// <summary>
/// Gives sizes to the layout: minimum, preferred and flexible width and height (a negative value gives none). Among
/// the enabled elements on one object the highest priority that gives a value wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }

    /// <summary>Computes the horizontal values; runs after the children's.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values; runs after the children's, and after the horizontal placement.</summary>
    void CalculateLayoutInputVertical();
}
