using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>
/// The first scene: the start screen's canvas with the background and the logo video, the start camera, the
/// start-up component, the restart, capture and pause keys.
/// </summary>
public static class StartScene
{
    public const string Name = "start";

    /// <summary>Name of the start function in the scripts' table "startup".</summary>
    public const string StartFunction = "Start";

    /// <summary>Folder of the logo clip in the packaged data.</summary>
    public const string LogoClip = "logo";

    public static void Build(Player player)
    {
        var camera = new SceneObject("StartCamera");
        var startCamera = camera.AddComponent<Camera>()!;
        startCamera.Depth = -10;
        startCamera.Clear = CameraClear.None;
        startCamera.CullingMask = 1 << Layers.UI;

        var canvasObject = new SceneObject("StartCanvas");
        var canvas = canvasObject.AddComponent<Canvas>()!;
        canvas.SortingOrder = 0;
        canvasObject.AddComponent<CanvasScaler>();

        var bg = Stretched(canvasObject, "bg_logo");
        var raw = bg.AddComponent<RawImage>()!;
        raw.Color = new Color(1, 1, 1, 0);
        raw.RaycastTarget = false;

        var logo = Stretched(canvasObject, "logo_video");
        var logoImage = logo.AddComponent<RawImage>()!;
        logoImage.RaycastTarget = false;
        var video = logo.AddComponent<VideoPlayer>()!;
        video.ClipFolder = LogoClip;
        video.Target = logoImage;
        logo.SetActive(false);

        var main = new SceneObject("Main").AddComponent<Main>()!;
        main.defaultBG = bg;
        main.startCamera = camera;
        main.videoPlayer = video;
        main.lauchstr = StartFunction;

        var input = new SceneObject("GameInput");
        input.AddComponent<RestartKey>();
        input.AddComponent<CaptureKey>();
        input.AddComponent<PauseKey>();
    }

    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>()!;
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }
}
