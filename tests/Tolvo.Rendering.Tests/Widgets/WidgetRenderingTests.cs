using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.Widgets;

[Collection(WindowCollection.Name)]
public sealed class WidgetRenderingTests(WindowFixture window)
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);

    /// <summary>
    /// A 128 x 64 atlas: a red sprite on the left half, and on the right half a sprite that is blue on its left and
    /// yellow on its right.
    /// </summary>
    private static Sprite AtlasSprite()
    {
        var pixels = new Color32[128 * 64];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                pixels[(y * 128) + x] = x < 64 ? Red : x < 96 ? Blue : Yellow;
            }
        }

        var atlas = new Texture2D(128, 64, pixels) { Filter = FilterMode.Point };
        return Sprite.Create(atlas, new Rect(64, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A five-pointed star, point up, around (cx, cy).</summary>
    private static List<Vector2> Star(float cx, float cy, float outer, float inner) =>
        Enumerable.Range(0, 10).Select(i =>
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (MathF.PI / 2) + (i * MathF.PI / 5);
            return new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }).ToList();

    [Fact]
    public void PolygonImagesShapesAndAnimationFramesDrawWhereTheyShould()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();

            // A star cut from the atlas sprite, in a 200 x 200 image at (50, 400).
            var maskRect = UiBuilder.Rect(canvas, "mask", 50, 400, 200, 200);
            var starImage = UiBuilder.Image(maskRect, "star", 0, 0, 200, 200, sprite: AtlasSprite());
            UiBuilder.Add<MeshImage>(starImage);
            var mask = maskRect.SceneObject.AddComponent<MeshMask>()!;
            mask.vertices = Star(100, 100, 100, 40);
            mask.triangles = [.. new Triangulator(mask.vertices).Triangulate()];

            // A radar chart of five values in a 200 x 200 rectangle centred on (450, 500).
            var radar = UiBuilder.Graphic<RadarMap>(canvas, "radar", 350, 400, 200, 200, Color.Green);
            radar.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            radar.RectTransform.AnchoredPosition = new Vector2(450, 500);
            radar.SetPropsVlaue([30, 15, 30, 15, 30]);

            // An ellipse filling a 300 x 100 rectangle centred on (800, 500).
            var ellipse = UiBuilder.Graphic<CustomIamge>(canvas, "ellipse", 650, 450, 300, 100, Color.Blue);
            ellipse.m_imageType = CImageType.circle;
            ellipse.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            ellipse.RectTransform.AnchoredPosition = new Vector2(800, 500);

            // An animation showing the second of three frames, a 2:1 sprite kept in its aspect in a square.
            var frames = new[] { Red, Yellow, Blue }.Select(c => Sprite.FromTexture(UiBuilder.SolidTexture(40, 20, c))).ToArray();
            var animation = UiBuilder.Graphic<ImageAnimation>(canvas, "animation", 1000, 400, 200, 200);
            animation.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            animation.RectTransform.AnchoredPosition = new Vector2(1100, 500);
            animation.Sprites = frames;
            animation.sprite = frames[1];
            animation.PreserveAspect = true;

            host.Run(2);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "widgets.png"));
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);

        // Star: the sprite's halves left and right of its middle, nothing of the atlas neighbour, nothing outside it.
        Assert.Equal(Blue, At(130, 500));
        Assert.Equal(Yellow, At(170, 500));
        Assert.Equal(Blue, At(146, 580));
        Assert.Equal(Yellow, At(154, 580));
        Assert.Equal(Black, At(60, 410));
        Assert.Equal(Black, At(150, 430));
        Assert.Equal(Black, At(240, 590));

        // Radar: long spokes reach the rim, the short ones half way.
        Assert.Equal(Green, At(450, 500));
        Assert.Equal(Green, At(450, 590));
        Assert.Equal(Black, At(450 + (int)(70 * MathF.Sin(0.4f * MathF.PI)), 500 + (int)(70 * MathF.Cos(0.4f * MathF.PI))));
        Assert.Equal(Green, At(450 + (int)(85 * MathF.Sin(0.8f * MathF.PI)), 500 + (int)(85 * MathF.Cos(0.8f * MathF.PI))));

        // Ellipse: its axes are filled, the rectangle's corners are not.
        Assert.Equal(Blue, At(800, 500));
        Assert.Equal(Blue, At(940, 500));
        Assert.Equal(Blue, At(800, 545));
        Assert.Equal(Black, At(940, 545));
        Assert.Equal(Black, At(660, 455));

        // Animation frame: a yellow band 100 high across the middle of the square.
        Assert.Equal(Yellow, At(1100, 500));
        Assert.Equal(Yellow, At(1010, 455));
        Assert.Equal(Black, At(1100, 590));
        Assert.Equal(Black, At(1100, 410));
    }
}
