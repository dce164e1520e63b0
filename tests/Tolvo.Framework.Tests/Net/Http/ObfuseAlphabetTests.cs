using QEV.HTTP;
using Tolvo.Server.Http;
using Tolvo.TestKit;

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
        var client = ObfuseAlphabet.Load(Path.Combine(AppContext.BaseDirectory, "PackagedData", ObfuseAlphabet.FileName));
        var server = Base64VariantCodec.LoadDefault();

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

    [Theory]
    [InlineData(null, "obfusetable.json")]
    [InlineData("{\"alphabet\": \"" + Standard + "\", \"pad\": \"_\"}", "pad '_' is one of the alphabet")]
    public void The_packaged_setting_is_checked_when_the_http_manager_wakes(string? fileText, string fault)
    {
        using var world = new EngineFixture();
        if (fileText is not null)
        {
            File.WriteAllText(Path.Combine(world.Paths.PackagedDataPath, ObfuseAlphabet.FileName), fileText);
        }

        Assert.Contains(fault, ObfuseTableBase64.CheckSetting());
        var e = Assert.Throws<InvalidOperationException>(() => ObfuseTableBase64.encode("x"));
        Assert.Contains(fault, e.Message);

        ManagerCenter.AddManager<HttpManager>();

        var line = Assert.Single(world.Logs.Errors);
        Assert.Contains(fault, line);
        Assert.Equal("a+b", HttpManager.GetEncryStr("a b", false));
    }

    [Fact]
    public void A_valid_packaged_setting_lets_the_manager_wake_quietly()
    {
        using var world = new EngineFixture();
        TestAlphabet.Install(world);

        ManagerCenter.AddManager<HttpManager>();

        Assert.Null(ObfuseTableBase64.CheckSetting());
        Assert.Empty(world.Logs.Errors);
        Assert.Equal(TestAlphabet.Symbols[0], (char)ObfuseTableBase64.encodingTable[0]);
    }
}
