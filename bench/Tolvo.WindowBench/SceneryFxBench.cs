using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;
using Color = Tolvo.Engine.Color;
using Material = Tolvo.Engine.Material;
using Mesh = Tolvo.Engine.Mesh;

namespace Tolvo.WindowBench;

/// <summary>
/// The scenery effects at 1280 × 720 on the game's shipped shaders, one window per process: 300 lit cubes drawn by a
/// camera with <see cref="VXDepth"/> (own colour and depth targets, the depth copy, the copy to the screen) against
/// the same scene drawn straight to the screen; and a camera drawing into a texture with <see cref="BlurDemo"/> at
/// its default three extra passes against the same camera with a plain-copy <see cref="ScreenEffectBase"/>. Each
/// line also gives the managed bytes per frame and the temporary targets made after the warm-up.
/// </summary>
internal static class SceneryFxBench
{
    public static void Depth(int frames, bool withTargets) =>
        Scene(withTargets ? "depth-targets" : "depth-direct", frames, cam =>
        {
            if (withTargets)
            {
                cam.SceneObject.AddComponent<VXDepth>();
            }
        });

    public static void Blur(int frames, bool blur) =>
        Scene(blur ? "blur-demo" : "blur-copy", frames, cam =>
        {
            cam.TargetTexture = new RenderTarget(1280, 720, 24) { Name = "picture" };
            if (blur)
            {
                var b = cam.SceneObject.AddComponent<BlurDemo>()!;
                (b.blurMat, b.useBlur, b.offset) = (SceneryContent.Material("blur"), true, 1f / 320f);
            }
            else
            {
                cam.SceneObject.AddComponent<ScreenEffectBase>();
            }
        });

    private static void Scene(string name, int frames, Action<Camera> setup)
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowOptions { Title = name, Width = 1280, Height = 720, Paths = ApplicationPaths.UnderRoot(root) });
            host.Player.Platform.Quality.TargetFrameRate = 100000;
            SceneryContent.Load();
            var cam = new SceneObject("cam").AddComponent<Camera>()!;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 6, -22);
            cam.Transform.LookAt(Vector3.Zero);
            var mesh = Mesh.CreateCube();
            var material = new Material(Shaders.Lit) { Color = new Color(0.9f, 0.6f, 0.3f, 1) };
            for (var i = 0; i < 300; i++)
            {
                var obj = new SceneObject("cube");
                obj.Transform.Position = new Vector3(((i % 20) - 9.5f) * 1.5f, ((i / 20 % 5) - 2) * 1.5f, (i / 100) * 3f);
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0);
                var r = obj.AddComponent<MeshRenderer>()!;
                r.Mesh = mesh;
                r.Material = material;
            }

            setup(cam);
            long startBytes = 0, made = 0;
            WindowBench.Measure(frames, () => host.Step(), () => (startBytes, made) = (GC.GetAllocatedBytesForCurrentThread(), TempTargets.Made), out var total);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name} frame_ms={total * 1000.0 / Stopwatch.Frequency / frames:F3} bytes_per_frame={(double)bytes / frames:F1} targets_made_after_warmup={TempTargets.Made - made}"));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
