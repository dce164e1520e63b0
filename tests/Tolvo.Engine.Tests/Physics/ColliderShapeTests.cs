/*
 * Casts a ray at a single collider and compares hit or miss, distance, point and normal with
 * values worked out by hand. The cases sit in two dictionaries, one for boxes and one for spheres,
 * and the theories receive just the keys and look the case up. Place builds the parent and child
 * transforms, the test adds and sizes the collider, and Check casts and compares. A separate test
 * covers the world bounds. The fixture is created with each test instance, before any scene
 * object, because the objects need its world.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Physics;

/// <summary>One ray against one box or sphere under a parent; expected values worked out by hand.</summary>
public sealed class ColliderShapeTests : IDisposable
{
    private static readonly Vector3 Forward = Vector3.UnitZ;
    /// <summary>
    /// A box of side 2 turned by 45° reaches √2 from its centre towards the ray.
    /// </summary>
    private static readonly float Root2 = MathF.Sqrt(2);
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Distance and Normal count only for hits, so cases that miss leave them out. A null scale
    /// means 1. Size has two uses: for a box it is the full edge lengths, with null meaning 1, and
    /// for a sphere its X is the radius and must be given.
    /// </summary>
    public sealed record Case(
        Vector3 Origin,
        Vector3 Direction,
        bool Hit,
        float Distance = 0,
        Vector3 Normal = default,
        float MaxDistance = float.PositiveInfinity,
        Vector3? ParentScale = null,
        Vector3 Position = default,
        Vector3 Euler = default,
        Vector3? Scale = null,
        Vector3 Center = default,
        Vector3? Size = null);

    // Unless a case says otherwise: a root at the origin with scale 1, the object below it, a box of size 1.
    private static readonly Dictionary<string, Case> Boxes = new()
    {
        ["axis aligned"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["negative size"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, Position: new(0, 0, 10), Size: new(-2, 2, -2)),
        ["centre offset"] = new(new(0, 3, 0), Forward, true, 9, -Vector3.UnitZ, Center: new(0, 3, 10), Size: new(2, 2, 2)),
        // Turned 45° about y, the box shows an edge at z = 10 - √2; at x = 0.5 the ray meets the face z = 10 - √2 + x.
        ["rotated"] = new(new(0.5f, 0, 0), Forward, true, 10 - Root2 + 0.5f, new(0.70710677f, 0, -0.70710677f), Position: new(0, 0, 10), Euler: new(0, 45, 0), Size: new(2, 2, 2)),
        ["under a scaled parent"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, ParentScale: new(2, 2, 2), Position: new(0, 0, 5)),
        ["non-uniform scale, long side"] = new(new(1.9f, 0, 0), Forward, true, 9.5f, -Vector3.UnitZ, Position: new(0, 0, 10), Scale: new(4, 1, 1)),
        ["non-uniform scale, beside"] = new(new(2.1f, 0, 0), Forward, false, Position: new(0, 0, 10), Scale: new(4, 1, 1)),
        // Turned 90° about y, the long local x axis lies along world z.
        ["non-uniform scale, rotated"] = new(new(-10, 0, 10), Vector3.UnitX, true, 9.5f, -Vector3.UnitX, Position: new(0, 0, 10), Euler: new(0, 90, 0), Scale: new(4, 1, 1)),
        ["non-uniform scale, rotated, end"] = new(Vector3.Zero, Forward, true, 8, -Vector3.UnitZ, Position: new(0, 0, 10), Euler: new(0, 90, 0), Scale: new(4, 1, 1)),
        // A parent stretched along x over a child turned 45° about z skews the box into a prism whose slanted face
        // through (0, 0.7071) and (1.4142, 0) has the normal (1, 2)/√5, not the stretched local normal.
        ["skewed by the parent"] = new(new(0.3f, 10, 0), -Vector3.UnitY, true, 10 - (0.70710677f - 0.15f), new(0.4472136f, 0.8944272f, 0), ParentScale: new(2, 1, 1), Euler: new(0, 0, 45)),
        ["from inside"] = new(new(0, 0, 10), Forward, false, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["behind"] = new(Vector3.Zero, -Forward, false, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["miss"] = new(new(3, 0, 0), Forward, false, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["face exactly at the maximum"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, MaxDistance: 9, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["face just past the maximum"] = new(Vector3.Zero, Forward, false, MaxDistance: 8.999f, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["parallel to a face, within"] = new(new(0.5f, -10, 10), Vector3.UnitY, true, 9, -Vector3.UnitY, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["parallel to a face, outside"] = new(new(1.01f, -10, 10), Vector3.UnitY, false, Position: new(0, 0, 10), Size: new(2, 2, 2)),
        ["zero scale"] = new(Vector3.Zero, Forward, false, Position: new(0, 0, 10), Scale: new(0, 1, 1)),
    };

    /// <summary>
    /// The radius grows by the largest axis of the scale, so the sphere stays round: with scale (1,
    /// 3, 1) and x = 2.9 the ray enters √(9 - 8.41) ≈ 0.768 before the centre, at about 9.232. A
    /// negative radius acts like its positive value, a ray that just touches is a hit, and one that
    /// starts inside is a miss.
    /// </summary>
    private static readonly Dictionary<string, Case> Spheres = new()
    {
        ["axis aligned"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, Position: new(0, 0, 10), Size: new(1, 0, 0)),
        ["negative radius"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, Position: new(0, 0, 10), Size: new(-1, 0, 0)),
        // A half turn carries the local centre (1, 0, 0) to (-1, 0, 10).
        ["rotated centre"] = new(new(-1, 0, 0), Forward, true, 9, -Vector3.UnitZ, Position: new(0, 0, 10), Euler: new(0, 180, 0), Center: new(1, 0, 0), Size: new(1, 0, 0)),
        ["under a scaled parent"] = new(Vector3.Zero, Forward, true, 8, -Vector3.UnitZ, ParentScale: new(2, 2, 2), Position: new(0, 0, 5), Size: new(1, 0, 0)),
        // Radius 3 from the largest axis; an ellipsoid of x-radius 1 would be missed at x = 2.9.
        ["non-uniform scale"] = new(new(2.9f, 0, 0), Forward, true, 10 - MathF.Sqrt(9 - (2.9f * 2.9f)), new Vector3(2.9f, 0, -MathF.Sqrt(9 - (2.9f * 2.9f))) / 3, Position: new(0, 0, 10), Scale: new(1, 3, 1), Size: new(1, 0, 0)),
        ["grazing"] = new(new(1, 0, 0), Forward, true, 10, Vector3.UnitX, Position: new(0, 0, 10), Size: new(1, 0, 0)),
        ["from inside"] = new(new(0, 0, 10.5f), Forward, false, Position: new(0, 0, 10), Size: new(1, 0, 0)),
        ["behind"] = new(Vector3.Zero, -Forward, false, Position: new(0, 0, 10), Size: new(1, 0, 0)),
        ["miss"] = new(new(1.01f, 0, 0), Forward, false, Position: new(0, 0, 10), Size: new(1, 0, 0)),
        ["surface exactly at the maximum"] = new(Vector3.Zero, Forward, true, 9, -Vector3.UnitZ, MaxDistance: 9, Position: new(0, 0, 10), Size: new(1, 0, 0)),
        ["surface just past the maximum"] = new(Vector3.Zero, Forward, false, MaxDistance: 8.999f, Position: new(0, 0, 10), Size: new(1, 0, 0)),
    };

    public static TheoryData<string> BoxCases => new(Boxes.Keys);

    public static TheoryData<string> SphereCases => new(Spheres.Keys);

    /// <summary>
    /// A box of size 2 at z = 10 has its near face at 9, and a negative size gives the same box.
    /// Stretched four times along x, a unit box covers x from -2 to 2, so a ray at 1.9 hits and one
    /// at 2.1 passes. A maximum equal to the distance still hits, while a start inside the box or a
    /// scale of zero on one axis gives no hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxCases))]
    public void RayAgainstABox(string name)
    {
        var c = Boxes[name];
        var box = Place(c).AddComponent<BoxCollider>()!;
        box.Center = c.Center;
        box.Size = c.Size ?? Vector3.One;
        Check(c, box);
    }

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void RayAgainstASphere(string name)
    {
        var c = Spheres[name];
        var sphere = Place(c).AddComponent<SphereCollider>()!;
        sphere.Center = c.Center;
        // Sphere cases carry the radius in X and leave Y and Z at 0. A case without a Size would
        // fail here.
        sphere.Radius = c.Size!.Value.X;
        Check(c, sphere);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndTheShape()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(5, 0, 0);
        // The quarter turn lays local x, stretched to 4, along world z, which is why the unit box
        // measures (1, 1, 4) in the world.
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        obj.Transform.LocalScale = new Vector3(4, 1, 1);
        var box = obj.AddComponent<BoxCollider>()!;
        var sphere = obj.AddComponent<SphereCollider>()!;
        sphere.Center = new Vector3(0.5f, 0, 0);

        AssertNear(new Vector3(5, 0, 0), box.Bounds.Center);
        AssertNear(new Vector3(1, 1, 4), box.Bounds.Size);
        // The default radius of 0.5 times the largest scale, 4, is 2, so the bounds are 4 wide on
        // each axis.
        AssertNear(new Vector3(4, 4, 4), sphere.Bounds.Size);
        // The local centre 0.5 becomes 2 after scaling and lands on the z axis. Abs leaves open
        // which way the turn carries it.
        Assert.Equal(2, MathF.Abs(sphere.Bounds.Center.Z), 4);

        // Resizing after the bounds were read must show in the next read: 2 times the scale 4
        // gives 8 along z.
        box.Size = new Vector3(2, 2, 2);
        AssertNear(new Vector3(2, 2, 8), box.Bounds.Size);
    }

    private static SceneObject Place(Case c)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = c.ParentScale ?? Vector3.One;
        var obj = new SceneObject("shape");
        // Parent first, local values afterwards, so they are taken in the parent's space whatever
        // the parenting did to them. With a parent scale of 2, a local z of 5 ends up at 10 in the
        // world.
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = c.Position;
        obj.Transform.LocalEulerAngles = c.Euler;
        obj.Transform.LocalScale = c.Scale ?? Vector3.One;
        return obj;
    }

    private static void Check(Case c, Collider collider)
    {
        var ray = new Ray(c.Origin, c.Direction);
        // The full name is needed because this namespace itself ends in Physics, and the short
        // name would find the namespace instead of the class.
        Assert.Equal(c.Hit, Tolvo.Engine.Physics.CastRay(ray, out var hit, c.MaxDistance));
        if (!c.Hit)
        {
            // A miss has to leave the result without a collider as well as return false.
            Assert.Null(hit.Collider);
            return;
        }

        Assert.Same(collider, hit.Collider);
        Assert.Equal(c.Distance, hit.Distance, 4);
        // The expected point comes from the expected distance, not the reported one, so point and
        // distance are checked independently. This relies on the cases using directions of length
        // 1.
        AssertNear(ray.GetPoint(c.Distance), hit.Point);
        AssertNear(c.Normal, hit.Normal);
    }

    /// <summary>
    /// Compares the length of the difference, which leaves room for rounding in turned shapes. Any
    /// NaN fails, since the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
