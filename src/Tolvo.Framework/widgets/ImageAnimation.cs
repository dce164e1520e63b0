using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Plays a sequence of sprites at a fixed frame rate in real (unscaled) time, so it goes on while the game's time
/// scale is 0, and draws the current one as a plain image does: one quad trimmed by the sprite's padding, keeping
/// its aspect when asked. A negative rate plays backwards. Clicks can be limited to where the sprite is opaque.
/// </summary>
public class ImageAnimation : MaskableGraphic, ILayoutElement, IRaycastFilter
{
    [TemplateField]
    private Sprite?[]? sprites;

    [TemplateField]
    private float mIndex;

    [TemplateField]
    private int framerate;

    [TemplateField]
    private bool m_isLoop = true;

    [TemplateField]
    private Sprite? m_Sprite;

    [TemplateField]
    private bool preserveAspect;

    [TemplateField]
    private float m_EventAlphaThreshold = 1f;

    // Real time at which the next frame is due; double so that long sessions keep frame-accurate steps.
    private double mUpdate;

    /// <summary>The frames.</summary>
    public Sprite?[]? Sprites { get => sprites; set => sprites = value; }

    /// <summary>The current frame position.</summary>
    public float index { get => mIndex; set => mIndex = value; }

    /// <summary>Frames per second; 0 holds the current frame, a negative rate plays backwards.</summary>
    public int Framerate { get => framerate; set => framerate = value; }

    /// <summary>Keep playing after the last frame; otherwise the object is hidden when it is reached.</summary>
    public bool IsLoop { get => m_isLoop; set => m_isLoop = value; }

    /// <summary>Clicks count only where the sprite's alpha is at least this; 1 or more takes every click.</summary>
    public float eventAlphaThreshold { get => m_EventAlphaThreshold; set => m_EventAlphaThreshold = value; }

    /// <summary>The sprite being drawn.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            if (SetStruct(ref preserveAspect, value))
            {
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the current sprite has a nine-slice border.</summary>
    public bool hasBorder => Current?.HasBorder ?? false;

    /// <summary>The sprite's pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var spritePpu = Current?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0f ? spritePpu / reference : spritePpu / 100f;
        }
    }

    public override Texture2D? MainTexture => Current?.Texture;

    public float MinWidth => 0f;

    public float PreferredWidth => Current is { } s ? s.Rect.Width / pixelsPerUnit : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => Current is { } s ? s.Rect.Height / pixelsPerUnit : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    // The drawn sprite, when it is alive and has its texture.
    private Sprite? Current => m_Sprite is { IsDestroyed: false, Texture: not null } s ? s : null;

    /// <summary>Stores the new colour; true only when it differs from the old one.</summary>
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue == newValue)
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    /// <summary>Stores the new value; true only when it differs from the old one.</summary>
    public static bool SetStruct<T>(ref T currentValue, T newValue)
        where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    /// <summary>Stores the new value; true only when it differs from the old one.</summary>
    public static bool SetClass<T>(ref T? currentValue, T? newValue)
        where T : class
    {
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue)))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    /// <summary>
    /// <paramref name="value"/> wrapped into [0, <paramref name="max"/>) as repeated adding or subtracting of the
    /// maximum would give it; 0 when the maximum is below 1 or the value is not finite.
    /// </summary>
    public static float RepeatIndex(float value, float max)
    {
        if (!(max >= 1f) || !float.IsFinite(value))
        {
            return 0f;
        }

        if (float.IsPositiveInfinity(max))
        {
            return value < 0f ? 0f : value;
        }

        var r = value % max;
        if (r < 0f)
        {
            r += max;
        }

        // A tiny negative remainder plus the maximum can round to the maximum itself.
        return r >= max ? r - max : r;
    }

    /// <summary>Borders (left, bottom, right, top) scaled down on each axis where together they exceed the rectangle.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect rect)
    {
        var width = border.X + border.Z;
        if (rect.Width < width && width != 0f)
        {
            var ratio = rect.Width / width;
            border.X *= ratio;
            border.Z *= ratio;
        }

        var height = border.Y + border.W;
        if (rect.Height < height && height != 0f)
        {
            var ratio = rect.Height / height;
            border.Y *= ratio;
            border.W *= ratio;
        }

        return border;
    }

    public void setColor(Color color) => Color = color;

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the current sprite in canvas units (anchors brought together).</summary>
    public void SetNativeSize()
    {
        if (Current is not { } s || IsDestroyed)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size / pixelsPerUnit;
        SetAllDirty();
    }

    /// <summary>The drawn area (xMin, yMin, xMax, yMax): the rectangle less the sprite's padding, its aspect kept when asked.</summary>
    public Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = Current;
        var padding = s?.Padding ?? Vector4.Zero;
        var size = s?.Rect.Size ?? Vector2.Zero;
        var r = GetPixelAdjustedRect();
        var w = Math.Max(1, (int)MathF.Round(size.X));
        var h = Math.Max(1, (int)MathF.Round(size.Y));
        var fractions = new Vector4(padding.X / w, padding.Y / h, (w - padding.Z) / w, (h - padding.W) / h);
        if (shouldPreserveAspect && size != Vector2.Zero)
        {
            var spriteRatio = size.X / size.Y;
            var rectRatio = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                var height = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + ((r.Height - height) * pivot.Y), r.Width, height);
            }
            else
            {
                var width = r.Height * spriteRatio;
                r = new Rect(r.X + ((r.Width - width) * pivot.X), r.Y, width, r.Height);
            }
        }

        return new Vector4(r.X + (r.Width * fractions.X), r.Y + (r.Height * fractions.Y),
            r.X + (r.Width * fractions.Z), r.Y + (r.Height * fractions.W));
    }

    /// <summary>One quad over the drawing dimensions with the sprite's outer texture coordinates.</summary>
    public void GenerateSimpleSprite(MeshBuilder vh, bool lPreserveAspect)
    {
        var v = GetDrawingDimensions(lPreserveAspect);
        var uv = Current?.OuterUV ?? Vector4.Zero;
        var color = Color.ToColor32();
        vh.Clear();
        vh.AddVert(new Vector3(v.X, v.Y, 0f), color, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(v.X, v.W, 0f), color, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(v.Z, v.W, 0f), color, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(v.Z, v.Y, 0f), color, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>A point of the rectangle (from its lower-left corner) in the sprite's pixels.</summary>
    public Vector2 MapCoordinate(Vector2 local, Rect rect)
    {
        var spriteRect = Current?.Rect ?? default;
        return new Vector2(local.X * spriteRect.Width / rect.Width, local.Y * spriteRect.Height / rect.Height);
    }

    /// <summary>True where the current sprite's alpha is at least <see cref="eventAlphaThreshold"/>; every point when the test is off.</summary>
    public bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_EventAlphaThreshold >= 1f || Current is not { Texture: { } texture } s)
        {
            return true;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local))
        {
            return false;
        }

        var rect = GetPixelAdjustedRect();
        local += RectTransform.Pivot * rect.Size;
        local = MapCoordinate(local, rect);
        var packed = s.PackedRect;
        var u = Lerp(packed.X, packed.XMax, local.X / packed.Width) / texture.Width;
        var v = Lerp(packed.Y, packed.YMax, local.Y / packed.Height) / texture.Height;
        try
        {
            return texture.GetPixelBilinear(u, v).A >= m_EventAlphaThreshold;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Using clickAlphaThreshold lower than 1 on Image whose sprite texture cannot be read. " + e.Message
                + " Also make sure to disable sprite packing for this sprite.");
            return true;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mIndex = 0f;
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        if (Current is null)
        {
            base.PopulateMesh(mesh);
            return;
        }

        GenerateSimpleSprite(mesh, preserveAspect);
    }

    /// <summary>Shows the next frame once its time has come.</summary>
    protected override void Update()
    {
        if (framerate == 0)
        {
            return;
        }

        var now = SceneObject.Player.Time.RealTimeSinceStartup;
        if (!(now > mUpdate))
        {
            return;
        }

        var frames = sprites;
        if (frames is null || frames.Length == 0)
        {
            return;
        }

        var count = frames.Length;
        var from = float.IsFinite(mIndex) ? mIndex : 0f;
        mIndex = RepeatIndex(from + (framerate > 0 ? 1f : -1f), count);
        mUpdate = now + Math.Abs(1.0 / framerate);
        m_Sprite = frames[(int)mIndex];
        SetAllDirty();

        // A one-shot ends on its last frame: the highest going forwards, the first going backwards.
        if (!m_isLoop && mIndex == (framerate > 0 ? count - 1 : 0))
        {
            SceneObject.SetActive(false);
        }
    }

    // Between a and b, t clamped to [0, 1].
    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
