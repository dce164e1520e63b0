using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>
/// F12 saves the screen as "Screenshot.png" in the engine's capture folder and shows a half-size picture of the
/// chat area (of the whole screen outside the lobby) in the upper-right corner for <see cref="ShowSeconds"/>.
/// </summary>
public sealed class CaptureKey : Behaviour
{
    public const string ThumbnailName = "capture_thumbnail";

    /// <summary>Seconds of real time the thumbnail stays.</summary>
    public const float ShowSeconds = 3f;

    /// <summary>Pixels between the thumbnail and the screen's edges.</summary>
    public const int Margin = 12;

    /// <summary>The object whose area the thumbnail shows.</summary>
    public const string ChatArea = "chat_bg";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F12))
        {
            Capture();
        }
    }

    /// <summary>Saves the screen and shows the chat area's thumbnail; gives the captured texture.</summary>
    public static Texture2D? Capture()
    {
        ScreenShotForCamera.CaptureScreen2();
        var area = AreaOf(SceneObject.Find(ChatArea));
        if (ScreenShotForCamera.CaptureScreen(area) is not { } picture)
        {
            return null;
        }

        if (SceneObject.Find(ThumbnailName) is { } old)
        {
            EngineObject.DestroyImmediate(old);
        }

        var root = new SceneObject(ThumbnailName);
        var canvas = root.AddComponent<Canvas>()!;
        canvas.SortingOrder = 1000;
        var image = new SceneObject("picture");
        var rect = image.AddComponent<RectTransform>()!;
        rect.SetParent(root.Transform, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(picture.Width / 2, picture.Height / 2);
        rect.AnchoredPosition = new Vector2(-Margin, -Margin);
        var raw = image.AddComponent<RawImage>()!;
        raw.Texture = picture;
        raw.RaycastTarget = false;
        raw.Enabled = false;
        root.AddComponent<Thumbnail>()!.Show(raw, picture);
        return picture;
    }

    /// <summary>The object's rectangle in screen pixels, whole pixels inside the screen; the whole screen without it.</summary>
    private static Rect AreaOf(SceneObject? obj)
    {
        if (obj?.Transform is not RectTransform rect)
        {
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var x0 = Math.Clamp((int)MathF.Round(corners[0].X), 0, Screen.Width - 1);
        var y0 = Math.Clamp((int)MathF.Round(corners[0].Y), 0, Screen.Height - 1);
        var x1 = Math.Clamp((int)MathF.Round(corners[2].X), x0 + 1, Screen.Width);
        var y1 = Math.Clamp((int)MathF.Round(corners[2].Y), y0 + 1, Screen.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Shows the picture from the next frame on (so the saved screen is taken without it) and removes itself after
    /// <see cref="ShowSeconds"/>; the picture is destroyed with it.
    /// </summary>
    private sealed class Thumbnail : Behaviour
    {
        private RawImage? _image;
        private Texture2D? _picture;
        private int _madeInFrame;
        private double _hideAt;

        public void Show(RawImage image, Texture2D picture)
        {
            _image = image;
            _picture = picture;
            _madeInFrame = Time.FrameCount;
            _hideAt = Time.RealTimeSinceStartup + ShowSeconds;
        }

        protected override void Update()
        {
            if (_image is { IsDestroyed: false } image && !image.Enabled && Time.FrameCount > _madeInFrame)
            {
                image.Enabled = true;
            }

            if (Time.RealTimeSinceStartup >= _hideAt)
            {
                EngineObject.Destroy(SceneObject);
            }
        }

        protected override void OnDestroy() => EngineObject.DestroyImmediate(_picture);
    }
}
