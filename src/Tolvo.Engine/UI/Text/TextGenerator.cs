using System.Globalization;
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Lays out a text into glyph quads: exactly four vertices per UTF-16 code unit, in string order (top-left,
/// top-right, bottom-right, bottom-left), zero-size quads at the pen for markup and for characters without a
/// visible glyph. Positions are generator pixels (rect units × scale factor) relative to the rect's pivot, y up.
/// Vertical truncation drops the characters of the lines that do not fit, and their vertices.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Horizontal shear of faux italics: x moves by this much per pixel above the baseline.</summary>
    public const float ItalicShear = 0.2126f;

    private readonly List<UiVertex> _verts = [];
    private readonly List<LineInfo> _lines = [];
    private readonly List<UiCharInfo> _chars = [];
    private Unit[] _units = new Unit[64];
    private int _count;
    private readonly List<(int Start, int End)> _lineRanges = [];
    private readonly Stack<Color> _colors = new();
    private readonly Stack<int> _sizes = new();
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private bool _lastValid;

    public IReadOnlyList<UiVertex> Vertices => _verts;

    public IReadOnlyList<LineInfo> Lines => _lines;

    /// <summary>The place of every unit of the kept lines, in string order (for carets and hit tests).</summary>
    public IReadOnlyList<UiCharInfo> Characters => _chars;

    /// <summary>Characters (code units) in the kept lines.</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The font size used by the last generation (differs from the settings with best fit).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Width of the widest line of the last generation, in generator pixels.</summary>
    public float TextWidth { get; private set; }

    /// <summary>Height of the kept lines of the last generation, in generator pixels.</summary>
    public float TextHeight { get; private set; }

    public void Invalidate() => _lastValid = false;

    /// <summary>Generates unless the text and settings are those of the last call. Returns false for a missing font.</summary>
    public bool PopulateWithErrors(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        if (_lastValid && ReferenceEquals(text, _lastText) && settings.Equals(_lastSettings))
        {
            return true;
        }

        return Populate(text, settings);
    }

    public bool Populate(string text, TextGenerationSettings settings)
    {
        _verts.Clear();
        _lines.Clear();
        _chars.Clear();
        CharacterCountVisible = 0;
        TextWidth = TextHeight = 0;
        _lastText = text;
        _lastSettings = settings;
        _lastValid = true;
        if (settings.Font is null)
        {
            Log.Error("The text generator has no font");
            return false;
        }

        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        var size = settings.FontSize;
        if (settings.ResizeTextForBestFit)
        {
            size = BestFit(text, settings, scale);
        }

        FontSizeUsedForBestFit = size;
        Layout(text, settings, scale, size, emit: true);
        return true;
    }

    /// <summary>Width of the text laid out on one line per hard break, in generator pixels.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        return settings.Font is null ? 0 : Layout(text, settings, scale, settings.FontSize, emit: false).Width;
    }

    /// <summary>Height of the text wrapped at the settings' width, in generator pixels.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        return settings.Font is null ? 0 : Layout(text, settings, scale, settings.FontSize, emit: false).Height;
    }

    private int BestFit(string text, TextGenerationSettings settings, float scale)
    {
        int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var r = Layout(text, settings, scale, mid, emit: false);
            if (r.Fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private enum Kind : byte
    {
        Glyph,
        Space,
        Break,
        Markup,
        Quad,
        Hidden,
    }

    private struct Unit
    {
        public Kind Kind;
        public int Codepoint;
        public int Size;
        public FontStyle Style;
        public Color Color;
        public float Advance;
        public float QuadHeight;
        public bool Wide;
        public CharacterInfo Glyph;
        public float X;
    }

    private readonly record struct LayoutResult(float Width, float Height, bool Fits);

    private LayoutResult Layout(string text, in TextGenerationSettings s, float scale, int fontSize, bool emit)
    {
        var font = s.Font!;
        var px = Math.Max(1, (int)MathF.Round(fontSize * scale));
        Parse(text, s, font, px, scale);

        var width = s.GenerationExtents.X * scale;
        var height = s.GenerationExtents.Y * scale;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(wrap, width);

        // Line metrics, then the lines that fit.
        var spacing = s.LineSpacing;
        var top = 0f;
        var kept = 0;
        var fits = true;
        var maxWidth = 0f;
        var usedHeight = 0f;
        for (var l = 0; l < _lineRanges.Count; l++)
        {
            var (start, end) = _lineRanges[l];
            var lineHeight = LineHeight(font, start, end, px);
            var bottom = top - lineHeight;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && -bottom > height + 0.001f)
            {
                fits = false;
                break;
            }

            kept++;
            usedHeight = -bottom;
            maxWidth = Math.Max(maxWidth, LineWidth(start, end));
            if (emit)
            {
                _lines.Add(new LineInfo(start, lineHeight, top));
            }

            top -= lineHeight * spacing;
        }

        if (!wrap && maxWidth > width + 0.001f)
        {
            fits = false;
        }

        if (!emit)
        {
            if (s.VerticalOverflow == VerticalWrapMode.Overflow && usedHeight > height + 0.001f)
            {
                fits = false;
            }

            return new LayoutResult(maxWidth, usedHeight, fits && WordsFit(width, wrap));
        }

        var visible = kept < _lineRanges.Count ? _lineRanges[kept].Start : _count;
        if (kept == 0)
        {
            visible = 0;
        }

        CharacterCountVisible = visible;
        TextWidth = maxWidth;
        TextHeight = usedHeight;
        Emit(s, font, width, height, usedHeight, kept);
        return new LayoutResult(maxWidth, usedHeight, fits);
    }

    private bool WordsFit(float width, bool wrap)
    {
        if (!wrap)
        {
            return true;
        }

        foreach (var (start, end) in _lineRanges)
        {
            if (LineWidth(start, end) > width + 0.001f)
            {
                return false;
            }
        }

        return true;
    }

    private void Parse(string text, in TextGenerationSettings s, FontFace font, int px, float scale)
    {
        if (_units.Length < text.Length)
        {
            _units = new Unit[Math.Max(text.Length, _units.Length * 2)];
        }

        _count = text.Length;
        _colors.Clear();
        _sizes.Clear();
        var color = s.Color;
        var size = px;
        var bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        var italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        int boldDepth = 0, italicDepth = 0;
        var spaceAdvance = -1f;
        var spaceSize = -1;

        var i = 0;
        while (i < text.Length)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, s, scale, ref color, ref size, ref boldDepth, ref italicDepth, px, out var tagEnd, out var quad))
            {
                var style = Style(bold || boldDepth > 0, italic || italicDepth > 0);
                for (var k = i; k < tagEnd; k++)
                {
                    _units[k] = new Unit { Kind = Kind.Markup, Codepoint = text[k], Size = size, Style = style, Color = color };
                }

                if (quad is { } q)
                {
                    ref var u = ref _units[i];
                    u.Kind = Kind.Quad;
                    u.Advance = q.Width;
                    u.QuadHeight = q.Height;
                }

                i = tagEnd;
                continue;
            }

            var st = Style(bold || boldDepth > 0, italic || italicDepth > 0);
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cp = char.ConvertToUtf32(c, text[i + 1]);
                _units[i] = GlyphUnit(font, cp, size, st, color);
                _units[i + 1] = new Unit { Kind = Kind.Hidden, Codepoint = text[i + 1], Size = size, Style = st, Color = color };
                i += 2;
                continue;
            }

            switch (c)
            {
                case '\n':
                    _units[i] = new Unit { Kind = Kind.Break, Codepoint = c, Size = size, Style = st, Color = color };
                    break;
                case ' ':
                case '\u00A0':
                    if (spaceSize != size)
                    {
                        font.GetCharacterInfo(' ', size, FontStyle.Normal, out var sp);
                        spaceAdvance = sp.Advance > 0 ? sp.Advance : size / 4f;
                        spaceSize = size;
                    }

                    _units[i] = new Unit { Kind = Kind.Space, Codepoint = c, Size = size, Style = st, Color = color, Advance = spaceAdvance };
                    break;
                case '\u3000':
                case '\u2001':
                    _units[i] = new Unit { Kind = Kind.Space, Codepoint = c, Size = size, Style = st, Color = color, Advance = size, Wide = true };
                    break;
                case '\t':
                    font.GetCharacterInfo(' ', size, FontStyle.Normal, out var tab);
                    _units[i] = new Unit { Kind = Kind.Space, Codepoint = c, Size = size, Style = st, Color = color, Advance = 4 * Math.Max(1, tab.Advance) };
                    break;
                default:
                    _units[i] = char.IsControl(c) || char.IsSurrogate(c)
                        ? new Unit { Kind = Kind.Hidden, Codepoint = c, Size = size, Style = st, Color = color }
                        : GlyphUnit(font, c, size, st, color);
                    break;
            }

            i++;
        }
    }

    private static FontStyle Style(bool bold, bool italic) =>
        bold ? (italic ? FontStyle.BoldItalic : FontStyle.Bold) : (italic ? FontStyle.Italic : FontStyle.Normal);

    private static Unit GlyphUnit(FontFace font, int cp, int size, FontStyle style, Color color)
    {
        font.GetCharacterInfo(cp, size, style, out var info);
        return new Unit
        {
            Kind = info.HasPixels ? Kind.Glyph : Kind.Space,
            Codepoint = cp,
            Size = size,
            Style = style,
            Color = color,
            Advance = info.Advance,
            Glyph = info,
            Wide = IsCjk(cp),
        };
    }

    internal static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF) or (>= 0x3000 and <= 0x303F);

    private bool TryTag(string text, int at, in TextGenerationSettings s, float scale, ref Color color, ref int size,
        ref int boldDepth, ref int italicDepth, int basePx, out int end, out (float Width, float Height)? quad)
    {
        quad = null;
        end = text.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }

        end++;
        var body = text.AsSpan(at + 1, end - at - 2);
        if (body.Length == 0)
        {
            return false;
        }

        if (body.Equals("b", StringComparison.Ordinal))
        {
            boldDepth++;
            return true;
        }

        if (body.Equals("/b", StringComparison.Ordinal))
        {
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }

        if (body.Equals("i", StringComparison.Ordinal))
        {
            italicDepth++;
            return true;
        }

        if (body.Equals("/i", StringComparison.Ordinal))
        {
            italicDepth = Math.Max(0, italicDepth - 1);
            return true;
        }

        if (body.Equals("/color", StringComparison.Ordinal))
        {
            color = _colors.Count > 0 ? _colors.Pop() : s.Color;
            return true;
        }

        if (body.Equals("/size", StringComparison.Ordinal))
        {
            size = _sizes.Count > 0 ? _sizes.Pop() : basePx;
            return true;
        }

        if (body.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = body[6..].Trim().Trim('"');
            if (!HtmlColor.TryParse(value, out var rich))
            {
                return false;
            }

            _colors.Push(color);
            color = s.Color * rich;
            return true;
        }

        if (body.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!int.TryParse(body[5..].Trim().Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
            {
                return false;
            }

            _sizes.Push(size);
            size = Math.Clamp((int)MathF.Round(n * scale), 1, 1024);
            return true;
        }

        if (body.Length > 5 && body[..4].Equals("quad", StringComparison.OrdinalIgnoreCase) && char.IsWhiteSpace(body[4]))
        {
            var qSize = (float)size;
            var qWidth = 1f;
            var rest = body[5..];
            while (NextAttribute(ref rest, out var key, out var value))
            {
                // NaN, infinite or negative values would poison the pen of every later character.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0f)
                {
                    continue;
                }

                if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
                {
                    qSize = v * scale;
                }
                else if (key.Equals("width", StringComparison.OrdinalIgnoreCase))
                {
                    qWidth = v;
                }
            }

            var qw = qSize * qWidth;
            quad = (float.IsFinite(qw) ? qw : qSize, qSize);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The next <c>name=value</c> pair of a tag: attributes are separated by white space or commas, white space is
    /// allowed around the '=', and the value may be quoted. False when none is left.
    /// </summary>
    private static bool NextAttribute(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value)
    {
        key = value = default;
        while (true)
        {
            rest = rest.TrimStart().TrimStart(',');
            if (rest.IsEmpty)
            {
                return false;
            }

            var k = 0;
            while (k < rest.Length && !char.IsWhiteSpace(rest[k]) && rest[k] is not ('=' or ','))
            {
                k++;
            }

            key = rest[..k];
            var after = rest[k..].TrimStart();
            if (after.IsEmpty || after[0] != '=')
            {
                // A word without a value: skip it.
                rest = k == 0 ? rest[1..] : rest[k..];
                continue;
            }

            after = after[1..].TrimStart();
            var quoted = !after.IsEmpty && after[0] == '"';
            if (quoted)
            {
                after = after[1..];
            }

            var e = 0;
            while (e < after.Length && (quoted ? after[e] != '"' : !char.IsWhiteSpace(after[e]) && after[e] != ','))
            {
                e++;
            }

            value = after[..e];
            rest = e < after.Length && quoted ? after[(e + 1)..] : after[e..];
            if (key.IsEmpty)
            {
                continue;
            }

            return true;
        }
    }

    private void BreakLines(bool wrap, float width)
    {
        _lineRanges.Clear();
        var lineStart = 0;
        var pen = 0f;
        var lastOpportunity = -1;
        for (var i = 0; i < _count; i++)
        {
            ref var u = ref _units[i];
            if (u.Kind == Kind.Break)
            {
                u.X = pen;
                _lineRanges.Add((lineStart, i + 1));
                lineStart = i + 1;
                pen = 0f;
                lastOpportunity = -1;
                continue;
            }

            if (wrap && i > lineStart && CanBreakBefore(i, lineStart))
            {
                lastOpportunity = i;
            }

            var visibleAdvance = u.Kind is Kind.Glyph or Kind.Quad || (u.Kind == Kind.Space && u.Codepoint != ' ' && u.Codepoint != '\u00A0' && u.Codepoint != '\t');
            if (wrap && visibleAdvance && pen + u.Advance > width + 0.001f && i > lineStart && HasContent(lineStart, i))
            {
                var breakAt = lastOpportunity > lineStart ? lastOpportunity : i;
                _lineRanges.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastOpportunity = -1;
                pen = 0f;
                for (var k = breakAt; k < i; k++)
                {
                    _units[k].X = pen;
                    pen += _units[k].Advance;
                    if (k > lineStart && CanBreakBefore(k, lineStart))
                    {
                        lastOpportunity = k;
                    }
                }
            }

            u.X = pen;
            pen += u.Advance;
        }

        if (lineStart < _count || _lineRanges.Count == 0 || _units[_count - 1].Kind == Kind.Break)
        {
            _lineRanges.Add((lineStart, _count));
        }
    }

    private bool HasContent(int start, int end)
    {
        for (var k = start; k < end; k++)
        {
            if (_units[k].Advance > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A line may start at unit i: after a plain space, or between CJK characters; never next to U+00A0.</summary>
    private bool CanBreakBefore(int i, int lineStart)
    {
        var cur = _units[i];
        if (cur.Kind is Kind.Markup or Kind.Hidden || cur.Codepoint == '\u00A0' || cur.Codepoint == ' ')
        {
            return false;
        }

        // The previous character that takes space (markup is skipped).
        var p = i - 1;
        while (p >= lineStart && _units[p].Kind is Kind.Markup or Kind.Hidden && _units[p].Advance == 0)
        {
            p--;
        }

        if (p < lineStart)
        {
            return false;
        }

        var prev = _units[p];
        if (prev.Codepoint == '\u00A0')
        {
            return false;
        }

        if (prev.Codepoint == ' ' || prev.Codepoint == '\t')
        {
            return true;
        }

        return cur.Wide || prev.Wide;
    }

    private float LineWidth(int start, int end)
    {
        var w = 0f;
        for (var k = start; k < end; k++)
        {
            var u = _units[k];
            if (u.Kind is Kind.Glyph or Kind.Quad || (u.Kind == Kind.Space && u.Wide))
            {
                w = Math.Max(w, u.X + u.Advance);
            }
            else if (u.Kind == Kind.Space && u.Codepoint == '\u00A0')
            {
                w = Math.Max(w, u.X + u.Advance);
            }
        }

        return w;
    }

    private float LineHeight(FontFace font, int start, int end, int px)
    {
        var maxSize = 0;
        var quad = 0f;
        for (var k = start; k < end; k++)
        {
            var u = _units[k];
            if (u.Kind != Kind.Markup)
            {
                maxSize = Math.Max(maxSize, u.Size);
            }

            if (u.Kind == Kind.Quad)
            {
                quad = Math.Max(quad, u.QuadHeight);
            }
        }

        if (maxSize == 0)
        {
            maxSize = start < _count ? _units[start].Size : px;
        }

        return Math.Max(font.LineHeight(maxSize), quad);
    }

    private float LineAscent(FontFace font, int start, int end, int px)
    {
        var asc = 0f;
        var any = false;
        for (var k = start; k < end; k++)
        {
            var u = _units[k];
            if (u.Kind != Kind.Markup)
            {
                asc = Math.Max(asc, font.Ascent(u.Size));
                any = true;
            }

            if (u.Kind == Kind.Quad)
            {
                asc = Math.Max(asc, u.QuadHeight);
            }
        }

        return any ? asc : font.Ascent(start < _count ? _units[start].Size : px);
    }

    private void Emit(in TextGenerationSettings s, FontFace font, float width, float height, float textHeight, int keptLines)
    {
        var left = -s.Pivot.X * width;
        var rectTop = (1f - s.Pivot.Y) * height;
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var offsetY = row switch
        {
            0 => 0f,
            1 => MathF.Round((height - textHeight) / 2f),
            _ => height - textHeight,
        };
        var atlasW = font.Atlas.Width;
        var atlasH = font.Atlas.Height;
        var px = Math.Max(1, (int)MathF.Round(s.FontSize * (s.ScaleFactor > 0 ? s.ScaleFactor : 1f)));

        for (var l = 0; l < keptLines; l++)
        {
            var (start, end) = _lineRanges[l];
            var line = _lines[l];
            var lineWidth = LineWidth(start, end);
            var offsetX = column switch
            {
                0 => 0f,
                1 => MathF.Round((width - lineWidth) / 2f),
                _ => width - lineWidth,
            };
            var x0 = left + offsetX;
            var lineTop = rectTop - offsetY + line.TopY;
            var baseline = lineTop - LineAscent(font, start, end, px);
            baseline = MathF.Round(baseline);
            for (var k = start; k < end; k++)
            {
                var u = _units[k];
                var penX = x0 + u.X;
                _chars.Add(new UiCharInfo(new Vector2(penX, lineTop), u.Kind == Kind.Break ? 0f : u.Advance, l));
                switch (u.Kind)
                {
                    case Kind.Glyph:
                        {
                            var g = u.Glyph;
                            var (uvMin, uvMax) = g.Uv(atlasW, atlasH);
                            var gx0 = penX + g.MinX;
                            var gx1 = penX + g.MaxX;
                            var gy0 = baseline + g.MinY;
                            var gy1 = baseline + g.MaxY;
                            var shearTop = 0f;
                            var shearBottom = 0f;
                            if (u.Style is FontStyle.Italic or FontStyle.BoldItalic)
                            {
                                shearTop = g.MaxY * ItalicShear;
                                shearBottom = g.MinY * ItalicShear;
                            }

                            var c = u.Color.ToColor32();
                            _verts.Add(new UiVertex(new Vector3(gx0 + shearTop, gy1, 0), c, new Vector2(uvMin.X, uvMax.Y)));
                            _verts.Add(new UiVertex(new Vector3(gx1 + shearTop, gy1, 0), c, uvMax));
                            _verts.Add(new UiVertex(new Vector3(gx1 + shearBottom, gy0, 0), c, new Vector2(uvMax.X, uvMin.Y)));
                            _verts.Add(new UiVertex(new Vector3(gx0 + shearBottom, gy0, 0), c, uvMin));
                            break;
                        }

                    case Kind.Quad:
                        {
                            var c = u.Color.ToColor32();
                            var qx1 = penX + u.Advance;
                            var qy1 = baseline + u.QuadHeight;
                            _verts.Add(new UiVertex(new Vector3(penX, qy1, 0), c, Vector2.Zero));
                            _verts.Add(new UiVertex(new Vector3(qx1, qy1, 0), c, Vector2.Zero));
                            _verts.Add(new UiVertex(new Vector3(qx1, baseline, 0), c, Vector2.Zero));
                            _verts.Add(new UiVertex(new Vector3(penX, baseline, 0), c, Vector2.Zero));
                            break;
                        }

                    default:
                        {
                            var c = u.Color.ToColor32();
                            var p = new Vector3(penX, baseline, 0);
                            var v = new UiVertex(p, c, Vector2.Zero);
                            _verts.Add(v);
                            _verts.Add(v);
                            _verts.Add(v);
                            _verts.Add(v);
                            break;
                        }
                }
            }
        }
    }
}
