using System.Text;
using QEV.HTTP;
using Tolvo.Server.Http;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Http;

public sealed class ObfuseTableBase64Tests : IDisposable
{
    private readonly EngineFixture _world = new();

    public ObfuseTableBase64Tests() => TestAlphabet.Install(_world);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Encoding_is_standard_base64_translated_for_any_valid_alphabet()
    {
        var random = new Random(20261230);
        // Every symbol that the setting accepts ("@" left out so that "#" may be drawn).
        var pool = Enumerable.Range('!', '~' - '!' + 1).Select(c => (char)c).Where(c => !"&=+%@".Contains(c)).ToArray();
        try
        {
            for (var a = 0; a < 12; a++)
            {
                random.Shuffle(pool);
                var symbols = new string(pool, 0, 64);
                var pad = pool[64];
                ObfuseTableBase64.Configure(ObfuseAlphabet.Create(symbols, pad));
                var server = new Base64VariantCodec(symbols, pad);
                for (var i = 0; i < 150; i++)
                {
                    var data = new byte[random.Next(1, 97)];
                    random.NextBytes(data);
                    var expected = TestAlphabet.Translated(data, symbols, pad);

                    Assert.Equal(expected, Encoding.ASCII.GetString(ObfuseTableBase64.encode(data)));
                    Assert.Equal(data, ObfuseTableBase64.decode(expected));
                    Assert.Equal(data, ObfuseTableBase64.decode(Encoding.ASCII.GetBytes(expected)));
                    Assert.Equal(expected, server.Encode(data));
                    Assert.Equal(data, server.Decode(expected));
                }
            }
        }
        finally
        {
            ObfuseTableBase64.Configure(null);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_symbol_maps_give_the_translation_at_every_length(bool vectors)
    {
        // Every length up to 200 bytes: each remainder of the 16-symbol blocks, the overlapping last block, each pad.
        var random = new Random(7);
        var before = ObfuseTableBase64.VectorRemap;
        ObfuseTableBase64.VectorRemap = vectors;
        try
        {
            for (var n = 0; n <= 200; n++)
            {
                var data = new byte[n];
                random.NextBytes(data);
                Assert.Equal(TestAlphabet.Translated(data, TestAlphabet.Symbols, TestAlphabet.Pad), Encoding.ASCII.GetString(ObfuseTableBase64.encode(data)));
            }
        }
        finally
        {
            ObfuseTableBase64.VectorRemap = before;
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x4D }, "**")]
    [InlineData(new byte[] { 0x4D, 0x61 }, "*")]
    [InlineData(new byte[] { 0x4D, 0x61, 0x6E }, "")]
    public void One_to_three_bytes_give_four_symbols_with_their_pads(byte[] data, string pads)
    {
        var text = Encoding.ASCII.GetString(ObfuseTableBase64.encode(data));

        Assert.Equal(4, text.Length);
        Assert.EndsWith(pads, text);
        Assert.DoesNotContain('*', text[..(4 - pads.Length)]);
        Assert.Equal(data, ObfuseTableBase64.decode(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("ab")]
    [InlineData("abc")]
    [InlineData("加载AssetBundle模式")]
    [InlineData("é!")]
    [InlineData("uid=12&name=张 三#1")]
    public void Texts_survive_encode_then_doDecode(string text)
    {
        var encoded = ObfuseTableBase64.encode(text);

        Assert.All(encoded, c => Assert.True(TestAlphabet.Symbols.Contains(c) || c == TestAlphabet.Pad));
        if (text.Length == 0)
        {
            Assert.Equal("", encoded);
        }
        else
        {
            Assert.Equal(text, ObfuseTableBase64.doDecode(encoded));
        }
    }

    [Fact]
    public void Decoding_drops_non_ascii_keeps_inner_ascii_and_ignores_trailing_whitespace()
    {
        var data = Encoding.UTF8.GetBytes("hello, world");
        var clean = ObfuseTableBase64.encode(Encoding.UTF8.GetString(data));

        // Characters of 128 and above vanish, as text and as the UTF-8 bytes of that text.
        var noisy = clean[..3] + "中é" + clean[3..7] + "\u00ff" + clean[7..];
        Assert.Equal(data, ObfuseTableBase64.decode(noisy));
        Assert.Equal(data, ObfuseTableBase64.decode(Encoding.UTF8.GetBytes(noisy)));

        // A reply ending in a line break keeps its last bytes.
        Assert.Equal(data, ObfuseTableBase64.decode(clean + "\r\n"));
        Assert.Equal(data, ObfuseTableBase64.decode(Encoding.ASCII.GetBytes(clean + " \n")));

        // ASCII characters inside the text are symbols of value 0 and shift the groups.
        var shifted = ObfuseTableBase64.decode(clean[..2] + "\r\n\r\n" + clean[2..^4]);
        Assert.Equal(data.Length, shifted.Length);
        Assert.NotEqual(data, shifted);
    }

    [Theory]
    [InlineData("", "needs at least 4 symbols, this one has 0")]
    [InlineData("Z", "needs at least 4 symbols, this one has 1")]
    [InlineData("ZY*", "needs at least 4 symbols, this one has 3")]
    [InlineData("   \n", "needs at least 4 symbols, this one has 0")]
    [InlineData("ZYXWV", "needs a multiple of 4 symbols, this one has 5")]
    [InlineData("ZYXWVUTSR", "needs a multiple of 4 symbols, this one has 9")]
    public void Texts_too_short_or_not_in_groups_of_four_are_format_errors(string text, string reason)
    {
        Assert.EndsWith(reason, Assert.Throws<FormatException>(() => ObfuseTableBase64.decode(text)).Message, StringComparison.Ordinal);
        Assert.EndsWith(reason, Assert.Throws<FormatException>(() => ObfuseTableBase64.decode(Encoding.ASCII.GetBytes(text))).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(6, 3)]
    [InlineData(9, 3)]
    [InlineData(-1, 0)]
    public void DoDecode_repeats_at_most_five_times_else_three(int decodeTime, int layersRemoved)
    {
        var layers = new List<string> { "层 layer" };
        for (var i = 0; i < 5; i++)
        {
            layers.Add(ObfuseTableBase64.encode(layers[^1]));
        }

        var result = ObfuseTableBase64.doDecode(Encoding.UTF8.GetBytes(layers[5]), decodeTime);

        Assert.Equal(layers[5 - layersRemoved], result);
    }

    [Theory]
    [InlineData(-8, 1, 0x7FFFFFFC)]
    [InlineData(-8, 0, -8)]
    [InlineData(-8, -3, -8)]
    [InlineData(-1, 31, 1)]
    [InlineData(-1, 32, 0)]
    [InlineData(256, 40, 0)]
    public void Foo_is_an_unsigned_shift(int x, int y, int expected) => Assert.Equal(expected, ObfuseTableBase64.foo(x, y));

    [Fact]
    public void Filters_keep_ascii_and_the_pad()
    {
        Assert.Equal("ab\n*", ObfuseTableBase64.discardNonBase64Chars("a中b\né*"));
        Assert.Equal(new byte[] { 0x41, 0x0A, 0x2A }, ObfuseTableBase64.discardNonBase64Bytes([0x41, 0xE4, 0x0A, 0x80, 0x2A, 0xFF]));
        Assert.True(ObfuseTableBase64.isValidBase64Byte((byte)'*'));
        Assert.False(ObfuseTableBase64.isValidBase64Byte(0x80));
    }
}
