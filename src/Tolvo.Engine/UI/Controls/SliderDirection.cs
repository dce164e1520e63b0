namespace Tolvo.Engine.UI;

/// <summary>Which way a slider or scrollbar grows from its low end.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
