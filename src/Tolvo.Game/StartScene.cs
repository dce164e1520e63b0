using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>
/// The first scene: the start screen's canvas with the background, the game's logo and title (which fade with the
/// background) and the logo video, the start camera, the start-up component, the restart, capture and pause keys.
/// </summary>
public static class StartScene
{
    public const string Name = "start";

    /// <summary>Name of the start function in the scripts' table "startup".</summary>
    public const string StartFunction = "Start";

    /// <summary>Folder of the logo clip in the packaged data.</summary>
    public const string LogoClip = "logo";

    /// <summary>The game's logo in the packaged data, shown over the background with the title.</summary>
    public const string LogoFile = "start_logo.png";

    public const string Title = "Tolvo 演示大厅";

    /// <summary>Where the logo and the title stand, in screen pixels from the lower-left corner of the 1280 × 720 screen.</summary>
    public static readonly Rect LogoArea = new(544, 344, 192, 192);

    public static readonly Rect TitleArea = new(240, 262, 800, 72);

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

        // The logo and the title fade in and out with the background.
        var fade = bg.AddComponent<FadeWithBackground>()!;
        fade.Background = raw;
        var mark = Placed(canvasObject, "start_logo", LogoArea).AddComponent<RawImage>()!;
        mark.Texture = fade.Logo = LoadLogo(player);
        var title = Placed(canvasObject, "start_title", TitleArea).AddComponent<Text>()!;
        title.text = Title;
        title.FontSize = 56;
        title.Alignment = TextAnchor.MiddleCenter;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.SupportRichText = false;
        fade.Shown = [mark, title];
        foreach (var shown in fade.Shown)
        {
            shown.RaycastTarget = false;
            shown.Color = shown.Color with { A = 0 };
        }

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

    private static Texture2D? LoadLogo(Player player)
    {
        var file = Path.Combine(player.Platform.Paths.PackagedDataPath, LogoFile);
        var texture = new Texture2D(1, 1) { Name = LogoFile };
        if (File.Exists(file) && texture.LoadImage(File.ReadAllBytes(file)))
        {
            return texture;
        }

        Log.Warning("no start logo: " + file);
        EngineObject.DestroyImmediate(texture);
        return null;
    }

    /// <summary>An element of the full-screen canvas at a fixed area of the screen.</summary>
    private static SceneObject Placed(SceneObject parent, string name, Rect area)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>()!;
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(area.Width, area.Height);
        rect.AnchoredPosition = new Vector2(area.X, area.Y);
        return obj;
    }

    /// <summary>Gives its graphics the background's opacity every frame, after the fade has set it; the logo goes with it.</summary>
    private sealed class FadeWithBackground : Behaviour
    {
        public RawImage? Background { get; set; }

        public Texture2D? Logo { get; set; }

        public Graphic[] Shown { get; set; } = [];

        protected override void LateUpdate()
        {
            if (Background is not { IsDestroyed: false } bg)
            {
                return;
            }

            var alpha = bg.Color.A;
            foreach (var g in Shown)
            {
                if (!g.IsDestroyed && g.Color.A != alpha)
                {
                    g.Color = g.Color with { A = alpha };
                }
            }
        }

        protected override void OnDestroy() => EngineObject.DestroyImmediate(Logo);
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
