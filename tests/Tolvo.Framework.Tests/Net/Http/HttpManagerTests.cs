using System.Text.Json;
using QEV.HTTP;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Http;

public sealed class HttpManagerTests : IClassFixture<HttpTestServer>, IDisposable
{
    private readonly HttpTestServer _server;
    private readonly EngineFixture _world = new();
    private readonly List<(int Status, string Text, int Thread)> _calls = [];

    public HttpManagerTests(HttpTestServer server)
    {
        _server = server;
        TestAlphabet.Install(_world);
    }

    public void Dispose()
    {
        QEVLogger.enableMsg = true;
        _world.Dispose();
    }

    private (int Status, string Text) Get(bool bu, string method, string path, string sp, int tt = 5000, bool bp = false)
    {
        _calls.Clear();
        HttpManager.GetData(bu, bp, method, _server.Url(path), sp, "", tt, (s, t) => _calls.Add((s, t, Environment.CurrentManagedThreadId)));
        _world.Until(() => _calls.Count > 0);
        _world.StepFrames(2);
        var call = Assert.Single(_calls);
        Assert.Equal(Environment.CurrentManagedThreadId, call.Thread);
        return (call.Status, call.Text);
    }

    private static readonly string[] Values = ["7", "张 三", "a#b&c=d+e%f", "", "line\nbreak \"q\""];

    private static string Parameters(bool encry) =>
        string.Join("&", Values.Select((v, i) => $"p{i}=" + HttpManager.GetEncryStr(v, encry)));

    [Theory]
    [InlineData("GET", false)]
    [InlineData("get", true)]
    [InlineData("POST", false)]
    [InlineData("post", true)]
    public void Parameters_reach_the_server_and_the_reply_comes_back_decoded_and_unescaped(string method, bool encry)
    {
        var (status, text) = Get(encry, method, encry ? "echo/obfuse" : "echo", Parameters(encry));

        Assert.Equal(200, status);
        var echo = JsonDocument.Parse(text).RootElement;
        Assert.Equal(method.ToUpperInvariant(), echo.GetProperty("method").GetString());
        for (var i = 0; i < Values.Length; i++)
        {
            Assert.Equal(Values[i], echo.GetProperty("params").GetProperty($"p{i}").GetString());
        }

        var isPost = method.Equals("post", StringComparison.OrdinalIgnoreCase);
        Assert.Equal(isPost ? "application/x-www-form-urlencoded" : null, echo.GetProperty("contentType").GetString());
    }

    [Theory]
    [InlineData("%25E4%25B8%25AD%2Bx", "中 x")] // eleven symbols: not the variant
    [InlineData("abc", "abc")]
    [InlineData("%22%25E4%25B8%25AD%22", "中")] // quotes come off before the unescaping
    public void A_reply_that_the_variant_cannot_decode_is_handed_over_unescaped(string query, string expected)
    {
        var (status, text) = Get(true, "GET", "reply?text=" + query, "");

        Assert.Equal(200, status);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Failures_reach_the_callback_as_status_and_text()
    {
        Assert.Equal((404, "Not Found"), Get(true, "GET", "status/404", "a=1"));
        Assert.Equal((-100, "Time Out"), Get(false, "POST", "stall?ms=2000", "a=1", tt: 200));
        var (status, text) = Get(false, "GET", "status/200", "", tt: 5000);
        Assert.Equal((200, ""), (status, text));

        HttpManager.Reply(false, false, "", (s, t) => _calls.Add((s, t, 0)))(null);
        Assert.Equal((-1, "emptyrequest"), (_calls[^1].Status, _calls[^1].Text));
    }

    [Fact]
    public void Send_and_receive_lines_are_written_only_when_asked_and_enabled()
    {
        var url = _server.Url("reply");
        HttpManager.GetData(false, true, "POST", url, "text=ok", "uid=shown", 5000, null);
        _world.Until(() => _world.Logs.Contains("Receive"));

        Assert.Contains($"[http(s)]  Send | POST\n{url}?uid=shown", _world.Logs.Infos);
        Assert.Single(_world.Logs.Infos, l => l.StartsWith("[http(s)]  Receive | 200 | ", StringComparison.Ordinal)
            && l.EndsWith($"ms->  POST\n{url}?uid=shown\nok", StringComparison.Ordinal));

        _world.Logs.Clear();
        Get(false, "GET", "reply?text=quiet", "", bp: false);
        QEVLogger.enableMsg = false;
        Get(false, "GET", "reply?text=quiet", "", bp: true);
        Assert.DoesNotContain(_world.Logs.Infos, l => l.StartsWith("[http(s)]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a b&c/中~*", "a+b%26c%2F%E4%B8%AD%7E*")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Parameter_values_are_escaped_form_style(string? value, string escaped) =>
        Assert.Equal(escaped, HttpManager.GetEncryStr(value, false));

    [Fact]
    public void Encoded_parameter_values_carry_at_signs_in_place_of_hashes()
    {
        // "%00" holds the 6-bit value 0, which the test alphabet writes as "#".
        Assert.Contains('#', ObfuseTableBase64.encode("%00"));

        var encoded = HttpManager.GetEncryStr("\0", true);

        Assert.Equal(ObfuseTableBase64.encode("%00").Replace('#', '@'), encoded);
        Assert.DoesNotContain('#', encoded);
        Assert.Equal("\0", TestAlphabet.ServerCodec.DecodeParameter(encoded));
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(1, 30)).Select(_ => (char)random.Next(0, 0x3000)).ToArray());
            Assert.DoesNotContain('#', HttpManager.GetEncryStr(text, true));
        }
    }

    [Theory]
    [InlineData("http://h/p", "http://h/p?k=v")]
    [InlineData("http://h/p?a=1", "http://h/p?a=1&k=v")]
    [InlineData("?", "??k=v")]
    [InlineData("", "?k=v")]
    public void UrlPutParam_joins_with_question_mark_or_ampersand(string url, string expected) =>
        Assert.Equal(expected, HttpManager.UrlPutParam(url, "k", "v"));

    [Fact]
    public void A_callback_may_send_the_next_request_and_a_throwing_one_spares_the_others()
    {
        var texts = new List<string>();
        HttpManager.GetData(false, false, "GET", _server.Url("reply?text=second"), "", "", 5000, (_, t) =>
        {
            texts.Add(t);
            HttpManager.GetData(false, false, "GET", _server.Url("reply?text=third"), "", "", 5000, (_, t3) => texts.Add(t3));
        });
        HttpManager.GetData(false, false, "GET", _server.Url("reply?text=boom"), "", "", 5000, (_, _) => throw new InvalidOperationException("script fault"));

        _world.Until(() => texts.Count == 2);

        Assert.Equal(["second", "third"], texts);
        Assert.Contains(_world.Logs.Errors, l => l.Contains("script fault", StringComparison.Ordinal));
        Assert.Empty(WebClient.mIns.listReq);
    }
}
