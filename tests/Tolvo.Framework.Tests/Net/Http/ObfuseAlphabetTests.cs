using QEV.HTTP;
using Tolvo.Server.Http;

namespace Tolvo.Framework.Tests.Net.Http;

public sealed class ObfuseAlphabetTests
{
    private const string Standard = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    public static TheoryData<string, char, string> Refused => new()
    {
        { Standard[..63], '*', "63 symbols" },
        { Standard[..63] + "A", '*', "'A' twice" },
        { Standard[..63] + "é", '*', "U+00E9" },
        { Standard[..63] + " ", '*', "U+0020" },
        { Standard[..63] + "+", '*', "'+'" },
        { Standard[..63] + "%", '*', "'%'" },
        { Standard, 'Q', "pad 'Q' is one of the alphabet" },
        { Standard, '\n', "U+000A" },
        { Standard, '=', "'='" },
        { "#@" + Standard[2..], '*', "both '#' and '@'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Faulty_alphabets_are_refused_with_their_fault(string symbols, char pad, string fault)
    {
        var e = Assert.Throws<FormatException>(() => ObfuseAlphabet.Create(symbols, pad));
        Assert.Contains(fault.Split(' ')[^1], e.Message);
        Assert.Throws<FormatException>(() => new Base64VariantCodec(symbols, pad));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"alphabet\": \"" + Standard + "\"}")]
    [InlineData("{\"alphabet\": \"" + Standard + "\", \"pad\": \"**\"}")]
    [InlineData("{\"alphabet\": 5, \"pad\": \"*\"}")]
    public void Faulty_setting_texts_are_refused(string json) =>
        Assert.Throws<FormatException>(() => ObfuseAlphabet.Parse(json));

    [Fact]
    public void Shipped_setting_is_valid_and_read_alike_by_client_and_server()
    {
        var path = Path.Combine(AppContext.BaseDirectory, ObfuseAlphabet.FileName);

        var client = ObfuseAlphabet.Load(path);
        var server = Base64VariantCodec.Load(path);

        Assert.Equal(client.Symbols, server.Symbols);
        Assert.Equal(client.Pad, server.Pad);
        Assert.NotEqual(Standard, client.Symbols);
    }

    [Fact]
    public void A_setting_file_with_a_fault_names_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "obfuse-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"alphabet\": \"" + Standard + "\", \"pad\": \"A\"}");
        try
        {
            var e = Assert.Throws<FormatException>(() => ObfuseAlphabet.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
