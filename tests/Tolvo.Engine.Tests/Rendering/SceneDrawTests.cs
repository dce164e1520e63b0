/*
 * Builds small scenes, steps the engine one frame at a time and compares what the recording device
 * noted with results worked out by hand. In the drawing tests Camera and Cube place named objects,
 * Draws runs a frame, and the asserts match the draws by camera and renderer name. Others work on
 * render targets, pixel copies, PNG bytes and bundle shaders without a frame. xUnit makes a new
 * instance for each test, so the world, the device record and the logs start fresh. The nested
 * behaviours at the end call Camera.Render during an update and during a render already under way.
 */
using System.Numerics;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering;

/// <summary>What the cameras draw each frame, as the recording device saw it.</summary>
public sealed class SceneDrawTests : IDisposable
{
    /// <summary>
    /// The 200 by 100 screen gives an aspect of 2, on which the edge positions in the culling test
    /// depend.
    /// </summary>
    private readonly EngineFixture _f = new(200, 100);
    private readonly Mesh _cube = Mesh.CreateCube();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With a 90° field of view the half height seen equals the distance, as tan 45° is 1: at z = 5
    /// that is 5 up and, at aspect 2, 10 to the side. The default mask of -1 has all 32 bits set,
    /// so no layer is left out.
    /// </summary>
    private static Camera Camera(string name, float depth, int mask = -1)
    {
        var cam = new SceneObject(name).AddComponent<Camera>()!;
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.FieldOfView = 90;
        return cam;
    }

    private MeshRenderer Cube(string name, Vector3 at, Material? material, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = _cube;
        r.Material = material;
        return r;
    }

    private static Material Queue(int queue, string name) => new(Shaders.Unlit) { RenderQueue = queue, Name = name };

    /// <summary>
    /// Runs a whole frame, so each call also moves time and visibility on. The list is a copy of
    /// the draws of that frame alone.
    /// </summary>
    private List<MeshDrawCommand> Draws()
    {
        _f.Step();
        return _f.Device.MeshDraws.ToList();
    }

    /// <summary>
    /// The queue counts first: 1000, 2000, 2500, 3000. Within 2000 the cube at z = 3 precedes the
    /// one at 9; within 3000 the one at 8 precedes the one at 4, and sorting order 5 goes last. The
    /// cubes are added in another order, so creation order cannot give the expected list by chance.
    /// </summary>
    [Fact]
    public void CamerasDrawByDepthThenOpaqueFrontToBackThenTransparentBySortingOrderBackToFront()
    {
        var late = Camera("late", 1);
        var early = Camera("early", -1);
        Camera("tie", 1); // same depth as "late": enabled after it, so drawn after it
        var opaque = Queue(2000, "opaque");
        var glass = Queue(3000, "glass");
        Cube("far", new Vector3(0, 0, 9), opaque);
        Cube("near", new Vector3(0, 0, 3), opaque);
        Cube("background", new Vector3(0, 0, 20), Queue(1000, "background"));
        Cube("glass-near", new Vector3(0, 0, 4), glass);
        Cube("glass-far", new Vector3(0, 0, 8), glass);
        Cube("glass-on-top", new Vector3(0, 0, 2), glass).SortingOrder = 5;
        // Sorting order -1 does not move this cube ahead of a lower queue: it still follows the
        // opaque cubes and comes before the glass.
        Cube("overlay", new Vector3(0, 0, 30), Queue(2500, "overlay")).SortingOrder = -1;

        var draws = Draws();
        string[] perCamera = ["background", "near", "far", "overlay", "glass-far", "glass-near", "glass-on-top"];
        // Seven names for three cameras make 21 entries, compared one by one, so a missing or
        // doubled draw fails too.
        Assert.Equal(
            perCamera.Select(n => "early:" + n).Concat(perCamera.Select(n => "late:" + n)).Concat(perCamera.Select(n => "tie:" + n)),
            draws.Select(d => d.Camera!.Name + ":" + d.Renderer!.Name));
        Assert.Same(early, draws[0].Camera);
        Assert.Same(late, draws[perCamera.Length].Camera);

        // Each camera clears colour, depth and stencil first; the interface comes after every camera.
        var clears = _f.Device.Commands.OfType<TargetClearCommand>().ToList();
        Assert.Equal(3, clears.Count);
        Assert.All(clears, c => Assert.True(c.ClearedColor));
    }

    [Fact]
    public void OnlyLayersInTheMaskAndBoundsInViewAreDrawnAndCountAsVisible()
    {
        var material = new Material(Shaders.Lit);
        Camera("cam", 0, mask: 1 << 0);
        var seen = Cube("seen", new Vector3(0, 0, 5), material);
        var otherLayer = Cube("other layer", new Vector3(0, 0, 5), material, layer: 8);
        var behind = Cube("behind", new Vector3(0, 0, -5), material);
        var aside = Cube("aside", new Vector3(40, 0, 5), material);
        var beyond = Cube("beyond far plane", new Vector3(0, 0, 2000), material);
        // The centre lies 0.4 beyond that edge, so the cube is drawn because its bounds reach into
        // the view; testing the position alone would drop it.
        var edge = Cube("straddles the edge", new Vector3(10.4f, 0, 5), material); // a 90° view at aspect 2 reaches x = 10 at z = 5
        var none = Cube("no material", new Vector3(0, 0, 5), null);

        Assert.Equal(["seen", "straddles the edge"], Draws().Select(d => d.Renderer!.Name).Order());
        Assert.True(seen.IsVisible);
        Assert.True(edge.IsVisible);
        Assert.All(new[] { otherLayer, behind, aside, beyond, none }, r => Assert.False(r.IsVisible));

        // Still visible in the frame after it was drawn, no longer a frame later.
        seen.SceneObject.Layer = 8;
        // Layer 8 is outside the mask, so neither of these two steps draws the cube; IsVisible
        // lags behind the last draw by one frame.
        _f.Step();
        Assert.True(seen.IsVisible);
        _f.Step();
        Assert.False(seen.IsVisible);
    }

    /// <summary>
    /// Both cubes use the shared material until b is asked for OwnMaterials; from then on b draws
    /// with its copy. The two draws of one frame must therefore carry different colours.
    /// </summary>
    [Fact]
    public void EveryDrawUploadsItsOwnMaterialsValues()
    {
        Camera("cam", 0);
        var shared = new Material(Shaders.Unlit) { Color = Color.Red };
        var picture = new Texture2D(2, 2);
        shared.MainTexture = picture;
        shared.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.5f, 0));
        var a = Cube("a", new Vector3(0, 0, 5), shared);
        var b = Cube("b", new Vector3(0, 0, 6), shared);

        // Own copies: made on first read, in slot order, changed without touching the shared material.
        var own = b.OwnMaterials;
        Assert.Single(own);
        Assert.NotSame(shared, own[0]);
        Assert.Same(own[0], b.OwnMaterials[0]);
        Assert.Same(own[0], b.Material);
        own[0]!.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);

        // ToDictionary throws on a repeated name, so this also proves that neither cube was drawn
        // twice.
        var draws = Draws().ToDictionary(d => d.Renderer!.Name);
        Assert.Equal(Color.Red.ToVector4(), draws["a"].Values[Material.MainColorProperty]);
        Assert.Equal(Color.Blue.ToVector4(), draws["b"].Values[Material.MainColorProperty]);
        Assert.Same(picture, draws["a"].Values[Material.MainTextureProperty]);
        Assert.Equal(new Vector4(1, 1, 0.5f, 0), draws["a"].Values["_MainTex_ST"]);

        // The values are a copy: changing the material after the draw leaves the record as it was.
        shared.Color = Color.Green;
        Assert.Equal(Color.Red.ToVector4(), draws["a"].Values[Material.MainColorProperty]);

        // The copy belongs to the renderer and goes with it at once, without a step; the shared
        // material came from outside and has to outlive the object.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.True(own[0]!.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    /// <summary>
    /// Slot n supplies the material for submesh n. Slot 0 has two passes and gives (0, 0) and (0,
    /// 1), the null in slot 1 gives nothing, and slot 2 gives (2, 0), so the gap does not shift the
    /// numbering.
    /// </summary>
    [Fact]
    public void EachPassDrawsInOrderAndEmptySlotsAreSkipped()
    {
        Camera("cam", 0);
        var pass = Shaders.Unlit.Passes[0];
        var twoPass = new Shader("Test/TwoPass", Shaders.Unlit.Properties, [pass, pass with { Name = "second" }]);
        var mesh = Mesh.CreateCube();
        mesh.SubMeshCount = 3;
        // Six indices make two triangles, so submesh 1 has something to draw and is skipped for
        // its null material, not for being empty.
        mesh.SetTriangles(mesh.Triangles[..6], 1);
        mesh.SetTriangles(mesh.Triangles[6..12], 2);
        var r = Cube("multi", new Vector3(0, 0, 5), null);
        r.Mesh = mesh;
        r.Materials = [new Material(twoPass), null, new Material(Shaders.Unlit)];

        Assert.Equal([(0, 0), (0, 1), (2, 0)], Draws().Select(d => (d.SubMesh, d.Pass)));
    }

    /// <summary>
    /// Update comes before the render phase, so what Camera.Render records there stands ahead of
    /// the frame's own commands: bind the target, clear it, draw the cube, bind the screen again as
    /// a null target. The camera is disabled so that the explicit call is the one source of draws.
    /// </summary>
    [Fact]
    public void AManualRenderDuringAnUpdateIsRecordedWithItsTargetAtTheHeadOfTheFrame()
    {
        var cam = Camera("capture", 0);
        cam.Enabled = false;
        var target = new RenderTarget(32, 16, 24);
        cam.TargetTexture = target;
        Cube("thing", new Vector3(0, 0, 5), new Material(Shaders.Unlit));
        var driver = new SceneObject("driver").AddComponent<RenderOnUpdate>()!;
        driver.Camera = cam;

        _f.Step();
        var commands = _f.Device.Commands;
        Assert.IsType<TargetCommand>(commands[0]);
        Assert.Same(target, ((TargetCommand)commands[0]).Target);
        Assert.Equal(target, Assert.IsType<TargetClearCommand>(commands[1]).Target);
        var draw = Assert.IsType<MeshDrawCommand>(commands[2]);
        Assert.Same(target, draw.Target);
        Assert.Null(Assert.IsType<TargetCommand>(commands[3]).Target);
        Assert.IsType<ClearCommand>(commands[4]); // the frame's own clear comes after
        Assert.True(target.IsCreated); // never Create()d: made on first use
        Assert.Single(_f.Device.MeshDraws); // the disabled camera does not draw in the render phase

        // Onto the screen outside the render phase: logged once, nothing drawn.
        cam.TargetTexture = null;
        // The driver still calls Render in each update, now without a target. Two frames mean two
        // refused calls but one log line.
        _f.Step();
        _f.Step();
        Assert.Empty(_f.Device.MeshDraws);
        Assert.Single(_f.Logs.Lines, l => l.Message.Contains("needs a target", StringComparison.Ordinal));
    }

    /// <summary>
    /// PrepareForCamera runs while the camera is rendering and calls Render on that same camera.
    /// The inner call has to log and return, otherwise it would prepare the renderer again without
    /// end; the outer one goes on and makes the single draw.
    /// </summary>
    [Fact]
    public void ARenderFromInsideTheSameCamerasRenderIsRefused()
    {
        var cam = Camera("cam", 0);
        var obj = new SceneObject("nested") { };
        obj.Transform.Position = new Vector3(0, 0, 5);
        var r = obj.AddComponent<RenderAgain>()!;
        r.Mesh = _cube;
        r.Material = new Material(Shaders.Unlit);
        r.Camera = cam;

        Assert.Single(Draws());
        Assert.Single(_f.Logs.Errors, e => e.Contains("already rendering", StringComparison.Ordinal));
        // No rendering flag or bound target may be left over after the frame; a flag still set
        // would have later renders refused too.
        Assert.False(cam.Rendering);
        Assert.Null(_f.Device.CurrentTarget);
    }

    /// <summary>
    /// Follows one target through its life: unmade, made by becoming active, released, made again
    /// by a camera, destroyed. A null in the recorded values stands for the default texture.
    /// </summary>
    [Fact]
    public void TargetsAreMadeOnFirstUseAndAReleasedOneBindsTheDefaultTexture()
    {
        var cam = Camera("cam", 0);
        var target = new RenderTarget(8, 8, 0, RenderTargetFormat.R16Float) { Name = "t" };
        Assert.False(target.IsCreated);
        var material = new Material(Shaders.Unlit) { MainTexture = target };
        Cube("user", new Vector3(0, 0, 5), material);

        // Used only as a texture before it was made: it binds the default texture and is not made for that.
        Assert.Null(Draws().Single().Values[Material.MainTextureProperty]);
        Assert.False(target.IsCreated);

        RenderTarget.Active = target;
        Assert.True(target.IsCreated);
        Assert.Same(target, Draws().Single().Values[Material.MainTextureProperty]);

        // The material still refers to the released target, but sampling it does not bring it
        // back; being drawn into does.
        target.Release();
        Assert.False(target.IsCreated);
        Assert.Null(Draws().Single().Values[Material.MainTextureProperty]);
        Assert.False(target.IsCreated);

        // Drawn into again: made again, empty.
        cam.TargetTexture = target;
        _f.Step();
        Assert.True(target.IsCreated);
        Assert.False(target.IsReleased);

        // A destroyed target is none: the camera draws to the screen and the material binds the default.
        EngineObject.DestroyImmediate(target);
        var draw = Draws().Single();
        Assert.Null(draw.Target);
        Assert.Null(draw.Values[Material.MainTextureProperty]);
        Assert.Null(RenderTarget.Active);
    }

    /// <summary>
    /// A format can be missing through an override, as R16Float here, or because the device does
    /// not list it, as Rg11B10Float. Both are allocated as Rgba8, while Format keeps what was asked
    /// for.
    /// </summary>
    [Fact]
    public void FormatsAreKeptAndAMissingOneGetsAStandIn()
    {
        Assert.True(GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.R16Float));
        GraphicsCaps.OverrideTargetFormat(RenderTargetFormat.R16Float, false);
        Assert.False(GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.R16Float));
        _f.Device.TargetFormats.Remove(RenderTargetFormat.Rg11B10Float);
        Assert.False(GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.Rg11B10Float));

        foreach (var (format, allocated) in new[]
        {
            (RenderTargetFormat.R16Float, RenderTargetFormat.Rgba8),
            (RenderTargetFormat.Rg11B10Float, RenderTargetFormat.Rgba8),
            (RenderTargetFormat.R32Float, RenderTargetFormat.R32Float),
            (RenderTargetFormat.Depth24, RenderTargetFormat.Depth24),
        })
        {
            var t = new RenderTarget(4, 4, 0, format);
            Assert.True(t.Create());
            Assert.Equal(format, t.Format);
            Assert.Equal(allocated, t.AllocatedFormat);
        }

        // The override belongs to this world alone.
        using var other = new EngineFixture();
        Assert.True(GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.R16Float));
        // Making the second fixture switched the current world to it, so the first must be made
        // current again before its override is lifted. Null removes the override and lets the
        // device's own list answer.
        _f.Player.MakeCurrent();
        GraphicsCaps.OverrideTargetFormat(RenderTargetFormat.R16Float, null);
        Assert.True(GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.R16Float));
    }

    /// <summary>
    /// Width and height are raised separately: (0, 0) becomes 1 × 1 and (-3, 16) becomes 1 × 16.
    /// Create still succeeds afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 16)]
    public void ASizeBelowOneBecomesOneWithAWarning(int width, int height)
    {
        var t = new RenderTarget(width, height, 24);
        Assert.Equal((Math.Max(1, width), Math.Max(1, height)), (t.Width, t.Height));
        Assert.Contains(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("taken as 1", StringComparison.Ordinal));
        Assert.True(t.Create());
    }

    /// <summary>
    /// The check walks the texture and works out for each pixel which target pixel should land
    /// there. With source (-2, -1, 5, 5) and destination (0, 0), texture pixel (2, 1) takes target
    /// pixel (0, 0), while (1, 1) would need x = -1 and keeps its marker.
    /// </summary>
    [Theory]
    // source rectangle (x, y, w, h), destination (x, y); target 8 × 8, texture 6 × 5
    [InlineData(0, 0, 6, 5, 0, 0)] // all of it fits
    [InlineData(2, 1, 4, 4, 1, 1)] // inside, at an offset
    [InlineData(0, 0, 8, 8, 0, 0)] // larger than the texture
    [InlineData(-2, -1, 5, 5, 0, 0)] // starts left of and below the target
    [InlineData(5, 5, 6, 6, 0, 0)] // runs off the target's top right
    [InlineData(0, 0, 4, 4, 4, 3)] // runs off the texture's top right
    [InlineData(0, 0, 4, 4, -2, -1)] // starts left of and below the texture
    [InlineData(0, 0, 4, 4, 9, 0)] // lands wholly outside the texture
    [InlineData(10, 10, 4, 4, 0, 0)] // lies wholly outside the target
    public void ReadPixelsCopiesOnlyTheOverlapOfSourceTargetAndTexture(int sx, int sy, int sw, int sh, int dx, int dy)
    {
        var target = new RenderTarget(8, 8);
        var picture = new Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // The colour holds the position: pixel (3, 7) is (30, 70, 200, 255). A shifted or
                // flipped copy thus shows up.
                picture.SetPixel32(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 200, 255));
            }
        }

        // ReadPixels reads from the active target, so the target is filled and made active before
        // the call.
        RenderTarget.Copy(picture, target);
        RenderTarget.Active = target;
        var marker = new Color32(1, 2, 3, 4);
        var texture = new Texture2D(6, 5);
        // 30 is 6 × 5, one marker for each pixel. Its blue of 3 does not occur in the picture, so
        // an untouched pixel cannot pass for a copied one.
        texture.SetPixels32(Enumerable.Repeat(marker, 30).ToArray());

        texture.ReadPixels(new Rect(sx, sy, sw, sh), dx, dy);

        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                // The target pixel that lands here, if any.
                var tx = x - dx + sx;
                var ty = y - dy + sy;
                var inSource = tx >= sx && tx < sx + sw && ty >= sy && ty < sy + sh;
                var inTarget = tx is >= 0 and < 8 && ty is >= 0 and < 8;
                var expected = inSource && inTarget ? new Color32((byte)(tx * 10), (byte)(ty * 10), 200, 255) : marker;
                Assert.True(expected == texture.GetPixel32(x, y), $"pixel ({x}, {y}): {texture.GetPixel32(x, y)}, expected {expected}");
            }
        }
    }

    /// <summary>
    /// Rgb24 has no room for alpha, so the 40 written is dropped and reads give 255, also after a
    /// round trip through PNG.
    /// </summary>
    [Fact]
    public void AnRgbTextureKeepsAlphaAtOneAndWritesPngWithoutIt()
    {
        var t = new Texture2D(3, 2, TextureFormat.Rgb24, mipmaps: false);
        Assert.Equal(255, t.GetPixel32(0, 0).A);
        t.SetPixel32(1, 1, new Color32(10, 20, 30, 40));
        Assert.Equal(new Color32(10, 20, 30, 255), t.GetPixel32(1, 1));

        var png = t.EncodeToPng();
        // Byte 25 comes after the signature (8 bytes), the chunk length and name (4 each), width
        // and height (4 each) and the bit depth (1).
        Assert.Equal(2, png[25]); // colour type in the header: RGB, no alpha
        var back = Texture2D.Decode(png, "back", out _)!;
        Assert.Equal(new Color32(10, 20, 30, 255), back.GetPixel32(1, 1));
        Assert.Equal(6, new Texture2D(3, 2, TextureFormat.Argb32, true).EncodeToPng()[25]); // RGBA
    }

    /// <summary>
    /// At 10 pixels per unit the 40 × 20 picture is 4 × 2 units. A pivot at a quarter of the width
    /// and half the height leaves 1 unit on its left and 3 on its right, 1 below and 1 above, hence
    /// the corners (-1, -1) and (3, 1).
    /// </summary>
    [Fact]
    public void ASpriteRendererDrawsAQuadOfTheSpriteAboutItsPivotWithThePicture()
    {
        Camera("cam", 0);
        var picture = new Texture2D(40, 20);
        var sprite = Sprite.Create(picture, new Rect(0, 0, 40, 20), new Vector2(0.25f, 0.5f), pixelsPerUnit: 10);
        var obj = new SceneObject("sprite");
        obj.Transform.Position = new Vector3(0, 0, 5);
        var r = obj.AddComponent<SpriteRenderer>()!;
        Assert.Same(Shaders.SpriteMaterial, r.Material);
        Assert.Empty(Draws()); // no sprite yet

        r.Sprite = sprite;
        r.Color = new Color(1, 1, 1, 0.5f);
        var draw = Draws().Single();
        Assert.Same(picture, draw.Values[Material.MainTextureProperty]);
        var v = draw.Mesh.Vertices;
        Assert.Equal(new Vector3(-1, -1, 0), v.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(3, 1, 0), v.Aggregate(Vector3.Max));
        // The renderer's colour goes into the vertex colours: 0.5 × 255 is 127.5, rounded to 128.
        Assert.All(draw.Mesh.Colors, c => Assert.Equal(128, c.A));

        r.FlipX = true;
        // Flipping mirrors about the pivot, not the middle of the picture: x then runs from -3 to
        // 1, and the centre of the bounds is (-3 + 1) / 2 = -1.
        Assert.Equal(-3, Draws().Single().Mesh.Vertices.Min(p => p.X));
        Assert.Equal(new Bounds(new Vector3(-1, 0, 5), new Vector3(4, 2, 0)).Center, r.Bounds.Center);
    }

    /// <summary>
    /// The material keeps the shader's name and looks it up when asked, so Shader is null at first
    /// and filled later without reloading the material. Its bundle may therefore be loaded before
    /// the shader's.
    /// </summary>
    [Fact]
    public void ABundleMaterialFindsItsShaderInAnotherLoadedBundle()
    {
        const string shaderJson = """
            { "name": "Custom/Elsewhere", "properties": [ { "name": "_Color", "kind": "Color" } ],
              "passes": [ { "vertex": "v", "fragment": "f" } ] }
            """;
        var materialBundle = AssetBundle.LoadFromMemory(BundleWriter.WriteArchive("mats-" + Guid.NewGuid().ToString("N"),
            [new BundleEntry("Assets/m.mat", AssetKind.Material, """{ "shader": "Custom/Elsewhere", "colors": { "_Color": [0, 1, 0, 1] } }"""u8.ToArray())]))!;
        try
        {
            var material = materialBundle.LoadAsset<Material>("m")!;
            Assert.Equal("Custom/Elsewhere", material.ShaderName);
            Assert.Null(material.Shader); // not loaded anywhere yet

            var shaderBundle = AssetBundle.LoadFromMemory(BundleWriter.WriteArchive("shaders-" + Guid.NewGuid().ToString("N"),
                [new BundleEntry("Assets/s.shader", AssetKind.Shader, System.Text.Encoding.UTF8.GetBytes(shaderJson))]))!;
            try
            {
                Assert.Same(shaderBundle.LoadAsset<Shader>("s"), material.Shader);
                Assert.Same(material.Shader, Shaders.Find("Custom/Elsewhere"));
                Assert.Equal(new Color(0, 1, 0, 1), material.Color);
            }
            finally
            {
                // Unloading in a finally block removes the shader even when an assert fails, and
                // the lookup at the end of the test relies on it being gone.
                shaderBundle.Unload(true);
            }
        }
        finally
        {
            materialBundle.Unload(true);
        }

        Assert.Null(Shaders.Find("Custom/Elsewhere"));
        Assert.Same(Shaders.Lit, Shaders.Find(Shaders.LitName));
        Assert.Same(Engine.UI.UiShaders.Default, Shaders.Find(Engine.UI.UiShaders.DefaultName));
    }

    private sealed class RenderOnUpdate : Behaviour
    {
        public Camera? Camera;

        protected internal override void Update() => Camera?.Render();
    }

    /// <summary>
    /// PrepareForCamera is called in the course of a render, so rendering from here is re-entrant.
    /// It renders the camera in the field, not the one in the parameter.
    /// </summary>
    private sealed class RenderAgain : MeshRenderer
    {
        public Camera? Camera;

        protected internal override void PrepareForCamera(Camera camera) => Camera?.Render();
    }
}
