/*
 * Runs particle systems on a clock that moves only when the test steps it, then checks counts,
 * times and drawn geometry. A test usually calls Fx for a quiet, inactive system, changes the
 * settings it is about, calls Started to activate and so play it, moves time with the fixture's
 * steps or with Advance, and reads the result through Quads. Settings go in before activation
 * because that is when play begins. The camera made in the constructor must see the particles,
 * since Quads reads what was drawn for it.
 */
using System.Numerics;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering.Effects;

/// <summary>Particle systems on a manual clock, with their quads read from what the camera drew.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineFixture _f = new(200, 100);
    private readonly Camera _camera;

    public ParticleSystemTests()
    {
        // From 50 units back on the z axis with a 90 degree view, the camera sees everything that
        // happens near the origin.
        _camera = new SceneObject("camera").AddComponent<Camera>()!;
        _camera.Transform.Position = new Vector3(0, 0, -50);
        _camera.FieldOfView = 90;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A system on a new inactive object that emits nothing by itself; activate it to play it.</summary>
    private static ParticleSystem Fx(string name = "fx", Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (parent is not null)
        {
            // Keeping the local transform lets the new object take on its parent's scale; keeping
            // the world one would cancel that scale out.
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        var fx = obj.AddComponent<ParticleSystem>()!;
        // A seed other than 0 makes runs repeatable. No speed and a point shape keep particles at
        // the emitter, and a life of 100 s and a cycle of 10 s outlast the short runs, so nothing
        // dies or starts over unless a test asks for it.
        fx.RandomSeed = 7;
        fx.EmissionRate = 0;
        fx.Shape = ParticleShape.Point;
        fx.StartSpeed = 0;
        fx.StartLifetime = 100;
        fx.Duration = 10;
        return fx;
    }

    private static ParticleSystem Started(ParticleSystem fx)
    {
        // Activation starts play only while PlayOnEnable is on; tests that turn it off use this
        // just to make the object active.
        fx.SceneObject.SetActive(true);
        return fx;
    }

    /// <summary>
    /// Corners run round the quad: 0 to 1 is its height and 0 to 3 its width. Tests of size and
    /// rotation rely on this order.
    /// </summary>
    private readonly record struct Quad(Vector3 Center, Vector3[] Corners, Color32 Color)
    {
        public float Width => Vector3.Distance(Corners[0], Corners[3]);

        public float Height => Vector3.Distance(Corners[0], Corners[1]);
    }

    /// <summary>The quads the camera drew for <paramref name="fx"/> in a frame that moves no clock.</summary>
    private List<Quad> Quads(ParticleSystem fx)
    {
        // A step of no length draws a fresh frame while ages and positions stay put, so reading
        // the quads does not disturb the run.
        _f.Step(0);
        // No draw for this renderer gives an empty list, while two draws in one frame make
        // SingleOrDefault throw and fail the test.
        var draw = _f.Device.MeshDraws.SingleOrDefault(d => ReferenceEquals(d.Renderer, fx.Renderer));
        var quads = new List<Quad>();
        if (draw is null)
        {
            return quads;
        }

        Assert.Equal(Matrix4x4.Identity, draw.Model); // quads are built in world space
        var v = draw.Mesh.Vertices;
        // Each particle owns four vertices in a row, so particle 2 has vertices 8 to 11. The bound
        // is the particle count and not the array length, and the colour is read from the first
        // corner only.
        for (var i = 0; i < fx.ParticleCount; i++)
        {
            var corners = v.AsSpan(i * 4, 4).ToArray();
            quads.Add(new Quad((corners[0] + corners[1] + corners[2] + corners[3]) / 4, corners, draw.Mesh.Colors[i * 4]));
        }

        return quads;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row adds up to one second. The text only labels the row in the test results.
    /// </summary>
    public static TheoryData<string, int, float> FramePatterns => new()
    {
        { "60 frames of 1/60 s", 60, 1f / 60f },
        { "10 frames of 0.1 s", 10, 0.1f },
        { "7 frames of 1/7 s", 7, 1f / 7f },
        { "4 frames of 0.25 s", 4, 0.25f },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void TenASecondForOneSecondGivesTenHoweverTheFramesFall(string pattern, int frames, float frameTime)
    {
        _ = pattern;
        var fx = Fx();
        fx.EmissionRate = 10;
        fx.StartSpeed = 1;
        Started(fx);
        // Stops one frame short of the second, where the tenth particle must not be born yet; with
        // frames of 0.25 s that is at 0.75 s.
        _f.StepFrames(frames - 1, frameTime);
        Assert.InRange(fx.ParticleCount, 0, 9);
        _f.Step(frameTime);
        Assert.Equal(10, fx.ParticleCount);
        Assert.Equal(1f, fx.Time, 1e-4f);

        // Births are spread over the second, a tenth of a second apart, whatever the frames were.
        var travelled = Quads(fx).Select(q => q.Center.Z).Order().ToList();
        // At speed 1 the distance along z equals the age, so particles sorted by z must lie 0.1
        // apart. Births all placed at the frame's end would sit on top of each other here.
        Assert.All(travelled.Zip(travelled.Skip(1)), pair => Assert.Equal(0.1f, pair.Second - pair.First, 1e-3f));
    }

    [Fact]
    public void ABurstFiresOnceOnTheFrameThatReachesItsTime()
    {
        var fx = Fx();
        fx.Bursts = [new ParticleBurst(0.5f, 5)];
        fx.Duration = 1;
        Started(fx);
        // 29 frames are about 0.483 s, just before the burst; the 30th reaches 0.5 s. With a cycle
        // of 1 s the next burst is due at 1.5 s, which is frame 90.
        _f.StepFrames(29, Frame);
        Assert.Equal(0, fx.ParticleCount);
        _f.Step(Frame);
        Assert.Equal(5, fx.ParticleCount);
        _f.StepFrames(30, Frame);
        Assert.Equal(5, fx.ParticleCount); // the second cycle has started; its burst is still ahead
        _f.StepFrames(30, Frame);
        Assert.Equal(10, fx.ParticleCount);
    }

    /// <summary>
    /// All rows run 30 frames, half a second of game time. At speed 2 the system's clock reads 1 s,
    /// past the 0.8 s lives. At speed 0 the clock never moves, so not even the burst at time 0
    /// fires.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 5)]
    [InlineData(2f, 1f, 0)] // twice as fast: the 0.8 s lives are over
    [InlineData(0f, 0f, 0)]
    [InlineData(-1f, 0f, 0)] // counts as 0
    public void SimulationSpeedScalesTheSystemsClock(float speed, float time, int alive)
    {
        var fx = Fx();
        fx.Bursts = [new ParticleBurst(0, 5)];
        fx.StartLifetime = 0.8f;
        fx.SimulationSpeed = speed;
        Started(fx);
        _f.StepFrames(30, Frame);
        Assert.Equal(time, fx.Time, 1e-4f);
        Assert.Equal(alive, fx.ParticleCount);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledSystemsButNotUnscaledOnes()
    {
        var scaled = Fx("scaled");
        var unscaled = Fx("unscaled");
        unscaled.UseUnscaledTime = true;
        foreach (var fx in new[] { scaled, unscaled })
        {
            fx.EmissionRate = 10;
            Started(fx);
        }

        _f.Player.Time.TimeScale = 0;
        _f.StepFrames(30, Frame);
        // The scaled system saw no time pass, while the unscaled one lived through 30 frames of
        // 1/60 s: 0.5 s at 10 a second gives 5.
        Assert.Equal((0f, 0), (scaled.Time, scaled.ParticleCount));
        Assert.Equal(0.5f, unscaled.Time, 1e-4f);
        Assert.Equal(5, unscaled.ParticleCount);

        _f.Player.Time.TimeScale = 1;
        _f.StepFrames(30, Frame);
        // Only the frames after the restart count: 5 births for half a second, with nothing made
        // up for the time spent stopped.
        Assert.Equal(5, scaled.ParticleCount);
    }

    [Fact]
    public void PlayStopAndClearReachTheSystemsOnActiveDescendantsOnly()
    {
        var root = Fx("root");
        var child = Fx("child", root.Transform);
        var grandchild = Fx("grandchild", child.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        // The system below this object has its own object switched on later, but an inactive
        // ancestor keeps it inactive in the hierarchy, so calls on the root must pass it by.
        hidden.SetActive(false);
        var belowHidden = Fx("below hidden", hidden.Transform);
        ParticleSystem[] all = [root, child, grandchild, belowHidden];
        foreach (var fx in all)
        {
            // With this off, activating the objects plays nothing, and each Play call below can be
            // seen on its own.
            fx.PlayOnEnable = false;
            fx.EmissionRate = 60;
            fx.SceneObject.SetActive(true);
        }

        hidden.SetActive(false);
        string Playing() => string.Join(",", all.Where(s => s.IsPlaying).Select(s => s.Name));
        string Empty() => string.Join(",", all.Where(s => s.ParticleCount == 0).Select(s => s.Name));

        // Without children the call stays on this one system: the grandchild does not play until
        // the root's call comes down the tree.
        child.Play(withChildren: false);
        Assert.Equal("child", Playing());
        root.Play();
        Assert.Equal("root,child,grandchild", Playing());

        _f.StepFrames(10, Frame);
        Assert.Equal("below hidden", Empty());
        root.Clear(withChildren: false);
        Assert.Equal("root,below hidden", Empty());
        // One more frame at 60 a second gives the root particles again, so the next clear has
        // something to remove on all three systems.
        _f.Step(Frame);
        root.Clear();
        Assert.Equal("root,child,grandchild,below hidden", Empty());

        // A stop lets the particles live out their lives, and no more are born; a clearing stop removes them.
        _f.StepFrames(10, Frame);
        child.Stop();
        // Stopping the child also stops the grandchild, as children are included by default.
        Assert.Equal("root", Playing());
        // Lives last 100 s, so over ten frames a changed count could only mean new births.
        var left = grandchild.ParticleCount;
        _f.StepFrames(10, Frame);
        Assert.Equal(left, grandchild.ParticleCount);
        root.Stop(withChildren: true, clear: true);
        Assert.Equal("", Playing());
        Assert.Equal("root,child,grandchild,below hidden", Empty());
    }

    [Theory]
    [InlineData(false, 1.5f, 15, 1.5f)] // counts from the next end-of-cycle test: the cycle ends at 1.5 s
    [InlineData(false, 0.5f, 10, 0.5f)] // already past it: the next test ends the cycle at once
    [InlineData(true, 0.5f, 30, 0.5f)] // looping: the next cycles are 0.5 s long
    [InlineData(false, -3f, 10, ParticleSystem.MinimumDuration)]
    public void ADurationSetWhilePlayingTakesEffectAtTheNextEndOfCycleTest(bool loop, float duration, int born, float readBack)
    {
        var fx = Fx();
        fx.Duration = 2;
        fx.Loop = loop;
        fx.EmissionRate = 10;
        Started(fx);
        // One second at 10 a second gives the 10 particles each row starts from.
        _f.StepFrames(60, Frame);
        Assert.Equal(10, fx.ParticleCount);

        fx.Duration = duration;
        Assert.Equal(readBack, fx.Duration);
        // Two more seconds: a looping system adds 20 and reaches 30, one ending at 1.5 s adds only
        // 5, and one whose new length is already behind it adds none.
        _f.StepFrames(120, Frame);
        Assert.Equal(born, fx.ParticleCount);
        if (loop)
        {
            Assert.InRange(fx.Time, 0f, readBack);
        }
        else
        {
            // Compared with no tolerance: the clock must stop exactly on the cycle's length, even
            // though the frames had carried it to 1 s before the length was cut to 0.5 s.
            Assert.Equal(readBack, fx.Time); // the cycle ended there; its particles live on
        }
    }

    [Fact]
    public void MaxParticlesBoundsEveryBirth()
    {
        var fx = Fx();
        fx.MaxParticles = 20;
        // The burst alone asks for 50, so the limit of 20 cuts it short. With lives of 100 s no
        // place comes free, and the steady emission can add nothing either.
        fx.Bursts = [new ParticleBurst(0, 50)];
        fx.EmissionRate = 100;
        Started(fx);
        _f.StepFrames(30, Frame);
        Assert.Equal(20, fx.ParticleCount);

        // A lower limit also removes living particles on the next step, from the count and from
        // what is drawn. A negative limit is stored as 0.
        fx.MaxParticles = 8;
        _f.Step(Frame);
        Assert.Equal(8, fx.ParticleCount);
        Assert.Equal(8, Quads(fx).Count);

        fx.MaxParticles = -1;
        _f.Step(Frame);
        Assert.Equal((0, 0), (fx.MaxParticles, fx.ParticleCount));
    }

    [Fact]
    public void AFixedSeedRepeatsTheRunAndSeedZeroDoesNot()
    {
        List<Vector3> Run(ParticleSystem fx)
        {
            fx.Shape = ParticleShape.Sphere;
            fx.StartSpeed = new ParticleRange(1, 3);
            fx.StartSize = new ParticleRange(0.5f, 1);
            fx.Bursts = [new ParticleBurst(0, 20)];
            fx.EmissionRate = 30;
            // The first run starts with this activation. For a later run the caller has called
            // Play already, and setting the same values again changes nothing.
            if (!fx.SceneObject.ActiveSelf)
            {
                Started(fx);
            }

            _f.StepFrames(20, Frame);
            var corners = Quads(fx).SelectMany(q => q.Corners).ToList();
            // Clearing leaves the system empty, so the next run holds only its own particles.
            fx.Stop(clear: true);
            return corners;
        }

        var first = Fx("first");
        var twin = Fx("twin");
        var a = Run(first);
        // 20 from the burst and 10 from 30 a second over 20 frames (a third of a second), with
        // four corners each.
        Assert.Equal(20 + 10, a.Count / 4);
        Assert.Equal(a, Run(twin));
        first.Play();
        Assert.Equal(a, Run(first)); // the next run of the same system too

        var unseeded = Fx("unseeded");
        // Seed 0 asks for a different sequence on each start, so two runs of one system differ
        // from each other and from the seeded run.
        unseeded.RandomSeed = 0;
        var b = Run(unseeded);
        unseeded.Play();
        Assert.NotEqual(b, Run(unseeded));
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// Under a parent of scale 2 a system of local scale 1.5 (world scale 3) emits one particle from a flat box, moving
    /// along +z; the row's factors say how its birth place, its speed and its size compare with the same system unscaled.
    /// </summary>
    [Theory]
    [InlineData(ParticleScalingMode.Hierarchy, ParticleSimulationSpace.Local, 3f, 3f, 3f)]
    [InlineData(ParticleScalingMode.Hierarchy, ParticleSimulationSpace.World, 3f, 3f, 3f)]
    [InlineData(ParticleScalingMode.Local, ParticleSimulationSpace.Local, 1.5f, 1.5f, 1.5f)]
    [InlineData(ParticleScalingMode.Local, ParticleSimulationSpace.World, 1.5f, 1.5f, 1.5f)]
    [InlineData(ParticleScalingMode.Shape, ParticleSimulationSpace.Local, 3f, 1f, 1f)]
    [InlineData(ParticleScalingMode.Shape, ParticleSimulationSpace.World, 3f, 1f, 1f)]
    public void ScalingModesTakeTheirScaleFromTheChain(ParticleScalingMode mode, ParticleSimulationSpace space, float shape, float speed, float size)
    {
        ParticleSystem Make(string name, Transform? parent)
        {
            var fx = Fx(name, parent);
            fx.ScalingMode = mode;
            fx.SimulationSpace = space;
            fx.Shape = ParticleShape.Box;
            // No depth, so births have z = 0 and the distance along z later shows the speed alone.
            fx.ShapeBoxSize = new Vector3(4, 2, 0);
            fx.StartSpeed = 1;
            fx.StartSize = 0.5f;
            fx.Bursts = [new ParticleBurst(0, 1)];
            return fx;
        }

        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2);
        var scaled = Make("scaled", parent.Transform);
        scaled.Transform.LocalScale = new Vector3(1.5f);
        var plain = Make("plain", null);
        // Advance simulates one second directly, with no frames. Both systems have seed 7 and so
        // draw the same random birth place, which lets the scaled position be compared with the
        // plain one as a factor.
        Started(scaled).Advance(1);
        Started(plain).Advance(1);

        var reference = Quads(plain).Single();
        var quad = Quads(scaled).Single();
        // Guards the checks below: with a birth at x = 0 any factor would pass.
        Assert.NotEqual(0f, reference.Center.X);
        Assert.Equal(reference.Center.X * shape, quad.Center.X, 1e-3f);
        Assert.Equal(reference.Center.Y * shape, quad.Center.Y, 1e-3f);
        // Speed 1 for one second is one unit along z, times the factor of the row.
        Assert.Equal(1f * speed, quad.Center.Z, 1e-3f);
        Assert.Equal(reference.Width * size, quad.Width, 1e-3f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void ParticlesLeaveAlongTheEmitterAndFallWithWorldGravity(ParticleSimulationSpace space)
    {
        var fx = Fx();
        fx.SimulationSpace = space;
        fx.StartSpeed = 2;
        fx.Gravity = 1;
        fx.Bursts = [new ParticleBurst(0, 1)];
        fx.Transform.Position = new Vector3(1, 2, 3);
        fx.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // +z turns to +x
        Started(fx);
        _f.StepFrames(60, Frame);

        // One integration step or sixty: the same place.
        var expected = new Vector3(1, 2, 3) + new Vector3(2, 0, 0) + new Vector3(0, -0.5f * ParticleSystem.StandardGravity, 0);
        // After one second at speed 2 the particle is 2 units along +x, where the turned emitter
        // points, and has fallen half of gravity times the time squared. The fall is straight down
        // in the world, not along the emitter's own axes.
        Near(expected, Quads(fx).Single().Center);

        // Moving the emitter carries local particles along; world ones stay where they are.
        fx.Transform.Position += new Vector3(0, 10, 0);
        Near(space == ParticleSimulationSpace.Local ? expected + new Vector3(0, 10, 0) : expected, Quads(fx).Single().Center);
    }

    [Fact]
    public void QuadsFaceTheCameraAndTakeSizeAndColourForTheirAge()
    {
        // A view from the side and above makes the test fail for quads that only face along a
        // world axis.
        _camera.Transform.Position = new Vector3(-30, 20, -30);
        _camera.Transform.LookAt(Vector3.Zero);
        var fx = Fx();
        fx.StartLifetime = 2;
        fx.StartSize = 1;
        fx.StartRotation = 90;
        fx.StartColor = new Color(1, 1, 1, 0.5f);
        // The factor grows from 1 at birth to 3 at death, giving 2 halfway, which holds only if
        // the keys are put in order of time first.
        fx.SizeOverLifetime = [new ParticleSizeKey(1, 3), new ParticleSizeKey(0, 1)]; // out of order on purpose
        fx.ColorOverLifetime = [new ParticleColorKey(0, Color.White), new ParticleColorKey(1, Color.Red)];
        fx.Bursts = [new ParticleBurst(0, 1)];
        Started(fx).Advance(1);

        var quad = Quads(fx).Single();
        var forward = _camera.Transform.Forward;
        var right = _camera.Transform.Right;
        var up = _camera.Transform.Up;
        Near(Vector3.Zero, quad.Center);
        // No corner lies nearer to or further from the camera than the centre, so the quad is
        // parallel to the view plane.
        Assert.All(quad.Corners, c => Assert.Equal(0f, Vector3.Dot(c - quad.Center, forward), 1e-4f));
        Assert.Equal(2f, quad.Width, 1e-4f); // halfway through its life: size 1 × 2
        Assert.Equal(2f, quad.Height, 1e-4f);

        // Turned a quarter counter-clockwise: the quad's own right edge points along the camera's up.
        Near(up, Vector3.Normalize(quad.Corners[3] - quad.Corners[0]), 1e-4f);
        // Corner 0 to 1 is the quad's up edge, which the quarter turn brings round to the camera's
        // left.
        Near(-right, Vector3.Normalize(quad.Corners[1] - quad.Corners[0]), 1e-4f);
        // Halfway from white to red is (1, 0.5, 0.5), multiplied by the start colour with its
        // alpha of 0.5; half of 255 is 127.5, stored as 128.
        Assert.Equal(new Color32(255, 128, 128, 128), quad.Color);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void EveryBirthLiesOnItsShapeAndLeavesTheWayTheShapeSends(ParticleShape shape)
    {
        // A still system shows where particles are born; a moving one from a shape of no size shows where they go.
        ParticleSystem Make(string name, float speed, float extent)
        {
            var fx = Fx(name);
            fx.Shape = shape;
            fx.ShapeRadius = extent;
            // The box size is its full extent, so with extent 1 births reach 1, 2 and 3 units from
            // the centre, the limits tested below.
            fx.ShapeBoxSize = new Vector3(2, 4, 6) * extent;
            fx.ShapeAngle = 30;
            fx.StartSpeed = speed;
            fx.StartSize = 0.01f;
            fx.Bursts = [new ParticleBurst(0, 200)];
            return Started(fx);
        }

        var still = Make("still", 0, 1);
        // With no extent the particles start at the origin, and at speed 1 for one second each
        // final position is the direction it left in.
        var moving = Make("moving", 1, 0);
        still.Advance(1);
        moving.Advance(1);
        var births = Quads(still).Select(q => q.Center).ToList();
        var heading = Quads(moving).Select(q => q.Center).ToList();
        Assert.Equal(200, births.Count);
        Assert.Equal(200, heading.Count);

        const float slack = 1e-4f;
        // The last arm stands for the box. The cone's births lie on its base disc, so z must be 0
        // there. The slack only absorbs rounding.
        Func<Vector3, bool> born = shape switch
        {
            ParticleShape.Point => p => p == Vector3.Zero,
            ParticleShape.Sphere => p => p.Length() <= 1 + slack,
            ParticleShape.Hemisphere => p => p.Length() <= 1 + slack && p.Z >= -slack,
            ParticleShape.Cone => p => MathF.Abs(p.Z) <= slack && new Vector2(p.X, p.Y).Length() <= 1 + slack,
            _ => p => MathF.Abs(p.X) <= 1 + slack && MathF.Abs(p.Y) <= 2 + slack && MathF.Abs(p.Z) <= 3 + slack,
        };
        // The last arm covers the point and the box, which send particles straight along +z. In
        // the cone no direction is more than 30 degrees off that axis, so z is at least cos 30°,
        // about 0.866.
        Func<Vector3, bool> goes = shape switch
        {
            ParticleShape.Sphere => d => true,
            ParticleShape.Hemisphere => d => d.Z >= -slack,
            ParticleShape.Cone => d => d.Z >= MathF.Cos(30 * MathF.PI / 180) - slack,
            _ => d => Vector3.Distance(d, Vector3.UnitZ) <= slack,
        };
        Assert.All(births, p => Assert.True(born(p), $"born at {p}"));
        Assert.All(heading, p => Assert.True(MathF.Abs(p.Length() - 1) <= 1e-3f && goes(p), $"went to {p}"));

        // The births fill their shape rather than one spot of it, and the shapes that spread do spread.
        if (shape != ParticleShape.Point)
        {
            // Every shape reaches at least 1 unit out, so among 200 births one must lie beyond 0.8
            // unless they are bunched together.
            Assert.True(births.Max(p => p.Length()) > 0.8f);
        }

        if (shape is ParticleShape.Sphere or ParticleShape.Hemisphere or ParticleShape.Cone)
        {
            // The narrowest case is the cone: at 30 degrees x runs from -0.5 to 0.5, a full spread
            // of 1, and 200 directions must cover more than 0.6 of it.
            Assert.True(heading.Max(p => p.X) - heading.Min(p => p.X) > 0.6f);
        }
    }

    [Fact]
    public void PauseFreezesPlayResumesAndARunThatDoesNotLoopStopsWithItsLastParticle()
    {
        var fx = Fx();
        fx.Loop = false;
        fx.Duration = 1;
        fx.StartLifetime = 0.5f;
        fx.EmissionRate = 10;
        fx.StartSpeed = 1;
        Started(fx);
        _f.StepFrames(30, Frame);
        fx.Pause();
        // Paused is a state of its own, neither playing nor stopped.
        Assert.True(fx.IsPaused && !fx.IsPlaying && !fx.IsStopped);
        var frozen = Quads(fx);
        _f.StepFrames(30, Frame);
        // Half a second of frames went by, yet the clock still shows the 0.5 s it had when paused.
        Assert.Equal(0.5f, fx.Time, 1e-4f);
        Assert.Equal(frozen.Select(q => q.Center), Quads(fx).Select(q => q.Center));

        fx.Play();
        _f.StepFrames(30, Frame); // the cycle is over; the last births live on
        // Emission ends at 1 s, but particles born near the end live 0.5 s more. The system counts
        // as playing until they are gone, so the stop comes at about 1.5 s on its clock.
        Assert.True(fx.IsPlaying);
        Assert.Equal(1f, fx.Time, 1e-4f);
        Assert.True(_f.Host.StepUntil(() => fx.IsStopped, 60));
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void DisablingStopsAndClearsAndEnablingPlaysAgain()
    {
        var fx = Fx();
        fx.EmissionRate = 60;
        Started(fx);
        _f.StepFrames(10, Frame);
        fx.SceneObject.SetActive(false);
        Assert.True(fx.IsStopped);
        Assert.Equal(0, fx.ParticleCount);

        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        _f.StepFrames(10, Frame);
        // Ten frames at 60 a second give 10, so none of the earlier particles came back and the
        // births start afresh.
        Assert.Equal(10, fx.ParticleCount);

        fx.PlayOnEnable = false;
        // Switching the component off and on goes through enabling again, which must not play it
        // now that PlayOnEnable is off.
        fx.Enabled = false;
        fx.Enabled = true;
        Assert.True(fx.IsStopped);

        // After the component is destroyed, Play and Advance must do nothing: no exception, no
        // particles, and still stopped.
        EngineObject.DestroyImmediate(fx);
        fx.Play();
        fx.Advance(1);
        Assert.True(fx.IsStopped);
        Assert.Equal(0, fx.ParticleCount);
    }

    /// <summary>
    /// With a life of 1 s the survivors are the births of the last second, 100 + 20 = 120, give or
    /// take 2 at the edges. Endless lives fill the system up to the default limit of 1000, and a
    /// NaN life leaves no particle alive.
    /// </summary>
    [Theory]
    [InlineData(1f, 118, 122)] // 100 a second and 20 bursts a second, over the last second
    [InlineData(float.PositiveInfinity, 1000, 1000)]
    [InlineData(float.NaN, 0, 0)]
    public void AHugeAdvanceEndsSkippingTheCyclesWhoseParticlesAreGone(float lifetime, int least, int most)
    {
        var fx = Fx();
        fx.Duration = ParticleSystem.MinimumDuration;
        fx.StartLifetime = lifetime;
        fx.EmissionRate = 100;
        fx.Bursts = [new ParticleBurst(0, 1)];
        // Ten million seconds hold so many of the shortest cycles that running each would take far
        // too long; the test ends quickly only if the ones that leave nothing behind are skipped.
        Started(fx).Advance(1e7f);
        Assert.InRange(fx.ParticleCount, least, most);
    }

    [Fact]
    public void ItSimulatesAfterTheRoutinesAndBeforeLateUpdate()
    {
        var fx = Fx();
        // Off, so that the probe's routine is what starts the system and the moment of play is
        // known.
        fx.PlayOnEnable = false;
        fx.Bursts = [new ParticleBurst(0, 5)];
        Started(fx);
        var probe = fx.SceneObject.AddComponent<OrderProbe>()!;
        probe.System = fx;
        _f.StepFrames(2, Frame);
        // In the second frame the routine sees 0 and calls Play, and late update sees 5 in that
        // same frame. Simulating before the routines would leave late update at 0, and simulating
        // after it would too.
        Assert.Equal(["update 0", "late 0", "update 0", "routine 0", "late 5"], probe.Seen);
    }

    [Fact]
    public void ItAddsItsRendererOrSimulatesWithoutDrawingBesideAnotherRenderer()
    {
        var plain = Started(Fx("plain"));
        Assert.Same(plain.Renderer, plain.GetComponent<Renderer>());
        // The link must hold in both directions, since the renderer draws the particles of the
        // system it points to.
        Assert.Same(plain, plain.Renderer!.System);

        var mesh = new SceneObject("mesh");
        // Inactive while it is put together, so the mesh renderer is in place before the particle
        // system is enabled and looks for its own.
        mesh.SetActive(false);
        mesh.AddComponent<MeshRenderer>()!.Mesh = Mesh.CreateCube();
        var fx = mesh.AddComponent<ParticleSystem>()!;
        fx.Bursts = [new ParticleBurst(0, 3)];
        mesh.SetActive(true);
        _f.StepFrames(3, Frame);
        Assert.Null(fx.Renderer);
        Assert.Equal(3, fx.ParticleCount);
        // Exactly one warning after three frames: it is given once, not on each frame, and names
        // both the object and the renderer in the way.
        Assert.Single(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'mesh'") && l.Message.Contains("MeshRenderer"));
    }

    [Fact]
    public void ACopyKeepsTheSettingsAndRunsTheSameWay()
    {
        var fx = Fx("original");
        fx.Shape = ParticleShape.Cone;
        fx.StartSpeed = new ParticleRange(1, 4);
        fx.StartColor = new ParticleColorRange(Color.Red, Color.Blue);
        fx.Bursts = [new ParticleBurst(0, 4), new ParticleBurst(0.25f, 3)];
        fx.SizeOverLifetime = [new ParticleSizeKey(0, 1), new ParticleSizeKey(1, 0)];
        fx.ColorOverLifetime = [new ParticleColorKey(0.5f, Color.Green)];
        fx.ScalingMode = ParticleScalingMode.Hierarchy;
        fx.SimulationSpace = ParticleSimulationSpace.World;
        // Added by hand before activation, so the system must take this renderer instead of adding
        // another.
        var renderer = fx.SceneObject.AddComponent<ParticleRenderer>()!;
        renderer.SortingOrder = 4;
        var material = new Material(Shaders.Unlit);
        renderer.Material = material;

        // Copied while inactive, so neither system has run. The copy starts inactive too and needs
        // its own activation.
        var copy = EngineObject.Instantiate(fx.SceneObject)!.GetComponent<ParticleSystem>()!;
        Started(fx);
        copy.SceneObject.SetActive(true);
        Assert.Same(renderer, fx.Renderer);
        Assert.Single(copy.SceneObject.GetComponents<Renderer>());
        Assert.Equal((4, material), (copy.Renderer!.SortingOrder, copy.Renderer.Material));
        Assert.Equal(fx.Bursts, copy.Bursts);
        Assert.Equal((fx.StartSpeed, fx.StartColor, fx.ScalingMode), (copy.StartSpeed, copy.StartColor, copy.ScalingMode));

        _f.StepFrames(20, Frame);
        // 20 frames are a third of a second, past both bursts: 4 at time 0 and 3 at 0.25 s.
        Assert.Equal(7, copy.ParticleCount);
        var a = Quads(fx);
        // The copy has the seed as well, so the corners must match exactly, with no tolerance.
        Assert.Equal(a, Quads(copy), new QuadComparer());
    }

    private sealed class QuadComparer : IEqualityComparer<Quad>
    {
        /// <summary>
        /// A record compares its array by reference, so two quads with the same corners in separate
        /// arrays would count as different; this compares the corners themselves.
        /// </summary>
        public bool Equals(Quad x, Quad y) => x.Corners.SequenceEqual(y.Corners) && x.Color == y.Color;

        /// <summary>
        /// The centre is worked out from the corners, so quads that are equal here also hash alike.
        /// </summary>
        public int GetHashCode(Quad obj) => obj.Center.GetHashCode();
    }

    /// <summary>Notes the particle count in update, in a routine that plays the system a frame later, and in late update.</summary>
    public sealed class OrderProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because Update and LateUpdate read it without a null
        /// check.
        /// </summary>
        public ParticleSystem? System { get; set; }

        public List<string> Seen { get; } = [];

        protected internal override void Start() => StartRoutine(PlayNextFrame());

        protected internal override void Update() => Seen.Add("update " + System!.ParticleCount);

        protected internal override void LateUpdate() => Seen.Add("late " + System!.ParticleCount);

        private System.Collections.IEnumerator PlayNextFrame()
        {
            // Puts the rest off to the next frame, where it runs after that frame's Update.
            yield return null;
            // Noted before Play, so it shows the count with the system not yet started.
            Seen.Add("routine " + System!.ParticleCount);
            System.Play();
        }
    }
}
