using System.Runtime.CompilerServices;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>The game scripts' interface helper that the framework's helpers do not offer.</summary>
public static class GameUi
{
    /// <summary>Turns the text's rich-text markup on or off; off shows tags as typed, so a line cannot restyle the screen.</summary>
    public static void SetRichText(SceneObject? obj, bool on)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Text>() is { } text)
        {
            text.SupportRichText = on;
        }
    }

    /// <summary>
    /// Shows on the raw image of <paramref name="view"/> what the camera on <paramref name="camera"/> sees, as a
    /// window onto the camera's whole screen (see <see cref="CameraView"/>). Nothing when either is missing.
    /// </summary>
    public static void ShowCamera(SceneObject? view, SceneObject? camera)
    {
        if (view is not { IsDestroyed: false } || view.GetComponent<RawImage>() is null
            || camera is not { IsDestroyed: false } || camera.GetComponent<Camera>() is not { } cam)
        {
            return;
        }

        var shown = view.GetComponent<CameraView>() ?? view.AddComponent<CameraView>()!;
        shown.Camera = cam;
        shown.Refresh();
    }
}
