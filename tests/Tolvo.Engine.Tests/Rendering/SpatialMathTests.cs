/*
 * Checks rays, planes and boxes against distances and corners worked out by hand. No fixture is
 * needed, as these are plain values without a scene. Rows of the theories hold the inputs first
 * and the expected hit and distance last, and distances are compared to four decimals.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Engine.Tests.Rendering;

public sealed class SpatialMathTests
{
    /// <summary>
    /// For a plane behind the origin the result is false, yet enter still gives the signed
    /// distance: from y = 5 looking up, the plane y = 0 is at -5.
    /// </summary>
    [Theory]
    // origin, direction, plane normal, plane point, hit, enter
    [InlineData(0, 5, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, true, 5)]
    [InlineData(0, 5, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, false, 0)] // parallel
    [InlineData(0, 5, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, false, -5)] // plane behind the origin
    [InlineData(0, 0, 0, 0, 0, 1, 0, 0, -2, 0, 0, 10, true, 10)] // normal facing the ray
    [InlineData(0, 0, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, false, 0)] // zero direction
    public void PlaneRaycast(float ox, float oy, float oz, float dx, float dy, float dz, float nx, float ny, float nz, float px, float py, float pz, bool hit, float enter)
    {
        var plane = new Plane(new Vector3(nx, ny, nz), new Vector3(px, py, pz));
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var e));
        Assert.Equal(enter, e, 4);
    }

    [Theory]
    // origin, direction, hit, distance (box: centre (0, 0, 10), size (2, 2, 2))
    [InlineData(0, 0, 0, 0, 0, 1, true, 9)]
    [InlineData(0, 0, 0, 0, 0, -1, false, 0)]
    [InlineData(0, 0, 10, 1, 0, 0, true, 0)] // from inside
    [InlineData(1, 0, 0, 0, 0, 1, true, 9)] // along a face
    [InlineData(1.01f, 0, 0, 0, 0, 1, false, 0)]
    [InlineData(0, 3, 10, 0, -1, 0, true, 2)]
    [InlineData(float.NaN, 0, 0, 0, 0, 1, false, 0)]
    public void BoundsIntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The size of -2 must act as 2: the faces then lie at z = 9 and 11, so the first row
        // enters at 9.
        var box = new Bounds(new Vector3(0, 0, 10), new Vector3(-2, 2, 2));
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void BoundsContainEncapsulateAndTransform()
    {
        var box = Bounds.FromMinMax(new Vector3(-1, -2, -3), new Vector3(1, 2, 3));
        Assert.True(box.Contains(new Vector3(1, 2, 3)));
        Assert.False(box.Contains(new Vector3(1, 2, 3.001f)));
        Assert.Equal(new Vector3(5, 2, 3), box.Encapsulate(new Vector3(5, 0, 0)).Max);

        // With row vectors the left matrix applies first: turn, then move. A quarter turn about z
        // changes the size (2, 4, 6) to (4, 2, 6).
        var turned = box.Transform(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), turned.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(4, 2, 6), turned.Size) < 1e-5f);
    }

    [Fact]
    public void RayNormalisesItsDirectionAndKeepsABadOneAsZero()
    {
        var ray = new Ray(Vector3.One, new Vector3(0, 0, 4));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        // The stored direction has length 1, so 2 is a distance: z = 1 + 2 = 3, not 1 + 2 × 4.
        Assert.Equal(new Vector3(1, 1, 3), ray.GetPoint(2));
        Assert.False(new Ray(Vector3.Zero, new Vector3(float.NaN, 0, 0)).IsValid);
        Assert.False(new Ray(Vector3.Zero, Vector3.Zero).IsValid);
    }
}
