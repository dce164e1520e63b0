using System.Numerics;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering;

/// <summary>Camera conversions against values worked out by hand (screen 200 × 100, so the aspect is 2).</summary>
public sealed class CameraMathTests : IDisposable
{
    private readonly EngineFixture _f = new(200, 100);

    public void Dispose() => _f.Dispose();

    private static Camera Make(bool ortho = false, float aspect = 0, Vector3? position = null, float yaw = 0)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.FieldOfView = 90;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.Aspect = aspect;
        cam.Transform.Position = position ?? Vector3.Zero;
        cam.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return cam;
    }

    [Theory]
    // ortho, aspect override, yaw, camera x/z, world point, expected viewport point (z: distance in front)
    [InlineData(false, 0, 0, 0, 0, 0, 0, 10, 0.5, 0.5, 10)]
    [InlineData(false, 0, 0, 0, 0, 10, 5, 10, 0.75, 0.75, 10)] // tan 45° = 1: x / (z · aspect · tan)
    [InlineData(false, 1, 0, 0, 0, 10, 5, 10, 1.0, 0.75, 10)] // a square aspect set by hand
    [InlineData(false, 0, 0, 0, 0, 0, 5, -10, 0.5, 0.25, -10)] // behind the camera: mirrored, negative distance
    [InlineData(false, 0, 90, 0, -10, 10, 0, -10, 0.5, 0.5, 10)] // looking along +x
    [InlineData(true, 0, 0, 0, 0, 10, 5, 3, 1.0, 1.0, 3)] // orthographic: half height 5, half width 10
    [InlineData(true, 0, 0, 0, 0, -5, -2.5, 7, 0.25, 0.25, 7)]
    public void WorldToViewportMatchesHandValues(bool ortho, float aspect, float yaw, float cx, float cz,
        float x, float y, float z, float vx, float vy, float vz)
    {
        var cam = Make(ortho, aspect, new Vector3(cx, 0, cz), yaw);
        var v = cam.WorldToViewport(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(vz, v.Z, 4);

        var s = cam.WorldToScreen(new Vector3(x, y, z));
        Assert.Equal(new Vector3(vx * 200, vy * 100, vz), s, new Close(1e-3f));
        if (vz > 0)
        {
            // Round trips: back to the world point, and through the screen.
            Assert.Equal(new Vector3(x, y, z), cam.ViewportToWorld(v), new Close(1e-3f));
            Assert.Equal(new Vector3(x, y, z), cam.ScreenToWorld(s), new Close(1e-3f));
        }
    }

    [Fact]
    public void RaysStartAtTheCameraOrItsPlaneAndPassThroughThePoint()
    {
        var persp = Make(position: new Vector3(1, 2, 3));
        var ray = persp.ScreenRay(new Vector2(150, 75));
        Assert.Equal(new Vector3(1, 2, 3), ray.Origin);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0.5f, 1)), ray.Direction, new Close(1e-5f));
        Assert.Equal(new Vector3(0.75f, 0.75f, 4), persp.WorldToViewport(ray.GetPoint(6)) with { Z = 4 }, new Close(1e-4f));

        var ortho = Make(ortho: true, position: new Vector3(1, 2, 3));
        var oray = ortho.ViewportRay(new Vector2(1, 0));
        Assert.Equal(new Vector3(11, -3, 3), oray.Origin, new Close(1e-4f));
        Assert.Equal(Vector3.UnitZ, oray.Direction, new Close(1e-6f));
    }

    [Fact]
    public void ATargetGivesItsOwnPixelSize()
    {
        var cam = Make();
        Assert.Equal((200, 100), (cam.PixelWidth, cam.PixelHeight));
        cam.TargetTexture = new RenderTarget(64, 16);
        Assert.Equal((64, 16), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(4f, cam.ActualAspect);
        Assert.Equal(new Vector3(48, 12, 10), cam.WorldToScreen(new Vector3(20, 5, 10)), new Close(1e-3f));

        // A destroyed target reads as none: the screen again.
        EngineObject.DestroyImmediate(cam.TargetTexture);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(200, cam.PixelWidth);
    }

    private sealed class Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
