/*
 * Checks how scene nodes order, parent, convert and cache their transforms, using small
 * hierarchies whose results are worked out by hand. Node builds each hierarchy, a test edits it
 * through Transform, and Near compares vectors within a tolerance. xUnit creates a new instance of
 * the class for each test case, so each case gets its own EngineFixture, which Dispose ends. The
 * expected values share one coordinate rule: +z is forward, +y is up, and a yaw of 90 turns
 * forward to +x.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private const float Eps = 1e-4f;
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Measures the distance between the points, so errors on the three axes count together and
    /// must stay strictly below eps. Callers that compare degrees pass 1e-2, since float error on a
    /// value such as 350 is larger than on coordinates near 1.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parents with false, so the new node keeps its local values, and appends it as the last
    /// child: creation order is sibling order. Without a parent the node stays a root.
    /// </summary>
    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null)
        {
            t.SetParent(parent, false);
        }

        return t;
    }

    /// <summary>
    /// x starts at index 2 of a,b,x,c, so 2 must change nothing, -5 must act as 0 and 99 as 3, the
    /// last place among four children. The expected index is read from the order string, which
    /// keeps the two assertions in step.
    /// </summary>
    [Theory]
    [InlineData(-5, "x,a,b,c")]
    [InlineData(0, "x,a,b,c")]
    [InlineData(2, "a,b,x,c")]
    [InlineData(3, "a,b,c,x")]
    [InlineData(99, "a,b,c,x")]
    public void SiblingIndexIsClamped(int index, string order)
    {
        var p = Node("p");
        Node("a", p);
        Node("b", p);
        var x = Node("x", p);
        Node("c", p);
        x.SetSiblingIndex(index);
        Assert.Equal(order, string.Join(",", p.Children.Select(c => c.Name)));
        Assert.Equal(order.Split(',').ToList().IndexOf("x"), x.GetSiblingIndex());
    }

    [Fact]
    public void FirstAndLastSiblingAndRootOrder()
    {
        var p = Node("p");
        var a = Node("a", p);
        var b = Node("b", p);
        b.SetAsFirstSibling();
        Assert.Equal([b, a], p.Children);
        b.SetAsLastSibling();
        Assert.Equal([a, b], p.Children);

        // Nodes without a parent are ordered among the scene's roots. p was created before r2, so
        // moving r2 to the front must push p from 0 to 1.
        var r1 = p;
        var r2 = Node("r2");
        r2.SetAsFirstSibling();
        Assert.Equal(0, r2.GetSiblingIndex());
        Assert.Equal(1, r1.GetSiblingIndex());
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = Node("a");
        var b = Node("b", a);
        var c = Node("c", b);
        // A refused SetParent returns false, logs an error and leaves the hierarchy as it was.
        // Accepting either call would close a loop, and a walk up the Parent links, like the one
        // in Chain below, would not end.
        Assert.False(a.SetParent(c));
        Assert.False(a.SetParent(a));
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("descendant"));
    }

    [Fact]
    public void SetParentKeepsWorldValuesOrLocalValues()
    {
        var p = Node("p");
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);

        var kept = Node("kept");
        kept.LocalPosition = new Vector3(1, 2, 3);
        // Keeping the world values means new local ones: under a parent scaled by 2, a world scale
        // of 1 becomes a local scale of 0.5.
        kept.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);

        var local = Node("local");
        local.LocalPosition = new Vector3(1, 0, 0);
        local.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.LocalPosition);
        // Parent turned 90 degrees about y maps its +x to world -z, scaled by 2.
        Near(new Vector3(10, 0, -2), local.Position);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // +z forward turns to +x
    [InlineData(-90, 0, 0, 0, 1, 0)] // pitch up
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void EulerAnglesTurnForwardAsTheCoordinateRuleSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = Node("t");
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // Vector3.Transform with a product of quaternions applies the right-hand factor first, so
        // Y * X * Z rolls, then pitches, then yaws. The test compares a rotated vector and not the
        // quaternions, because q and -q stand for the same rotation.
        var euler = new Vector3(30, 40, 50);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * EulerMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * EulerMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * EulerMath.Deg2Rad);
        var q = EulerMath.FromEuler(euler);
        var v = new Vector3(0.3f, -0.7f, 0.2f);
        Near(Vector3.Transform(v, expected), Vector3.Transform(v, q));
        // Z first: rolling (0,0,50) then pitching is not the same as the other order.
        var other = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * EulerMath.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * EulerMath.Deg2Rad);
        Assert.True(Vector3.Distance(Vector3.Transform(v, other), Vector3.Transform(v, EulerMath.FromEuler(30, 0, 50))) > 0.01f);
    }

    [Fact]
    public void EulerAnglesReadBackInZeroTo360AndRoundTrip()
    {
        var t = Node("t");
        // Each angle reads back wrapped into one turn: -10 as 350, -90 as 270 and 370 as 10.
        t.LocalEulerAngles = new Vector3(-10, -90, 370);
        Near(new Vector3(350, 270, 10), t.LocalEulerAngles, 1e-2f);

        var rng = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            // Pitch stays within -89 to 89, clear of the poles that are tried separately below.
            // The fixed seed makes a failure repeatable.
            var e = new Vector3(rng.Next(-89, 90), rng.Next(0, 360), rng.Next(0, 360));
            t.LocalEulerAngles = e;
            var back = t.LocalEulerAngles;
            Assert.InRange(back.X, 0f, 360f - 1e-6f);
            Assert.InRange(back.Y, 0f, 360f - 1e-6f);
            Assert.InRange(back.Z, 0f, 360f - 1e-6f);
            var q2 = EulerMath.FromEuler(back);
            // The absolute value accepts q and -q alike. A dot product of 0.9999 allows a
            // difference of about 1.6 degrees between the two rotations.
            Assert.True(MathF.Abs(Quaternion.Dot(q2, t.LocalRotation)) > 0.9999f, $"{e} read back as {back}");
        }

        // At gimbal lock the rotation is still reproduced.
        foreach (var locked in new[] { new Vector3(90, 30, 20), new Vector3(-90, 10, 40), new Vector3(270, 200, 0) })
        {
            t.LocalEulerAngles = locked;
            Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(t.LocalEulerAngles), t.LocalRotation)) > 0.9999f, $"{locked}");
        }
    }

    [Fact]
    public void PointsAndDirectionsConvertBetweenSpaces()
    {
        var p = Node("p");
        p.Position = new Vector3(5, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = Node("c", p);
        c.LocalPosition = new Vector3(0, 0, 1);

        // (0,0,1) is scaled to (0,0,2), turned by the yaw to (2,0,0), then moved by 5 to (7,0,0).
        Near(new Vector3(7, 0, 0), c.Position);
        Near(new Vector3(7, 0, 0), p.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(new Vector3(7, 0, 0)));
        // A direction is only rotated and keeps length 1. A vector is rotated and scaled, giving
        // 2, and neither takes the parent's position of 5.
        Near(new Vector3(1, 0, 0), p.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, p.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(2, 0, 0), p.TransformVector(Vector3.UnitZ));
        Near(c.Position, Vector3.Transform(Vector3.Zero, c.LocalToWorldMatrix));
        Near(new Vector3(0, 0, 1), Vector3.Transform(new Vector3(7, 0, 0), p.WorldToLocalMatrix));
    }

    [Fact]
    public void LookAtPointsForwardAndHonoursTheUpHint()
    {
        var t = Node("t");
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);

        // Forward is now +x, and -z is already at right angles to it, so the up hint can be met
        // exactly.
        t.LookAt(new Vector3(11, 1, 1), Vector3.UnitZ * -1);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Up);

        // Looking straight along the up hint still gives a valid rotation.
        t.LookAt(new Vector3(1, 10, 1));
        Near(Vector3.UnitY, t.Forward);

        var target = Node("target");
        // The overload taking a Transform aims at its world position: from (1,1,1) to (1,1,-9) is
        // straight along -z.
        target.Position = new Vector3(1, 1, -9);
        t.LookAt(target);
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void RotateInSelfAndWorldSpace()
    {
        var p = Node("p");
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        var self = Node("self", p);
        self.Rotate(Vector3.UnitX, 90, Space.Self);
        // Pitching down about its own x (world -z here) turns forward to world -y.
        Near(-Vector3.UnitY, self.Forward);

        var world = Node("world", p);
        world.Rotate(Vector3.UnitX, 90, Space.World);
        // About world x, the forward (world +x) stays.
        Near(Vector3.UnitX, world.Forward);

        var euler = Node("euler");
        // Own y and world y coincide while the node has only yawed, so the two turns of 45 add up
        // to 90 whichever space each one uses.
        euler.Rotate(new Vector3(0, 45, 0));
        euler.Rotate(new Vector3(0, 45, 0), Space.World);
        Near(new Vector3(0, 90, 0), euler.EulerAngles, 1e-2f);
    }

    [Fact]
    public void RotateAroundMovesPositionAndRotation()
    {
        var t = Node("t");
        t.Position = new Vector3(2, 0, 0);
        // The offset from the pivot, (1,0,0), turns to (0,0,-1), and adding the pivot back gives
        // (1,0,-1). The node's own rotation turns by the same 90.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(1, 0, -1), t.Position);
        Near(new Vector3(0, 90, 0), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void TranslateInSelfAndWorldSpace()
    {
        var t = Node("t");
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        // Without a Space argument the move follows the node's own axes: its forward points to
        // world +x, so z 2 becomes x 2. The second call adds z 2 unturned.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);
    }

    [Fact]
    public void FindByPathIncludesInactiveObjectsAndMatchesNamesExactly()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", a);
        var c = Node("c", b);
        a.SceneObject.SetActive(false);
        // Find walks one child level for each part of the path. Hence "b", a grandchild, is not
        // found, and neither are the wrong case "a/B" or the empty part in "a//b". FindDeep
        // searches by name below the direct children as well.
        Assert.Same(c, root.Find("a/b/c"));
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("b"));
        Assert.Null(root.Find("a/B"));
        Assert.Null(root.Find("a//b"));
        Assert.Same(b, root.FindDeep("b"));
    }

    [Fact]
    public void CachedWorldMatricesFollowRandomEditsOfTheHierarchy()
    {
        var rng = new Random(7);
        var nodes = Enumerable.Range(0, 8).Select(i => Node("n" + i)).ToList();
        // Rebuilds the world matrix from local values alone, as a reference for
        // LocalToWorldMatrix. Vectors are rows here, so scale comes first, then rotation, then
        // translation, and each parent's matrix multiplies on the right.
        static Matrix4x4 Chain(Transform t)
        {
            var m = Matrix4x4.Identity;
            for (var n = t; n is not null; n = n.Parent)
            {
                m *= Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
            }

            return m;
        }

        float R() => (float)((rng.NextDouble() * 4) - 2);
        for (var step = 0; step < 2000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(4))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalEulerAngles = new Vector3(R() * 90, R() * 90, R() * 90); break;
                case 2: t.LocalScale = new Vector3(R(), R(), R()); break;
                // One pick in three detaches the node. The random parent may be the node itself or
                // one of its descendants; that call is refused, and the check still holds because
                // Chain follows the actual Parent links.
                default: t.SetParent(rng.Next(3) == 0 ? null : nodes[rng.Next(nodes.Count)], rng.Next(2) == 0); break;
            }

            // Reading each node after each edit means a matrix kept from the previous step must be
            // noticed as stale, whether the node or an ancestor changed.
            foreach (var n in nodes)
            {
                var expected = Chain(n);
                var actual = n.LocalToWorldMatrix;
                for (var k = 0; k < 16; k++)
                {
                    // The tolerance grows with the element, since products along a deep chain can
                    // become large: an expected 50 may be off by 0.051.
                    Assert.True(MathF.Abs(expected[k / 4, k % 4] - actual[k / 4, k % 4]) < 1e-3f * (1 + MathF.Abs(expected[k / 4, k % 4])), $"step {step}, node {n.Name}");
                }
            }
        }
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMovesAndNotWhenASiblingDoes()
    {
        var root = Node("root");
        var child = Node("child", root);
        var leaf = Node("leaf", child);
        var other = Node("other", root);
        var v = leaf.MatrixVersion;
        other.LocalPosition = Vector3.One;
        Assert.Equal(v, leaf.MatrixVersion);
        root.LocalPosition = new Vector3(1, 2, 3);
        Assert.NotEqual(v, leaf.MatrixVersion);
        Near(new Vector3(1, 2, 3), leaf.Position);
        // Reads the version again, so the next comparison reacts to the change of parent alone.
        // The leaf then sits at root (1,2,3) plus other (1,1,1), which is (2,3,4).
        v = leaf.MatrixVersion;
        child.SetParent(other, false);
        Assert.NotEqual(v, leaf.MatrixVersion);
        Near(new Vector3(2, 3, 4), leaf.Position);
    }

    [Fact]
    public void InverseOfAZeroScaleKeepsTheOtherAxes()
    {
        var root = Node("root");
        root.LocalPosition = new Vector3(1, 0, 0);
        root.LocalScale = new Vector3(2, 0, 1);
        // Less the position, the point is (2,5,3). Dividing by the scale gives x 1 and z 3, while
        // y, whose scale is 0, comes back as 0. WorldToLocalMatrix has no true inverse to offer
        // here and yields the identity.
        Near(new Vector3(1, 0, 3), root.InverseTransformPoint(new Vector3(3, 5, 3)));
        Assert.Equal(Matrix4x4.Identity, root.WorldToLocalMatrix);
    }
}
