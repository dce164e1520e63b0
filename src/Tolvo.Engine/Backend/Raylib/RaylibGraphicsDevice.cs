using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tolvo.Engine.Backend;

/// <summary>Draws into the open window. Text uses the window library's default font for now.</summary>
internal sealed partial class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly List<Action<FrameImage>> _captures = [];
    private bool _inFrame;

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    public Color ClearColor { get; set; } = Color.Black;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        _inFrame = true;
        Clear(ClearColor);
    }

    public void EndFrame()
    {
        if (!_inFrame)
        {
            return;
        }

        try
        {
            RunCaptures();
        }
        finally
        {
            _inFrame = false;
            Raylib.EndDrawing();
        }
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void DrawText(string text, Vector2 topLeft, int fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, fontSize, Spacing(fontSize), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, int fontSize) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, Spacing(fontSize));

    public void RequestCapture(Action<FrameImage> onCaptured) => _captures.Add(onCaptured);

    internal static RColor ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new RColor(c.R, c.G, c.B, c.A);
    }

    private void RunCaptures()
    {
        if (_captures.Count == 0)
        {
            return;
        }

        var pending = _captures.ToArray();
        _captures.Clear();
        if (Raylib.GetRenderWidth() <= 0 || Raylib.GetRenderHeight() <= 0)
        {
            // A minimised window has no picture; ask again for the next frame.
            _captures.AddRange(pending);
            return;
        }

        var image = ReadBackBuffer();
        foreach (var capture in pending)
        {
            try
            {
                capture(image);
            }
            catch (Exception e)
            {
                Log.Exception(e, "frame capture");
            }
        }
    }

    // The default font is 10 pixels high with one pixel between glyphs; keep that ratio when it is scaled.
    private static float Spacing(int fontSize) => Math.Max(1, fontSize / 10);

    private static unsafe FrameImage ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new FrameImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
