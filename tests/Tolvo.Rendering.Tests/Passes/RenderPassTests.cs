/*
 * Draws small scenes in the shared window and checks single pixels of the captured frames. Each
 * test builds its scene inside window.Run and returns the frames together with screen points taken
 * from the camera with WorldToScreen; the assertions then run on those values, with At turning a
 * screen point into an image pixel. The depth test takes its colour and depth through
 * DepthTargets, which redirects a camera into its own targets. Lightmaps, fog and the global depth
 * texture are static state that outlives a scene object, so they are reset in a finally block or
 * in OnDestroy.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests.Passes;

/// <summary>Depth copies, image passes, projectors, lightmaps and fog drawn in the real window and checked at pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderPassTests(WindowFixture window)
{
    /// <summary>
    /// DepthTargets publishes its copy under this name and the ShowDepth shader declares its
    /// sampler with it, so the two must stay the same.
    /// </summary>
    private const string DepthTexture = "_CameraDepthTexture";

    /// <summary>
    /// The transform stays at its default, so the camera sits at the origin looking along +z and an
    /// object's z is its view depth.
    /// </summary>
    private static Camera Camera(string name, Color background)
    {
        var cam = new SceneObject(name).AddComponent<Camera>()!;
        cam.BackgroundColor = background;
        cam.FieldOfView = 60;
        return cam;
    }

    /// <summary>
    /// The layer must match a bit of the camera's culling mask for the object to be drawn: layer 0
    /// is bit 1, layer 8 is 1 &lt;&lt; 8.
    /// </summary>
    private static MeshRenderer Place(string name, Mesh mesh, Vector3 at, Material material, float size = 1, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(size);
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A unit square in the xy plane facing −z (towards a camera looking along +z), with uv and uv2.</summary>
    private static Mesh Quad() => new()
    {
        Name = "quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Uv2 = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// The fragment source is paired with the engine's mesh vertex source, so its inputs must use
    /// that shader's output names, such as fragTexCoord.
    /// </summary>
    private static Shader Fragment(string name, string fragment, RenderState state, params ShaderProperty[] extra) =>
        new(name, [.. Shaders.Unlit.Properties, .. extra], [new ShaderPass("", Shaders.MeshVertexSource, fragment, state)]);

    /// <summary>
    /// Screen y counts up from the bottom while image rows count down from the top, so in a frame
    /// 720 high, y 360 becomes row 359.
    /// </summary>
    private static Color32 At(FrameImage image, Vector3 screen) => image.GetPixel((int)screen.X, image.Height - 1 - (int)screen.Y);

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }

    /// <summary>The depth targets of the effects: split colour and depth targets, the depth copied after the opaque queues.</summary>
    private sealed class DepthTargets : Behaviour, ICameraDrawHook
    {
        /// <summary>
        /// The three targets are empty until Awake makes them at the camera's pixel size, and this
        /// component destroys them.
        /// </summary>
        public RenderTarget Color = null!;
        public RenderTarget Depth = null!;
        public RenderTarget Copy = null!;

        protected internal override void Awake()
        {
            var cam = GetComponent<Camera>()!;
            Depth = new RenderTarget(cam.PixelWidth, cam.PixelHeight, 24, RenderTargetFormat.Depth24) { Name = "MainDepthBuffer" };
            Color = new RenderTarget(cam.PixelWidth, cam.PixelHeight, 0, RenderTargetFormat.Rg11B10Float) { Name = "MainColorBuffer" };
            // A single float channel is enough for depth; 32 bits are used where 16-bit targets
            // are not supported.
            var format = GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.R16Float) ? RenderTargetFormat.R16Float : RenderTargetFormat.R32Float;
            Copy = new RenderTarget(cam.PixelWidth, cam.PixelHeight, 0, format) { Name = "SceneDepthTex" };
            // The list is recorded once and attached to the camera. It copies after the opaque
            // queues, when the cubes' depth has been written.
            var list = new CommandList("CommandBuffer_DepthBuffer");
            list.Copy(Depth.DepthBuffer, Copy.ColorBuffer);
            cam.AddCommands(CameraStage.AfterOpaque, list);
        }

        /// <summary>
        /// The camera is pointed at the split targets before it draws, so that its depth lands in a
        /// buffer the command list can copy from.
        /// </summary>
        public void BeforeCameraDraw()
        {
            Shaders.SetGlobalTexture(DepthTexture, Copy);
            GetComponent<Camera>()!.SetTargetBuffers(Color.ColorBuffer, Depth.DepthBuffer);
        }

        /// <summary>
        /// The camera drew into an off-screen target, so without this copy to the window its
        /// picture would be missing from the captured frame.
        /// </summary>
        public void AfterCameraDraw() => RenderTarget.Copy(Color, null);

        protected internal override void OnDestroy()
        {
            // The global is cleared before the textures go, so no later shader samples a destroyed
            // target.
            Shaders.SetGlobalTexture(DepthTexture, null);
            DestroyImmediate(Color);
            DestroyImmediate(Depth);
            DestroyImmediate(Copy);
        }
    }

    [Fact]
    public void TheCopiedDepthShowsNearDarkerThanFar()
    {
        var (colour, depth, near, far) = window.Run(host =>
        {
            var cam = Camera("cam", Engine.Color.Black);
            (cam.NearClipPlane, cam.FarClipPlane) = (1, 20);
            // Only layer 0 is seen, which keeps the viewer's quad on layer 8 out of this camera.
            cam.CullingMask = 1;
            cam.SceneObject.AddComponent<DepthTargets>();
            var cube = Mesh.CreateCube();
            Place("near", cube, new Vector3(-1.2f, 0, 3), new Material(Shaders.Unlit) { Color = Engine.Color.Red });
            Place("far", cube, new Vector3(2.5f, 0, 8), new Material(Shaders.Unlit) { Color = Engine.Color.Blue }, size: 2);
            // This is captured before the viewer exists, since the viewer's quad will cover the
            // whole screen.
            var colourFrame = host.CaptureFrame();

            // A second camera shows the global depth texture over the whole screen, through a sampler no property declares.
            var viewer = Camera("viewer", Engine.Color.Black);
            (viewer.Depth, viewer.CullingMask, viewer.Clear, viewer.Orthographic, viewer.OrthographicSize) = (1, 1 << 8, CameraClear.DepthOnly, true, 1);
            // The viewer draws second, because its Depth is 1, and stands far to the side with
            // only its own quad in front of it.
            viewer.Transform.Position = new Vector3(100, 0, 0);
            var show = Fragment("Test/ShowDepth", $$"""
                #version 330
                in vec2 fragTexCoord;
                uniform sampler2D {{DepthTexture}};
                out vec4 finalColor;
                void main() { float d = texture({{DepthTexture}}, fragTexCoord).r; finalColor = vec4(d, d, d, 1.0); }
                """, new RenderState(BlendMode.Off));
            var screen = Place("screen", Quad(), new Vector3(100, 0, 5), new Material(show), layer: 8);
            // Orthographic size 1 shows 2 units in height and 2 × 16/9 in width. The quad fills
            // that exactly, so its uv runs over the screen and each depth texel appears at the
            // pixel it came from.
            screen.Transform.LocalScale = new Vector3(2 * 16f / 9f, 2, 1);
            var depthFrame = host.CaptureFrame();
            // These points lie on the cubes' front faces: 3 − 0.5 = 2.5 for the near one, and 8 −
            // 1 = 7 for the far one, which is twice the size.
            return (colourFrame, depthFrame, cam.WorldToScreen(new Vector3(-1.2f, 0, 2.5f)), cam.WorldToScreen(new Vector3(2.5f, 0, 7)));
        });

        Save(colour, "passes-depth-colour.png");
        Save(depth, "passes-depth-copy.png");
        Assert.Equal(new Color32(255, 0, 0, 255), At(colour, near));
        Assert.Equal(new Color32(0, 0, 255, 255), At(colour, far));
        var n = At(depth, near);
        var f = At(depth, far);
        var background = depth.GetPixel(5, 5);
        // With clip planes at 1 and 20, stored depth is 20/19 × (1 − 1/z): about 0.63 at 2.5 and
        // 0.90 at 7, or 161 and 230 of 255. Where nothing was drawn the cleared depth of 1 gives
        // 255.
        Assert.True(n.R < f.R - 20 && f.R < background.R, $"near {n}, far {f}, background {background}");
        Assert.Equal(255, background.R);
        // Equal channels show that the depth view was drawn here; the colour picture has pure red
        // at this point.
        Assert.Equal(n.R, n.G);
    }

    [Fact]
    public void ABlurPassSoftensAnEdge()
    {
        var (sharp, blurred) = window.Run(host =>
        {
            var cam = Camera("cam", Engine.Color.Black);
            (cam.Orthographic, cam.OrthographicSize) = (true, 4);
            Place("white", Mesh.CreateCube(), new Vector3(0, 0, 5), new Material(Shaders.Unlit), size: 4);
            var plain = host.CaptureFrame();
            // The pass is added after the plain capture, so both frames show the same scene and
            // differ by the blur alone.
            var blur = cam.SceneObject.AddComponent<BlurPass>()!;
            (blur.Material, blur.Offset) = (new Material(BlurPass.BlurShader()), 1f / 320f);
            return (plain, host.CaptureFrame());
        });

        Save(sharp, "passes-blur-before.png");
        Save(blurred, "passes-blur-after.png");
        // The cube's left edge is at x = 640 − 2 × 90 = 460 on the middle row.
        static int Between(FrameImage image) => FramePixels.Count(image, 420, 360, 500, 361, c => c.R is > 20 and < 235);
        // The strip is one row, 40 pixels to each side of the edge. An unblurred edge may leave
        // one mixed pixel, while the blur must spread the step over at least 8.
        Assert.True(Between(sharp) <= 1, $"sharp edge has {Between(sharp)} grey pixels");
        Assert.True(Between(blurred) >= 8, $"blurred edge has {Between(blurred)} grey pixels");
        // Flat areas away from the edge must keep their exact colour, which catches a blur that
        // darkens or shifts the picture.
        Assert.Equal(new Color32(255, 255, 255, 255), blurred.GetPixel(640, 360));
        Assert.Equal(new Color32(0, 0, 0, 255), blurred.GetPixel(100, 100));
    }

    [Fact]
    public void AProjectorTintsASquareOnAPlane()
    {
        var (image, inside, outside, corner) = window.Run(host =>
        {
            var cam = Camera("cam", Engine.Color.Black);
            Place("plane", Quad(), new Vector3(0, 0, 10), new Material(Shaders.Unlit), size: 12);
            // The projector stays at the origin facing +z, so with size 1 and aspect 1 it covers x
            // and y from −1 to 1 on the plane.
            var projector = new SceneObject("projector").AddComponent<Projector>()!;
            (projector.Orthographic, projector.OrthographicSize, projector.AspectRatio, projector.FarClipPlane) = (true, 1, 1, 50);
            // The projector's pass draws the plane's geometry again, so its depth equals what is
            // already stored: LessEqual lets it through, and Multiply tints the white beneath.
            // Projected uv outside 0 to 1 is discarded, which bounds the square.
            var tint = new Shader("Test/ProjectorTint",
                [new ShaderProperty("_TintColor", ShaderPropertyKind.Color, 0, Vector4.One, "")],
                [new ShaderPass("", """
                    #version 330
                    in vec3 vertexPosition;
                    uniform mat4 mvp;
                    uniform mat4 matProjector;
                    out vec4 projected;
                    void main()
                    {
                        projected = matProjector * vec4(vertexPosition, 1.0);
                        gl_Position = mvp * vec4(vertexPosition, 1.0);
                    }
                    """, """
                    #version 330
                    in vec4 projected;
                    uniform vec4 _TintColor;
                    out vec4 finalColor;
                    void main()
                    {
                        vec2 uv = projected.xy / projected.w;
                        if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) { discard; }
                        finalColor = _TintColor;
                    }
                    """, new RenderState(BlendMode.Multiply, CompareFunction.LessEqual, DepthWrite: false))]);
            projector.Material = new Material(tint);
            projector.Material.SetColor("_TintColor", new Color(1, 0, 0, 1));
            var frame = host.CaptureFrame();
            // Across the 2-unit square, x 0.5 projects to u 0.75 and x 0.95 to 0.975, both inside;
            // x 1.5 gives 1.25 and is discarded.
            return (frame, cam.WorldToScreen(new Vector3(0.5f, 0.5f, 10)), cam.WorldToScreen(new Vector3(1.5f, 0, 10)),
                cam.WorldToScreen(new Vector3(0.95f, -0.95f, 10)));
        });

        Save(image, "passes-projector.png");
        Assert.Equal(new Color32(255, 0, 0, 255), At(image, inside)); // white plane times red
        Assert.Equal(new Color32(255, 0, 0, 255), At(image, corner));
        Assert.Equal(new Color32(255, 255, 255, 255), At(image, outside));
    }

    [Fact]
    public void ALightmappedQuadTakesItsLightmapsColourAndUnlitOnesStayLit()
    {
        var (image, lightmapped, plain) = window.Run(host =>
        {
            var cam = Camera("cam", Engine.Color.Black);
            // Two texels of different colour reveal which half is sampled, and point filtering
            // keeps the red one from bleeding into the other.
            var lightmap = new Texture2D(2, 1) { Filter = FilterMode.Point };
            lightmap.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
            lightmap.SetPixel32(1, 0, new Color32(200, 120, 40, 255));
            lightmap.Apply();
            SceneLighting.Lightmaps = [new LightmapData(), new LightmapData { Color = lightmap }];
            try
            {
                var mesh = Quad();
                var lit = new Material(Shaders.Lit);
                // Scale 0.5 and offset 0.5 map uv2's u from 0..1 to 0.5..1, so the quad's centre
                // samples u 0.75, inside the right texel.
                var baked = Place("baked", mesh, new Vector3(-1, 0, 5), lit);
                (baked.LightmapIndex, baked.LightmapScaleOffset) = (1, new Vector4(0.5f, 1, 0.5f, 0)); // the right texel only
                Place("realtime", mesh, new Vector3(1, 0, 5), lit).LightmapIndex = 0; // a slot without a colour lightmap
                return (host.CaptureFrame(), cam.WorldToScreen(new Vector3(-1, 0, 5)), cam.WorldToScreen(new Vector3(1, 0, 5)));
            }
            finally
            {
                // The lightmaps are static and would otherwise stay set for later tests, even when
                // the capture throws.
                SceneLighting.Lightmaps = null;
            }
        });

        Save(image, "passes-lightmap.png");
        var c = At(image, lightmapped);
        // Red 255 here would mean the left texel was read, so the scale and offset had been
        // ignored.
        Assert.True(Math.Abs(c.R - 200) <= 1 && Math.Abs(c.G - 120) <= 1 && Math.Abs(c.B - 40) <= 1, $"lightmapped {c}");
        // Lit by the fixed light: the face turned away from it gets the ambient share and part of the light.
        var p = At(image, plain);
        Assert.True(p.R == p.G && p.G == p.B && p.R is > 80 and < 255, $"realtime {p}");
    }

    [Fact]
    public void LinearFogAtTwoDistancesMatchesItsFactor()
    {
        var (image, points) = window.Run(host =>
        {
            // Linear fog keeps (end − distance) / (end − start) of the colour: from 5 to 25,
            // distance 10 keeps 15/20 = 0.75 and distance 20 keeps 5/20 = 0.25.
            var cam = Camera("cam", Engine.Color.Black);
            (SceneFog.Enabled, SceneFog.Mode, SceneFog.Start, SceneFog.End, SceneFog.Color) = (true, FogMode.Linear, 5, 25, Engine.Color.Blue);
            try
            {
                var material = new Material(Shaders.Lit) { Color = Engine.Color.Red };
                material.SetFloat("_Ambient", 1); // no light direction: the colour itself
                var mesh = Quad();
                Place("at 10", mesh, new Vector3(-2, 0, 10), material, size: 3);
                Place("at 20", mesh, new Vector3(4, 0, 20), material, size: 5);
                // The factors are read while the fog settings are in force, then checked against
                // the worked numbers after the run.
                var expected = new[] { SceneFog.Factor(10), SceneFog.Factor(20) };
                return (host.CaptureFrame(), new[]
                {
                    (cam.WorldToScreen(new Vector3(-2, 0, 10)), expected[0]),
                    (cam.WorldToScreen(new Vector3(4, 0, 20)), expected[1]),
                });
            }
            finally
            {
                SceneFog.Enabled = false;
            }
        });

        Save(image, "passes-fog.png");
        Assert.Equal(0.75f, points[0].Item2, 5);
        Assert.Equal(0.25f, points[1].Item2, 5);
        foreach (var (at, kept) in points)
        {
            var c = At(image, at);
            // Red is what is kept and blue what the fog adds: 191 and 64 at distance 10, the
            // reverse at 20. The tolerance is tight enough to tell view depth from straight-line
            // distance: the far quad's centre is 20.4 away in a line, which would keep 0.23, or
            // 59.
            Assert.True(Math.Abs(c.R - (kept * 255)) <= 2 && Math.Abs(c.B - ((1 - kept) * 255)) <= 2 && c.G == 0, $"{c} for {kept}");
        }
    }
}
