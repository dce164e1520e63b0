/*
 * Turns a string and its style properties into a quad mesh for the UI and reports the sizes a
 * layout pass asks for. Property setters only mark the element dirty; the work happens later, when
 * PopulateMesh runs the drawing generator or a preferred-size getter runs a second, measuring one.
 * Both paths build their input in GetGenerationSettings, work in scaled pixels and divide by
 * PixelsPerUnit on the way out. The element also subscribes to its font face, so that a rebuilt
 * atlas discards the cached quads and requests a new mesh.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// An interface text: lays its text out with the text generator and draws the glyph quads with the font's atlas.
/// It is a layout element whose preferred width is the unwrapped width and whose preferred height is the height
/// wrapped at its current width.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private static Font? _defaultFont;
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its world alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Player, Font> WorldDefaults = new();
    private static readonly Lazy<Font> NoWorldDefault = new(() => Font.CreateFixedMetrics("default"));
    private string _text = "";
    private Font? _font;
    /// <summary>
    /// The face actually subscribed to, remembered because Font may resolve to another face by the
    /// time the handler has to be removed.
    /// </summary>
    private FontFace? _listenedFace;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private readonly TextGenerator _generator = new();
    /// <summary>
    /// Measuring has its own generator so that its scratch units and lines stay apart from those
    /// behind the drawn mesh.
    /// </summary>
    private readonly TextGenerator _layoutGenerator = new();

    /// <summary>
    /// The font texts use when none is set. The game installs its CJK font for the process; until one is installed,
    /// each world gets a fixed-metrics face of its own, so worlds stepped on different threads never share a glyph
    /// cache or atlas.
    /// </summary>
    public static Font DefaultFont
    {
        // The installed font wins, then the current world's own font, then one shared font for
        // callers outside a world.
        get => _defaultFont
            ?? (Player.CurrentOrNull is { } world ? WorldDefaults.GetValue(world, static _ => Font.CreateFixedMetrics("default")) : NoWorldDefault.Value);
        set => _defaultFont = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The shown text; setting an equal text does nothing.</summary>
    [TemplateField]
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                return;
            }

            // The generator needs no Invalidate here: it compares strings by reference, and a
            // differing text is a different instance.
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font Font
    {
        // A destroyed font counts as unset, so the element falls back to the default instead of
        // drawing with it.
        get => _font is { IsDestroyed: false } f ? f : DefaultFont;
        set
        {
            if (ReferenceEquals(_font, value))
            {
                return;
            }

            // The field must change before ListenToFace, which resolves the face through the Font
            // property.
            _font = value;
            ListenToFace();
            SetAllDirty();
        }
    }

    [TemplateField]
    public int FontSize
    {
        get => _fontSize;
        // Out-of-range sizes are clamped: -5 is stored as 0 and 500 as 300. A stored 0 is still
        // laid out at one pixel, the generator's minimum.
        set => SetLayoutProperty(ref _fontSize, Math.Clamp(value, 0, 300));
    }

    [TemplateField]
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetLayoutProperty(ref _fontStyle, value);
    }

    [TemplateField]
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayoutProperty(ref _lineSpacing, value);
    }

    [TemplateField]
    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetLayoutProperty(ref _alignment, value);
    }

    [TemplateField]
    public bool SupportRichText
    {
        get => _richText;
        set => SetLayoutProperty(ref _richText, value);
    }

    [TemplateField]
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetLayoutProperty(ref _horizontalOverflow, value);
    }

    [TemplateField]
    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetLayoutProperty(ref _verticalOverflow, value);
    }

    [TemplateField]
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => SetLayoutProperty(ref _bestFit, value);
    }

    [TemplateField]
    public int ResizeTextMinSize
    {
        get => _minSize;
        // Stored as given; the generator's best-fit search raises the minimum to at least 1 and
        // the maximum to at least the minimum.
        set => SetLayoutProperty(ref _minSize, value);
    }

    [TemplateField]
    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => SetLayoutProperty(ref _maxSize, value);
    }

    /// <summary>Generator pixels per rect unit: the canvas scale factor.</summary>
    public float PixelsPerUnit => Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1f;

    /// <summary>The generator of the last mesh build (its vertices, lines and visible count).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    public IReadOnlyList<UiVertex> LastVertices => _generator.Vertices;

    public IReadOnlyList<LineInfo> Lines => _generator.Lines;

    public int VisibleCharacterCount => _generator.CharacterCountVisible;

    public override Texture? MainTexture => Font.Face?.AtlasTexture;

    public float MinWidth => 0f;

    public float PreferredWidth
    {
        get
        {
            var s = GetGenerationSettings(Vector2.Zero);
            return _layoutGenerator.GetPreferredWidth(_text, s) / PixelsPerUnit;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight
    {
        get
        {
            // The result depends on the current rect width, so the width has to be settled before
            // this is read. The zero height is harmless, as GetPreferredHeight turns truncation
            // off.
            var s = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0f));
            return _layoutGenerator.GetPreferredHeight(_text, s) / PixelsPerUnit;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing is computed ahead: the preferred sizes are laid out anew at each read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The settings for a rect of the given size (rect units).</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        // A font without a face is laid out with fixed metrics, so the generator is given a face
        // in either case.
        var face = Font.Face ?? FontFace.CreateFixedMetrics();
        return new TextGenerationSettings
        {
            Font = face,
            FontSize = _fontSize,
            FontStyle = _fontStyle,
            Color = Color,
            RichText = _richText,
            LineSpacing = _lineSpacing,
            Alignment = _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            GenerationExtents = extents,
            Pivot = RectTransform.Pivot,
            ScaleFactor = PixelsPerUnit,
            ResizeTextForBestFit = _bestFit,
            ResizeTextMinSize = _minSize,
            ResizeTextMaxSize = _maxSize,
        };
    }

    /// <summary>Copies every generator quad, zero-size ones included, scaled back to rect units.</summary>
    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(new Vector2(rect.Width, rect.Height));
        // Returns without a new layout when text and settings match the last build, leaving the
        // existing vertices to be copied below.
        _generator.PopulateWithErrors(_text, settings);
        var verts = _generator.Vertices;
        var unitsPerPixel = 1f / PixelsPerUnit;
        // Steps by one quad of four vertices; the i + 3 bound ignores an incomplete group.
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            var v0 = Scaled(verts[i], unitsPerPixel);
            var v1 = Scaled(verts[i + 1], unitsPerPixel);
            var v2 = Scaled(verts[i + 2], unitsPerPixel);
            var v3 = Scaled(verts[i + 3], unitsPerPixel);
            mesh.AddQuad(v0, v1, v2, v3);
        }
    }

    protected internal override void OnEnable()
    {
        ListenToFace();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        // Removes the handler so that the face's event no longer refers to this element.
        StopListening();
        base.OnDisable();
    }

    /// <summary>
    /// Works on its own copy of the vertex, so the generator's cached one stays in pixels. Colour
    /// and UVs pass through unchanged.
    /// </summary>
    private static UiVertex Scaled(UiVertex v, float k)
    {
        v.Position *= k;
        return v;
    }

    /// <summary>
    /// Shared setter for the properties that can affect both glyphs and measured size. An equal
    /// value returns before anything is marked dirty, so assigning the same value repeatedly costs
    /// no rebuild.
    /// </summary>
    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _generator.Invalidate();
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void ListenToFace()
    {
        // Unsubscribing first keeps a single subscription however often this runs, for example
        // from the Font setter and then from OnEnable.
        StopListening();
        _listenedFace = Font.Face;
        if (_listenedFace is not null)
        {
            _listenedFace.TextureRebuilt += OnTextureRebuilt;
        }
    }

    private void StopListening()
    {
        if (_listenedFace is not null)
        {
            _listenedFace.TextureRebuilt -= OnTextureRebuilt;
            _listenedFace = null;
        }
    }

    private void OnTextureRebuilt()
    {
        // Text and settings are unchanged here, so without Invalidate the generator would return
        // its cached quads, whose UVs belong to the atlas before the rebuild.
        _generator.Invalidate();
        SetVerticesDirty();
    }
}
