/*
 * Checks PJShadow, which renders the player layer through a hidden camera into a texture and hands
 * that texture to the projector's material. Shadow builds a projector on an inactive object and
 * activates it after the setup callback, so size and blur are known when the texture and camera
 * are made. The tests then step frames and inspect the recorded draw and copy commands, or switch
 * the component off and on to follow who owns the texture. Several shadows may share one material,
 * so the one enabled last has its texture there.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>The projector shadow: its texture, its hidden camera, the hand-over to the projector's material and faults.</summary>
public sealed class PJShadowTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// The materials fetched by name in the tests come from this content, so it has to be loaded
    /// before any test body runs.
    /// </summary>
    public PJShadowTests() => SceneryContent.Load();

    public void Dispose()
    {
        // The bundles are unloaded while the fixture's world still exists.
        AssetManager.AssetBundleLoadOperation.mIns.UnLoadAllAssetBundles();
        _f.Dispose();
    }

    /// <summary>A projector shadow looking down from (x, 10, 0) over a cube on the layer "Player" and one on the default layer.</summary>
    private static PJShadow Shadow(string name, float x, Material? material, Action<PJShadow>? setup = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 10, 0);
        // A quarter turn about X takes the forward axis (0, 0, 1) to (0, -1, 0), so the projector
        // faces straight down.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var projector = obj.AddComponent<Projector>()!;
        (projector.Orthographic, projector.OrthographicSize, projector.NearClipPlane, projector.FarClipPlane, projector.AspectRatio, projector.FieldOfView) =
            (true, 2, 0.5f, 20, 1.5f, 40);
        projector.Material = material;
        var shadow = obj.AddComponent<PJShadow>()!;
        // Has to run before the activation below, because the texture is sized and the blur
        // configured when the component is enabled.
        setup?.Invoke(shadow);
        obj.SetActive(true);
        return shadow;
    }

    private static void Cube(Vector3 at, int layer)
    {
        // The layer number goes into the name, so a recorded draw can be traced back to its layer.
        var obj = new SceneObject("cube " + layer) { Layer = layer };
        obj.Transform.Position = at;
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        r.Material = new Material(Shaders.Unlit);
    }

    // The hidden camera draws into a temporary target that its blur pass then copies onto the shadow texture.
    private IEnumerable<MeshDrawCommand> DrawsOf(PJShadow s) => _f.Device.MeshDraws.Where(d => ReferenceEquals(d.Camera, s.curCam));

    /// <summary>
    /// Each side is the screen side times the share, truncated: 1281 * 0.33 = 422.73 gives 422 and
    /// 721 * 0.33 = 237.93 gives 237. A share of 0.0001 would give 0 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1281, 721, 0.33f, 422, 237)]
    [InlineData(1280, 720, 0.0001f, 1, 1)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    public void TheShadowTextureIsItsShareOfTheScreenTruncatedAndNeverEmpty(int width, int height, float share, int w, int h)
    {
        // Set before the shadow is built, because a later change has no effect until the next
        // enable.
        Screen.SetResolution(width, height, false);
        var shadow = Shadow("shadow", 0, null, s => s.shadowSize = share);
        Assert.Equal((w, h, 0, RenderTargetFormat.Rgba8), (shadow.shadowTex!.Width, shadow.shadowTex.Height, shadow.shadowTex.DepthBits, shadow.shadowTex.Format));
        Assert.True(shadow.shadowTex.Flags.HasFlag(SceneFlags.NeverSaved));
    }

    [Fact]
    public void TheHiddenCameraTakesTheProjectorsShapeDrawsOnlyThePlayerLayerAndGoesWithTheComponent()
    {
        // Both cubes lie within the projector's view, so only the culling mask can keep the
        // default-layer one out.
        Cube(new Vector3(0, 0, 0), Layers.Player);
        Cube(new Vector3(0.5f, 0, 0), Layers.Default);
        var receiver = SceneryContent.Material("projectorshadow");
        var blurMat = SceneryContent.Material("blur");
        var shadow = Shadow("shadow", 0, receiver, s => (s.blurMat, s.blurOffset, s.blurTimes, s.useBlur) = (blurMat, 64, 1, true));

        var cam = shadow.curCam!;
        var obj = cam.SceneObject;
        Assert.Equal((PJShadow.CameraName, SceneFlags.Hidden | SceneFlags.NeverSaved), (obj.Name, obj.Flags & (SceneFlags.Hidden | SceneFlags.NeverSaved)));
        // The camera stays disabled because the component renders it itself; enabled, it would
        // also be drawn as an ordinary camera.
        Assert.False(cam.Enabled);
        Assert.NotNull(obj.GetComponent<LensFlareLayer>());
        Assert.Equal((CameraClear.Color, new Color(1, 1, 1, 0)), (cam.Clear, cam.BackgroundColor));
        Assert.Equal((true, 2f, 0.5f, 20f, 1.5f, 40f), (cam.Orthographic, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane, cam.Aspect, cam.FieldOfView));
        // The player layer is number 8, so the mask is 1 << 8 = 256 and holds no other layer.
        Assert.Equal((DepthTextureMode.None, RenderingPath.Forward, 1 << Layers.Player), (cam.DepthTextureMode, cam.RenderingPath, cam.CullingMask));
        Assert.Equal((shadow.Transform.Position, shadow.Transform.Rotation), (cam.Transform.Position, cam.Transform.Rotation));
        Assert.Same(shadow.shadowTex, cam.TargetTexture);
        Assert.Same(shadow.shadowTex, receiver.GetTexture(PJShadow.ShadowTexProperty));
        var blur = obj.GetComponent<BlurDemo>()!;
        // The blurOffset of 64 set above reaches the blur as 0.5, so the value is converted on the
        // way and not passed through.
        Assert.Equal((blurMat, 0.5f, 1, true), (blur.blurMat, blur.offset, blur.times, blur.useBlur));

        // Every frame: the same camera, moved with the projector, draws the player cube only, blurred onto the texture.
        shadow.Transform.Position = new Vector3(1, 10, 0);
        _f.Step();
        Assert.Same(cam, shadow.curCam);
        Assert.Equal(new Vector3(1, 10, 0), cam.Transform.Position);
        Assert.Equal(["cube 8"], DrawsOf(shadow).Select(d => d.Renderer!.Name).Distinct());
        var blurred = _f.Device.Commands.OfType<CopyCommand>().Where(c => ReferenceEquals(c.Material, blurMat)).ToList();
        // With blurTimes at 1 the blur copies come in groups of four. The test does not fix the
        // number of renders in a step, only that no group is left incomplete.
        Assert.Equal(0, blurred.Count % 4);
        Assert.NotEmpty(blurred);
        // The last copy has to end on the shadow texture, as that is the one the projector's
        // material reads.
        Assert.Same(shadow.shadowTex, blurred[^1].Destination);

        EngineObject.DestroyImmediate(shadow.SceneObject);
        // The camera lives on an object of its own, so it has to be destroyed along with the
        // component.
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Two shadows on one material overwrite each other's texture. A disable may therefore clear
    /// the property only if it still names the component's own texture, or it would take away the
    /// other's shadow.
    /// </summary>
    [Fact]
    public void ADisableTakesTheTextureBackOnlyWhereItIsStillNamedAndTheNextEnableHandsANewOneOver()
    {
        var shared = SceneryContent.Material("projectorshadow");
        var a = Shadow("a", -3, shared);
        var b = Shadow("b", 3, shared);
        Assert.Same(b.shadowTex, shared.GetTexture(PJShadow.ShadowTexProperty));

        var oldA = a.shadowTex!;
        a.Enabled = false;
        Assert.True(oldA.IsDestroyed);
        Assert.Null(a.shadowTex);
        // The camera is kept across the disable, but must let go of the destroyed texture.
        Assert.Null(a.curCam!.TargetTexture);
        Assert.Same(b.shadowTex, shared.GetTexture(PJShadow.ShadowTexProperty)); // b's, not a's

        b.Enabled = false;
        // This time the material still named b's own texture, so the disable clears it.
        Assert.Null(shared.GetTexture(PJShadow.ShadowTexProperty));

        // A new size takes effect at the next enable.
        Screen.SetResolution(640, 360, false);
        var cam = a.curCam;
        a.Enabled = true;
        Assert.NotSame(oldA, a.shadowTex);
        // The texture fills the whole new screen, as shadowSize was left at its default here.
        Assert.Equal((640, 360), (a.shadowTex!.Width, a.shadowTex.Height));
        Assert.Same(a.shadowTex, shared.GetTexture(PJShadow.ShadowTexProperty));
        // Only the texture is made anew; the hidden camera is used again.
        Assert.Same(cam, a.curCam);

        // Only a material that declares "_ShadowTex" gets it; a projector without one still draws its shadow.
        var plain = new Material(Shaders.Unlit);
        var c = Shadow("c", 0, plain);
        Assert.False(plain.HasProperty(PJShadow.ShadowTexProperty));
        var none = Shadow("d", 6, null);
        // Placed below d at x = 6, so that its camera has something to draw.
        Cube(new Vector3(6, 0, 0), Layers.Player);
        _f.Step();
        Assert.NotEmpty(DrawsOf(none));
        Assert.NotNull(c.shadowTex);
    }

    [Fact]
    public void AShadowWithoutProjectorOrWithAFaultLeavesTheOthersDrawing()
    {
        Cube(new Vector3(0, 0, 0), Layers.Player);
        // Created active and without a Projector, so its enable makes neither texture nor camera
        // and later frames do not change that.
        var lone = new SceneObject("no projector").AddComponent<PJShadow>()!;
        var broken = Shadow("broken", 0, null);
        var good = Shadow("good", 0, null);
        Assert.Null(lone.shadowTex);
        Assert.Null(lone.curCam);

        // The broken one's hidden camera lost its blur: its render throws every frame.
        EngineObject.DestroyImmediate(broken.curCam!.SceneObject.GetComponent<BlurDemo>()!);
        _f.Logs.Clear();
        _f.StepFrames(2);
        Assert.Contains(_f.Logs.Lines, l => l.Message.Contains(nameof(ArgumentNullException), StringComparison.Ordinal));
        // The flag is static and shared by the shadows, so it has to be down again even after a
        // render that threw.
        Assert.False(PJShadow.isRendering);
        Assert.NotEmpty(DrawsOf(good));
        Assert.Null(lone.shadowTex);
    }
}
