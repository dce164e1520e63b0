using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests.Scene3D;

/// <summary>What the scripts' material, line, skinned-mesh and particle helpers change, seen at pixels in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptEffectRenderingTests(WindowFixture window)
{
    // An orthographic camera of size 5 on the 720-pixel window: 72 pixels a world unit, the origin at (640, 360).
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>The image pixel (y counted down from the top row) at the world point (x, y, 0).</summary>
    private static (int X, int Y) Pixel(float x, float y) => ((int)(640 + (x * 72)), (int)(360 - (y * 72)));

    [Fact]
    public void HelpersRecolourAMeshAndASkinDrawALineAndPlayParticles()
    {
        var image = window.Run(host =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>()!;
            (cam.Orthographic, cam.OrthographicSize, cam.Clear, cam.BackgroundColor) = (true, 5, CameraClear.Color, Color.Black);
            cam.Transform.Position = new Vector3(0, 0, -10);

            // Top left: a white cube turned red through its material.
            var cube = new SceneObject("cube").AddComponent<MeshRenderer>()!;
            cube.Mesh = Mesh.CreateCube();
            cube.Material = new Material(Shaders.Unlit) { Color = Color.White };
            cube.Transform.Position = new Vector3(-5, 2.5f, 0);
            cube.Transform.LocalScale = new Vector3(2);
            ZMaterial.SetMaterialColor(cube.Material, "_Color", 0xFF0000FF);

            // Bottom left: a line from (-8, -2) to (-2, -2), half a unit wide; the seventh number is no whole point.
            var path = new SceneObject("path");
            ZLineRenderer.AddLineRender(path);
            ZLineRenderer.SetPosList(path, [-8, -2, 0, -2, -2, 0, 5]);
            ZLineRenderer.SetLineWidth(path, 0.5f);

            // Top right: the two-bone strip (x ±0.5, y 0 to 2 above its root), its skin given a green material.
            var model = new Model("strip", File.ReadAllBytes(Path.Combine(RepoFiles.Root, "tests", "Tolvo.Engine.Tests", "Rendering", "Fixtures", "two-bone.gltf")));
            var strip = model.Instantiate()!;
            strip.Transform.Position = new Vector3(4, 1, 0);
            ZSkinnedMeshRenderer.SetObjMaterial(strip, new Material(Shaders.Unlit) { Color = Color.Green });

            // Bottom right: a fountain started through the helper.
            var fountain = new SceneObject("fountain");
            fountain.SetActive(false);
            fountain.Transform.Position = new Vector3(4, -3, 0);
            fountain.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // +z turned to +y
            var fx = fountain.AddComponent<ParticleSystem>()!;
            (fx.PlayOnEnable, fx.RandomSeed, fx.EmissionRate, fx.StartLifetime, fx.StartSpeed, fx.StartSize, fx.StartColor) =
                (false, 5, 200, 10, new ParticleRange(0.5f, 1.5f), 0.15f, Color.Yellow);
            fountain.SetActive(true);
            ZParticleSystem.Play(fountain);
            fx.Advance(1);
            fx.Pause();
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "script-effects.png"));
        Color32 At((int X, int Y) p) => image.GetPixel(p.X, p.Y);

        Assert.Equal(new Color32(255, 0, 0, 255), At(Pixel(-5, 2.5f)));

        // World y from -2.25 to -1.75: 36 rows, from 486 on; x from -8 to -2 only.
        var (lineX, _) = Pixel(-5, 0);
        Assert.Equal(36, FramePixels.Count(image, lineX, 360, lineX + 1, 720, c => c != Black));
        Assert.NotEqual(Black, image.GetPixel(lineX, 487));
        Assert.Equal(Black, image.GetPixel(lineX, 484));
        Assert.Equal(Black, At(Pixel(-1.5f, -2)));

        Assert.Equal(new Color32(0, 255, 0, 255), At(Pixel(4, 2)));
        Assert.Equal(Black, At(Pixel(4.8f, 2)));

        var (fx0, fy0) = Pixel(3, -1);
        var (fx1, fy1) = Pixel(5, -3.2f);
        Assert.True(FramePixels.Count(image, fx0, fy0, fx1, fy1, c => c.R > 200 && c.G > 200 && c.B < 60) > 200, "no particles over the emitter");
    }
}
