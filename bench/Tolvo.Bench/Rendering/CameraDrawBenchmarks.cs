/*
 * Times a direct Camera.Render call over a grid of cubes, with a graphics device that produces no
 * picture. Setup builds the player around DiscardingDevice, then a camera with a render target of
 * its own and the renderers, which share one mesh and one material. The draws end in
 * DiscardingDevice.DrawMesh, which hands each material to MaterialBinder with the device itself as
 * the receiver of the values. The baseline walks the same renderers without the camera.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.Rendering;

/// <summary>
/// The engine's own share of drawing 1,000 lit cubes with one camera, without a GPU: culling, the draw list, its
/// sort and the material walk of every draw, handed to a device that does nothing with them. The baseline is the
/// same loop over the cubes that only reads each one's world matrix.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CameraDrawBenchmarks
{
    private Player _player = null!;
    private Camera _camera = null!;
    private MeshRenderer[] _cubes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new Player(new ManualClock(), new DiscardingDevice());
        _camera = new SceneObject("cam").AddComponent<Camera>()!;
        _camera.Transform.Position = new Vector3(0, 0, -45);
        // The benchmark calls Render itself, so the camera does not need to be enabled.
        _camera.Enabled = false;
        _camera.TargetTexture = new RenderTarget(1280, 720, 24);
        var mesh = Mesh.CreateCube();
        var material = new Engine.Material(Shaders.Lit);
        _cubes = new MeshRenderer[1000];
        for (var i = 0; i < _cubes.Length; i++)
        {
            var obj = new SceneObject("cube");
            // The three decimal digits of i pick the column, row and layer of a 10 × 10 × 10 grid
            // centred on the origin, from -9 to 9 on each axis. Cube 237 sits at (5, -3, -5).
            obj.Transform.Position = new Vector3((i % 10 - 4.5f) * 2, (i / 10 % 10 - 4.5f) * 2, (i / 100 - 4.5f) * 2);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, i * 0.1f);
            _cubes[i] = obj.AddComponent<MeshRenderer>()!;
            _cubes[i].Mesh = mesh;
            _cubes[i].Material = material;
        }
    }

    [Benchmark(Baseline = true)]
    public float ReadEveryWorldMatrix()
    {
        var sum = 0f;
        foreach (var c in _cubes)
        {
            sum += c.Transform.LocalToWorldMatrix.M41;
        }

        // Returned so that the matrix reads have a visible result and cannot be optimised away.
        return sum;
    }

    [Benchmark]
    public void RenderOneCamera() => _camera.Render();

    /// <summary>A scene device that takes every call and draws nothing, walking each draw's material as a device must.</summary>
    private sealed class DiscardingDevice : IGraphicsDevice, ISceneDevice, IMaterialSink
    {
        public int Width => 1280;

        public int Height => 720;

        public Color ClearColor { get; set; }

        public RenderTarget? CurrentTarget { get; private set; }

        /// <summary>
        /// Running total that gives the discarded work a visible result. It is not reset between
        /// renders, and its value carries no meaning.
        /// </summary>
        public float Sink { get; private set; }

        public void BeginFrame()
        {
        }

        public void EndFrame()
        {
        }

        public void Clear(Color color)
        {
        }

        public void DrawText(string text, Vector2 topLeft, int fontSize, Color color)
        {
        }

        public Vector2 MeasureText(string text, int fontSize) => Vector2.Zero;

        public void RequestCapture(Action<FrameImage> onCaptured)
        {
        }

        public RenderTarget? CurrentDepthTarget { get; private set; }

        /// <summary>
        /// Choosing a single target also drops any separate depth target left by SetTargetBuffers,
        /// so the two properties change together.
        /// </summary>
        public void SetTarget(RenderTarget? target) => (CurrentTarget, CurrentDepthTarget) = (target, null);

        public void SetTargetBuffers(RenderTarget color, RenderTarget depth) => (CurrentTarget, CurrentDepthTarget) = (color, depth);

        public void ClearTarget(bool clearColor, Color color)
        {
        }

        public void DrawMesh(in MeshDraw draw)
        {
            // Forms the combined matrix for each draw and keeps one element, so that the product
            // is really computed.
            Sink += (draw.Model * draw.View * draw.Projection).M11;
            // Passing this as the sink brings the material's values back through the Set methods
            // below, each of which adds something to Sink.
            MaterialBinder.Bind(draw.Material, draw.Material.Shader!, draw.MainTexture, draw.World, this);
        }

        public void Copy(in TextureCopy copy)
        {
        }

        /// <summary>
        /// Reports that no pixels were read and leaves the span untouched.
        /// </summary>
        public bool ReadPixels(RenderTarget? source, int x, int y, int width, int height, Span<Color32> into) => false;

        /// <summary>
        /// Only the flag changes, as there is no memory behind a target here; ReleaseTarget turns
        /// it back.
        /// </summary>
        public void CreateTarget(RenderTarget target, bool formatSupported) => target.IsCreated = true;

        public void ReleaseTarget(RenderTarget target) => target.IsCreated = false;

        /// <summary>
        /// Accepts every format, so no target is refused for its format.
        /// </summary>
        public bool SupportsTargetFormat(RenderTargetFormat format) => true;

        public void SetFloat(int property, string name, float value) => Sink += value;

        public void SetVector(int property, string name, Vector4 value) => Sink += value.X;

        public void SetTexture(int property, string name, Texture? texture, string fallback, Vector4 scaleOffset, bool main) => Sink += scaleOffset.X;

        /// <summary>
        /// Tests the reference alone: 1 for a texture, 0 for null.
        /// </summary>
        public void SetGlobalTexture(string name, Texture? texture) => Sink += texture is null ? 0 : 1;
    }
}
