using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over canvases: sorting order, camera, and adding a canvas. Target first; a nil or destroyed
/// object, or one without a canvas, is missing.
/// </summary>
public static class ZCanvas
{
    public static void SetCanvasOrderLayer(SceneObject? temobj, int order)
    {
        if (CanvasOf(temobj) is { } canvas)
        {
            canvas.SortingOrder = order;
        }
    }

    /// <summary>Makes the camera on <paramref name="camera"/> the canvas's camera.</summary>
    public static void SetCanvasCamera(SceneObject? temobj, SceneObject? camera)
    {
        if (CanvasOf(temobj) is { } canvas && ZNode.IsValid(camera) && camera!.GetComponent<Camera>() is { IsDestroyed: false } cam)
        {
            canvas.WorldCamera = cam;
        }
    }

    /// <summary>
    /// Adds a canvas with the sorting override <paramref name="border"/> and the sorting order, and with
    /// <paramref name="braycast"/> a graphic raycaster so that its elements receive pointer hits. An object that
    /// already has a canvas is left as it is.
    /// </summary>
    public static void AddCanvas(SceneObject? temobj, bool border, int order, bool braycast)
    {
        if (!ZNode.IsValid(temobj) || temobj!.AddComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        canvas.OverrideSorting = border;
        canvas.SortingOrder = order;
        if (braycast && temobj.GetComponent<GraphicRaycaster>() is null)
        {
            temobj.AddComponent<GraphicRaycaster>();
        }
    }

    private static Canvas? CanvasOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Canvas>() is { IsDestroyed: false } canvas ? canvas : null;
}
