/*
 * Reads big-endian fields straight out of a font's byte array and maps code points to glyph
 * indices. Parse checks the header, walks the table directory, takes the metrics and picks one
 * character map; the instance then keeps the array and the offset of that map. Each GlyphIndex
 * call searches the map in place with the routine for its format, so nothing is unpacked
 * beforehand. Damage inside the map therefore shows up only at lookup, where it counts as a
 * missing glyph.
 */
using System.Buffers.Binary;

namespace Tolvo.Engine.UI;

/// <summary>
/// The few tables of a TrueType/OpenType font the text layout needs: units per em, ascender, descender, line gap
/// and the character map. Bounds are checked everywhere: a malformed file gives a clear failure, never a crash.
/// </summary>
public sealed class TrueTypeInfo
{
    /// <summary>
    /// The caller's array itself, not a copy: changing its bytes after Parse changes later lookups.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _cmapOffset;
    /// <summary>
    /// Either 4 or 12, since ParseCore accepts no other format; GlyphIndex relies on this when it
    /// chooses the search.
    /// </summary>
    private readonly int _cmapFormat;

    private TrueTypeInfo(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, int cmapOffset, int cmapFormat)
    {
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _cmapOffset = cmapOffset;
        _cmapFormat = cmapFormat;
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Parses a font file; throws <see cref="InvalidDataException"/> when it is not a usable font.</summary>
    public static TrueTypeInfo Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return ParseCore(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Reads beyond the array and offsets too large for an int surface as range or overflow
            // exceptions; turning them into one type lets TryParse catch a single exception.
            throw new InvalidDataException("not a readable TrueType font", e);
        }
    }

    /// <summary>
    /// A null array is a caller error, not a bad font: its ArgumentNullException passes through
    /// instead of giving false.
    /// </summary>
    public static bool TryParse(byte[] data, out TrueTypeInfo? info)
    {
        try
        {
            info = Parse(data);
            return true;
        }
        catch (InvalidDataException)
        {
            info = null;
            return false;
        }
    }

    /// <summary>Whether the font maps the code point to a glyph other than the missing-glyph box.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>
    /// Returns 0, the missing glyph, for a negative or unmapped code point and also when the map
    /// points outside the array.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        try
        {
            return _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return 0;
        }
    }

    private static TrueTypeInfo ParseCore(byte[] data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException("font file too short");
        }

        var tag = U32(data, 0);
        if (tag is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
        {
            throw new InvalidDataException("not a TrueType or OpenType font");
        }

        var numTables = U16(data, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + (16 * i);
            var t = U32(data, rec);
            // The checked cast throws for offsets above int.MaxValue, which Parse reports as an
            // unreadable font.
            var off = checked((int)U32(data, rec + 8));
            var len = checked((int)U32(data, rec + 12));
            // The sum is made in long, because two large ints could wrap to a negative number and
            // pass the test.
            if (off < 0 || len < 0 || (long)off + len > data.Length)
            {
                throw new InvalidDataException("font table outside the file");
            }

            switch (t)
            {
                // If a tag occurs twice, the later directory entry wins.
                case 0x68656164u: head = off; break; // head
                case 0x68686561u: hhea = off; break; // hhea
                case 0x636D6170u: cmap = off; break; // cmap
            }
        }

        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("font lacks head, hhea or cmap");
        }

        // Only the table's start is known to be usable here; a table cut off by the end of the
        // file makes the read throw.
        var unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("font has no units per em");
        }

        var ascender = I16(data, hhea + 4);
        var descender = I16(data, hhea + 6);
        var lineGap = I16(data, hhea + 8);

        // Prefer a full Unicode map (format 12), then the basic plane (format 4).
        int best = -1, bestFormat = 0;
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (8 * i);
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + checked((int)U32(data, rec + 4));
            var format = U16(data, sub);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            // Format 12 replaces a format 4 already chosen, but not the reverse; within one format
            // the first subtable stays. Subtables in the order 4, 12, 4 thus end with the 12.
            if (format == 12 && bestFormat != 12)
            {
                best = sub;
                bestFormat = 12;
            }
            else if (format == 4 && bestFormat == 0)
            {
                best = sub;
                bestFormat = 4;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode character map");
        }

        return new TrueTypeInfo(data, unitsPerEm, ascender, descender, lineGap, best, bestFormat);
    }

    private int Format4(int cp)
    {
        // Format 4 holds 16-bit codes only, so anything above the basic plane has no glyph here.
        if (cp > 0xFFFF)
        {
            return 0;
        }

        var d = _data;
        var o = _cmapOffset;
        // Twice the segment count, which is the byte length of each parallel array; s therefore
        // steps by 2 and serves as a byte offset into all four.
        var segX2 = U16(d, o + 6);
        var ends = o + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2; s += 2)
        {
            var end = U16(d, ends + s);
            // Segments are sorted by end code, so the first one whose end reaches cp is the only
            // candidate; if cp lies before its start, it falls in a gap.
            if (cp > end)
            {
                continue;
            }

            var start = U16(d, starts + s);
            if (cp < start)
            {
                return 0;
            }

            var delta = U16(d, deltas + s);
            var ro = U16(d, rangeOffsets + s);
            if (ro == 0)
            {
                // The delta works modulo 65536, so a large value acts as a negative one: cp 0x41
                // with delta 0xFFE4 gives 0x10025, masked to glyph 0x25.
                return (cp + delta) & 0xFFFF;
            }

            // The range offset counts from its own slot in the array, hence rangeOffsets + s in
            // the sum; each code after start then moves on by one 2-byte glyph entry.
            var at = rangeOffsets + s + ro + (2 * (cp - start));
            var g = U16(d, at);
            // A stored 0 means no glyph and must not have the delta added, which would turn it
            // into a real index.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }

        return 0;
    }

    private int Format12(int cp)
    {
        var d = _data;
        var o = _cmapOffset;
        // A group count past the end of the file is malformed: only the groups the file holds are searched.
        var groups = Math.Min(U32(d, o + 12), (long)Math.Max(0, d.Length - o - 16) / 12);
        // Binary search over 12-byte groups of start code, end code and first glyph; it needs them
        // in ascending order. With no groups hi is -1 and the loop is skipped.
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = checked(o + 16 + (int)(12 * mid));
            var start = U32(d, g);
            var end = U32(d, g + 4);
            if ((uint)cp < start)
            {
                hi = mid - 1;
            }
            else if ((uint)cp > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with the codes: a group from 0x1F600 whose first glyph is 500
                // maps 0x1F602 to 502.
                return (int)(U32(d, g + 8) + ((uint)cp - start));
            }
        }

        return 0;
    }

    /// <summary>
    /// The readers double as the bounds check: AsSpan throws ArgumentOutOfRangeException for a
    /// position outside the array, which Parse and GlyphIndex catch.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static short I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
