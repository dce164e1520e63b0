namespace Tolvo.Engine.UI;

/// <summary>Places or sizes rectangles during the top-down half of a layout rebuild.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
