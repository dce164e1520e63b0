/*
 * Reads real font files and deliberately damaged data, and checks character lookup, metrics, atlas
 * growth and failure handling. Lookup and metric tests share one lazily loaded face with a Latin
 * fallback, while the atlas test loads its own so that glyphs requested elsewhere cannot affect
 * it. Damaged data has to end in InvalidDataException or, when the character map alone is wrong,
 * in a face that reports the character as missing.
 */
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.UI.TextTests;

/// <summary>The game's CJK font, read and rasterised on the CPU without a window.</summary>
public sealed class FontFaceTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests that read Value. Lazy also keeps an
    /// exception thrown by this factory, so a missing font file fails each of those tests in the
    /// same way.
    /// </summary>
    private static readonly Lazy<FontFace> Cjk = new(() =>
    {
        var face = FontFace.FromFile(RepoFiles.GameFont);
        face.AddFallback(File.ReadAllBytes(RepoFiles.GameLatinFont));
        return face;
    });

    [Theory]
    [InlineData('中', true)]
    [InlineData('文', true)]
    [InlineData('A', true)]
    [InlineData('，', true)]
    [InlineData('é', true)]
    [InlineData('\uE000', false)]
    public void CharacterMapAnswersWhatTheFontHas(char c, bool found)
    {
        var face = Cjk.Value;
        Assert.Equal(found, face.HasCharacter(c));
        // Both lookups must agree, including on U+E000, a private-use character that neither font
        // is expected to have.
        Assert.Equal(found, face.GetCharacterInfo(c, 24, FontStyle.Normal, out var info));
        if (found)
        {
            Assert.True(info.Advance > 0);
            Assert.True(info.HasPixels);
            Assert.True(info.MaxY > 0 && info.MinY < info.MaxY);
        }
    }

    [Fact]
    public void MetricsScaleWithTheSize()
    {
        var face = Cjk.Value;
        // Descent is subtracted because it is signed, counting down from the baseline. The two
        // together make up exactly the requested size.
        Assert.Equal(32f, face.Ascent(32) - face.Descent(32), 2);
        Assert.True(face.LineHeight(32) >= 32f);
        face.GetCharacterInfo('中', 32, FontStyle.Normal, out var a);
        face.GetCharacterInfo('中', 64, FontStyle.Normal, out var b);
        // Doubling the size doubles the advance up to rounding, hence the margin of 2. Bold, in
        // contrast, widens it by exactly 1.
        Assert.InRange(b.Advance, (2 * a.Advance) - 2, (2 * a.Advance) + 2);
        face.GetCharacterInfo('中', 32, FontStyle.Bold, out var bold);
        Assert.Equal(a.Advance + 1, bold.Advance);
    }

    [Fact]
    public void AtlasGrowsAndTellsMeshesToRebuild()
    {
        var face = FontFace.FromFile(RepoFiles.GameFont);
        var rebuilt = 0;
        // Subscribed before the request, since the atlas grows while the characters are being
        // added.
        face.TextureRebuilt += () => rebuilt++;
        // 300 consecutive ideographs at size 40 need up to 300 * 40 * 40 = 480000 pixels, far more
        // than the 65536 of a 256 by 256 atlas.
        var text = new string(Enumerable.Range(0x4E00, 300).Select(i => (char)i).ToArray());
        face.RequestCharacters(text, 40);
        Assert.True(rebuilt > 0);
        Assert.True(face.Atlas.Width * face.Atlas.Height > 256 * 256);
        var tex = face.AtlasTexture;
        Assert.Equal(face.Atlas.Width, tex.Width);
        // Nearly opaque pixels prove that glyphs were copied into the texture and that it was not
        // just resized.
        Assert.Contains(tex.GetPixels32(), p => p.A > 200);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 1 })]
    public void UnreadableFontDataFailsCleanly(byte[] data)
    {
        // The two entry points fail differently: FromBytes throws, whereas Font takes the same
        // bytes without throwing, has a null Face and logs an error.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(data, "bad"));
        // Its own world, so the error line it logs is not seen by other tests' worlds.
        using var world = new EngineFixture();
        var font = new Font("bad", data);
        Assert.Null(font.Face);
        Assert.Contains(world.Logs.Errors, e => e.Contains("Font 'bad' cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void TruncatedRealFontFailsCleanly()
    {
        var bytes = File.ReadAllBytes(RepoFiles.GameFont);
        // Cuts at several depths, so that reading breaks off at different stages. The file must be
        // longer than the largest cut, or the slice itself would throw another exception.
        foreach (var cut in new[] { 100, 1000, 20000 })
        {
            Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(bytes[..cut], "cut"));
        }
    }

    [Fact]
    public void CharacterMapWithAnImpossibleGroupCountAnswersNoGlyph()
    {
        // head, hhea and a format-12 map that claims 2^32 - 1 groups but holds one (A → glyph 1).
        var font = new byte[190];
        // Font files are big-endian, so both helpers fix the byte order whatever the machine uses.
        void U16(int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), v);
        U32(0, 0x00010000);
        U16(4, 3);
        (uint Tag, int Offset, int Length)[] tables = [(0x68656164, 60, 54), (0x68686561, 114, 36), (0x636D6170, 150, 40)];
        // An entry holds tag, checksum, offset and length, four bytes each. The checksum at +4 is
        // left at zero.
        for (var i = 0; i < tables.Length; i++)
        {
            U32(12 + (16 * i), tables[i].Tag);
            U32(12 + (16 * i) + 8, (uint)tables[i].Offset);
            U32(12 + (16 * i) + 12, (uint)tables[i].Length);
        }

        U16(60 + 18, 1000);
        U16(114 + 4, 800);
        U16(114 + 6, unchecked((ushort)-200));
        U16(150 + 2, 1);
        U16(150 + 4, 3);
        U16(150 + 6, 10);
        // The subtable starts 12 bytes into the map, at 150 + 12 = 162, where the writes below
        // continue.
        U32(150 + 8, 12);
        U16(162, 12);
        // The single group takes bytes 178 to 189, the very end of the data, so a search that
        // relied on this count would run past the array.
        U32(162 + 12, uint.MaxValue);
        U32(162 + 16, 'A');
        U32(162 + 20, 'A');
        U32(162 + 24, 1);

        var face = FontFace.FromBytes(font, "odd");
        // The character lies beyond the one group, so the search cannot stop at a match and has to
        // cope with the count.
        Assert.False(face.HasCharacter('中'));
        var gen = new TextGenerator();
        gen.Populate("中", TextGenerationSettings.Default(face, 10));
        // A missing character still yields one quad of four vertices, so text generation carries
        // on.
        Assert.Equal(4, gen.Vertices.Count);
    }
}
