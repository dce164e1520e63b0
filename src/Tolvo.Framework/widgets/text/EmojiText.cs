using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// An interface text whose text may carry inline tags "&lt;t=kind,bundle,asset&gt;" for icons, emoji, buttons and
/// hyperlinks. The setter replaces each tag by markup that reserves its room (a quad, or the link's coloured text)
/// and appends an invisible "."; the mesh build finds where each room ended up, and on the next frame one object per
/// tag is shown over it, made from the templates of the bundle "emoji_p" and pooled for reuse. The getter gives the
/// displayed text. Bundle and asset names must not contain spaces: the italic-digit setter turns spaces into no-break
/// spaces before the text gets here.
/// </summary>
public class EmojiText : Text
{
    private static readonly Regex TagPattern = new("<t=(.+?)>", RegexOptions.Singleline | RegexOptions.Compiled);

    /// <summary>Handed to each tag as <see cref="TagData.IsTest"/>.</summary>
    public bool _bTest;

    /// <summary>Lowers each tag's object by this much (handed to the tag as <see cref="TagData.posYOffset"/>).</summary>
    public float yOffset = 2.0f;

    /// <summary>Icon size in font sizes (handed to the tag as <see cref="TagData.iconscale"/>).</summary>
    public float imgscale = 1.5f;

    /// <summary>The tags of the current text by their index in the displayed text.</summary>
    public readonly Dictionary<int, TagData> _tagDict = [];

    /// <summary>Tag objects by pool key (bundle, asset and end index joined by "_").</summary>
    public readonly Dictionary<string, List<SceneObject>> _itemPool = new(StringComparer.Ordinal);

    /// <summary>Texture coordinate of the hidden placeholder glyphs.</summary>
    internal Vector2 _zero = Vector2.Zero;

    /// <summary>Set by each mesh build; the next frame shows the tag objects.</summary>
    internal bool _dirty;

    /// <summary>The fitter's own horizontal mode, restored when the text is narrow enough again.</summary>
    public FitMode fitMode = FitMode.Unconstrained;

    /// <summary>The content-size fitter of this object; looked up on enable when not set.</summary>
    public ContentSizeFitter? _contentSizeFitter;

    /// <summary>Widest the fitter may make the text; below 0.01 there is no limit.</summary>
    [TemplateField]
    private float _maxWidth;

    private readonly List<TagData> _tags = [];
    private readonly List<(SceneObject Obj, string Key)> _created = [];
    private readonly StringBuilder _builder = new();
    private readonly UiVertex[] m_TempVerts = new UiVertex[4];
    private UiVertex[] _vertexCopy = [];
    private string? _lastText = "";
    private string _changedText = "";
    private int _lastSize = -1;

    /// <summary>Raised when a tag's button or a hyperlink rectangle is clicked, after the click is logged.</summary>
    public event Action<TagData>? TagClicked;

    /// <summary>The displayed text (tags replaced, with the trailing "."); setting parses a raw text unless it is the last one.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            if (value is not null && string.Equals(_lastText, value, StringComparison.Ordinal))
            {
                return;
            }

            Accept(value);
        }
    }

    /// <summary>
    /// The last raw text, as templates keep it: a copy made from a live text parses it again (after its font size and
    /// offsets are set) instead of taking the displayed text, whose "." would be doubled.
    /// </summary>
    [TemplateField]
    private string? rawText
    {
        get => _lastText;
        set
        {
            if (value is not null)
            {
                text = value;
            }
        }
    }

    /// <summary>Widest the fitter may make the text; below 0.01 there is no limit (set in templates).</summary>
    internal float MaxWidth
    {
        get => _maxWidth;
        set => _maxWidth = value;
    }

    /// <summary>The italic-digit setter of this object, if any.</summary>
    public TextItalics? textItalics => GetComponent<TextItalics>();

    /// <summary>The displayed text of <paramref name="raw"/>; fills <see cref="_tagDict"/> with its tags.</summary>
    public string Parse(string? raw)
    {
        _tagDict.Clear();
        _tags.Clear();
        raw ??= "";
        var match = TagPattern.Match(raw);
        if (!match.Success)
        {
            return raw;
        }

        var sb = _builder.Clear();
        var from = 0;
        for (; match.Success; match = match.NextMatch())
        {
            sb.Append(raw, from, match.Index - from);
            var tag = new TagData(match.Groups[1].Value, FontSize, yOffset, imgscale, _bTest);
            tag.SetStartIndex(sb.Length);

            // A tag without display text would share its index with the next character and hide that glyph.
            if (tag.Length > 0)
            {
                _tagDict.Add(sb.Length, tag);
                _tags.Add(tag);
                sb.Append(tag.PopulateText);
            }

            from = match.Index + match.Length;
        }

        sb.Append(raw, from, raw.Length - from);
        return sb.ToString();
    }

    /// <summary>
    /// With a limit and a fitter: a text wider than the limit turns the fitter's horizontal fit off and takes the
    /// limit as its width; a text that fits again gets the fitter's own mode back. Then lays the object out now.
    /// </summary>
    public void SetMaxWidth()
    {
        if (_maxWidth < 0.01f || !EngineObject.IsAlive(_contentSizeFitter))
        {
            return;
        }

        var fitter = _contentSizeFitter!;
        var preferred = PreferredWidth;
        if (preferred > _maxWidth && fitter.HorizontalFit != FitMode.Unconstrained)
        {
            fitter.HorizontalFit = FitMode.Unconstrained;
            RectTransform.SizeDelta = new Vector2(_maxWidth, RectTransform.SizeDelta.Y);
        }
        else if (preferred <= _maxWidth)
        {
            fitter.HorizontalFit = fitMode;
        }

        ZRectTransform.ForceRebuildLayoutImmediate(SceneObject);
    }

    /// <summary>Hides every child of the text's object, then shows an object over each tag found by the last mesh build.</summary>
    public void CreateTag()
    {
        ZNode.SetChildrenActive(SceneObject, false);
        foreach (var tag in _tags)
        {
            if (!tag.Valid)
            {
                continue;
            }

            switch (tag.Type)
            {
                case TagType.icon:
                    CreateIcon(tag);
                    break;
                case TagType.emoji:
                    CreateEmoji(tag);
                    break;
                case TagType.button:
                    CreateButton(tag);
                    break;
                case TagType.hyperlink:
                    CreateHyperlink(tag);
                    break;
            }
        }

        TrimPool();
    }

    public void CreateIcon(TagData tag)
    {
        if (GetShowObject(tag) is not { } obj || obj.GetComponent<Image>() is null)
        {
            return;
        }

        ZImage.SetSprite(obj, tag.abName, tag.assetName);
        if (obj.Transform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(tag.Width, tag.Height);
            rt.AnchoredPosition = new Vector2(tag.StartPosition.X, tag.StartPosition.Y);
        }
    }

    public void CreateEmoji(TagData tag)
    {
        if (GetShowObject(tag) is { } obj)
        {
            Place(obj, tag.Width, tag.Height, tag.StartPosition);
        }
    }

    public void CreateButton(TagData tag)
    {
        if (GetShowObject(tag) is not { } obj)
        {
            return;
        }

        if (obj.GetComponent<Button>() is { IsDestroyed: false } button)
        {
            button.OnClick.RemoveAll();
            button.OnClick.Add(() => Clicked("OnClick:" + tag.assetName, tag));
        }

        if (obj.GetComponent<Image>() is not null)
        {
            ZImage.SetSprite(obj, tag.abName, tag.assetName);
            Place(obj, tag.Width, tag.Height, tag.StartPosition);
        }
    }

    public void CreateHyperlink(TagData tag)
    {
        if (tag.boundList is not { Count: > 0 } bounds)
        {
            return;
        }

        foreach (var b in bounds)
        {
            if (GetShowObject(tag) is not { } obj)
            {
                return;
            }

            if (obj.GetComponent<Button>() is { IsDestroyed: false } button)
            {
                button.OnClick.RemoveAll();
                button.OnClick.Add(() => Clicked("OnHyperlinkClick:" + tag.PopulateText, tag));
            }

            Place(obj, b.Z - b.X, b.W - b.Y, new Vector3(b.X, b.Y, 0));
        }
    }

    /// <summary>A hidden pooled object for the tag, shown; else a new one from its template; null when none can be made.</summary>
    public SceneObject? GetShowObject(TagData tag)
    {
        var key = tag.abName + "_" + tag.assetName + "_" + tag.GetEndIndex().ToString(CultureInfo.InvariantCulture);
        if (_itemPool.TryGetValue(key, out var list))
        {
            foreach (var pooled in list)
            {
                if (EngineObject.IsAlive(pooled) && !pooled.ActiveSelf)
                {
                    pooled.SetActive(true);
                    return pooled;
                }
            }
        }

        // No list is kept for a tag whose template is missing, so such tags leave nothing behind.
        var obj = tag.GetPrefabPath(SceneObject);
        if (obj is not null)
        {
            if (list is null)
            {
                list = [];
                _itemPool.Add(key, list);
            }

            list.Add(obj);
            _created.Add((obj, key));
            obj.SetActive(true);
        }

        return obj;
    }

    /// <summary>(min x, min y, max x, max y) of the positions of the glyph quad being built.</summary>
    public Vector4 GetCharBound()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var q = 0; q < 4; q++)
        {
            ref readonly var p = ref m_TempVerts[q].Position;
            var xy = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, xy);
            max = Vector2.Max(max, xy);
        }

        return new Vector4(min, max.X, max.Y);
    }

    /// <summary>False for a zero-size quad (markup, or a character without a visible glyph).</summary>
    public bool IsTempVertexValid() =>
        m_TempVerts[0].Position.X != m_TempVerts[1].Position.X || m_TempVerts[0].Position.Y != m_TempVerts[1].Position.Y;

    /// <summary>One glyph of a hyperlink: grows its rectangle, starts a new one when the link wrapped, closes it at its end.</summary>
    public void CalculateHyperlinkBound(TagData link, ref Vector4 bound, ref bool started, ref float lastBottom, float xOffset, float yOffset, int c)
    {
        var offset = new Vector4(xOffset, yOffset, xOffset, yOffset);
        if (IsTempVertexValid())
        {
            var g = GetCharBound();
            if (!started)
            {
                bound = g;
                lastBottom = g.Y;
                started = true;
            }
            else if (lastBottom == float.MaxValue || lastBottom <= g.W)
            {
                lastBottom = g.Y;
                bound = new Vector4(MathF.Min(bound.X, g.X), MathF.Min(bound.Y, g.Y), MathF.Max(bound.Z, g.Z), MathF.Max(bound.W, g.W));
            }
            else
            {
                var done = bound + offset;
                link.AddBound(done.X, done.Y, done.Z, done.W);
                lastBottom = g.Y;
                bound = g;
            }
        }

        if (c == link.GetEndIndex() - 1)
        {
            if (started)
            {
                var done = bound + offset;
                link.AddBound(done.X, done.Y, done.Z, done.W);
            }

            started = false;
        }
    }

    /// <summary>
    /// Lays the displayed text out and copies its glyph quads, hiding each quad placeholder (its position goes to its
    /// tag) and measuring each hyperlink into one rectangle per line. The trailing "." is left out when every
    /// character was laid out.
    /// </summary>
    protected override void PopulateMesh(MeshBuilder toFill)
    {
        if (Font.Face is null)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var generator = CachedTextGenerator;
        var shown = base.text;
        generator.PopulateWithErrors(shown, GetGenerationSettings(new Vector2(rect.Width, rect.Height)));
        var verts = SpanOf(generator.Vertices);
        toFill.Clear();
        foreach (var tag in _tags)
        {
            tag.SetValid(false);
        }

        if (verts.IsEmpty)
        {
            _dirty = true;
            return;
        }

        var quads = (generator.CharacterCountVisible == shown.Length ? verts.Length - 4 : verts.Length) / 4;
        var unitsPerPixel = 1f / PixelsPerUnit;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        var rounding = PixelAdjust(first) - first;
        var pivot = RectTransform.Pivot;
        var xOffset = rect.Width * pivot.X;
        var yOffsetPivot = rect.Height * pivot.Y;

        // Tags are in displayed-text order, so one cursor finds the tag of each quad.
        var next = 0;
        TagData? link = null;
        var bound = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var started = false;
        var lastBottom = float.MaxValue;
        var c = 0;
        while (c < quads)
        {
            if (link is null)
            {
                while (next < _tags.Count && _tags[next]._startIndex < c)
                {
                    next++;
                }

                // Plain glyphs up to the next tag go straight into the mesh.
                var plainEnd = next < _tags.Count ? Math.Min(_tags[next]._startIndex, quads) : quads;
                CopyQuads(toFill, verts, c, plainEnd, unitsPerPixel, rounding);
                c = plainEnd;
                if (c == quads)
                {
                    break;
                }
            }

            for (var k = 0; k < 4; k++)
            {
                ref var v = ref m_TempVerts[k];
                v = verts[4 * c + k];
                Scale(ref v, unitsPerPixel, rounding);
            }

            if (link is null)
            {
                var tag = _tags[next++];
                tag.SetValid(true);
                if (tag.UseQuad)
                {
                    float minX = float.MaxValue, minY = float.MaxValue;
                    for (var q = 0; q < 4; q++)
                    {
                        m_TempVerts[q].Uv0 = _zero;
                        minX = MathF.Min(minX, m_TempVerts[q].Position.X);
                        minY = MathF.Min(minY, m_TempVerts[q].Position.Y);
                    }

                    tag.SetStartPosition(xOffset + minX, yOffsetPivot + minY, 0);
                }
                else
                {
                    tag.ClearBound();
                    link = tag;
                    started = false;
                    lastBottom = float.MaxValue;
                    if (IsTempVertexValid())
                    {
                        bound = GetCharBound();
                        lastBottom = bound.Y;
                        started = true;
                    }
                }
            }

            if (link is not null)
            {
                CalculateHyperlinkBound(link, ref bound, ref started, ref lastBottom, xOffset, yOffsetPivot, c);
                if (c == link.GetEndIndex() - 1)
                {
                    link = null;
                }
            }

            toFill.AddQuad(m_TempVerts[0], m_TempVerts[1], m_TempVerts[2], m_TempVerts[3]);
            c++;
        }

        _dirty = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_contentSizeFitter is null && GetComponent<ContentSizeFitter>() is { } fitter)
        {
            _contentSizeFitter = fitter;
            fitMode = fitter.HorizontalFit;
        }
    }

    /// <summary>Re-parses the last text after a font-size change; otherwise shows the tag objects after a mesh build.</summary>
    protected override void Update()
    {
        if (Font.Face is null)
        {
            return;
        }

        if (_lastSize != -1 && _lastSize != FontSize)
        {
            Accept(_lastText);
            return;
        }

        if (_dirty)
        {
            _dirty = false;
            CreateTag();
        }
    }

    private void Accept(string? raw)
    {
        _lastText = raw;
        _lastSize = FontSize;
        base.text = Parse(raw) + ".";

        // An unchanged displayed text is not rebuilt by the control itself, but its tags may have changed.
        var shown = base.text;
        if (string.Equals(shown, _changedText, StringComparison.Ordinal))
        {
            SetVerticesDirty();
        }

        _changedText = shown;
        SetMaxWidth();
    }

    /// <summary>The glyph quads <paramref name="from"/> to <paramref name="to"/> − 1, scaled and snapped, into the mesh.</summary>
    private static void CopyQuads(MeshBuilder mesh, ReadOnlySpan<UiVertex> verts, int from, int to, float unitsPerPixel, Vector2 rounding)
    {
        for (var i = 4 * from; i < 4 * to; i += 4)
        {
            var v0 = verts[i];
            var v1 = verts[i + 1];
            var v2 = verts[i + 2];
            var v3 = verts[i + 3];
            Scale(ref v0, unitsPerPixel, rounding);
            Scale(ref v1, unitsPerPixel, rounding);
            Scale(ref v2, unitsPerPixel, rounding);
            Scale(ref v3, unitsPerPixel, rounding);
            mesh.AddQuad(v0, v1, v2, v3);
        }
    }

    /// <summary>The generator's vertices as a span: its own list, or a copy kept for reuse.</summary>
    private ReadOnlySpan<UiVertex> SpanOf(IReadOnlyList<UiVertex> verts)
    {
        if (verts is List<UiVertex> list)
        {
            return CollectionsMarshal.AsSpan(list);
        }

        if (_vertexCopy.Length < verts.Count)
        {
            _vertexCopy = new UiVertex[verts.Count];
        }

        for (var i = 0; i < verts.Count; i++)
        {
            _vertexCopy[i] = verts[i];
        }

        return _vertexCopy.AsSpan(0, verts.Count);
    }

    /// <summary>From generator pixels to text units, plus the pixel-snapping offset.</summary>
    private static void Scale(ref UiVertex v, float unitsPerPixel, Vector2 rounding)
    {
        v.Position *= unitsPerPixel;
        v.Position.X += rounding.X;
        v.Position.Y += rounding.Y;
    }

    private void Clicked(string message, TagData tag)
    {
        Log.Error(message);
        TagClicked?.Invoke(tag);
    }

    /// <summary>The point snapped to whole screen pixels when the canvas is pixel-perfect (as the graphic snaps its rectangle).</summary>
    private Vector2 PixelAdjust(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.RootCanvas.PixelPerfect || canvas.EffectiveRenderMode == CanvasRenderMode.WorldSpace)
        {
            return point;
        }

        return RectTransformUtility.PixelAdjustPoint(point, Transform, canvas);
    }

    /// <summary>
    /// Destroys the oldest hidden tag objects beyond max(8, 2 × the tag count), so texts whose tags move do not gather
    /// hidden children without end; drops pool entries that are gone.
    /// </summary>
    private void TrimPool()
    {
        var keep = Math.Max(8, 2 * _tags.Count);
        var hidden = 0;
        var dead = false;
        foreach (var (obj, _) in _created)
        {
            if (!EngineObject.IsAlive(obj))
            {
                dead = true;
            }
            else if (!obj.ActiveSelf)
            {
                hidden++;
            }
        }

        var excess = hidden - keep;
        if (excess <= 0 && !dead)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _created.Count; r++)
        {
            var (obj, key) = _created[r];
            var gone = !EngineObject.IsAlive(obj);
            if (!gone && excess > 0 && !obj.ActiveSelf)
            {
                EngineObject.Destroy(obj);
                excess--;
                gone = true;
            }

            if (!gone)
            {
                _created[w++] = _created[r];
                continue;
            }

            if (_itemPool.TryGetValue(key, out var list))
            {
                list.Remove(obj);
                if (list.Count == 0)
                {
                    _itemPool.Remove(key);
                }
            }
        }

        _created.RemoveRange(w, _created.Count - w);
    }

    private static void Place(SceneObject obj, float width, float height, Vector3 anchored)
    {
        if (obj.Transform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(width, height);
            rt.AnchoredPosition3D = anchored;
        }
    }
}
