/*
 * Times one chain of six blur copies in two ways and prints a line for each. Engine lets a camera
 * with a BlurPass do the work through WindowHost, while Raw issues the copies itself with Raylib
 * and the same fragment source. Both hand a frame action to WindowBench.Measure and turn the ticks
 * it gives back into milliseconds with Ms. They share the window size and blur offset, so those
 * must change for both together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tolvo.Engine;
using Tolvo.TestKit;
using Color = Tolvo.Engine.Color;
using Material = Tolvo.Engine.Material;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Tolvo.WindowBench;

/// <summary>
/// The image chain at 1280 × 720: a camera's picture copied six times through one blur material (into quarter-size
/// temporaries and back onto the screen, as the effects' blur does with its default three extra passes), against a
/// raw loop of the window library making the same six texture-mode copies with the same shader. One window per
/// process; every measured frame ends with the same one-pixel read.
/// </summary>
internal static class ImageChainBench
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// Equals the width of one texel in a quarter-size target, as 1280 / 4 = 320.
    /// </summary>
    private const float Offset = 1f / 320f;

    public static void Engine(int frames)
    {
        using var host = new WindowHost(new WindowOptions { Title = "image chain", Width = Width, Height = Height });
        host.Player.Platform.Quality.TargetFrameRate = 100000;
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 1);
        var blur = cam.SceneObject.AddComponent<BlurPass>()!;
        (blur.Material, blur.Offset) = (new Material(BlurPass.BlurShader()), Offset);

        long startBytes = 0, made = 0;
        // The third argument stores the starting counters in the captured locals. Subtracting them
        // afterwards leaves out whatever was allocated or made before that callback ran.
        WindowBench.Measure(frames, () => host.Step(), () => (startBytes, made) = (GC.GetAllocatedBytesForCurrentThread(), TempTargets.Made), out var total);
        // Read before the report is formatted, so the strings built for it are not counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chain-engine frame_ms={Ms(total, frames):F3} bytes_per_frame={(double)bytes / frames:F1} targets_made_after_warmup={TempTargets.Made - made}"));
        if (Environment.GetEnvironmentVariable("TOLVO_BENCH_SHOT") is { Length: > 0 } shot)
        {
            host.SaveScreenshot(shot);
        }
    }

    public static void Raw(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "image chain");
        Raylib.SetTargetFPS(100000);
        var shader = Raylib.LoadShaderFromMemory(Shaders.MeshVertexSource, BlurPass.BlurFragment);
        var st = Raylib.GetShaderLocation(shader, "_MainTex_ST");
        var offset = Raylib.GetShaderLocation(shader, "offset");
        var source = Raylib.LoadRenderTexture(Width, Height);
        RenderTexture2D[] quarter = [Raylib.LoadRenderTexture(Width / 4, Height / 4), Raylib.LoadRenderTexture(Width / 4, Height / 4)];
        // Bilinear filtering is set on the full-size source and both quarter targets, because each
        // of them is sampled at some step of the chain.
        foreach (var t in (RenderTexture2D[])[source, .. quarter])
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        }

        var scaleOffset = new Vector4(1, 1, 0, 0);
        // The same colour as the engine camera's background in bytes: 0.2, 0.4 and 0.6 times 255
        // give 51, 102 and 153.
        var background = new RColor(51, 102, 153, 255);
        void CopyThrough(RTexture from, int width, int height)
        {
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValue(shader, st, scaleOffset, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, offset, Offset, ShaderUniformDataType.Float);
            // Render textures are stored bottom row first, so the negative source height turns the
            // picture upright on each copy.
            Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
            Raylib.EndShaderMode();
        }

        void Frame()
        {
            Raylib.BeginTextureMode(source);
            Raylib.ClearBackground(background);
            Raylib.EndTextureMode();
            var from = source.Texture;
            // Five copies alternate between the two quarter targets (0, 1, 0, 1, 0), so none reads
            // the texture it is writing. The sixth goes from target 0 to the screen below.
            for (var i = 0; i < 5; i++)
            {
                var to = quarter[i % 2];
                Raylib.BeginTextureMode(to);
                CopyThrough(from, to.Texture.Width, to.Texture.Height);
                Raylib.EndTextureMode();
                from = to.Texture;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            CopyThrough(from, Width, Height);
            Raylib.EndDrawing();
        }

        WindowBench.Measure(frames, Frame, () => { }, out var total);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chain-raw frame_ms={Ms(total, frames):F3}"));
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Stopwatch ticks become seconds through Frequency, then milliseconds, then the mean over the
    /// frames.
    /// </summary>
    private static double Ms(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / frames;
}
