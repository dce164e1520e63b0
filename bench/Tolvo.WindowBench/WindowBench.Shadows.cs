/*
 * Times a scene of fifty two-cube characters standing on a ground slab, with or without the shadow
 * pass in their shader. The shader and light come from PlayerShadowContent, the scene is built in
 * a window host rooted in a temporary folder, and Measure steps that host before Report prints the
 * result. The two modes build the same scene and differ only in the shader set on the shadow
 * components' materials, so the gap between their frame times is the cost of that pass.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;
using Color = Tolvo.Engine.Color;
using Material = Tolvo.Engine.Material;
using Mesh = Tolvo.Engine.Mesh;
using Shader = Tolvo.Engine.Shader;

namespace Tolvo.WindowBench;

public static partial class WindowBench
{
    private const int Characters = 50;

    /// <summary>
    /// 50 characters (a body and a head each) with <see cref="PlayerShadow"/> on a ground under one light, on the
    /// shipped "Custom/PlayerShadow" shader, or on the same shader without its shadow pass: the frame cost of the
    /// planar shadows.
    /// </summary>
    private static void Shadows(int frames, bool shadowPass)
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvo-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new WindowOptions { Title = "shadows", Paths = ApplicationPaths.UnderRoot(root) }))
        {
            // A target this high keeps the frame limiter from setting the measured time.
            host.Player.Platform.Quality.TargetFrameRate = 100000;
            PlayerShadowContent.Load();
            var shipped = (Material)AssetBundleManager.LoadAsset(PlayerShadowContent.Bundle, PlayerShadowContent.Material)!;
            var full = shipped.Shader!;
            // The copy keeps the properties, the render queue and the other passes, so dropping
            // "shadow" is the only change to what is drawn.
            var withoutShadow = new Shader(full.Name + " (no shadow)", full.Properties, [.. full.Passes.Where(p => p.Name != "shadow")], full.RenderQueue);

            var cam = new SceneObject("cam").AddComponent<Camera>()!;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 9, -12);
            cam.Transform.LookAt(new Vector3(0, 0, 2));
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.05f, 0);
            ground.Transform.LocalScale = new Vector3(30, 0.1f, 30);
            var g = ground.AddComponent<MeshRenderer>()!;
            g.Mesh = Mesh.CreateCube();
            g.Material = new Material(Shaders.Unlit) { Color = new Color(0.8f, 0.8f, 0.8f, 1) };

            var light = PlayerShadowContent.Light(new Vector3(0.5f, -1, 0.3f));
            var cube = Mesh.CreateCube();
            for (var i = 0; i < Characters; i++)
            {
                var character = new SceneObject("character" + i);
                // Ten columns 1.8 apart and five rows 2 apart, centred on the origin: i = 37 is
                // column 7, row 3, which gives x = 4.5 and z = 2. The integer division i / 10
                // picks the row.
                character.Transform.Position = new Vector3(((i % 10) - 4.5f) * 1.8f, 0, ((i / 10) - 2f) * 2f);
                foreach (var (part, y, size) in new[] { ("body", 0.6f, new Vector3(0.6f, 1.2f, 0.4f)), ("head", 1.45f, new Vector3(0.4f)) })
                {
                    var obj = new SceneObject(part);
                    obj.Transform.SetParent(character.Transform, false);
                    obj.Transform.LocalPosition = new Vector3(0, y, 0);
                    obj.Transform.LocalScale = size;
                    var r = obj.AddComponent<MeshRenderer>()!;
                    r.Mesh = cube;
                    r.Material = shipped;
                }

                UPlayerShadow.AddComponent(character);
                UPlayerShadow.SetLightDir(character, light);
                if (!shadowPass)
                {
                    // The swap goes through mMatList, so it has to follow AddComponent, which puts
                    // the component on the character.
                    foreach (var m in character.GetComponent<PlayerShadow>()!.mMatList)
                    {
                        m.Shader = withoutShadow;
                    }
                }
            }

            Measure(frames, () => host.Step(), () => { }, out var total);
            Report(shadowPass ? "shadow-on" : "shadow-off", frames, total, 0, 0);
            if (Environment.GetEnvironmentVariable("TOLVO_BENCH_SHOT") is { Length: > 0 } shot)
            {
                host.SaveScreenshot(shot);
            }

            // Shader manager and bundles are released while the host is still alive; the using
            // block disposes it right after.
            ShaderManager.mIns?.Launch();
            AssetBundleManager.UnLoadAllAssetBundles();
        }

        try
        {
            // Deleted only once the host is disposed. An IOException leaves the folder behind
            // without failing a benchmark that has already printed its figures.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
