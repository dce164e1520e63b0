/*
 * Checks PlanarShadowMath against results worked out by hand: TryProject moves a point along the
 * light onto a plane, and Fade turns a distance into a shadow strength. The two are independent
 * and need no engine fixture.
 */
using System.Numerics;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>The C# mirror of the planar shadow's projection and fade.</summary>
public sealed class PlanarShadowMathTests
{
    /// <summary>
    /// The plane is dot(n, x) = w and the shadow lies at p + t * d with t = (w - dot(n, p)) /
    /// dot(n, d). In the third row t = (1 - 3) / -1 = 2, which gives (-1, 1, -1). A point below the
    /// plane gets a negative t, and the last row shows that n need not have unit length.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector4, Vector3> Landings => new()
    {
        // point, light direction (any length), plane (n, w), where its shadow lands (worked by hand)
        { new Vector3(0, 1, 0), new Vector3(0.5f, -1, 0.3f), new Vector4(0, 1, 0, 0), new Vector3(0.5f, 0, 0.3f) },
        { new Vector3(2, 0.5f, 3), new Vector3(0, -4, 0), new Vector4(0, 1, 0, 0.5f), new Vector3(2, 0.5f, 3) },
        { new Vector3(1, 3, -1), new Vector3(-1, -1, 0), new Vector4(0, 1, 0, 1), new Vector3(-1, 1, -1) },
        { new Vector3(0, -1, 0), new Vector3(1, -2, 0), new Vector4(0, 1, 0, 0), new Vector3(-0.5f, 0, 0) },
        { new Vector3(4, 0, 0), new Vector3(-1, 0, 0), new Vector4(1, 0, 0, 1), new Vector3(1, 0, 0) },
        { new Vector3(0, 2, 0), new Vector3(0, -1, 0), new Vector4(0, 2, 0, 2), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Points_land_on_the_plane_along_the_light(Vector3 point, Vector3 direction, Vector4 plane, Vector3 expected)
    {
        Assert.True(PlanarShadowMath.TryProject(point, direction, plane, out var landed));
        Assert.True(Vector3.Distance(expected, landed) < 1e-5f, $"{landed}");
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        Assert.Equal(plane.W, Vector3.Dot(n, landed), 4);
        // The cross product is zero when the shift runs along the light, and also when the point
        // already lies on the plane.
        Assert.True(Vector3.Cross(landed - point, direction).Length() < 1e-4f);
    }

    /// <summary>
    /// A shadow needs dot(n, d) below zero. With NaN the dot product is NaN, which passes no
    /// comparison, so that light is refused too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)] // parallel to the plane
    [InlineData(0f, 1f, 0f)] // straight up
    [InlineData(0.5f, 0.1f, -2f)] // up a little
    [InlineData(0f, 0f, 0f)] // no direction
    [InlineData(float.NaN, -1f, 0f)]
    public void A_light_parallel_to_the_plane_or_from_below_casts_nothing(float x, float y, float z) =>
        Assert.False(PlanarShadowMath.TryProject(new Vector3(1, 2, 3), new Vector3(x, y, z), new Vector4(0, 1, 0, 0), out _));

    /// <summary>
    /// The results lie on straight lines between the four components set at distances 0, 1, 2 and
    /// 3: 2.5 falls halfway between 0.8 and 0.7, giving 0.75. Outside that range the first or last
    /// value holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, 0.95f)]
    [InlineData(1f, 0.9f)]
    [InlineData(2.5f, 0.75f)]
    [InlineData(3f, 0.7f)]
    [InlineData(40f, 0.7f)]
    public void The_default_fade_steps_down_by_a_tenth_per_unit_to_three_units(float distance, float fade) =>
        Assert.Equal(fade, PlanarShadowMath.Fade(distance, new Vector4(1, 0.9f, 0.8f, 0.7f)), 5);
}
