using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tolvo.Engine.Backend;

/// <summary>
/// Draws into the open window. Text uses the window library's default font for now. The finished picture stays
/// readable after it was presented (end-of-frame routines run then): where the driver keeps the back buffer through a
/// swap (probed when the window opens), frames are drawn into the window and read from it; elsewhere each frame is
/// drawn into a framebuffer of the window's size and copied to the window when it ends.
/// </summary>
internal sealed partial class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly List<Action<FrameImage>> _captures = [];
    private GpuResources? _gpu;
    private bool _inFrame;
    private int _frames;

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    public Color ClearColor { get; set; } = Color.Black;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        _inFrame = true;
        BeginOffscreenFrame();
        CurrentTarget = null;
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
            PresentOffscreenFrame();
        }
        finally
        {
            _inFrame = false;
            Raylib.EndDrawing();
            if (++_frames % 120 == 0)
            {
                _gpu?.Sweep();
            }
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

        var image = ReadFrame();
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

    /// <summary>The frame drawn so far as a picture from the top row down, through the one frame read.</summary>
    private FrameImage ReadFrame()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var pixels = new Color32[w * h];
        ReadPixels(null, 0, 0, w, h, pixels);
        var rgba = new byte[w * h * 4];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        var row = w * 4;
        for (var y = 0; y < h; y++)
        {
            bytes.Slice((h - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
        }

        return new FrameImage(w, h, rgba);
    }
}
