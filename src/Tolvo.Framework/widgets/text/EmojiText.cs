using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// An interface text whose text may carry inline tags "&lt;t=kind,bundle,asset&gt;" for icons, emoji, buttons and
/// hyperlinks. The setter replaces each tag by markup that reserves its room (a quad, or the link's coloured text)
/// and appends an invisible "."; the mesh build finds where each room ended up, and on the next frame one object per
/// tag is shown over it, made from the templates of the bundle "emoji_p" and pooled for reuse. The getter gives the
/// displayed text.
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
    private string? _lastText = "";
    private string? _tempText = "";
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
            _tempText = value;
            if (value is not null && string.Equals(_lastText, value, StringComparison.Ordinal))
            {
                return;
            }

            Accept(value);
        }
    }

    /// <summary>The raw text of the last call of the setter.</summary>
    public string? RawText => _tempText;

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
        if (!_itemPool.TryGetValue(key, out var list))
        {
            list = [];
            _itemPool.Add(key, list);
        }
        else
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

        var obj = tag.GetPrefabPath(SceneObject);
        if (obj is not null)
        {
            list.Add(obj);
            _created.Add((obj, key));
            obj.SetActive(true);
        }

        return obj;
    }

    /// <summary>(min x, min y, max x, max y) of the positions of the glyph quad being built.</summary>
    public Vector4 GetCharBound()
    {
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var v in m_TempVerts)
        {
            b = new Vector4(MathF.Min(b.X, v.Position.X), MathF.Min(b.Y, v.Position.Y), MathF.Max(b.Z, v.Position.X), MathF.Max(b.W, v.Position.Y));
        }

        return b;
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
        var verts = generator.Vertices;
        toFill.Clear();
        foreach (var tag in _tags)
        {
            tag.SetValid(false);
        }

        if (verts.Count == 0)
        {
            _dirty = true;
            return;
        }

        var drawn = generator.CharacterCountVisible == shown.Length ? verts.Count - 4 : verts.Count;
        var unitsPerPixel = 1f / PixelsPerUnit;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        var rounding = PixelAdjust(first) - first;
        var round = rounding != Vector2.Zero;
        var pivot = RectTransform.Pivot;
        var xOffset = rect.Width * pivot.X;
        var yOffsetPivot = rect.Height * pivot.Y;

        TagData? link = null;
        var bound = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var started = false;
        var lastBottom = float.MaxValue;
        for (var i = 0; i < drawn; i++)
        {
            var k = i & 3;
            var v = verts[i];
            v.Position *= unitsPerPixel;
            if (round)
            {
                v.Position.X += rounding.X;
                v.Position.Y += rounding.Y;
            }

            m_TempVerts[k] = v;
            if (k != 3)
            {
                continue;
            }

            var c = i >> 2;
            if (link is null && _tagDict.TryGetValue(c, out var tag))
            {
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
