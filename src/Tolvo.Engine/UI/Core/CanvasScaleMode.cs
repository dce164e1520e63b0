namespace Tolvo.Engine.UI;

/// <summary>How a canvas scaler picks its canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scaled so that the reference resolution fits the screen, blending width and height.</summary>
    ScaleWithScreenSize = 1,
}
