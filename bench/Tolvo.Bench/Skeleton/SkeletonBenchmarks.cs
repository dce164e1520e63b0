/*
 * Compares the engine's skeleton animation with a hand-written version over flat arrays. Json
 * writes one skeleton whose key values come from Flat's static formulas; Setup loads it and passes
 * the loaded definition to Flat, so both sides share bones, corners and keys. Setup then gives
 * each pair of skeletons the same start time, advances both sides by the same three frames and
 * compares a sample of their vertices. Flat.Frame moves the clocks and has Pose fill the matrix,
 * colour and picture arrays, from which QuadsOnly writes the vertices. QuadsOnly on its own reuses
 * the last pose, so a Frame has to come before it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Bench.Skeletons;

/// <summary>
/// 200 skeletons of 30 bones and 30 slots, each playing a looping 2 s animation (every bone turns, moves and scales,
/// every slot changes colour and swaps its picture) from its own start time. Per frame: the engine's headless frame
/// (tracks updated and applied, world transforms, meshes rebuilt in the interface pass) against a plain loop over
/// flat arrays doing the same work (sampling the same keys, composing the same bone matrices, writing the same
/// quads), and, as the floor, the quads alone written from precomputed matrices and colours. The engine's skeleton
/// step and interface pass are also measured without the rest of the frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SkeletonBenchmarks
{
    private const int Skeletons = 200;
    private const int Bones = 30;
    private const float Duration = 2f;
    private const float Delta = 1f / 60f;

    /// <summary>
    /// Flat lays out its rotation keys five to a bone, and Pose treats key 2 as stepped, so a
    /// change in the number or order of these times must be made there too.
    /// </summary>
    private static readonly float[] RotateTimes = [0, 0.5f, 1, 1.5f, 2];
    /// <summary>
    /// Shared by the move, scale and colour keys; Flat's strides count on three of them.
    /// </summary>
    private static readonly float[] MoveTimes = [0, 1, 2];

    private HeadlessHost _empty = null!;
    private HeadlessHost _host = null!;
    private SkeletonImage[] _images = null!;
    private Flat _flat = null!;
    private SkeletonSystem _skeletons = null!;
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _empty.StepFrames(3);

        _host = new HeadlessHost();
        var atlas = new Texture2D(64, 64) { Name = "atlas" };
        var sprites = new Dictionary<string, Sprite>();
        for (var i = 0; i < Bones * 2; i++)
        {
            // Two 8 × 8 pictures per bone, laid out in rows of eight: number 13 sits at x = 40, y
            // = 8. The 60 pictures fit the 64 cells of the atlas.
            sprites["p" + i.ToString(CultureInfo.InvariantCulture)] = Sprite.Create(atlas, new Rect(i % 8 * 8, i / 8 * 8, 8, 8), new Vector2(0.5f, 0.5f));
        }

        // A sprite name that is not in the dictionary resolves to null.
        var data = new SkeletonData("bench", Encoding.UTF8.GetBytes(Json()), n => sprites.GetValueOrDefault(n));
        var root = new SceneObject("skeletons");
        root.AddComponent<RectTransform>();
        _images = new SkeletonImage[Skeletons];
        _flat = new Flat(data.Definition!);
        for (var i = 0; i < Skeletons; i++)
        {
            // Two hosts exist by now, so the player is named outright.
            var obj = new SceneObject("skeleton", _host.Player);
            // Inactive until the asset and the starting animation are set. Tracks is used right
            // after the activation below, so it must exist by then.
            obj.SetActive(false);
            obj.Transform.SetParent(root.Transform, false);
            var image = obj.AddComponent<SkeletonImage>()!;
            image.Asset = data;
            image.StartingAnimation = "move";
            image.StartingLoop = true;
            // The alpha of 0.9 is repeated as a factor in Flat.Pose; change both together or the
            // colour check below fails.
            image.Color = new Color(1, 1, 1, 0.9f);
            obj.SetActive(true);
            // The starts run from 0 to 199 × 0.0123 = 2.4477 s, more than one 2 s loop, so the
            // skeletons are spread over the whole animation.
            var start = i * 0.0123f;
            image.Tracks!.Update(start);
            _images[i] = image;
            _flat.Times[i] = start;
        }

        for (var f = 0; f < 3; f++)
        {
            // Both sides take the same steps, so their clocks still agree when the vertices are
            // compared.
            _host.Step(Delta);
            _flat.Frame(Delta);
        }

        _skeletons = SkeletonSystem.For(_host.Player);
        _ui = UiSystem.For(_host.Player);

        // Both sides must pose the same quads, or the comparison means nothing.
        for (var i = 0; i < Skeletons; i += 37)
        {
            var engine = _images[i].MeshVertices;
            // Each skeleton owns 30 × 4 = 120 vertices in a row, so skeleton 37 starts at 4,440.
            var flat = _flat.Vertices.AsSpan(i * Bones * 4, Bones * 4);
            if (engine.Length != flat.Length)
            {
                throw new InvalidOperationException("the engine and the baseline draw different quad counts");
            }

            for (var v = 0; v < flat.Length; v++)
            {
                // Positions may differ by 0.01 for float rounding. Colours and texture coordinates
                // must match exactly, so Flat has to round colours as the engine does.
                if (Vector3.Distance(engine[v].Position, flat[v].Position) > 1e-2f || engine[v].Color != flat[v].Color || engine[v].Uv0 != flat[v].Uv0)
                {
                    throw new InvalidOperationException($"skeleton {i}, vertex {v}: the engine and the baseline disagree");
                }
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FlatArrays() => _flat.Frame(Delta);

    [Benchmark]
    public void QuadsFromPrecomputedMatrices() => _flat.QuadsOnly();

    /// <summary>The whole headless frame (its recording device keeps one clear command per frame).</summary>
    [Benchmark]
    public void EngineFrame() => _host.Step(Delta);

    /// <summary>The skeleton system's step and the interface pass alone, at the last frame's time step.</summary>
    [Benchmark]
    public void EngineSkeletonStepAndMeshes()
    {
        // The step comes first, so that the interface pass builds its meshes from the new pose.
        _skeletons.Step();
        _ui.RunInterfacePass();
    }

    [Benchmark]
    public void FrameOfAnEmptyWorld() => _empty.Step(Delta);

    /// <summary>Bone i hangs on bone (i - 1) / 2; slot i on bone i, with pictures p(2i) and p(2i + 1).</summary>
    private static string Json()
    {
        var s = new StringBuilder();
        // The round-trip format lets the loader get back the very floats Flat uses, and the
        // invariant culture keeps the decimal point a dot on any machine.
        string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        s.Append("{ \"bones\": [");
        for (var i = 0; i < Bones; i++)
        {
            s.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"b{i}\"");
            // The root gets a name only. For the others (i - 1) / 2 is always a lower index (bone
            // 5 hangs on bone 2), which lets Pose work through the bones in plain order.
            if (i > 0)
            {
                s.Append(CultureInfo.InvariantCulture, $", \"parent\": \"b{(i - 1) / 2}\", \"x\": {N(20 + i)}, \"rotation\": {N(i * 7 % 40)}");
            }

            s.Append(" }");
        }

        s.Append("], \"slots\": [");
        for (var i = 0; i < Bones; i++)
        {
            s.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"picture\": \"a\" }}");
        }

        s.Append("], \"pictures\": [");
        for (var i = 0; i < Bones; i++)
        {
            // Each slot writes picture a and then b, because Flat's constructor finds them at 2i
            // and 2i + 1 in the definition's list.
            s.Append(i == 0 ? "" : ",")
                .Append(CultureInfo.InvariantCulture, $"{{ \"slot\": \"s{i}\", \"name\": \"a\", \"sprite\": \"p{2 * i}\", \"x\": 10, \"width\": 20, \"height\": 8 }},")
                .Append(CultureInfo.InvariantCulture, $"{{ \"slot\": \"s{i}\", \"name\": \"b\", \"sprite\": \"p{(2 * i) + 1}\", \"x\": 10, \"rotation\": 15, \"width\": 20, \"height\": 8 }}");
        }

        s.Append("], \"animations\": [ { \"name\": \"move\", \"bones\": [");
        for (var i = 0; i < Bones; i++)
        {
            s.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"bone\": \"b{i}\", \"rotate\": [");
            for (var k = 0; k < RotateTimes.Length; k++)
            {
                // Only the key at 1 s is stepped: the angle holds from there to 1.5 s and then
                // jumps. Pose repeats this as its case for key 2.
                s.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $"{{ \"time\": {N(RotateTimes[k])}, \"angle\": {N(Flat.Angle(i, k))}, \"stepped\": {(k == 2 ? "true" : "false")} }}");
            }

            s.Append("], \"translate\": [");
            for (var k = 0; k < MoveTimes.Length; k++)
            {
                var (x, y) = Flat.Move(i, k);
                s.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"time\": {N(MoveTimes[k])}, \"x\": {N(x)}, \"y\": {N(y)} }}");
            }

            s.Append("], \"scale\": [");
            for (var k = 0; k < MoveTimes.Length; k++)
            {
                var (x, y) = Flat.Scale(i, k);
                s.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"time\": {N(MoveTimes[k])}, \"x\": {N(x)}, \"y\": {N(y)} }}");
            }

            s.Append("] }");
        }

        s.Append("], \"slots\": [");
        for (var i = 0; i < Bones; i++)
        {
            // Shows picture a from time 0 and b from the bone's swap time to the end of the loop.
            s.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"{{ \"slot\": \"s{i}\", \"picture\": [ {{ \"time\": 0, \"name\": \"a\" }}, {{ \"time\": {N(Flat.SwapTime(i))}, \"name\": \"b\" }} ], \"color\": [");
            for (var k = 0; k < MoveTimes.Length; k++)
            {
                var c = Flat.Tint(i, k);
                s.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $"{{ \"time\": {N(MoveTimes[k])}, \"color\": [{N(c.X)}, {N(c.Y)}, {N(c.Z)}, {N(c.W)}] }}");
            }

            s.Append("] }");
        }

        s.Append("] } ] }");
        return s.ToString();
    }

    /// <summary>The same skeletons as flat arrays: key values, setup poses, corners and coordinates, and the output quads.</summary>
    private sealed class Flat
    {
        /// <summary>
        /// Doubles, so that adding a small step over very many calls loses little precision.
        /// </summary>
        public readonly double[] Times = new double[Skeletons];
        public readonly UiVertex[] Vertices = new UiVertex[Skeletons * Bones * 4];

        /// <summary>
        /// Key k of bone i is at 5i + k.
        /// </summary>
        private readonly float[] _rotate = new float[Bones * 5];
        /// <summary>
        /// Six floats per bone, x and y for each of three keys, so key k of bone i starts at 6i +
        /// 2k. The scale array has the same layout.
        /// </summary>
        private readonly float[] _move = new float[Bones * 3 * 2];
        private readonly float[] _scale = new float[Bones * 3 * 2];
        /// <summary>
        /// Twelve floats per bone: red, green, blue and alpha for each of three keys.
        /// </summary>
        private readonly float[] _tint = new float[Bones * 3 * 4];
        private readonly float[] _swap = new float[Bones];
        private readonly int[] _parent = new int[Bones];
        /// <summary>
        /// Three floats per bone: x, y and rotation in degrees, to which the sampled keys are
        /// added.
        /// </summary>
        private readonly float[] _setup = new float[Bones * 3];
        /// <summary>
        /// Four corners for each of a bone's two pictures, so picture p of bone i starts at (2i +
        /// p) × 4. The texture coordinates run in parallel.
        /// </summary>
        private readonly Vector2[] _corners = new Vector2[Bones * 2 * 4];
        private readonly Vector2[] _uvs = new Vector2[Bones * 2 * 4];
        private readonly Matrix3x2[] _world = new Matrix3x2[Skeletons * Bones];
        private readonly Color32[] _colors = new Color32[Skeletons * Bones];
        /// <summary>
        /// Number of the picture in view for each slot, 2i or 2i + 1; times 4 it is an index into
        /// the corners.
        /// </summary>
        private readonly int[] _shown = new int[Skeletons * Bones];

        public Flat(SkeletonDefinition definition)
        {
            for (var i = 0; i < Bones; i++)
            {
                var b = definition.Bones[i];
                // -1 marks a bone without a parent, and Pose tests for it.
                _parent[i] = b.Parent?.Index ?? -1;
                (_setup[3 * i], _setup[(3 * i) + 1], _setup[(3 * i) + 2]) = (b.X, b.Y, b.Rotation);
                for (var k = 0; k < 5; k++)
                {
                    _rotate[(5 * i) + k] = Angle(i, k);
                }

                for (var k = 0; k < 3; k++)
                {
                    (_move[(6 * i) + (2 * k)], _move[(6 * i) + (2 * k) + 1]) = Move(i, k);
                    (_scale[(6 * i) + (2 * k)], _scale[(6 * i) + (2 * k) + 1]) = Scale(i, k);
                    var c = Tint(i, k);
                    (_tint[(12 * i) + (4 * k)], _tint[(12 * i) + (4 * k) + 1], _tint[(12 * i) + (4 * k) + 2], _tint[(12 * i) + (4 * k) + 3]) = (c.X, c.Y, c.Z, c.W);
                }

                _swap[i] = SwapTime(i);
                for (var p = 0; p < 2; p++)
                {
                    var picture = definition.Pictures[(2 * i) + p];
                    picture.Corners.CopyTo(_corners.AsSpan(((2 * i) + p) * 4, 4));
                    picture.Uvs.CopyTo(_uvs.AsSpan(((2 * i) + p) * 4, 4));
                }
            }
        }

        /// <summary>
        /// Whole degrees from -45 to 44: bone 2 at key 3 gives 113 % 90 - 45 = -22.
        /// </summary>
        public static float Angle(int bone, int key) => ((bone * 13) + (key * 29)) % 90 - 45;

        /// <summary>
        /// Only the middle key moves the bone, by 0 to 4 in x and 0 to -2 in y (bone 7 gets 2 and
        /// -1). The first and last keys are equal, so the loop closes without a jump.
        /// </summary>
        public static (float X, float Y) Move(int bone, int key) => (key == 1 ? bone % 5 : 0, key == 1 ? -(bone % 3) : 0);

        /// <summary>
        /// Bone 5 grows to 1.1 in x and shrinks to 0.8 in y at the middle key; the outer keys are
        /// 1, again to close the loop.
        /// </summary>
        public static (float X, float Y) Scale(int bone, int key) => key == 1 ? (1 + (bone % 4 * 0.1f), 1 - (bone % 3 * 0.1f)) : (1, 1);

        public static Vector4 Tint(int bone, int key) => key == 1 ? new Vector4(1, 0.5f + (bone % 5 * 0.1f), 0.8f, 0.6f) : Vector4.One;

        /// <summary>
        /// From 0.25 to 1.75 s, inside the 2 s loop for every bone, so each slot shows both
        /// pictures. Bone 9 swaps at 0.75 s.
        /// </summary>
        public static float SwapTime(int bone) => 0.25f + (bone % 7 * 0.25f);

        public void Frame(float delta)
        {
            for (var s = 0; s < Skeletons; s++)
            {
                Times[s] += delta;
                // Times itself runs on without wrapping; only this copy is folded into the loop,
                // so 2.45 s is sampled at 0.45 s.
                var t = (float)(Times[s] % Duration);
                Pose(s, t);
            }

            QuadsOnly();
        }

        /// <summary>Samples every key list at <paramref name="t"/> and composes the bones, parents first.</summary>
        private void Pose(int s, float t)
        {
            // All bones share the same key times, so one look-up per list serves the whole
            // skeleton.
            var (rk, rm) = Key(RotateTimes, t);
            var (mk, mm) = Key(MoveTimes, t);
            var world = _world.AsSpan(s * Bones, Bones);
            for (var i = 0; i < Bones; i++)
            {
                // The rotation is an offset in degrees on the setup pose. Key 2 is stepped, so its
                // value is taken as it is, without mixing towards key 3.
                var angle = _setup[(3 * i) + 2] + (rk == 2 ? _rotate[(5 * i) + 2] : Lerp(_rotate, (5 * i) + rk, 1, rm));
                var x = _setup[3 * i] + Lerp(_move, (6 * i) + (2 * mk), 2, mm);
                var y = _setup[(3 * i) + 1] + Lerp(_move, (6 * i) + (2 * mk) + 1, 2, mm);
                // The scale is used as sampled, with no setup value, because Json gives the bones
                // no scale of their own.
                var sx = Lerp(_scale, (6 * i) + (2 * mk), 2, mm);
                var sy = Lerp(_scale, (6 * i) + (2 * mk) + 1, 2, mm);
                var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
                // For row vectors: scales first, then turns, then moves to x, y.
                var local = new Matrix3x2(cos * sx, sin * sx, -sin * sy, cos * sy, x, y);
                // The parent's matrix goes on the right and must already be this frame's, which
                // holds because parents have lower indices.
                world[i] = _parent[i] < 0 ? local : local * world[_parent[i]];

                var c = 12 * i + (4 * mk);
                // The factor on alpha stands for the tint of the engine's images: a key alpha of
                // 0.6 comes out as 0.54.
                var tint = new Color(Lerp(_tint, c, 4, mm), Lerp(_tint, c + 1, 4, mm), Lerp(_tint, c + 2, 4, mm), Lerp(_tint, c + 3, 4, mm) * 0.9f);
                _colors[(s * Bones) + i] = tint.ToColor32();
                // At the swap time itself picture b is already shown.
                _shown[(s * Bones) + i] = (2 * i) + (t >= _swap[i] ? 1 : 0);
            }
        }

        /// <summary>Writes every slot's quad from the world matrices, colours and pictures in place.</summary>
        public void QuadsOnly()
        {
            var vertices = Vertices;
            for (var s = 0; s < Skeletons; s++)
            {
                for (var i = 0; i < Bones; i++)
                {
                    var m = _world[(s * Bones) + i];
                    var color = _colors[(s * Bones) + i];
                    var p = _shown[(s * Bones) + i] * 4;
                    // Quads are stored by skeleton, then by slot, four vertices each: the order
                    // the check in Setup reads them in.
                    var o = ((s * Bones) + i) * 4;
                    for (var v = 0; v < 4; v++)
                    {
                        var q = Vector2.Transform(_corners[p + v], m);
                        vertices[o + v] = new UiVertex(new Vector3(q.X, q.Y, 0), color, _uvs[p + v]);
                    }
                }
            }
        }

        private static (int Key, float Mix) Key(float[] times, float t)
        {
            // At or before the first key, its value is used unmixed. Written as a negation, the
            // test also sends NaN here, not into the search.
            if (!(t > times[0]))
            {
                return (0, 0);
            }

            var last = times.Length - 1;
            if (t >= times[last])
            {
                // A mix of 0 matters here, since the last key has no next key to mix towards.
                return (last, 0);
            }

            var k = 0;
            // Finds the last key at or before t, and must stop because t is below the last time.
            // For t = 1.25 the rotation list gives key 2 with mix 0.5, the move list key 1 with
            // mix 0.25.
            while (times[k + 1] <= t)
            {
                k++;
            }

            return (k, (t - times[k]) / (times[k + 1] - times[k]));
        }

        /// <summary>
        /// The stride is the distance to the same component of the next key. With a mix of 0 that
        /// key is not read: after a bone's last key it would be the next bone's value, or lie past
        /// the end of the array.
        /// </summary>
        private static float Lerp(float[] values, int i, int stride, float mix) =>
            mix == 0 ? values[i] : values[i] + ((values[i + stride] - values[i]) * mix);
    }
}
