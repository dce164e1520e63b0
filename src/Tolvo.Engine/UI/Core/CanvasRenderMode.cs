namespace Tolvo.Engine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>On a plane in front of the world camera, filling its view.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world, drawn through the world camera.</summary>
    WorldSpace = 2,
}
