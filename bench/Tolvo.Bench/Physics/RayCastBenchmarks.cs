/*
 * Compares the engine's ray cast with a brute-force search over one fixed random scene. Setup
 * builds the boxes, stores for each the matrix that turns it into a unit cube about the origin,
 * and makes the rays. It then runs both searches once, and their sums must agree before anything
 * is timed. The brute-force side moves each ray into every box's space, where UnitSlab and Axis
 * clip it, and keeps the nearest entry.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.Physics;

/// <summary>
/// 10,000 rays against 1,000 rotated, non-uniformly scaled boxes: the engine's cast against a plain loop over an array
/// of precomputed world-to-box matrices doing the same slab test. Figures are per cast.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RayCastBenchmarks
{
    private const int Boxes = 1_000;
    private const int Rays = 10_000;

    private HeadlessHost _host = null!;
    private Ray[] _rays = null!;
    private Matrix4x4[] _worldToBox = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new Random(7);
        float Next(float min, float max) => min + ((max - min) * random.NextSingle());
        _worldToBox = new Matrix4x4[Boxes];
        for (var i = 0; i < Boxes; i++)
        {
            var obj = new SceneObject("box" + i);
            obj.Transform.Position = new Vector3(Next(-50, 50), Next(-50, 50), Next(-50, 50));
            obj.Transform.LocalEulerAngles = new Vector3(Next(0, 360), Next(0, 360), Next(0, 360));
            obj.Transform.LocalScale = new Vector3(Next(0.5f, 3), Next(0.5f, 3), Next(0.5f, 3));
            var box = obj.AddComponent<BoxCollider>()!;
            box.Center = new Vector3(Next(-1, 1), Next(-1, 1), Next(-1, 1));
            box.Size = new Vector3(Next(0.5f, 2), Next(0.5f, 2), Next(0.5f, 2));

            // Maps the unit cube to the collider in its object's space, scale first and then
            // offset: with size 2 and centre 1, the face at 0.5 lands at 2. Adding the object's
            // world matrix and inverting gives world to unit cube.
            var boxToLocal = Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Center);
            Matrix4x4.Invert(boxToLocal * obj.Transform.LocalToWorldMatrix, out _worldToBox[i]);
        }

        _rays = new Ray[Rays];
        for (var i = 0; i < Rays; i++)
        {
            // Each ray starts outside the boxes: their objects stay within z -50 to 50 and no
            // corner is more than about 10.4 units from its object.
            var origin = new Vector3(Next(-80, 80), Next(-80, 80), -100);
            var target = new Vector3(Next(-50, 50), Next(-50, 50), Next(-50, 50));
            _rays[i] = new Ray(origin, target - origin);
        }

        // Both sides must find the same hits (and enough of them), or the comparison means nothing.
        var (cast, loop) = (CastEveryRay(), LoopEveryRay());
        // The tolerance is relative, since both sums gather float rounding over many additions.
        if (MathF.Abs(cast - loop) > 1e-4f * loop || loop < Rays / 10)
        {
            throw new InvalidOperationException("the engine's casts and the baseline disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public float PrecomputedMatrixLoop() => LoopEveryRay();

    [Benchmark(OperationsPerInvoke = Rays)]
    public float PhysicsCastRay() => CastEveryRay();

    private float CastEveryRay()
    {
        var hits = 0f;
        foreach (var ray in _rays)
        {
            if (Tolvo.Engine.Physics.CastRay(ray, out var hit))
            {
                // Adding 1 as well as the distance makes the sum depend on both the number of hits
                // and how near they are.
                hits += 1 + hit.Distance;
            }
        }

        return hits;
    }

    private float LoopEveryRay()
    {
        var hits = 0f;
        var matrices = _worldToBox;
        foreach (var ray in _rays)
        {
            var best = float.PositiveInfinity;
            for (var i = 0; i < matrices.Length; i++)
            {
                var o = Vector3.Transform(ray.Origin, matrices[i]);
                // The direction takes no translation and is not normalised again, so t means the
                // same in every box's space and entries can be compared across boxes.
                var d = Vector3.TransformNormal(ray.Direction, matrices[i]);
                if (UnitSlab(o, d, out var t) && t < best)
                {
                    best = t;
                }
            }

            if (best < float.PositiveInfinity)
            {
                hits += 1 + best;
            }
        }

        return hits;
    }

    /// <summary>
    /// The ray is inside the cube between the latest of the three entries and the earliest of the
    /// three exits. A negative entry, from a box behind the origin or around it, counts as a miss.
    /// </summary>
    private static bool UnitSlab(Vector3 o, Vector3 d, out float enter)
    {
        enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        if (!Axis(o.X, d.X, ref enter, ref exit) || !Axis(o.Y, d.Y, ref enter, ref exit) || !Axis(o.Z, d.Z, ref enter, ref exit))
        {
            return false;
        }

        return enter >= 0;
    }

    private static bool Axis(float o, float d, ref float enter, ref float exit)
    {
        // A ray parallel to this pair of faces never crosses them, so it is either between them
        // all along or misses; dividing by 0 would give infinities or NaN.
        if (d == 0)
        {
            return o is >= -0.5f and <= 0.5f;
        }

        var inv = 1f / d;
        // For o = -3 and d = 2 the faces are met at t = 1.25 and t = 1.75. A negative d meets them
        // in the other order, hence the swap.
        var t0 = (-0.5f - o) * inv;
        var t1 = (0.5f - o) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }
}
