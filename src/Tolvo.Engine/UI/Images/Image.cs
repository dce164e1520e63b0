/*
 * Turns a sprite into the quads that show it and reports the sprite's size to layouts. Property
 * setters store a value and mark the graphic dirty; PopulateMesh later rebuilds the mesh with the
 * generator that matches the image type. Drawing and measuring go through ActiveSprite, which
 * picks between the two sprite fields and filters out unusable ones, and through PixelsPerUnit,
 * which converts sprite pixels to canvas units. The generators rely on PopulateMesh for a cleared
 * mesh and a non-null ActiveSprite, so they must not be called on their own.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A sprite drawn over the rectangle: simple, nine-sliced, tiled or filled. The override sprite, when set, is shown
/// instead of the sprite. Sprite pixels map to canvas units by the sprite's pixels per unit over the canvas's
/// reference pixels per unit. Its preferred size for layouts is the sprite's size.
/// </summary>
public partial class Image : MaskableGraphic, ILayoutElement, IRaycastFilter
{
    /// <summary>
    /// Limit used by GenerateTiled when it counts the centre's tiles; past it, tiles are enlarged.
    /// </summary>
    private const int MaxTiles = 16384;

    /// <summary>
    /// Change these fields through their properties: a direct write would not mark the mesh dirty,
    /// and the old picture would stay.
    /// </summary>
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// For linear fills, 1 means right or top and any other value left or bottom; radial fills use
    /// it to choose the corner or the starting section.
    /// </summary>
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private float _pixelsPerUnitMultiplier = 1f;

    [TemplateField]
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetSprite(ref _sprite, value);
    }

    /// <summary>Shown instead of <see cref="Sprite"/> when set.</summary>
    public Sprite? OverrideSprite
    {
        // Falls back to the plain sprite, so a non-null result does not prove that an override is
        // set.
        get => _overrideSprite ?? _sprite;
        set => SetSprite(ref _overrideSprite, value);
    }

    /// <summary>The sprite drawn: the override sprite, else the sprite (null when none or destroyed).</summary>
    public Sprite? ActiveSprite
    {
        get
        {
            // A destroyed override gives way to the plain sprite. A live override without a
            // texture does not: the result is then null.
            var s = _overrideSprite is { IsDestroyed: false } o ? o : _sprite;
            return s is { IsDestroyed: false, Texture: not null } ? s : null;
        }
    }

    [TemplateField]
    public ImageType Type { get => _type; set => SetVertices(ref _type, value); }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    [TemplateField]
    public bool PreserveAspect { get => _preserveAspect; set => SetVertices(ref _preserveAspect, value); }

    /// <summary>Whether a sliced or tiled image draws its centre.</summary>
    [TemplateField]
    public bool FillCenter { get => _fillCenter; set => SetVertices(ref _fillCenter, value); }

    [TemplateField]
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            // An origin chosen for one method means something else in another, so a change resets
            // it to 0. Set FillMethod first and FillOrigin after it, or the origin is lost.
            if (_fillMethod != value)
            {
                _fillMethod = value;
                _fillOrigin = 0;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Where the fill starts; its meaning depends on the fill method.</summary>
    [TemplateField]
    public int FillOrigin { get => _fillOrigin; set => SetVertices(ref _fillOrigin, value); }

    /// <summary>How much of a filled image is drawn, 0 to 1.</summary>
    [TemplateField]
    public float FillAmount
    {
        get => _fillAmount;
        // Math.Clamp lets NaN through, so it is turned into 0 beforehand.
        set => SetVertices(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Whether a radial fill turns clockwise.</summary>
    [TemplateField]
    public bool FillClockwise { get => _fillClockwise; set => SetVertices(ref _fillClockwise, value); }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images.</summary>
    [TemplateField]
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // NaN and infinities become 1, and the floor of 0.01 keeps the generators from dividing by
        // zero or a negative scale.
        set => SetVertices(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, float.IsFinite(value) ? value : 1f));
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides default to 100, so an image with no sprite and no canvas gets 1. A sprite
            // at 200 on a canvas with reference 100 gives 2, and 64 sprite pixels then measure 32
            // units.
            var sprite = ActiveSprite;
            var spritePpu = sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0 ? spritePpu / reference : 1f;
        }
    }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    public virtual float MinWidth => 0;

    public virtual float PreferredWidth
    {
        get
        {
            var s = ActiveSprite;
            if (s is null)
            {
                return 0;
            }

            // Sliced and tiled images ask only for room for their borders, since their centre can
            // take any size. Borders of 16 and 16 at 2 pixels per unit give 16; a simple image 64
            // wide gives 32.
            return _type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) / PixelsPerUnit : s.Rect.Width / PixelsPerUnit;
        }
    }

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s is null)
            {
                return 0;
            }

            // Same rule as PreferredWidth, with the bottom and top borders.
            return _type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) / PixelsPerUnit : s.Rect.Height / PixelsPerUnit;
        }
    }

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the preferred sizes are worked out from the sprite each time they are
    /// read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The image's own raycast filter: accepts every point of its rectangle.</summary>
    public virtual bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (anchors brought together).</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null || IsDestroyed)
        {
            return;
        }

        var ppu = PixelsPerUnit;
        var rt = RectTransform;
        // The anchors must coincide for SizeDelta to be the size itself. AnchorMax moves to
        // AnchorMin, so the lower-left anchor is the one kept.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        // With no usable sprite the base class decides what is drawn. Past this check the
        // generators may dereference ActiveSprite.
        if (ActiveSprite is null)
        {
            base.PopulateMesh(mesh);
            return;
        }

        // The generators only append quads, so leftovers of the previous build have to go first.
        mesh.Clear();
        switch (_type)
        {
            case ImageType.Sliced:
                GenerateSliced(mesh);
                break;
            case ImageType.Tiled:
                GenerateTiled(mesh);
                break;
            case ImageType.Filled:
                GenerateFilled(mesh);
                break;
            // Simple images and values outside the enum end up here.
            default:
                GenerateSimple(mesh, _preserveAspect);
                break;
        }
    }

    private void SetSprite(ref Sprite? field, Sprite? value)
    {
        if (ReferenceEquals(field, value))
        {
            return;
        }

        // Compared before the field is overwritten. Swapping sprites of equal size, as in a frame
        // animation, skips the layout work.
        var sizeChanged = field is null || value is null || field.Rect.Size != value.Rect.Size;
        field = value;
        if (sizeChanged)
        {
            SetLayoutDirty();
        }

        // Any swap can change the texture coordinates and the texture, so both are marked even
        // when the size is the same.
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>
    /// Setting an equal value costs nothing: the mesh is marked dirty only on a real change.
    /// </summary>
    private void SetVertices<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Adds an upright quad at z 0 in the order lower-left, upper-left, upper-right, lower-right.
    /// Positions and texture coordinates must follow the same order, or the picture would be turned
    /// or mirrored.
    /// </summary>
    private static void AddQuad(MeshBuilder mesh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax) =>
        mesh.AddQuad(
            new UiVertex(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)),
            new UiVertex(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UiVertex(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)),
            new UiVertex(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));

    private void GenerateSimple(MeshBuilder mesh, bool preserveAspect)
    {
        var v = GetDrawingDimensions(preserveAspect);
        var uv = ActiveSprite!.OuterUV;
        AddQuad(mesh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), Color.ToColor32(), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>The drawn area (xMin, yMin, xMax, yMax) in local space: the rectangle less the sprite's trimmed padding.</summary>
    private Vector4 GetDrawingDimensions(bool preserveAspect)
    {
        var sprite = ActiveSprite!;
        var padding = sprite.Padding;
        var size = sprite.Rect.Size;
        var r = GetPixelAdjustedRect();
        // At least 1, so the padding fractions below never divide by zero.
        var w = Math.Max(1, (int)MathF.Round(size.X));
        var h = Math.Max(1, (int)MathF.Round(size.Y));
        // Padding becomes fractions of the sprite's size. A sprite 100 wide with 10 trimmed on the
        // left and 20 on the right gives 0.1 and 0.8, so in a rectangle 200 wide starting at 0 it
        // is drawn from 20 to 160.
        var v = new Vector4(padding.X / w, padding.Y / h, (w - padding.Z) / w, (h - padding.W) / h);
        if (preserveAspect && size.LengthSquared() > 0)
        {
            // Fitted before the padding fractions are applied, so the trimmed margins scale with
            // the fitted rectangle.
            r = PreserveAspectRatio(r, size);
        }

        return new Vector4(r.X + (r.Width * v.X), r.Y + (r.Height * v.Y), r.X + (r.Width * v.Z), r.Y + (r.Height * v.W));
    }

    /// <summary>
    /// Shrinks one side of the rectangle to the sprite's proportions and shares out the free space
    /// by the pivot. A 2:1 sprite in a 100 by 100 rectangle becomes 100 by 50, moved up by 25 with
    /// a pivot of 0.5.
    /// </summary>
    private Rect PreserveAspectRatio(Rect r, Vector2 spriteSize)
    {
        var spriteRatio = spriteSize.X / spriteSize.Y;
        // A flat rectangle counts as infinitely wide, which avoids 0/0 and leads to the branch
        // that yields width 0.
        var rectRatio = r.Height == 0 ? float.PositiveInfinity : r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var height = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + ((r.Height - height) * pivot.Y), r.Width, height);
        }

        var width = r.Height * spriteRatio;
        return new Rect(r.X + ((r.Width - width) * pivot.X), r.Y, width, r.Height);
    }

    /// <summary>Borders scaled with a pixel-adjusted rectangle and shrunk when they do not fit it.</summary>
    private Vector4 GetAdjustedBorders(Vector4 border, Rect adjusted)
    {
        var original = RectTransform.Rect;
        for (var axis = 0; axis < 2; axis++)
        {
            var originalSize = axis == 0 ? original.Width : original.Height;
            var adjustedSize = axis == 0 ? adjusted.Width : adjusted.Height;
            var lo = axis == 0 ? border.X : border.Y;
            var hi = axis == 0 ? border.Z : border.W;
            // Borders follow the stretch that pixel adjustment gave the rectangle; a zero original
            // size has no ratio and is left alone.
            if (originalSize != 0)
            {
                var ratio = adjustedSize / originalSize;
                lo *= ratio;
                hi *= ratio;
            }

            var combined = lo + hi;
            // Borders wider than the rectangle shrink in proportion until they just meet, instead
            // of overlapping. Borders of 30 and 10 in a width of 20 become 15 and 5.
            if (adjustedSize < combined && combined != 0)
            {
                var ratio = adjustedSize / combined;
                lo *= ratio;
                hi *= ratio;
            }

            if (axis == 0)
            {
                border.X = lo;
                border.Z = hi;
            }
            else
            {
                border.Y = lo;
                border.W = hi;
            }
        }

        return border;
    }

    /// <summary>
    /// Draws a three by three grid: the corners keep their border size while edges and centre
    /// stretch.
    /// </summary>
    private void GenerateSliced(MeshBuilder mesh)
    {
        var sprite = ActiveSprite!;
        if (!sprite.HasBorder)
        {
            // Without borders there is nothing to slice. Passing false means the sliced type
            // ignores _preserveAspect.
            GenerateSimple(mesh, false);
            return;
        }

        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(sprite.Border / ppu, rect);
        var padding = sprite.Padding / ppu;

        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        // Grid lines along each axis, first relative to the rectangle's corner: outer lines at the
        // padding, inner ones at the borders. A width of 200 with borders of 16 and no padding
        // gives 0, 16, 184, 200.
        xs[0] = padding.X;
        ys[0] = padding.Y;
        xs[3] = rect.Width - padding.Z;
        ys[3] = rect.Height - padding.W;
        xs[1] = border.X;
        ys[1] = border.Y;
        xs[2] = rect.Width - border.Z;
        ys[2] = rect.Height - border.W;
        // Moves the lines into local space, since the rectangle need not start at zero.
        for (var i = 0; i < 4; i++)
        {
            xs[i] += rect.X;
            ys[i] += rect.Y;
        }

        // Entry i here belongs to grid line i above; the two lists must stay in step.
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        var color = Color.ToColor32();
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Skipping only the middle cell leaves a frame of eight quads.
                if (!_fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                AddQuad(mesh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }
}
