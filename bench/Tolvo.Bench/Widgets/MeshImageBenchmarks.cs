/*
 * Measures what a polygon outline adds to rebuilding an image's mesh. Setup puts three images on
 * one headless canvas: a plain one as the baseline and two under a MeshMask, which differ in
 * isRebuildMeshMask. Each benchmark passes its image to Rebuild, so the scene is built once per
 * Points value and only the mesh work is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.Widgets;

/// <summary>
/// A polygon image's mesh rebuild, with its outline cut to the rectangle and as drawn, against a plain image's, for
/// circular outlines a little larger than the 200 x 200 image (cutting takes its corners off).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MeshImageBenchmarks
{
    private HeadlessHost _host = null!;
    private Image _plain = null!;
    private Image _clipped = null!;
    private Image _unclipped = null!;

    [Params(10, 100, 1000)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        var sprite = Sprite.FromTexture(UiBuilder.SolidTexture(16, 16, new Color32(255, 255, 255, 255)));
        _plain = UiBuilder.Image(canvas, "plain", 0, 0, 200, 200, sprite: sprite);
        _clipped = PolygonImage(canvas, sprite, clip: true);
        _unclipped = PolygonImage(canvas, sprite, clip: false);
        _host.StepFrames(3);
    }

    private Image PolygonImage(Canvas canvas, Sprite sprite, bool clip)
    {
        var maskRect = UiBuilder.Rect(canvas, "mask", 300, 0, 200, 200);
        var image = UiBuilder.Image(maskRect, "image", 0, 0, 200, 200, sprite: sprite);
        UiBuilder.Add<MeshImage>(image).isRebuildMeshMask = clip;
        var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
        // The points lie on a circle of radius 120 around (100, 100). With 10 points the first is
        // (220, 100), 20 units beyond the right edge, while the rectangle's corners, about 141
        // from the centre, stay outside the outline.
        mask.vertices = Enumerable.Range(0, Points)
            .Select(i => i * 2 * MathF.PI / Points)
            .Select(a => new Vector2(100 + (120 * MathF.Cos(a)), 100 + (120 * MathF.Sin(a))))
            .ToList();
        mask.triangles = [.. new Triangulator(mask.vertices).Triangulate()];
        return image;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Rebuild(Image image)
    {
        // The benchmarks run long after Setup, so the host's player is made current again before
        // its image is touched.
        _host.Player.MakeCurrent();
        // Marking the vertices dirty on every call gives Rebuild mesh work to do each time.
        image.SetVerticesDirty();
        image.Rebuild();
    }

    [Benchmark(Baseline = true)]
    public void PlainImage() => Rebuild(_plain);

    [Benchmark]
    public void OutlineCutToTheRectangle() => Rebuild(_clipped);

    [Benchmark]
    public void OutlineAsDrawn() => Rebuild(_unclipped);
}
