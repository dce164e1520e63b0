/*
 * Weighs the engine's particle step, bounds and quad building against a hand-written loop over as
 * many particles. Setup fills every system to its limit, sets the host's frame time by hand, gives
 * the plain structs random state, and runs the engine side once before it collects garbage.
 * SimulateAndBuild steps all the systems and then visits each renderer, while PlainLoop does the
 * whole job in a single pass into arrays it reuses. Both sides carry their particles from call to
 * call, so each call goes on from where the last one stopped.
 */
using System.Numerics;
using System.Runtime;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;

namespace Tolvo.Bench.Rendering;

/// <summary>
/// One frame of ten particle systems of 1,000 live particles each (gravity, colour over life from three keys, size over
/// life from two, a start rotation each): the simulation step, the culling box and the quads built for one camera.
/// The baseline is a plain loop over 10,000 structs that does the same maths (the same integration and box, the same
/// over-life curves through the same key look-up, the same turned camera-facing quad) and writes four positions and
/// colours each.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 15)]
public class ParticleBenchmarks
{
    private const int Systems = 10;
    private const int PerSystem = 1000;
    private const float FrameTime = 1f / 60f;

    private static readonly ParticleSizeKey[] SizeKeys = [new(0, 0.5f), new(1, 1.5f)];
    private static readonly ParticleColorKey[] ColorKeys = [new(0, Color.White), new(0.5f, new Color(1, 0.6f, 0.2f, 1)), new(1, new Color(1, 0, 0, 0))];

    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private ParticleRenderer[] _renderers = null!;
    private Plain[] _plain = null!;
    private Vector3[] _positions = null!;
    private Color32[] _colors = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _camera = new SceneObject("cam").AddComponent<Camera>()!;
        _camera.Transform.Position = new Vector3(3, 4, -30);
        _camera.Transform.LookAt(Vector3.Zero);
        _renderers = new ParticleRenderer[Systems];
        for (var s = 0; s < Systems; s++)
        {
            var obj = new SceneObject("fx" + s);
            // Kept inactive until every setting is in place, so that the system comes alive with
            // all of them.
            obj.SetActive(false);
            obj.Transform.Position = new Vector3((s - 4.5f) * 3, 0, 0);
            var fx = obj.AddComponent<ParticleSystem>()!;
            // Seeds 1 to 10 keep the systems different from each other and the same from run to
            // run.
            fx.RandomSeed = (uint)(s + 1);
            fx.SimulationSpace = ParticleSimulationSpace.World;
            fx.Shape = ParticleShape.Sphere;
            fx.MaxParticles = PerSystem;
            fx.EmissionRate = 300; // more than die: every system stays full
            fx.StartLifetime = 10;
            fx.StartSpeed = new ParticleRange(0.5f, 2);
            fx.StartSize = new ParticleRange(0.1f, 0.3f);
            fx.StartRotation = new ParticleRange(0, 360);
            fx.StartColor = new ParticleColorRange(Color.White, Color.Yellow);
            fx.Gravity = 0.05f;
            fx.SizeOverLifetime = SizeKeys;
            fx.ColorOverLifetime = ColorKeys;
            obj.SetActive(true);
            // Twelve seconds at 300 a second offer 3,600 births against a limit of 1,000. That is
            // also past the 10 s lifetime, so the first particles have died and been replaced.
            fx.Advance(12);
            if (fx.ParticleCount != PerSystem)
            {
                throw new InvalidOperationException($"system {s} holds {fx.ParticleCount} particles, not {PerSystem}");
            }

            _renderers[s] = fx.Renderer!;
        }

        // SimulateAndBuild hands this clock to the particle step without stepping the host, so the
        // frame time has to be set here.
        _host.Player.Time.DeltaTime = FrameTime;
        _host.Player.Time.UnscaledDeltaTime = FrameTime;

        var random = new Random(1);
        _plain = new Plain[Systems * PerSystem];
        for (var i = 0; i < _plain.Length; i++)
        {
            // A particle's turn never changes, so its sine and cosine are worked out once.
            var (sin, cos) = MathF.SinCos(random.NextSingle() * MathF.Tau);
            _plain[i] = new Plain
            {
                Position = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()),
                Velocity = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()),
                Age = random.NextSingle() * 10,
                Lifetime = 10,
                Size = 0.1f + (random.NextSingle() * 0.2f),
                Cos = cos,
                Sin = sin,
                Color = Vector4.One,
            };
        }

        _positions = new Vector3[_plain.Length * 4];
        _colors = new Color32[_plain.Length * 4];

        // Every array at its steady size, then the heap settled as in a game that has run a while.
        SimulateAndBuild();
        // The 40,000 positions alone take 480,000 bytes, which puts them on the large object heap,
        // and a collection compacts that heap only when asked to.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public Vector3 PlainLoop()
    {
        var gravity = new Vector3(0, -9.81f * 0.05f, 0);
        var dt = FrameTime;
        // Exact step for constant acceleration: the position gains v·dt + ½·g·dt² and the velocity
        // g·dt. Both gravity terms are the same for all particles, so they are computed once.
        var fall = gravity * (0.5f * dt * dt);
        var gain = gravity * dt;
        var eye = _camera.Transform.Rotation;
        // The camera's own right and up axes in world space; quads built on them face the camera.
        var right = Vector3.Transform(Vector3.UnitX, eye);
        var up = Vector3.Transform(Vector3.UnitY, eye);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var positions = _positions;
        var colors = _colors;
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++)
        {
            // By reference, so that the new age, position and velocity stay in the array.
            ref var p = ref plain[i];
            var age = p.Age + dt;
            // A particle past its lifetime starts again with the remainder: 9.99 + 0.0167 gives
            // about 0.0067. Only the age wraps; position and velocity carry on.
            p.Age = age >= p.Lifetime ? age - p.Lifetime : age;
            p.Position += (p.Velocity * dt) + fall;
            p.Velocity += gain;
            // The box covers particle centres, not the corners of their quads.
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);

            var life = p.Age / p.Lifetime;
            var half = p.Size * 0.5f * ParticleSystem.SizeAt(SizeKeys, life);
            // Turns the camera's axes by the particle's angle and scales them to half the quad's
            // side, so the corners are the centre plus or minus each.
            var across = ((right * p.Cos) + (up * p.Sin)) * half;
            var along = ((up * p.Cos) - (right * p.Sin)) * half;
            var v = i * 4;
            // The corners go round the quad: both negative, then along, then both positive, then
            // across.
            positions[v] = p.Position - across - along;
            positions[v + 1] = p.Position - across + along;
            positions[v + 2] = p.Position + across + along;
            positions[v + 3] = p.Position + across - along;
            // Clamping first keeps each channel within a byte, and the added half makes the
            // truncating cast round to nearest: 0.5 becomes 128, and 1 becomes 255.5 and so 255.
            var c = Vector4.Clamp(p.Color * ParticleSystem.ColorAt(ColorKeys, life), Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            var packed = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
            colors[v] = packed;
            colors[v + 1] = packed;
            colors[v + 2] = packed;
            colors[v + 3] = packed;
        }

        return max - min;
    }

    [Benchmark]
    public void SimulateAndBuild()
    {
        // The step runs before the renderers are visited, so that their boxes and quads follow the
        // new positions.
        EffectSteps.For(_host.Player).Particles.Run(_host.Player.Time);
        for (var s = 0; s < _renderers.Length; s++)
        {
            var r = _renderers[s];
            // The value is thrown away; reading it is what brings the culling box into the
            // measurement.
            _ = r.Bounds;
            r.PrepareForCamera(_camera);
        }
    }

    private struct Plain
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Cos;
        public float Sin;
        public Vector4 Color;
    }
}
