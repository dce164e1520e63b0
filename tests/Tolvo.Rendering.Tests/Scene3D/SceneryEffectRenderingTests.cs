/*
 * Renders scenes with the scenery effects and checks the pictures by comparing pixels, mostly as
 * inequalities or within a tolerance because blending and low-precision targets round the colours.
 * The tests build their scene inside WithScenery, which loads the content, runs the callback,
 * destroys the scene's roots and resets static render state. Camera and Box create the objects,
 * Picture turns a render target into a frame image, and At reads a projected point. The images are
 * saved before the assertions, so a failing test still leaves them to look at.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests.Scene3D;

/// <summary>
/// The framework's scenery effects on the game's shipped shaders in the real window: the depth targets and the water
/// that reads them, the blur, the projector shadow, and a scenery's fog and lightmaps, checked at pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneryEffectRenderingTests(WindowFixture window)
{
    private static Camera Camera(Vector3 at, Vector3 lookAt)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        (cam.BackgroundColor, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane) = (Color.Black, 60, 1, 40);
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);

        return cam;
    }

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Material material, int layer = Layers.Default)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        r.Material = material;
        return r;
    }

    private static Material Colour(Color c) => new(Shaders.Unlit) { Color = c };

    private static Color32 At(FrameImage image, Vector3 screen) => image.GetPixel((int)screen.X, image.Height - 1 - (int)screen.Y);

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }

    /// <summary>The picture of a render target, rows from the top as in a frame.</summary>
    private static FrameImage Picture(RenderTarget target)
    {
        var read = new Texture2D(target.Width, target.Height);
        // ReadPixels takes its source from the shared Active target, so the earlier value is kept
        // and put back once the pixels are read.
        var before = RenderTarget.Active;
        RenderTarget.Active = target;
        read.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTarget.Active = before;
        var rgba = new byte[target.Width * target.Height * 4];
        for (var y = 0; y < target.Height; y++)
        {
            for (var x = 0; x < target.Width; x++)
            {
                // Texture rows count from the bottom, so output row 0 of a 720-row target takes
                // texture row 719. The bytes go to (y * width + x) * 4: for (2, 1) at width 1280
                // that is 5128.
                var c = read.GetPixel32(x, target.Height - 1 - y);
                ((Span<byte>)[c.R, c.G, c.B, c.A]).CopyTo(rgba.AsSpan(((y * target.Width) + x) * 4));
            }
        }

        return new FrameImage(target.Width, target.Height, rgba);
    }

    /// <summary>Runs a scene with the scenery content loaded from a fresh folder of its own; fog, lightmaps and the depth global are reset after.</summary>
    private T WithScenery<T>(Func<WindowHost, T> scene) => window.RunWithContent(SceneryContent.Load, host =>
    {
        try
        {
            return scene(host);
        }
        finally
        {
            // Destroys the scene even when the callback throws, so its objects cannot appear in a
            // later test. The loop walks a copy because destroying a root changes the list of
            // roots.
            foreach (var r in host.Player.Roots.ToArray())
            {
                EngineObject.DestroyImmediate(r);
            }
        }
    }, () =>
    {
        (SceneFog.Enabled, SceneLighting.Lightmaps) = (false, null);
        // This global is static and outlives the scene; left set, it would keep pointing later
        // shaders at this scene's depth target.
        Shaders.SetGlobalTexture(VXDepth.DepthTextureGlobal, null);
    });

    /// <summary>
    /// Red, green and blue boxes at different distances, none on the centre lines: a flip or mirror shows. Their
    /// colours are exact in the colour target's 10- and 11-bit floats, which hold only 5 and 6 mantissa bits.
    /// </summary>
    private static (Vector3 Near, Vector3 Far) Asymmetric()
    {
        Box("near", new Vector3(-1.5f, 0.8f, 4), Vector3.One, Colour(new Color(1, 0.25f, 0.125f, 1)));
        Box("far", new Vector3(2.5f, -0.5f, 12), new Vector3(2), Colour(new Color(0.125f, 0.375f, 0.75f, 1)));
        Box("floor", new Vector3(1, -2.5f, 8), new Vector3(4, 0.5f, 3), Colour(new Color(0.25f, 0.625f, 0.5f, 1)));
        // These are the centres of the two front faces, half a box nearer than the box centres: 4
        // - 0.5 and 12 - 1.
        return (new Vector3(-1.5f, 0.8f, 3.5f), new Vector3(2.5f, -0.5f, 11));
    }

    /// <summary>
    /// Captures one scene three times: drawn directly, drawn again once VXDepth is on the camera,
    /// and with a viewer camera that paints the published depth as grey. The first two must agree
    /// pixel by pixel, and the third must grow brighter with distance.
    /// </summary>
    [Fact]
    public void TheDepthCameraShowsWhatADirectRenderShowsAndPublishesNearBelowFar()
    {
        var (direct, throughTargets, depthView, near, far) = WithScenery(host =>
        {
            var cam = Camera(Vector3.Zero, Vector3.UnitZ);
            var (n, f) = Asymmetric();
            var plain = host.CaptureFrame();

            var depth = cam.SceneObject.AddComponent<VXDepth>()!;
            var drawn = host.CaptureFrame();

            // A second camera shows the published depth over the whole screen.
            var viewer = new SceneObject("viewer").AddComponent<Camera>()!;
            (viewer.Depth, viewer.CullingMask, viewer.Clear, viewer.Orthographic, viewer.OrthographicSize) = (1, 1 << 9, CameraClear.DepthOnly, true, 0.5f);
            viewer.Transform.Position = new Vector3(100, 0, 0);
            var show = new Shader("Test/ShowDepth", Shaders.Unlit.Properties, [new ShaderPass("", Shaders.MeshVertexSource, """
                #version 330
                in vec2 fragTexCoord;
                uniform sampler2D _CameraDepthTexture;
                out vec4 finalColor;
                void main() { float d = texture(_CameraDepthTexture, fragTexCoord).r; finalColor = vec4(d, d, d, 1.0); }
                """, new RenderState(BlendMode.Off))]);
            // Keeps the viewer's screen box out of the main camera, and so out of the depth being
            // shown.
            cam.CullingMask = ~(1 << 9);
            Box("screen", new Vector3(100, 0, 5), new Vector3(16f / 9f, 1, 0.01f), new Material(show), layer: 9);
            var shown = host.CaptureFrame();
            // The tolerances used in the comparison follow from this format, so a change of format
            // must fail here first.
            Assert.Equal(RenderTargetFormat.Rg11B10Float, depth.colorRT!.Format);
            return (plain, drawn, shown, cam.WorldToScreen(n), cam.WorldToScreen(f));
        });

        Save(direct, "scenery-depth-direct.png");
        Save(throughTargets, "scenery-depth-targets.png");
        Save(depthView, "scenery-depth-view.png");
        // Within one step of the colour target's floats below 1: 1/128 in red and green (11 bits), 1/64 in blue (10 bits),
        // which a colour interpolated a hair below an exact value drops to at the edges.
        for (var i = 0; i < direct.Rgba.Length; i++)
        {
            // The bytes run R, G, B, A. A step of 1/128 is 255 / 128, rounded up to 2, and 1/64 is
            // rounded up to 4. Alpha gets 255, which accepts any value, because this target format
            // stores none.
            var step = (i % 4) switch { 0 or 1 => 2, 2 => 4, _ => 255 };
            if (Math.Abs(direct.Rgba[i] - throughTargets.Rgba[i]) > step)
            {
                var (x, y) = (i / 4 % direct.Width, i / 4 / direct.Width);
                Assert.Fail($"at ({x}, {y}): {direct.GetPixel(x, y)} drawn directly, {throughTargets.GetPixel(x, y)} through the targets");
            }
        }

        // Two equally black pictures would pass the comparison, so this proves that the near box
        // was drawn where the depth is sampled next.
        Assert.True(At(direct, near).R > 200, $"near box at {At(direct, near)}");
        var d0 = At(depthView, near).R;
        var d1 = At(depthView, far).R;
        var background = depthView.GetPixel(2, 2).R;
        Assert.True(d0 < d1 && d1 < background, $"depth near {d0}, far {d1}, background {background}");
        Assert.Equal(255, background);
    }

    /// <summary>
    /// The shore point lies just in front of the rock: its view ray meets the rock about 0.3 units
    /// behind the water surface. The ray through the open point runs about 7 units further to the
    /// bed. The edge width of 1.5 falls between the two, so only the first should turn to foam.
    /// </summary>
    [Fact]
    public void TheWaterFadesWhereItMeetsTheSceneFromTheDepthCopy()
    {
        var (image, atShore, open) = WithScenery(host =>
        {
            var cam = Camera(new Vector3(0, 4, -6), new Vector3(0, 0, 2));
            cam.SceneObject.AddComponent<VXDepth>();
            Box("bed", new Vector3(0, -3, 4), new Vector3(20, 0.2f, 20), Colour(new Color(0.4f, 0.3f, 0.2f, 1)));
            Box("rock", new Vector3(0, 0, 2), new Vector3(1.5f, 3, 1.5f), Colour(new Color(0.5f, 0.5f, 0.5f, 1)));
            var water = SceneryContent.Material("depthwater");
            water.SetFloat("_EdgeWidth", 1.5f);
            Box("water", new Vector3(0, 0, 4), new Vector3(20, 0.01f, 20), water);
            return (host.CaptureFrame(), cam.WorldToScreen(new Vector3(0, 0, 1)), cam.WorldToScreen(new Vector3(4, 0, 2)));
        });

        Save(image, "scenery-depth-water.png");
        var shore = At(image, atShore);
        var deep = At(image, open);
        // Deep water is the blue water colour over the bed; at the rock it turns to white foam.
        Assert.True(deep.B > deep.R + 60, $"open water {deep}");
        // Taking the weakest channel demands a rise in red, green and blue alike, so a brighter
        // blue alone does not count as foam.
        Assert.True(Math.Min(shore.R, Math.Min(shore.G, shore.B)) > deep.R + 80, $"shore {shore}, open water {deep}");
    }

    /// <summary>
    /// The view is 9 units high on 720 rows, 80 pixels per unit. The board therefore fills rows 120
    /// to 599, with the red strip above and the blue one below. The strips tell whether the blur
    /// turned the picture over, which a checkerboard could hardly show.
    /// </summary>
    [Fact]
    public void TheBlurLowersACheckerboardsVarianceAndKeepsItsTopAndBottom()
    {
        var (sharp, blurred) = WithScenery(host =>
        {
            var target = new RenderTarget(1280, 720, 24);
            var cam = Camera(Vector3.Zero, Vector3.UnitZ);
            (cam.Orthographic, cam.OrthographicSize, cam.TargetTexture) = (true, 4.5f, target);
            var checker = new Texture2D(80, 30) { Filter = FilterMode.Point }; // 16-pixel cells on the screen
            for (var i = 0; i < 80 * 30; i++)
            {
                checker.SetPixel(i % 80, i / 80, ((i % 80) + (i / 80)) % 2 == 0 ? Color.White : Color.Black);
            }

            checker.Apply();
            Box("board", new Vector3(0, 0, 5), new Vector3(16, 6, 0.01f), new Material(Shaders.Unlit) { MainTexture = checker });
            Box("top", new Vector3(0, 3.75f, 5), new Vector3(16, 1.5f, 0.01f), Colour(Color.Red));
            Box("bottom", new Vector3(0, -3.75f, 5), new Vector3(16, 1.5f, 0.01f), Colour(Color.Blue));
            host.CaptureFrame();
            // Copied now, because the next frame draws the blurred picture into the same target.
            var before = Picture(target);

            var blur = cam.SceneObject.AddComponent<BlurDemo>()!;
            (blur.blurMat, blur.useBlur, blur.offset, blur.times) = (SceneryContent.Material("blur"), true, 1f / 160f, 1);
            host.CaptureFrame();
            return (before, Picture(target));
        });

        Save(sharp, "scenery-blur-before.png");
        Save(blurred, "scenery-blur-after.png");
        static double Variance(FrameImage image)
        {
            // The samples stay inside the board, and a step of 3 does not divide the 16-pixel
            // cells, so they fall at varied places within them. Red alone is enough for a grey
            // picture. A sharp board gives about 127.5 squared, 16256, so the blur must get below
            // about 4064.
            var values = new List<double>();
            for (var y = 260; y < 460; y += 3)
            {
                for (var x = 300; x < 980; x += 3)
                {
                    values.Add(image.GetPixel(x, y).R);
                }
            }

            var mean = values.Average();
            return values.Average(v => (v - mean) * (v - mean));
        }

        var (v0, v1) = (Variance(sharp), Variance(blurred));
        Assert.True(v1 < v0 / 4, $"variance {v0} before, {v1} after");
        foreach (var image in new[] { sharp, blurred })
        {
            var top = image.GetPixel(640, 20);
            var bottom = image.GetPixel(640, 700);
            Assert.True(top.R > 200 && top.B < 50 && bottom.B > 200 && bottom.R < 50, $"top {top}, bottom {bottom}");
        }
    }

    /// <summary>
    /// The projector looks straight down on a square reaching 4 units each way, which holds all
    /// four sampled points. Hero and crate differ in layer, so the crate shows that only the player
    /// layer casts a shadow, and the mirrored point shows that the shadow is not flipped along z.
    /// </summary>
    [Fact]
    public void TheProjectorShadowDarkensTheGroundUnderAPlayerCubeOnly()
    {
        var (image, points) = WithScenery(host =>
        {
            var cam = Camera(new Vector3(0, 9, -9), Vector3.Zero);
            Box("ground", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), Colour(Color.White));
            Box("hero", new Vector3(-2, 2, 1.5f), Vector3.One, Colour(Color.Red), Layers.Player);
            Box("crate", new Vector3(2, 2, 1.5f), Vector3.One, Colour(Color.Green));

            var obj = new SceneObject("shadow");
            // The object stays inactive until projector, material and shadow size are set, so the
            // components do not go to work half configured.
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(0, 8, 0);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
            var projector = obj.AddComponent<Projector>()!;
            (projector.Orthographic, projector.OrthographicSize, projector.AspectRatio, projector.NearClipPlane, projector.FarClipPlane) = (true, 4, 1, 1, 12);
            projector.Material = SceneryContent.Material("projectorshadow");
            obj.AddComponent<PJShadow>()!.shadowSize = 0.5f;
            obj.SetActive(true);
            var frame = host.CaptureFrame();
            return (frame, new[]
            {
                cam.WorldToScreen(new Vector3(-2, 0, 1.2f)), // under the hero
                cam.WorldToScreen(new Vector3(2, 0, 1.2f)), // under the crate
                cam.WorldToScreen(new Vector3(-2, 0, -1.5f)), // the hero's place mirrored
                cam.WorldToScreen(new Vector3(0, 0, -3)), // open ground
            });
        });

        Save(image, "scenery-projector-shadow.png");
        var (hero, crate, mirrored, open) = (At(image, points[0]), At(image, points[1]), At(image, points[2]), At(image, points[3]));
        Assert.True(open.R > 240 && open.G > 240, $"open ground {open}");
        // The ground is white, so its shadow has equal red and green; a sample that hit the red
        // hero itself would fail that part.
        Assert.True(hero.R < 130 && hero.R == hero.G, $"under the hero {hero}");
        Assert.Equal(open, crate);
        Assert.Equal(open, mirrored);
    }

    /// <summary>
    /// The floor lies between z 3 and 9, before the fog starts at 15, and shows the lightmap alone.
    /// The wall at z 30 is beyond the end at 25, so its own red must vanish completely. The
    /// settings are assigned while the arena is inactive and take effect when it is switched on.
    /// </summary>
    [Fact]
    public void ASceneryRecordLightsItsGroundAndFogsWhatLiesBeyondTheEnd()
    {
        var (image, ground, beyond) = WithScenery(host =>
        {
            var cam = Camera(new Vector3(0, 1, 0), new Vector3(0, 1, 1));
            // A single texel gives the same light at any lightmap coordinate, so the expected
            // colour does not depend on the cube's mapping.
            var lightmap = new Texture2D(1, 1);
            lightmap.SetPixel32(0, 0, new Color32(200, 150, 60, 255));
            lightmap.Apply();

            var scenery = new SceneObject("arena");
            scenery.SetActive(false);
            var floor = Box("floor", new Vector3(0, 0, 6), new Vector3(6, 0.1f, 6), new Material(Shaders.Lit));
            floor.Transform.SetParent(scenery.Transform, true);
            var far = Box("far wall", new Vector3(0, 3, 30), new Vector3(30, 10, 0.1f), new Material(Shaders.Lit) { Color = Color.Red });
            far.Transform.SetParent(scenery.Transform, true);
            scenery.AddComponent<LightmapConfig>()!.Setting = new SettingProperty
            {
                LightmapsColor = [lightmap],
                LightmapsDir = [null],
                ShadowMask = [null],
                UseFog = true,
                FogColor = new Color(0.3f, 0.4f, 0.9f, 1),
                LinearFogStartDistance = 15,
                LinearFogEndDistance = 25,
                RendererInfos = [new RendererInfo { renderer = floor, LightmapIndex = 0, LightmapOffsetScale = new Vector4(1, 1, 0, 0) }],
            };
            scenery.SetActive(true);
            return (host.CaptureFrame(), cam.WorldToScreen(new Vector3(0, 0.05f, 5)), cam.WorldToScreen(new Vector3(0, 3, 29.9f)));
        });

        Save(image, "scenery-fog-lightmap.png");
        var lit = At(image, ground);
        var fogged = At(image, beyond);
        Assert.True(Math.Abs(lit.R - 200) <= 2 && Math.Abs(lit.G - 150) <= 2 && Math.Abs(lit.B - 60) <= 2, $"lightmapped ground {lit}");
        // The fog colour times 255 gives 76.5, 102 and 229.5, hence 77, 102 and 230, with 2 either
        // way for rounding.
        Assert.True(Math.Abs(fogged.R - 77) <= 2 && Math.Abs(fogged.G - 102) <= 2 && Math.Abs(fogged.B - 230) <= 2, $"beyond the fog's end {fogged}");
    }
}
