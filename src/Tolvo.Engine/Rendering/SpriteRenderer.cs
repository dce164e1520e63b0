/*
 * Builds a four-vertex quad for a sprite lazily. The property setters go through Change, which
 * only marks the quad dirty; reading Bounds or DrawMesh calls Rebuild, which refreshes the mesh
 * first, so several changes between reads cost one rebuild. Position, rotation and scale stay out
 * of the mesh: Bounds applies the transform on each read.
 */
using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Draws a sprite as a quad of its size in world units (its pixel size over its pixels per unit) about its pivot,
/// tinted by <see cref="Color"/> through the vertex colours. A new sprite renderer holds the built-in sprite material.
/// </summary>
public class SpriteRenderer : Renderer
{
    private readonly Mesh _quad = new() { Name = "sprite" };
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    private bool _dirty = true;

    public SpriteRenderer()
    {
        Material = Shaders.SpriteMaterial;
    }

    [TemplateField]
    public Sprite? Sprite
    {
        get => _sprite is { IsDestroyed: false } s ? s : null;
        set => Change(ref _sprite, value);
    }

    [TemplateField]
    public Color Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    [TemplateField]
    public bool FlipX
    {
        get => _flipX;
        set => Change(ref _flipX, value);
    }

    [TemplateField]
    public bool FlipY
    {
        get => _flipY;
        set => Change(ref _flipY, value);
    }

    public override Bounds Bounds
    {
        get
        {
            Rebuild();
            return _quad.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override Mesh? DrawMesh
    {
        get
        {
            Rebuild();
            return Sprite is null ? null : _quad;
        }
    }

    protected internal override Texture? MainTextureOverride => Sprite?.Texture;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_quad);
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    private void Rebuild()
    {
        // Destroying a sprite does not pass through Change, so its state is checked here too; the
        // quad is then emptied although nothing marked it dirty.
        if (!_dirty && (_sprite is null || !_sprite.IsDestroyed))
        {
            return;
        }

        _dirty = false;
        if (Sprite is not { } sprite || sprite.PixelsPerUnit <= 0)
        {
            _quad.Vertices = [];
            return;
        }

        // With pivot X 16, 32 pixels per unit and a width of 2 units, X runs from -0.5 to 1.5;
        // FlipX negates both ends, giving 0.5 to -1.5, a mirror about the pivot.
        var min = -sprite.Pivot / sprite.PixelsPerUnit;
        var max = min + sprite.Size;
        if (_flipX)
        {
            (min.X, max.X) = (-min.X, -max.X);
        }

        if (_flipY)
        {
            (min.Y, max.Y) = (-min.Y, -max.Y);
        }

        // The UVs ignore the flips: each corner keeps its texture coordinate while its position is
        // mirrored, which mirrors the image.
        var uv = sprite.OuterUV;
        var c = _color.ToColor32();
        _quad.Vertices = [new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)];
        _quad.Uv = [new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y)];
        _quad.Colors = [c, c, c, c];
        _quad.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        _quad.Triangles = [0, 1, 2, 0, 2, 3];
    }
}
