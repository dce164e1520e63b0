/*
 * Checks a projector first as mathematics and then as drawing. The theory sends points through the
 * texture and clip matrices and compares them with values worked out by hand. The second test
 * renders cubes that each break one condition for being projected on, and reads the recorded draws
 * for their order, materials and matrices.
 */
using System.Numerics;
using Tolvo.TestKit;
using static Tolvo.Engine.Tests.Rendering.Passes.PassScene;

namespace Tolvo.Engine.Tests.Rendering.Passes;

/// <summary>Projector frustum, matrices and which renderers it draws over.</summary>
public sealed class ProjectorTests : IDisposable
{
    private readonly EngineFixture _f = new(200, 200);

    public void Dispose() => _f.Dispose();

    private static Projector Projector(Vector3 at, Vector3 euler)
    {
        var obj = new SceneObject("projector");
        obj.Transform.Position = at;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Projector>()!;
    }

    private static Vector4 Project(Matrix4x4 m, Vector3 p)
    {
        // System.Numerics multiplies a row vector by the matrix, so the point stands on the left.
        // The result is divided by w, which must not be zero, and w itself is returned undivided.
        var v = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector4(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W);
    }

    // Looking down from 10 up (forward −y, up +z), orthographic 2 high each way, 1.5 wide for 1 high, planes 1 and 11;
    // and perspective from the origin along +z, 90° high, twice as wide, planes 1 and 21.
    [Theory]
    [InlineData(true, 0, 0, 0, 0.5f, 0.5f, 0.9f, 0.9f)]
    [InlineData(true, 3, 0, 2, 1f, 1f, 0.9f, 0.9f)]
    [InlineData(true, -3, 9, -2, 0f, 0f, 0f, 0f)]
    [InlineData(false, 4, 1, 2, 1f, 0.75f, 0.525f, 0.05f)]
    [InlineData(false, 0, 0, 21, 0.5f, 0.5f, 1f, 1f)]
    public void TextureAndClipMatricesMapTheFrustumAsCalculatedByHand(bool ortho, float x, float y, float z, float u, float v, float depth, float clip)
    {
        // Each mode also gets a value that only the other one uses, a field of view or an
        // orthographic size, which must not affect the result. For the perspective point (4, 1,
        // 2), the half height at distance 2 is 2 and the half width 4, so u = (4/4 + 1) / 2 = 1
        // and v = (1/2 + 1) / 2 = 0.75.
        var p = ortho ? Projector(new Vector3(0, 10, 0), new Vector3(90, 0, 0)) : Projector(Vector3.Zero, Vector3.Zero);
        (p.Orthographic, p.OrthographicSize, p.AspectRatio, p.NearClipPlane, p.FarClipPlane, p.FieldOfView) =
            ortho ? (true, 2f, 1.5f, 1f, 11f, 60f) : (false, 10f, 2f, 1f, 21f, 90f);
        if (ortho)
        {
            Assert.True(Vector3.Distance(new Vector3(0, -1, 0), p.Transform.Forward) < 1e-5f);
        }

        var t = Project(p.TextureMatrix, new Vector3(x, y, z));
        Assert.Equal(u, t.X, 4);
        Assert.Equal(v, t.Y, 4);
        // Perspective depth is not linear: at distance 2 it is 21/20 * (1 - 1/2) = 0.525.
        Assert.Equal(depth, t.Z, 4);
        // The clip value is linear between the planes and read from X without a divide: (2 - 1) /
        // (21 - 1) = 0.05.
        Assert.Equal(clip, Vector4.Transform(new Vector4(x, y, z, 1), p.ClipMatrix).X, 4);
    }

    [Fact]
    public void OpaqueRenderersInTheFrustumAreDrawnAgainWithTheMaterialBeforeTheTransparentQueues()
    {
        var cam = Camera();
        // IgnoreLayers is a bit mask, so 1 << 9 leaves out layer 9.
        var p = Projector(Vector3.Zero, Vector3.Zero);
        (p.FieldOfView, p.FarClipPlane, p.IgnoreLayers) = (30f, 20f, 1 << 9);
        var shadow = new Material(Shaders.Unlit) { Name = "shadow" };
        p.Material = shadow;
        Cube("inside", new Vector3(0, 0, 8), Queue(2000));
        Cube("aside", new Vector3(4, 0, 8), Queue(2000));
        Cube("beyond far plane", new Vector3(0, 0, 30), Queue(2000));
        Cube("ignored layer", new Vector3(0, 1, 8), Queue(2000), layer: 9);
        // Lies within the frustum, so only its queue keeps it from being projected on.
        Cube("transparent", new Vector3(0, -1, 8), Queue(3000));
        var list = new CommandList("copies");
        list.Copy(new Texture2D(1, 1) { Name = "picture" }, new RenderTarget(2, 2) { Name = "aside" });
        cam.AddCommands(CameraStage.AfterOpaque, list);

        _f.Step();
        var order = _f.Device.Commands.Where(c => c is MeshDrawCommand or CopyCommand)
            .Select(c => c is MeshDrawCommand d ? (d.Material == shadow ? "shadow on " : "") + d.Renderer!.Name : "copy").ToList();
        // Only the cube named inside is drawn twice. Its second draw comes after the AfterOpaque
        // command lists and before the transparent queue.
        Assert.Equal(["inside", "aside", "ignored layer", "beyond far plane", "copy", "shadow on inside", "transparent"], order);

        // The draw's matrix takes the object's own space to the projector's texture space.
        var draw = _f.Device.MeshDraws.Single(d => d.Material == shadow);
        // The cube's centre is on the projector's axis, so it lands in the middle of the texture.
        var centre = Project((Matrix4x4)draw.Values["matProjector"]!, Vector3.Zero);
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(centre.X, centre.Y));
        // UnitW is the object's own origin as a point. It is 8 away with planes at 0.1 and 20,
        // giving 7.9 / 19.9, about 0.397.
        Assert.Equal((8f - 0.1f) / (20f - 0.1f), Vector4.Transform(Vector4.UnitW, (Matrix4x4)draw.Values["matProjectorClip"]!).X, 4);
        Assert.False(_f.Device.MeshDraws.First().Values.ContainsKey("matProjector"));

        // No material, or disabled: nothing more is drawn.
        p.Material = null;
        _f.Step();
        Assert.DoesNotContain(_f.Device.MeshDraws, d => d.Material == shadow);
        p.Material = shadow;
        // The material is back in place, so only the disabled state can stop the second draw.
        p.Enabled = false;
        _f.Step();
        Assert.DoesNotContain(_f.Device.MeshDraws, d => d.Material == shadow);
    }
}
