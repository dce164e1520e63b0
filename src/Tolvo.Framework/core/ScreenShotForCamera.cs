using System.Globalization;
using QEV.DownLoad;
using Tolvo.Engine;

/// <summary>
/// Captures of what the game shows: the whole screen to a file, a rectangle of the current frame, one camera's
/// picture, or two cameras' pictures drawn over each other. The returned textures belong to the caller. Sizes are
/// whole pixels; a size below 1 or beyond a texture's limits is logged and gives nothing. Called from C# only.
/// </summary>
public static class ScreenShotForCamera
{
    /// <summary>The file of a capture whose path is not given, under the application data folder.</summary>
    public const string DefaultFile = "Screenshot.png";

    /// <summary>Asks the engine for the whole screen as a PNG file; a relative path lies in the engine's capture folder.</summary>
    public static void CaptureScreen2(string? _path = null)
    {
        var path = string.IsNullOrEmpty(_path) ? DefaultFile : _path;
        ScreenCapture.CaptureScreenshot(path);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "截屏了一张图片: {0}", path));
    }

    /// <summary>
    /// The pixels of the current frame within <paramref name="rect"/> (pixels from the lower-left corner) as a 24-bit
    /// texture; a part outside the frame stays black. Written as a PNG file when <paramref name="_isCreatePhoto"/>.
    /// </summary>
    public static Texture2D? CaptureScreen(Rect rect, bool _isCreatePhoto = false, string? _path = null)
    {
        if (!Size(rect.Width, rect.Height, nameof(CaptureScreen), out var width, out var height))
        {
            return null;
        }

        var texture = new Texture2D(width, height, TextureFormat.Rgb24, false) { Name = "screenshot" };
        var active = RenderTarget.Active;
        try
        {
            RenderTarget.Active = null;
            texture.ReadPixels(rect with { Width = width, Height = height }, 0, 0);
            texture.Apply();
        }
        finally
        {
            RenderTarget.Active = active;
        }

        if (_isCreatePhoto)
        {
            Write(texture, _path, LogLevel.Info, "截屏了一张图片:\u00A0{0}");
        }

        return texture;
    }

    /// <summary>
    /// The camera's picture at <paramref name="_width"/> × <paramref name="_height"/> (3D only: a camera's picture
    /// holds no interface), read into a 32-bit texture at (<paramref name="_destX"/>, <paramref name="_destY"/>), what
    /// falls outside it cut off. Written as a PNG file with alpha when <paramref name="_isCreatePhoto"/>.
    /// </summary>
    public static Texture2D? CaptureCamera(ref SceneObject? camera, float _width, float _height, int _destX, int _destY,
        bool _isCreatePhoto = false, string? _path = null)
    {
        if (CameraOf(camera, nameof(CaptureCamera)) is not { } cam || !Size(_width, _height, nameof(CaptureCamera), out var width, out var height))
        {
            return null;
        }

        var texture = Render([cam], new RenderTarget(width, height, 24, RenderTargetFormat.Rgba8), TextureFormat.Argb32, _destX, _destY);
        if (_isCreatePhoto)
        {
            Write(texture, _path, LogLevel.Error, "截屏了一张照片:\u00A0{0}");
        }

        return texture;
    }

    /// <summary>
    /// The second camera's picture with the first camera's drawn over it, as a 24-bit texture, always written as a
    /// PNG file.
    /// </summary>
    public static Texture2D? CaptureCamera2(SceneObject? _camera, SceneObject? _camera2, float _width, float _height, string? _path = null)
    {
        if (CameraOf(_camera, nameof(CaptureCamera2)) is not { } first || CameraOf(_camera2, nameof(CaptureCamera2)) is not { } second
            || !Size(_width, _height, nameof(CaptureCamera2), out var width, out var height))
        {
            return null;
        }

        var texture = Render([second, first], new RenderTarget(width, height), TextureFormat.Rgb24, 0, 0);
        Write(texture, _path, LogLevel.Error, "截屏了一张照片: {0}");
        return texture;
    }

    /// <summary>
    /// Renders the cameras in order into the target, reads it into a new texture at the offset, and puts every
    /// camera's target and the active target back, also after an exception; the target is destroyed.
    /// </summary>
    private static Texture2D Render(Camera[] cameras, RenderTarget target, TextureFormat format, int destX, int destY)
    {
        var targets = cameras.Select(c => c.TargetTexture).ToArray();
        var active = RenderTarget.Active;
        try
        {
            foreach (var cam in cameras)
            {
                cam.TargetTexture = target;
                cam.Render();
            }

            RenderTarget.Active = target;
            var texture = new Texture2D(target.Width, target.Height, format, false) { Name = "camera shot" };
            texture.ReadPixels(new Rect(0, 0, target.Width, target.Height), destX, destY);
            texture.Apply();
            return texture;
        }
        finally
        {
            for (var i = cameras.Length - 1; i >= 0; i--)
            {
                cameras[i].TargetTexture = targets[i];
            }

            RenderTarget.Active = active;
            EngineObject.DestroyImmediate(target);
        }
    }

    private static Camera? CameraOf(SceneObject? obj, string member)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Camera>() is { } camera)
        {
            return camera;
        }

        Log.Error($"ScreenShotForCamera.{member}: {(obj is { IsDestroyed: false } ? $"'{obj.Name}' has no camera" : "no camera object")}");
        return null;
    }

    /// <summary>Whole pixels of a size; false (logged) below 1 pixel, not finite, or too large for a texture.</summary>
    private static bool Size(float w, float h, string member, out int width, out int height)
    {
        width = height = 0;
        if (!float.IsFinite(w) || !float.IsFinite(h) || w < 1 || h < 1 || w > Texture2D.MaxDimension || h > Texture2D.MaxDimension
            || (long)w * (long)h > Texture2D.MaxPixels)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ScreenShotForCamera.{0}: a capture of {1} x {2} pixels cannot be made", member, w, h));
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>Writes the texture as PNG (the application data path + "/Screenshot.png" by default) and logs it; a failed write is logged.</summary>
    private static void Write(Texture2D texture, string? path, LogLevel level, string message)
    {
        var file = string.IsNullOrEmpty(path) ? Application.DataPath + "/" + DefaultFile : path;
        var result = FileTool.WriteAllBytes(file, texture.EncodeToPng());
        if (result != DownLoadErrorCode.None)
        {
            Log.Error($"ScreenShotForCamera: the capture was not written to {file} ({result})");
            return;
        }

        Log.Write(level, string.Format(CultureInfo.InvariantCulture, message, file));
    }
}
