/*
 * Converts a string and its settings into positioned glyph vertices, or only measures them. Layout
 * drives both uses: Parse classifies each code unit, BreakLines assigns pens and splits lines,
 * Measure sizes each line as it ends, and Emit writes vertices for the lines that fit. The steps
 * share reusable buffers, of which only the first _count units and _lineCount lines are current,
 * so they must run in that order and one instance can't serve two layouts at once. Measuring calls
 * overwrite those buffers but leave the published vertices, lines and characters alone. Keeping
 * one unit per code unit, markup included, is what lets string indices address units and vertices
 * directly.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <summary>
    /// One view serves every generation and reads the live buffer, so a list obtained earlier shows
    /// the newest result.
    /// </summary>
    private readonly VertexView _vertexView;
    private readonly List<LineInfo> _lines = [];
    private readonly List<UiCharInfo> _chars = [];

    // Every slot holds the constant parts of a text vertex (normal, tangent, spare UVs); layouts write the rest.
    private UiVertex[] _verts = NewVertices(256);
    private int _vertCount;
    /// <summary>
    /// Grows but does not shrink; entries from _count on are leftovers of longer texts.
    /// </summary>
    private Unit[] _units = new Unit[64];
    private int _count;
    private Line[] _layoutLines = new Line[16];
    private int _lineCount;
    /// <summary>
    /// Colours to return to when a colour tag closes; the current colour is not on the stack.
    /// </summary>
    private readonly Stack<Color> _colors = new();
    /// <summary>
    /// Units store an index into this list instead of a colour. Index 0 is the colour of the
    /// settings.
    /// </summary>
    private readonly List<Color> _palette = [];
    private readonly Stack<int> _sizes = new();
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private bool _lastValid;

    public TextGenerator() => _vertexView = new VertexView(this);

    public IReadOnlyList<UiVertex> Vertices => _vertexView;

    /// <summary>The vertices of the last generation, as a span.</summary>
    public ReadOnlySpan<UiVertex> VertexSpan => _verts.AsSpan(0, _vertCount);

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

    /// <summary>
    /// Needed when something outside the text and settings has changed, such as glyph positions in
    /// the atlas.
    /// </summary>
    public void Invalidate() => _lastValid = false;

    /// <summary>Generates unless the text and settings are those of the last call. Returns false for a missing font.</summary>
    public bool PopulateWithErrors(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        // The text is compared by reference, which is cheap; an equal string in another instance
        // merely causes one more layout.
        if (_lastValid && ReferenceEquals(text, _lastText) && settings.Equals(_lastSettings))
        {
            return true;
        }

        return Populate(text, settings);
    }

    public bool Populate(string text, TextGenerationSettings settings)
    {
        // Results are cleared before the font check, so a failed call leaves empty output instead
        // of the previous text's.
        _vertCount = 0;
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
        // The best-fit search leaves the buffers at the last size it tried, which need not be the
        // one it chose, so the text is laid out again here.
        Layout(text, settings, scale, size, emit: true);
        return true;
    }

    /// <summary>Width of the text laid out on one line per hard break, in generator pixels.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        // With both axes overflowing, only hard breaks end a line and no line is dropped, so the
        // widest one is found.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        // Preferred sizes are taken at the nominal font size; best fit would make them depend on
        // the rect.
        settings.ResizeTextForBestFit = false;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        return settings.Font is null ? 0 : Layout(text, settings, scale, settings.FontSize, emit: false).Width;
    }

    /// <summary>Height of the text wrapped at the settings' width, in generator pixels.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        // The horizontal mode is kept, so the height counts wrapped lines only when the settings
        // ask for wrapping.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        return settings.Font is null ? 0 : Layout(text, settings, scale, settings.FontSize, emit: false).Height;
    }

    /// <summary>
    /// Binary search for the largest size that fits, assuming that whatever fits at one size also
    /// fits at smaller ones. With limits 10 and 40 and a text that fits up to 29, it tries 25, 33,
    /// 29, 31 and 30 and returns 29. If nothing fits, the minimum is returned. Each try is a full
    /// parse and line break.
    /// </summary>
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
        /// <summary>
        /// Also used for a character whose glyph has an advance but no pixels.
        /// </summary>
        Space,
        Break,
        Markup,
        /// <summary>
        /// Carried by the first unit of a quad tag; the tag's other units stay Markup.
        /// </summary>
        Quad,
        /// <summary>
        /// A low surrogate, whose glyph sits on the unit before it, or a control character or lone
        /// surrogate.
        /// </summary>
        Hidden,
    }

    /// <summary>One code unit of the text as the layout sees it; kept small, as every step walks all of them.</summary>
    private struct Unit
    {
        public Kind Kind;
        /// <summary>
        /// Allows a line break on either side of the unit.
        /// </summary>
        public bool Wide;
        public bool Italic;
        public int Codepoint;
        /// <summary>
        /// In pixels, with the scale factor already applied.
        /// </summary>
        public int Size;

        /// <summary>Its colour in the layout's palette.</summary>
        public int ColorIndex;
        public float Advance;
        public float QuadHeight;
        /// <summary>
        /// Pen position from the start of its line, written by BreakLines and rewritten if the unit
        /// moves to the next line.
        /// </summary>
        public float X;
        public GlyphBox Glyph;
    }

    /// <summary>A glyph's box relative to the pen on the baseline, and its atlas position.</summary>
    private readonly record struct GlyphBox(int MinX, int MaxX, int MinY, int MaxY, int AtlasX, int AtlasY);

    /// <summary>A line's characters and its metrics, measured in one pass when the line ends.</summary>
    private struct Line
    {
        public int Start;
        /// <summary>
        /// Exclusive. A hard break belongs to the line it ends, so each line starts where the
        /// previous one stops.
        /// </summary>
        public int End;
        public float Width;
        public float Height;

        /// <summary>The highest ascent of its characters; not set when it has none but markup.</summary>
        public float Ascent;
        public bool HasAscent;
    }

    private readonly record struct LayoutResult(float Width, float Height, bool Fits);

    /// <summary>
    /// With emit false this only measures; with emit true it also fills the line list and the
    /// public results. Callers check the font for null beforehand.
    /// </summary>
    private LayoutResult Layout(string text, in TextGenerationSettings s, float scale, int fontSize, bool emit)
    {
        var font = s.Font!;
        // Whole pixels, at least one: size 14 at scale 1.5 gives 21. An exact half rounds to the
        // even number, so 15 at 1.5 gives 22.
        var px = Math.Max(1, (int)MathF.Round(fontSize * scale));
        Parse(text, s, font, px, scale);

        var width = s.GenerationExtents.X * scale;
        var height = s.GenerationExtents.Y * scale;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(font, px, wrap, width);

        // Line metrics, then the lines that fit.
        var spacing = s.LineSpacing;
        var top = 0f;
        var kept = 0;
        var fits = true;
        var maxWidth = 0f;
        var usedHeight = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            ref readonly var line = ref _layoutLines[l];
            var lineHeight = line.Height;
            var bottom = top - lineHeight;
            // The small tolerance keeps rounding noise from dropping a line that fits exactly.
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && -bottom > height + 0.001f)
            {
                fits = false;
                break;
            }

            kept++;
            usedHeight = -bottom;
            maxWidth = Math.Max(maxWidth, line.Width);
            if (emit)
            {
                _lines.Add(new LineInfo(line.Start, lineHeight, top));
            }

            top -= lineHeight * spacing;
        }

        if (!wrap && maxWidth > width + 0.001f)
        {
            fits = false;
        }

        if (!emit)
        {
            // The loop tests the height only when truncating, so an overflowing text is checked
            // here; best fit would otherwise accept any height.
            if (s.VerticalOverflow == VerticalWrapMode.Overflow && usedHeight > height + 0.001f)
            {
                fits = false;
            }

            return new LayoutResult(maxWidth, usedHeight, fits && WordsFit(width, wrap));
        }

        // Lines are contiguous, so the start of the first dropped line equals the number of units
        // kept.
        var visible = kept < _lineCount ? _layoutLines[kept].Start : _count;
        if (kept == 0)
        {
            visible = 0;
        }

        CharacterCountVisible = visible;
        TextWidth = maxWidth;
        TextHeight = usedHeight;
        // Must come after the loop: Emit reads each line's top from _lines and needs the total
        // height for vertical alignment.
        Emit(s, font, width, height, usedHeight, kept);
        return new LayoutResult(maxWidth, usedHeight, fits);
    }

    private bool WordsFit(float width, bool wrap)
    {
        if (!wrap)
        {
            return true;
        }

        // Wrapping can still leave a line too wide, for instance when a single glyph is wider than
        // the rect, and best fit must refuse that size.
        for (var l = 0; l < _lineCount; l++)
        {
            if (_layoutLines[l].Width > width + 0.001f)
            {
                return false;
            }
        }

        return true;
    }

    private void Parse(string text, in TextGenerationSettings s, FontFace font, int px, float scale)
    {
        // The old contents are not copied, because the loop below writes every unit up to the text
        // length.
        if (_units.Length < text.Length)
        {
            _units = new Unit[Math.Max(text.Length, _units.Length * 2)];
        }

        _count = text.Length;
        _colors.Clear();
        _sizes.Clear();
        var color = s.Color;
        _palette.Clear();
        _palette.Add(color);
        var colorIndex = 0;
        var size = px;
        var bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        var italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        // Counters instead of flags, so nested tags work: in <b><b>x</b>y</b> the y is still bold.
        int boldDepth = 0, italicDepth = 0;
        // The space advance is looked up again only when the size changes; a size of -1 forces the
        // first lookup.
        var spaceAdvance = -1f;
        var spaceSize = -1;
        var units = _units;
        var rich = s.RichText;

        var i = 0;
        while (i < text.Length)
        {
            // A tag that is refused leaves the style untouched, and its '<' goes on to be laid out
            // as an ordinary character.
            if (rich && text[i] == '<' && TryTag(text, i, s, scale, ref color, ref size, ref boldDepth, ref italicDepth, px, out var tagEnd, out var quad))
            {
                // Compares with the current entry only, so returning to an earlier colour adds
                // another entry rather than searching for the old one.
                if (color != _palette[colorIndex])
                {
                    colorIndex = _palette.Count;
                    _palette.Add(color);
                }

                var style = Style(bold || boldDepth > 0, italic || italicDepth > 0);
                // Each code unit of the tag keeps a zero-width unit, which holds later indices in
                // step with the string.
                for (var k = i; k < tagEnd; k++)
                {
                    Set(ref units[k], Kind.Markup, text[k], size, style, colorIndex);
                }

                if (quad is { } q)
                {
                    // The first unit takes the whole size. At scale 1, <quad size=20 width=2>
                    // gives it an advance of 40 and a height of 20, and the other 21 units stay at
                    // zero width.
                    ref var u = ref units[i];
                    u.Kind = Kind.Quad;
                    u.Advance = q.Width;
                    u.QuadHeight = q.Height;
                }

                i = tagEnd;
                continue;
            }

            var st = Style(bold || boldDepth > 0, italic || italicDepth > 0);
            var c = text[i];
            // The pair's glyph goes to the first unit and the second gets no advance, so two code
            // units still make two units.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cp = char.ConvertToUtf32(c, text[i + 1]);
                SetGlyph(ref units[i], font, cp, size, st, colorIndex);
                Set(ref units[i + 1], Kind.Hidden, text[i + 1], size, st, colorIndex);
                i += 2;
                continue;
            }

            ref var unit = ref units[i];
            switch (c)
            {
                case '\n':
                    Set(ref unit, Kind.Break, c, size, st, colorIndex);
                    break;
                case ' ':
                case '\u00A0':
                    if (spaceSize != size)
                    {
                        font.GetCharacterInfo(' ', size, FontStyle.Normal, out var sp);
                        // A font that reports no advance for the space gets a quarter of the size
                        // instead: 5 pixels at size 20.
                        spaceAdvance = sp.Advance > 0 ? sp.Advance : size / 4f;
                        spaceSize = size;
                    }

                    Set(ref unit, Kind.Space, c, size, st, colorIndex);
                    unit.Advance = spaceAdvance;
                    break;
                case '\u3000':
                case '\u2001':
                    Set(ref unit, Kind.Space, c, size, st, colorIndex);
                    unit.Advance = size;
                    unit.Wide = true;
                    break;
                case '\t':
                    font.GetCharacterInfo(' ', size, FontStyle.Normal, out var tab);
                    Set(ref unit, Kind.Space, c, size, st, colorIndex);
                    // A fixed four spaces, at least 4 pixels, with no alignment to tab stops.
                    unit.Advance = 4 * Math.Max(1, tab.Advance);
                    break;
                default:
                    // This covers the carriage return, so "\r\n" produces one break, from the line
                    // feed.
                    if (char.IsControl(c) || char.IsSurrogate(c))
                    {
                        Set(ref unit, Kind.Hidden, c, size, st, colorIndex);
                    }
                    else
                    {
                        SetGlyph(ref unit, font, c, size, st, colorIndex);
                    }

                    break;
            }

            i++;
        }
    }

    private static FontStyle Style(bool bold, bool italic) =>
        bold ? (italic ? FontStyle.BoldItalic : FontStyle.Bold) : (italic ? FontStyle.Italic : FontStyle.Normal);

    /// <summary>Makes a record with no advance and no glyph, overwriting what a previous layout left.</summary>
    private static void Set(ref Unit u, Kind kind, int codepoint, int size, FontStyle style, int colorIndex)
    {
        u.Kind = kind;
        u.Wide = false;
        u.Italic = style is FontStyle.Italic or FontStyle.BoldItalic;
        u.Codepoint = codepoint;
        u.Size = size;
        u.ColorIndex = colorIndex;
        u.Advance = 0f;
        u.QuadHeight = 0f;
        u.X = 0f;
        u.Glyph = default;
    }

    private static void SetGlyph(ref Unit u, FontFace font, int cp, int size, FontStyle style, int colorIndex)
    {
        font.GetCharacterInfo(cp, size, style, out var info);
        // Without pixels there is nothing to draw, but the unit keeps its advance and moves the
        // pen.
        u.Kind = info.HasPixels ? Kind.Glyph : Kind.Space;
        u.Wide = IsCjk(cp);
        u.Italic = style is FontStyle.Italic or FontStyle.BoldItalic;
        u.Codepoint = cp;
        u.Size = size;
        u.ColorIndex = colorIndex;
        u.Advance = info.Advance;
        u.QuadHeight = 0f;
        u.X = 0f;
        u.Glyph = new GlyphBox(info.MinX, info.MaxX, info.MinY, info.MaxY, info.AtlasX, info.AtlasY);
    }

    /// <summary>
    /// Decides where lines may break inside text without spaces. The ranges take in punctuation and
    /// full-width forms as well as ideographs, so U+3002 counts as wide too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF) or (>= 0x3000 and <= 0x303F);

    // Rare next to plain characters: kept out of the parse loop so that the loop stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool TryTag(string text, int at, in TextGenerationSettings s, float scale, ref Color color, ref int size,
        ref int boldDepth, ref int italicDepth, int basePx, out int end, out (float Width, float Height)? quad)
    {
        quad = null;
        // A tag runs to the nearest '>', so an attribute value cannot contain one, even in quotes.
        end = text.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }

        // Now one past the '>'. For "<b>" at index 4, end is 7 and the body is the single
        // character at index 5.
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
            // Stops at zero, so a stray closing tag cannot cancel a later opening one.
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
            // A closing tag without an opening one falls back to the colour of the settings.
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
            // Checked before the push, so an unreadable colour leaves the stack as it was and the
            // tag shows up as text.
            if (!HtmlColor.TryParse(value, out var rich))
            {
                return false;
            }

            _colors.Push(color);
            // Multiplied by the settings' colour and not by the enclosing tag's, so nested colours
            // replace each other instead of compounding.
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
            // Tag sizes are in rect units and are scaled like the base size: 20 at scale 1.5 gives
            // 30 pixels. The limits keep the result between 1 and 1024.
            size = Math.Clamp((int)MathF.Round(n * scale), 1, 1024);
            return true;
        }

        // Unlike the other tags, the name may be in any case. White space and at least one more
        // character must follow it, so a bare <quad> is shown as text.
        if (body.Length > 5 && body[..4].Equals("quad", StringComparison.OrdinalIgnoreCase) && char.IsWhiteSpace(body[4]))
        {
            // The default is the current size, already in pixels, while a size attribute is in
            // rect units and gets scaled below.
            var qSize = (float)size;
            // A ratio to the height, not a length; 1 makes a square.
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
            // Two finite factors can still overflow when multiplied; the width then falls back to
            // the height.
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
            // Input such as size=20, width = "1.5" yields size with 20, then width with 1.5, then
            // false.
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
            // When the name is empty as well, one character is dropped, so that the loop advances
            // on every pass and ends.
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
            // A quoted value may contain spaces and commas. Without a closing quote it runs to the
            // end of the tag.
            while (e < after.Length && (quoted ? after[e] != '"' : !char.IsWhiteSpace(after[e]) && after[e] != ','))
            {
                e++;
            }

            value = after[..e];
            rest = e < after.Length && quoted ? after[(e + 1)..] : after[e..];
            // A value without a name, such as =5, has been consumed by now and is skipped.
            if (key.IsEmpty)
            {
                continue;
            }

            return true;
        }
    }

    /// <summary>
    /// Greedy line filling over the parsed units. When wrapping at width 50 with advances of 10,
    /// "abc def" places d at 40; e would end at 60, so the line ends before d, which moves to 0,
    /// and e follows at 10. Without wrapping, only hard breaks end a line.
    /// </summary>
    private void BreakLines(FontFace font, int px, bool wrap, float width)
    {
        _lineCount = 0;
        var units = _units;
        var lineStart = 0;
        var pen = 0f;
        // Index of the latest unit that could start a new line, or -1 if the current line has
        // none.
        var lastOpportunity = -1;

        // Whether a character of the line so far takes space (a line is not broken before it has one).
        var hasContent = false;
        for (var i = 0; i < _count; i++)
        {
            ref var u = ref units[i];
            if (u.Kind == Kind.Break)
            {
                u.X = pen;
                AddLine(font, px, lineStart, i + 1);
                lineStart = i + 1;
                pen = 0f;
                lastOpportunity = -1;
                hasContent = false;
                continue;
            }

            if (wrap && i > lineStart && CanBreakBefore(units, i, lineStart))
            {
                // Recorded before the overflow test, so the unit that overflows can itself be the
                // break position.
                lastOpportunity = i;
            }

            // Plain spaces, no-break spaces and tabs do not start a wrap; they may run past the
            // edge at the end of a line.
            var visibleAdvance = u.Kind is Kind.Glyph or Kind.Quad || (u.Kind == Kind.Space && u.Codepoint != ' ' && u.Codepoint != '\u00A0' && u.Codepoint != '\t');
            if (wrap && visibleAdvance && pen + u.Advance > width + 0.001f && i > lineStart && hasContent)
            {
                // A word with no break opportunity on its line is split in front of the character
                // that overflows.
                var breakAt = lastOpportunity > lineStart ? lastOpportunity : i;
                AddLine(font, px, lineStart, breakAt);
                lineStart = breakAt;
                lastOpportunity = -1;
                pen = 0f;
                hasContent = false;
                // Units between the break and the current one already had pens on the old line, so
                // they are placed again from 0.
                for (var k = breakAt; k < i; k++)
                {
                    ref var moved = ref units[k];
                    moved.X = pen;
                    pen += moved.Advance;
                    hasContent |= moved.Advance > 0;
                    if (k > lineStart && CanBreakBefore(units, k, lineStart))
                    {
                        lastOpportunity = k;
                    }
                }
            }

            u.X = pen;
            pen += u.Advance;
            hasContent |= u.Advance > 0;
        }

        // Text ending in a hard break gets an empty last line, and empty text gets one line so
        // that it still has a height. The _lineCount test must precede the last one, which would
        // index -1 for empty text.
        if (lineStart < _count || _lineCount == 0 || units[_count - 1].Kind == Kind.Break)
        {
            AddLine(font, px, lineStart, _count);
        }
    }

    /// <summary>Ends a line and measures it while its characters are at hand.</summary>
    private void AddLine(FontFace font, int px, int start, int end)
    {
        if (_lineCount == _layoutLines.Length)
        {
            Array.Resize(ref _layoutLines, _layoutLines.Length * 2);
        }

        // Taken after the resize, since a reference taken earlier would point into the old array.
        ref var line = ref _layoutLines[_lineCount++];
        line = new Line { Start = start, End = end };
        // Reads the units' pens, so X must already be set for the whole range.
        Measure(font, ref line, px);
    }

    /// <summary>A line may start at unit i: after a plain space, or between CJK characters; never next to U+00A0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CanBreakBefore(Unit[] units, int i, int lineStart)
    {
        ref readonly var cur = ref units[i];
        // A space cannot start a line, so it stays at the end of the previous one. Refusing hidden
        // units keeps surrogate pairs together.
        if (cur.Kind is Kind.Markup or Kind.Hidden || cur.Codepoint == '\u00A0' || cur.Codepoint == ' ')
        {
            return false;
        }

        // The previous character that takes space (markup is skipped).
        var p = i - 1;
        // In "foo <b>bar" the search from b passes over the tag and finds the space, so the line
        // may start at b while the tag's units stay on the line before.
        while (p >= lineStart && units[p].Kind is Kind.Markup or Kind.Hidden && units[p].Advance == 0)
        {
            p--;
        }

        if (p < lineStart)
        {
            return false;
        }

        ref readonly var prev = ref units[p];
        if (prev.Codepoint == '\u00A0')
        {
            return false;
        }

        if (prev.Codepoint == ' ' || prev.Codepoint == '\t')
        {
            return true;
        }

        // One wide neighbour is enough, so a line may also break between a Latin letter and an
        // ideograph.
        return cur.Wide || prev.Wide;
    }

    /// <summary>
    /// A line's width (to the far edge of its last visible character), height (its largest size's line height, or a
    /// taller quad) and ascent, in one pass over its characters.
    /// </summary>
    private void Measure(FontFace font, ref Line line, int px)
    {
        var units = _units;
        var width = 0f;
        var maxSize = 0;
        var quad = 0f;
        var ascent = 0f;
        var hasAscent = false;
        var ascentSize = -1;
        for (var k = line.Start; k < line.End; k++)
        {
            ref readonly var u = ref units[k];
            var kind = u.Kind;
            // Plain spaces and tabs do not extend the width, so trailing ones do not shift centred
            // or right-aligned lines. A no-break or wide space does count.
            if (kind is Kind.Glyph or Kind.Quad || (kind == Kind.Space && (u.Wide || u.Codepoint == '\u00A0')))
            {
                // Pens and advances are finite and never -0, so a plain comparison is the maximum.
                var right = u.X + u.Advance;
                if (right > width)
                {
                    width = right;
                }
            }

            // Markup has no say in the height, but a hard break does, which gives a blank line the
            // height of its font size.
            if (kind != Kind.Markup)
            {
                maxSize = Math.Max(maxSize, u.Size);
                if (u.Size != ascentSize)
                {
                    // The ascent only grows, so the same size need not be taken again.
                    ascentSize = u.Size;
                    ascent = Math.Max(ascent, font.Ascent(u.Size));
                }

                hasAscent = true;
            }

            if (kind == Kind.Quad)
            {
                quad = Math.Max(quad, u.QuadHeight);
                ascent = Math.Max(ascent, u.QuadHeight);
            }
        }

        // Only lines that are empty or all markup get here. They take the size of their first
        // unit, or the base size at the end of the text.
        if (maxSize == 0)
        {
            maxSize = line.Start < _count ? units[line.Start].Size : px;
        }

        line.Width = width;
        line.Height = Math.Max(font.LineHeight(maxSize), quad);
        line.Ascent = ascent;
        line.HasAscent = hasAscent;
    }

    private void Emit(in TextGenerationSettings s, FontFace font, float width, float height, float textHeight, int keptLines)
    {
        // Positions are relative to the pivot: a 200 by 100 rect with its pivot at the centre has
        // its left edge at -100 and its top at 50.
        var left = -s.Pivot.X * width;
        var rectTop = (1f - s.Pivot.Y) * height;
        // Relies on the alignment values being numbered row by row, three to a row; a value of 4
        // gives column 1 and row 1, the centre.
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        // Measured downwards from the top of the rect. It turns negative when the text is taller
        // than the rect, which lets centred text spill over both edges.
        var offsetY = row switch
        {
            0 => 0f,
            1 => MathF.Round((height - textHeight) / 2f),
            _ => height - textHeight,
        };
        var atlasW = font.Atlas.Width;
        var atlasH = font.Atlas.Height;
        var px = Math.Max(1, (int)MathF.Round(s.FontSize * (s.ScaleFactor > 0 ? s.ScaleFactor : 1f)));

        // Four vertices per character of the kept lines.
        var needed = 4 * (keptLines < _lineCount ? _layoutLines[keptLines].Start : _count);
        if (_verts.Length < needed)
        {
            // NewVertices is needed instead of a plain array, because Put does not write a
            // vertex's constant parts.
            _verts = NewVertices(Math.Max(needed, _verts.Length * 2));
        }

        var verts = _verts.AsSpan();
        var units = _units;
        var n = 0;
        var lastColorIndex = -1;
        var color32 = default(Color32);
        for (var l = 0; l < keptLines; l++)
        {
            ref readonly var line = ref _layoutLines[l];
            var info = _lines[l];
            var offsetX = column switch
            {
                0 => 0f,
                1 => MathF.Round((width - line.Width) / 2f),
                _ => width - line.Width,
            };
            var x0 = left + offsetX;
            // A line holding only markup, or nothing, has no measured ascent and takes that of its
            // first unit's size or of the base size.
            var ascent = line.HasAscent ? line.Ascent : font.Ascent(line.Start < _count ? units[line.Start].Size : px);
            var lineTop = rectTop - offsetY + info.TopY;
            var baseline = lineTop - ascent;
            // Glyph boxes have whole-pixel heights, so a whole baseline keeps their top and bottom
            // edges on whole pixels too. The line top given to the character list stays unrounded.
            baseline = MathF.Round(baseline);
            for (var k = line.Start; k < line.End; k++)
            {
                ref readonly var u = ref units[k];
                var penX = x0 + u.X;
                _chars.Add(new UiCharInfo(new Vector2(penX, lineTop), u.Kind == Kind.Break ? 0f : u.Advance, l));
                // Converts a colour once per run of units sharing it; the initial -1 forces the
                // first conversion.
                if (u.ColorIndex != lastColorIndex)
                {
                    lastColorIndex = u.ColorIndex;
                    color32 = _palette[lastColorIndex].ToColor32();
                }

                var c = color32;
                switch (u.Kind)
                {
                    case Kind.Glyph:
                        {
                            ref readonly var g = ref u.Glyph;
                            var (uvMin, uvMax) = CharacterInfo.Uv(g.AtlasX, g.AtlasY, g.MaxX - g.MinX, g.MaxY - g.MinY, atlasW, atlasH);
                            var gx0 = penX + g.MinX;
                            var gx1 = penX + g.MaxX;
                            var gy0 = baseline + g.MinY;
                            var gy1 = baseline + g.MaxY;
                            var shearTop = 0f;
                            var shearBottom = 0f;
                            // The slant pivots on the baseline: a top 10 pixels above it moves
                            // right by 2.126, and a bottom 3 pixels below it moves left by about
                            // 0.64.
                            if (u.Italic)
                            {
                                shearTop = g.MaxY * ItalicShear;
                                shearBottom = g.MinY * ItalicShear;
                            }

                            Put(ref verts[n], gx0 + shearTop, gy1, c, new Vector2(uvMin.X, uvMax.Y));
                            Put(ref verts[n + 1], gx1 + shearTop, gy1, c, uvMax);
                            Put(ref verts[n + 2], gx1 + shearBottom, gy0, c, new Vector2(uvMax.X, uvMin.Y));
                            Put(ref verts[n + 3], gx0 + shearBottom, gy0, c, uvMin);
                            break;
                        }

                    case Kind.Quad:
                        {
                            // The box stands on the baseline and reaches up by its height; it has
                            // no glyph, so its UVs are zero.
                            var qx1 = penX + u.Advance;
                            var qy1 = baseline + u.QuadHeight;
                            Put(ref verts[n], penX, qy1, c, Vector2.Zero);
                            Put(ref verts[n + 1], qx1, qy1, c, Vector2.Zero);
                            Put(ref verts[n + 2], qx1, baseline, c, Vector2.Zero);
                            Put(ref verts[n + 3], penX, baseline, c, Vector2.Zero);
                            break;
                        }

                    default:
                        {
                            // Four coincident corners draw nothing but hold the place, so the
                            // vertices of code unit k begin at 4 * k.
                            Put(ref verts[n], penX, baseline, c, Vector2.Zero);
                            Put(ref verts[n + 1], penX, baseline, c, Vector2.Zero);
                            Put(ref verts[n + 2], penX, baseline, c, Vector2.Zero);
                            Put(ref verts[n + 3], penX, baseline, c, Vector2.Zero);
                            break;
                        }
                }

                n += 4;
            }
        }

        _vertCount = n;
    }

    private static UiVertex[] NewVertices(int length)
    {
        var verts = new UiVertex[length];
        verts.AsSpan().Fill(UiVertex.Simple);
        return verts;
    }

    /// <summary>Writes the parts of a text vertex that vary; the slot already holds the constant ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref UiVertex v, float x, float y, Color32 color, Vector2 uv)
    {
        v.Position = new Vector3(x, y, 0);
        v.Color = color;
        v.Uv0 = uv;
    }

    /// <summary>The generator's vertices as a list, without copying them.</summary>
    private sealed class VertexView(TextGenerator owner) : IReadOnlyList<UiVertex>
    {
        public int Count => owner._vertCount;

        /// <summary>
        /// The unsigned comparison rejects negative indices too. The explicit bound matters because
        /// the array is usually longer than the vertices in use.
        /// </summary>
        public UiVertex this[int index] =>
            (uint)index < (uint)owner._vertCount ? owner._verts[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<UiVertex> GetEnumerator()
        {
            // Reads the live buffer without copying, so the generator should not run again until
            // the enumeration is finished.
            for (var i = 0; i < owner._vertCount; i++)
            {
                yield return owner._verts[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
