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

    private static readonly ConditionalWeakTable<Player, RenderTarget> Views = new();

    /// <summary>
    /// Shows what the camera of <paramref name="cameraObj"/> sees in the raw image of <paramref name="imageObj"/>,
    /// through a target as large as the screen: a raw image that covers the screen then shows the camera's objects
    /// where the camera would draw them, over the interface, and screen points pick through the camera as usual.
    /// One target per world, made again when the screen's size changed.
    /// </summary>
    public static void ShowCamera(SceneObject? imageObj, SceneObject? cameraObj)
    {
        if (imageObj is not { IsDestroyed: false } || imageObj.GetComponent<RawImage>() is not { } image
            || cameraObj is not { IsDestroyed: false } || cameraObj.GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        var player = cameraObj.Player;
        if (!Views.TryGetValue(player, out var target) || target.IsDestroyed || target.Width != Screen.Width || target.Height != Screen.Height)
        {
            if (target is not null)
            {
                EngineObject.Destroy(target);
            }

            target = new RenderTarget(Screen.Width, Screen.Height, 24);
            Views.AddOrUpdate(player, target);
        }

        camera.TargetTexture = target;
        image.Texture = target;
    }
}
