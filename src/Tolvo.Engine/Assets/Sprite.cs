using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A rectangle of a texture drawn as a picture. <see cref="Rect"/> is the sprite's full rectangle in pixels;
/// <see cref="PackedRect"/> is where its pixels sit on the texture (an atlas may trim transparent margins,
/// given by <see cref="Padding"/>). Border (left, bottom, right, top) marks the nine-slice edges. Vectors of four
/// are (left, bottom, right, top) for borders and padding, (xMin, yMin, xMax, yMax) for texture coordinates.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Rect packedRect, Vector2 pivot, float pixelsPerUnit, uint extrude,
        SpriteMeshType meshType, Vector4 border, Vector4 padding)
    {
        Texture = texture;
        Rect = rect;
        PackedRect = packedRect;
        NormalizedPivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
        Padding = padding;
    }

    public override AssetKind Kind => AssetKind.Sprite;

    /// <summary>The texture holding the pixels; null once destroyed.</summary>
    public Texture2D? Texture { get; private set; }

    public Rect Rect { get; }

    public Rect PackedRect { get; }

    public Vector4 Border { get; }

    public Vector4 Padding { get; }

    /// <summary>The pivot as a fraction of the rectangle, (0, 0) the lower-left corner.</summary>
    public Vector2 NormalizedPivot { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 Pivot => NormalizedPivot * Rect.Size;

    public float PixelsPerUnit { get; }

    public uint Extrude { get; }

    public SpriteMeshType MeshType { get; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of the packed rectangle.</summary>
    public Vector4 OuterUV => ToUV(PackedRect);

    /// <summary>Texture coordinates of the packed rectangle without its borders (the nine-slice centre).</summary>
    public Vector4 InnerUV
    {
        get
        {
            var p = PackedRect;
            var l = Math.Max(0f, Border.X - Padding.X);
            var b = Math.Max(0f, Border.Y - Padding.Y);
            var r = Math.Max(0f, Border.Z - Padding.Z);
            var t = Math.Max(0f, Border.W - Padding.W);
            var xMin = Math.Min(p.X + l, p.XMax);
            var yMin = Math.Min(p.Y + b, p.YMax);
            return ToUV(Rect.MinMax(xMin, yMin, Math.Max(xMin, p.XMax - r), Math.Max(yMin, p.YMax - t)));
        }
    }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite of a texture rectangle; the pivot is normalised, the border in pixels.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default) =>
        Create(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border, rect, Vector4.Zero);

    /// <summary>A sprite whose pixels sit at <paramref name="packedRect"/> on the texture, trimmed by <paramref name="padding"/>.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude,
        SpriteMeshType meshType, Vector4 border, Rect packedRect, Vector4 padding)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.Width > 0) || !(rect.Height > 0) || !(packedRect.Width > 0) || !(packedRect.Height > 0))
        {
            throw new ArgumentException("sprite rectangle must have a positive size", nameof(rect));
        }

        if (packedRect.X < 0 || packedRect.Y < 0 || packedRect.XMax > texture.Width || packedRect.YMax > texture.Height)
        {
            throw new ArgumentException(
                $"sprite rectangle {packedRect} lies outside the texture ({texture.Width}x{texture.Height})", nameof(rect));
        }

        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        }

        return new Sprite(texture, rect, packedRect, pivot, pixelsPerUnit, extrude, meshType, border, padding)
        {
            Name = texture.Name,
        };
    }

    /// <summary>
    /// A sprite covering a whole texture: rectangle (0, 0, width, height), pivot at the lower-left corner,
    /// 100 pixels per unit, an extrusion of 1 and a full-rectangle mesh.
    /// </summary>
    public static Sprite FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100f, 1, SpriteMeshType.FullRect);
    }

    protected override void OnDestroyNow() => Texture = null;

    private Vector4 ToUV(Rect r)
    {
        var t = Texture;
        if (t is null || t.Width == 0 || t.Height == 0)
        {
            return Vector4.Zero;
        }

        return new Vector4(r.X / t.Width, r.Y / t.Height, r.XMax / t.Width, r.YMax / t.Height);
    }
}
