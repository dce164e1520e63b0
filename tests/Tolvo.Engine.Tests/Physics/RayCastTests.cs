/*
 * Casts rays through small scenes to check which colliders are considered, in what order hits come
 * back and what they report. Most scenes are unit boxes set along the z axis by the Box helper and
 * hit by one shared ray, so a box at z = 5 is met at 4.5. Names turns a list of hits into a
 * string, which lets one comparison cover both selection and order. The other tests cover moves
 * between casts, unusable or huge numbers, separate worlds and colliders loaded from templates.
 * Casts work on the world of the current player, which the fixture sets up.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;
using PhysicsApi = Tolvo.Engine.Physics;

namespace Tolvo.Engine.Tests.Physics;

/// <summary>Which colliders a cast considers, and what a hit reports.</summary>
public sealed class RayCastTests : IDisposable
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each bit of the mask stands for one layer: -1 has all bits set, 0 has none, and (1 &lt;&lt;
    /// 2) | 1 picks layers 2 and 0. DefaultLayers leaves out the layer for objects that rays should
    /// ignore.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-1, "default ignored player")]
    [InlineData(1 << 8, "player")]
    [InlineData(PhysicsApi.DefaultLayers, "default player")]
    [InlineData((1 << 2) | 1, "default ignored")]
    public void TheLayerMaskPicksTheCollidersObjectLayers(int mask, string expected)
    {
        Box("default", 3, Layers.Default);
        Box("ignored", 5, Layers.IgnoreRaycast);
        Box("player", 7, Layers.NameToLayer("Player"));

        Assert.Equal(expected, Names(PhysicsApi.CastRayAll(AlongZ, layerMask: mask)));
        // The single cast must find the first of the names expected from the full one. Splitting
        // an empty string gives one empty string, which matches the "" used for a miss.
        Assert.Equal(expected.Split(' ')[0], PhysicsApi.CastRay(AlongZ, out var hit, layerMask: mask) ? hit.Collider.Name : "");
    }

    /// <summary>
    /// The trigger stands in front of the solid box, so the name that is hit tells whether triggers
    /// counted. The first two rows follow the setting, and the last two show the argument
    /// overruling it.
    /// </summary>
    [Theory]
    [InlineData(true, TriggerHits.FromSetting, "trigger")]
    [InlineData(false, TriggerHits.FromSetting, "solid")]
    [InlineData(true, TriggerHits.Ignore, "solid")]
    [InlineData(false, TriggerHits.Hit, "trigger")]
    public void TriggersFollowTheSettingUnlessTheCallSaysOtherwise(bool setting, TriggerHits triggers, string expected)
    {
        // Rays hit triggers by default; checked before the test changes the setting.
        Assert.True(PhysicsApi.RaysHitTriggers);
        Box("trigger", 3).IsTrigger = true;
        Box("solid", 5);
        PhysicsApi.RaysHitTriggers = setting;

        Assert.True(PhysicsApi.CastRay(AlongZ, out var hit, triggers: triggers));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void AHitReportsTheNearestBodyUpTheParents()
    {
        // Bodies sit on "outer" and "inner", and the collider two levels below "inner". The search
        // upwards must stop at the nearer body.
        var outer = new SceneObject("outer");
        outer.AddComponent<RigidBody>();
        var inner = Child(outer, "inner");
        var body = inner.AddComponent<RigidBody>()!;
        var leaf = Child(Child(inner, "middle"), "leaf");
        leaf.Transform.Position = new Vector3(0, 0, 5);
        var collider = leaf.AddComponent<BoxCollider>()!;
        var loose = Box("loose", 3);
        // Lifted to y = 2, the box covers y from 1.5 to 2.5 and stays clear of the first ray,
        // though it is nearer.
        loose.Transform.Position = new Vector3(0, 2, 3);

        Assert.True(PhysicsApi.CastRay(AlongZ, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Same(body, hit.Body);
        // The hit's transform is that of the body when there is one, and otherwise the collider's
        // own, as the loose box shows.
        Assert.Same(inner.Transform, hit.Transform);
        Assert.Same(body, collider.AttachedBody);

        Assert.True(PhysicsApi.CastRay(new Ray(new Vector3(0, 2, 0), Vector3.UnitZ), out hit));
        Assert.Null(hit.Body);
        Assert.Same(loose.Transform, hit.Transform);
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var near = Box("near", 3);
        var middle = Box("middle", 5);
        var parent = new SceneObject("parent");
        middle.Transform.SetParent(parent.Transform);
        var far = Box("far", 7);
        Assert.Equal("near middle far", Names(PhysicsApi.CastRayAll(AlongZ)));

        // One collider is switched off itself and the other through its inactive parent.
        near.Enabled = false;
        parent.SetActive(false);
        Assert.Equal("far", Names(PhysicsApi.CastRayAll(AlongZ)));

        near.Enabled = true;
        parent.SetActive(true);
        // Destroys just the collider here, and further down a whole object with its collider.
        EngineObject.DestroyImmediate(far);
        Assert.Equal("near middle", Names(PhysicsApi.CastRayAll(AlongZ)));

        EngineObject.DestroyImmediate(near.SceneObject);
        Assert.True(PhysicsApi.CastRay(AlongZ, out var hit));
        Assert.Same(middle, hit.Collider);

        // Added while inactive: hit once the object becomes active.
        var later = new SceneObject("later");
        later.SetActive(false);
        later.Transform.Position = new Vector3(0, 0, 1);
        later.AddComponent<SphereCollider>();
        // At z = 1 the new sphere would be nearest, so getting "middle" proves that it was
        // skipped.
        Assert.Same(middle, PhysicsApi.CastRay(AlongZ, out hit) ? hit.Collider : null);
        later.SetActive(true);
        Assert.Equal("later", PhysicsApi.CastRay(AlongZ, out hit) ? hit.Collider.Name : null);
    }

    [Fact]
    public void TheNearestWinsAndEqualDistancesGoToTheColliderMadeFirst()
    {
        // Made out of order of distance, so creation order alone cannot give the right answer.
        // "three" and "twin" share a place, and "three" is the older.
        var five = Box("five", 5);
        var three = Box("three", 3);
        var seven = Box("seven", 7);
        var spare = Box("spare", 50);
        var twin = Box("twin", 3);
        Assert.True(PhysicsApi.CastRay(AlongZ, out var hit));
        Assert.Same(three, hit.Collider);
        Assert.Equal(2.5f, hit.Distance);
        Assert.Equal("three twin five seven spare", Names(PhysicsApi.CastRayAll(AlongZ)));

        // Removing colliders reorders the world's list; the tie still goes to the older one.
        EngineObject.DestroyImmediate(five.SceneObject);
        EngineObject.DestroyImmediate(spare.SceneObject);
        Assert.True(PhysicsApi.CastRay(AlongZ, out hit));
        Assert.Same(three, hit.Collider);
        Assert.Equal("three twin seven", Names(PhysicsApi.CastRayAll(AlongZ)));
        Assert.Same(seven, PhysicsApi.CastRayAll(AlongZ)[^1].Collider);
        _ = twin;
    }

    [Fact]
    public void CastsSeeMovesAndShapeChangesMadeAfterTheLastCast()
    {
        // The parent is still at the origin here, so taking the box as a child doesn't move it.
        var parent = new SceneObject("parent");
        var box = Box("box", 10);
        box.Transform.SetParent(parent.Transform);
        Assert.True(PhysicsApi.CastRay(AlongZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        // The box moves with its parent to z = 5, though nothing on the box itself was set. Its
        // front face is then at 4.5.
        parent.Transform.Position = new Vector3(0, 0, -5);
        Assert.True(PhysicsApi.CastRay(AlongZ, out hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // The box's local z of 10 doubles to 20 and its depth to 2.
        parent.Transform.LocalScale = new Vector3(1, 1, 2);
        Assert.True(PhysicsApi.CastRay(AlongZ, out hit));
        Assert.Equal(14, hit.Distance, 4);

        // Depth 3 doubled is 6, so the front face is at 15 - 3 = 12.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(PhysicsApi.CastRay(AlongZ, out hit));
        Assert.Equal(12, hit.Distance, 4);

        // Leaving the parent keeps the world position of 15. With the scale back at 1 the depth is
        // 3, and the face is at 15 - 1.5 = 13.5.
        box.Transform.SetParent(null);
        box.Transform.LocalScale = Vector3.One;
        Assert.True(PhysicsApi.CastRay(AlongZ, out hit));
        Assert.Equal(13.5f, hit.Distance, 4);

        // The shape moves aside while the object stays: it now covers x from 4.5 to 5.5, off the
        // ray.
        box.Center = new Vector3(5, 0, 0);
        Assert.False(PhysicsApi.CastRay(AlongZ, out _));
    }

    /// <summary>
    /// The rows give a zero direction, a NaN and an infinite one, then a negative and a NaN maximum
    /// distance. Each must end as an ordinary miss with an empty result, not as an exception.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, float.PositiveInfinity)]
    [InlineData(float.NaN, 0f, 1f, float.PositiveInfinity)]
    [InlineData(float.PositiveInfinity, 0f, 1f, float.PositiveInfinity)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void BadRaysAndDistancesHitNothing(float dx, float dy, float dz, float maxDistance)
    {
        Box("box", 5);
        var ray = new Ray(Vector3.Zero, new Vector3(dx, dy, dz));
        Assert.False(PhysicsApi.CastRay(ray, out var hit, maxDistance));
        Assert.Null(hit.Collider);
        Assert.Empty(PhysicsApi.CastRayAll(ray, maxDistance));
        Assert.False(PhysicsApi.CastRay(new Ray(new Vector3(float.NaN, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void HugeCoordinatesNeverGiveNaNResults()
    {
        // These sizes are close to the largest float, so sums and squares of them overflow to
        // infinity, and subtracting two infinities gives NaN.
        var box = Box("box", 5);
        box.Size = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 0, 3e38f);
        far.AddComponent<SphereCollider>()!.Radius = 1e38f;
        foreach (var origin in new[] { new Vector3(0, 0, -3e38f), new Vector3(3e38f, 3e38f, -3e38f), Vector3.Zero })
        {
            foreach (var hit in PhysicsApi.CastRayAll(new Ray(origin, new Vector3(0, 0.001f, 1))))
            {
                // Applies to each hit that comes back: a collider whose numbers overflow may be
                // left out, but must not be reported with unusable values.
                Assert.True(float.IsFinite(hit.Distance) && float.IsFinite(hit.Point.X) && float.IsFinite(hit.Point.Z));
                Assert.False(float.IsNaN(hit.Normal.X) || float.IsNaN(hit.Normal.Y) || float.IsNaN(hit.Normal.Z));
            }
        }
    }

    [Fact]
    public void CollidersAndSettingsBelongToTheirOwnWorld()
    {
        Box("here", 5);
        PhysicsApi.RaysHitTriggers = false;
        // Creating the second fixture makes its player current, so casts now see an empty world
        // with the setting at its default.
        using (var other = new EngineFixture())
        {
            Assert.Same(other.Player, Player.Current);
            Assert.False(PhysicsApi.CastRay(AlongZ, out _));
            Assert.True(PhysicsApi.RaysHitTriggers);
            var there = new SceneObject("there");
            there.Transform.Position = new Vector3(0, 0, 5);
            // As a trigger, this box is hit only under the second world's own setting, since the
            // first world has it turned off.
            there.AddComponent<BoxCollider>()!.IsTrigger = true;
            Assert.True(PhysicsApi.CastRay(AlongZ, out var hit));
            Assert.Equal("there", hit.Collider.Name);
        }

        // The first player is made current again before its setting and its box are checked.
        _f.Player.MakeCurrent();
        Assert.False(PhysicsApi.RaysHitTriggers);
        Assert.True(PhysicsApi.CastRay(AlongZ, out var mine));
        Assert.Equal("here", mine.Collider.Name);
    }

    [Fact]
    public void CollidersComeFromTemplatesByTheirNames()
    {
        // Property names in the JSON are those of the components. The body sits on the root and
        // the colliders on a child with its own layer, so the hit has to climb to reach "role".
        const string json = """
            {
              "version": 1,
              "root": {
                "name": "role",
                "transform": { "position": [0, 0, 10] },
                "components": [ { "type": "RigidBody", "IsKinematic": true, "Mass": 3 } ],
                "children": [
                  {
                    "name": "body", "layer": 11,
                    "components": [
                      { "type": "BoxCollider", "Center": [0, 0, -2], "Size": [2, 2, 2], "IsTrigger": true },
                      { "type": "SphereCollider", "Center": [0, 5, 0], "Radius": 2, "Enabled": false }
                    ]
                  }
                ]
              }
            }
            """;
        var role = Template.Parse(json).Instantiate()!;
        var body = role.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(3, body.Mass);

        Assert.True(PhysicsApi.CastRay(AlongZ, out var hit, layerMask: 1 << Layers.RotateRole));
        // The root's z of 10 and the centre's -2 put the box at 8, and half its depth of 2 brings
        // the front face to 7.
        Assert.Equal(7, hit.Distance, 4);
        Assert.True(hit.Collider.IsTrigger);
        Assert.Same(role, hit.Transform.SceneObject);
        // This ray goes through the sphere's centre with all layers allowed, so the miss is due to
        // the sphere being disabled.
        Assert.False(PhysicsApi.CastRay(new Ray(new Vector3(0, 5, 0), Vector3.UnitZ), out _, layerMask: -1));

        // Capturing the loaded object and loading it again must keep values that differ from the
        // defaults, the disabled state among them.
        var copy = Template.Parse(Template.Capture(role).ToJson()).Instantiate()!;
        var sphere = copy.GetComponentInChildren<SphereCollider>(includeInactive: true)!;
        Assert.Equal((new Vector3(0, 5, 0), 2f, false), (sphere.Center, sphere.Radius, sphere.Enabled));
        var box = copy.GetComponentInChildren<BoxCollider>()!;
        Assert.Equal((new Vector3(0, 0, -2), new Vector3(2, 2, 2), true), (box.Center, box.Size, box.IsTrigger));
    }

    /// <summary>
    /// The box keeps its default size of 1 and sits on the z axis, so the shared ray meets it at z
    /// - 0.5.
    /// </summary>
    private static BoxCollider Box(string name, float z, int layer = Layers.Default)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        return obj.AddComponent<BoxCollider>()!;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Keeps the order of the array and doesn't sort, so a wrong order of hits fails the comparison
    /// too.
    /// </summary>
    private static string Names(RayHit[] hits) => string.Join(" ", hits.Select(h => h.Collider.Name));
}
