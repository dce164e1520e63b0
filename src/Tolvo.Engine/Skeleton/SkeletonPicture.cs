using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A named picture a slot can show: a sprite drawn as a rectangle of <see cref="Width"/> × <see cref="Height"/>
/// centred at (<see cref="X"/>, <see cref="Y"/>) in the bone's space, turned and scaled there.
/// </summary>
public sealed class SkeletonPicture
{
    private readonly Vector2[] _corners = new Vector2[4];
    private readonly Vector2[] _uvs = new Vector2[4];

    internal SkeletonPicture(SlotDefinition slot, string name, Sprite sprite)
    {
        Slot = slot;
        Name = name;
        Sprite = sprite;
    }

    public SlotDefinition Slot { get; }

    public string Name { get; }

    public Sprite Sprite { get; }

    public float X { get; internal init; }

    public float Y { get; internal init; }

    public float Rotation { get; internal init; }

    public float ScaleX { get; internal init; } = 1f;

    public float ScaleY { get; internal init; } = 1f;

    public float Width { get; internal init; }

    public float Height { get; internal init; }

    /// <summary>False when the sprite lies on another texture than the skeleton's first one (not drawn).</summary>
    public bool Drawable { get; internal set; } = true;

    /// <summary>Corners in the bone's space: lower-left, upper-left, upper-right, lower-right.</summary>
    internal ReadOnlySpan<Vector2> Corners => _corners;

    /// <summary>Texture coordinates of <see cref="Corners"/>.</summary>
    internal ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>Places the sprite's packed pixels inside the rectangle (a trimmed sprite keeps its margins empty).</summary>
    internal void Prepare()
    {
        var rect = Sprite.Rect;
        var pad = Sprite.Padding;
        var kx = Width / rect.Width;
        var ky = Height / rect.Height;
        var x0 = (-Width / 2f) + (pad.X * kx);
        var y0 = (-Height / 2f) + (pad.Y * ky);
        var x1 = (Width / 2f) - (pad.Z * kx);
        var y1 = (Height / 2f) - (pad.W * ky);
        var m = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(X, Y);
        _corners[0] = Vector2.Transform(new Vector2(x0, y0), m);
        _corners[1] = Vector2.Transform(new Vector2(x0, y1), m);
        _corners[2] = Vector2.Transform(new Vector2(x1, y1), m);
        _corners[3] = Vector2.Transform(new Vector2(x1, y0), m);
        var uv = Sprite.OuterUV;
        _uvs[0] = new Vector2(uv.X, uv.Y);
        _uvs[1] = new Vector2(uv.X, uv.W);
        _uvs[2] = new Vector2(uv.Z, uv.W);
        _uvs[3] = new Vector2(uv.Z, uv.Y);
    }
}
