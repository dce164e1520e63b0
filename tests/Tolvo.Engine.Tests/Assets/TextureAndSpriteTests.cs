/*
 * Pins down the pixel, sprite and destroyed-object rules of textures, with tiny textures whose
 * expected values can be worked out by hand. Pixels are written first and then applied, after
 * which sampling, wrapping, PNG encoding and the version counter are checked. The sprite test
 * derives texture coordinates from pixel rectangles, and the last test covers what destroyed
 * assets still answer.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Engine.Tests.Assets;

public class TextureAndSpriteTests
{
    [Fact]
    public void Pixels_wrap_sample_and_survive_a_png_round_trip()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
        t.SetPixel32(0, 1, new Color32(0, 255, 0, 255));
        t.SetPixel32(1, 1, new Color32(0, 0, 255, 128));
        t.Apply();

        // The centre of the texture is the mean of the four texels.
        var mid = t.GetPixelBilinear(0.5f, 0.5f);
        // Each colour channel is full in just one of the four texels, so its mean is 1 / 4.
        Assert.Equal(0.25f, mid.R, 3);
        Assert.Equal(0.25f, mid.G, 3);
        Assert.Equal(0.25f, mid.B, 3);
        // A texel centre samples that texel exactly.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixelBilinear(0.75f, 0.25f).ToColor32());

        // Clamping moves (5, -3) to the nearest texel, (1, 0), which is the red one.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(5, -3)); // clamp
        t.Wrap = TextureWrapMode.Repeat;
        // Repeat takes the remainder by the size: 3 becomes 1 and 2 becomes 0.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(3, 2));
        t.Wrap = TextureWrapMode.Mirror;
        // Mirroring reads x as 0, 1, 1, 0, so 2 lands on 1.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(2, 0));

        var back = Texture2D.Decode(t.EncodeToPng(), "back", out var error);
        Assert.True(back is not null, error);
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Apply_raises_the_version_and_can_end_cpu_access()
    {
        var t = new Texture2D(4, 4);
        var v = t.Version;
        t.SetPixel(1, 1, Color.Red);
        t.Apply();
        Assert.True(t.Version > v);
        t.Apply(makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        // The 4 × 4 pixels stay available for upload although reading them through GetPixel now
        // throws.
        Assert.Equal(16, t.UploadPixels.Length);
    }

    [Fact]
    public void Sprite_from_a_whole_texture_and_its_uvs()
    {
        var t = new Texture2D(256, 128);
        var s = Sprite.FromTexture(t);
        Assert.Equal(new Rect(0, 0, 256, 128), s.Rect);
        Assert.Equal(Vector2.Zero, s.Pivot);
        Assert.Equal(100f, s.PixelsPerUnit);
        Assert.Equal(1u, s.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, s.MeshType);
        Assert.Equal(new Vector4(0, 0, 1, 1), s.OuterUV);

        var nine = Sprite.Create(t, new Rect(64, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect,
            new Vector4(8, 16, 8, 16));
        // The pivot goes in as a fraction of the rectangle and comes out in pixels: 0.5 × 64 = 32.
        Assert.Equal(new Vector2(32, 32), nine.Pivot);
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.5f), nine.OuterUV);
        // The border moves each edge inwards before dividing by the texture size: x from 64 + 8 to
        // 128 - 8, y from 0 + 16 to 64 - 16.
        Assert.Equal(new Vector4(72f / 256, 16f / 128, 120f / 256, 48f / 128), nine.InnerUV);
        // The rectangle would end at x = 300, beyond the width of 256.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(200, 0, 100, 10), Vector2.Zero));
    }

    [Fact]
    public void Destroyed_assets_answer_defaults()
    {
        var t = new Texture2D(2, 2);
        var clip = AudioClip.Create("c", 10, 1, 8000);
        EngineObject.Destroy(t);
        EngineObject.Destroy(clip);
        Assert.True(t.IsDestroyed);
        Assert.Equal(default, t.GetPixel32(0, 0));
        Assert.Empty(t.EncodeToPng());
        Assert.False(clip.GetData(new float[4], 0));
    }
}
