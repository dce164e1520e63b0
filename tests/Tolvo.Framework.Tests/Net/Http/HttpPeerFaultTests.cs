using System.Text;
using QEV.HTTP;
using Tolvo.TestKit;
using Tolvo.TestKit.Http;

namespace Tolvo.Framework.Tests.Net.Http;

/// <summary>Peers that misbehave at the socket level, scripted on the loopback fixture.</summary>
public sealed class HttpPeerFaultTests : IDisposable
{
    private readonly EngineFixture _world = new();
    private readonly LoopbackHttpServer _peer = new(TimeSpan.FromSeconds(30));

    public HttpPeerFaultTests() => TestAlphabet.Install(_world);

    public void Dispose()
    {
        _peer.Dispose();
        _world.Dispose();
    }

    private HttpResponse Run(string path, HttpAnswer answer, int timeout = 5000)
    {
        _peer.Map(path, answer);
        HttpRequest? finished = null;
        new HttpRequest(_peer.Url(path), timeout).Send(r => finished = r);
        _world.Until(() => finished is not null);
        return finished!.classResponse!;
    }

    [Fact]
    public void A_body_ended_by_closing_the_connection_arrives_whole_across_many_reads()
    {
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => "行" + i));
        var body = Encoding.UTF8.GetBytes(text);

        var response = Run("/close", HttpAnswer.NoContentLength(body));

        Assert.Equal(200, response.Status);
        Assert.Equal(body, response.responseBytes);
        Assert.Equal(text, response.ResponseText);
    }

    [Fact]
    public void A_body_shorter_than_announced_is_an_error_with_its_text()
    {
        var response = Run("/short", HttpAnswer.ShortBody(new byte[100], 5000));

        Assert.Equal(-1, response.Status);
        Assert.Contains("Exception", response.Error);
        Assert.Null(response.responseBytes);
    }

    [Fact]
    public void A_reset_in_the_middle_of_the_body_is_an_error_not_a_truncated_success()
    {
        var response = Run("/reset", HttpAnswer.ResetAfter(new byte[4 << 20], 2 << 20));

        Assert.Equal(-1, response.Status);
        Assert.Contains("Exception", response.Error);
        Assert.Null(response.responseBytes);
    }

    [Fact]
    public void A_script_asking_a_peer_that_resets_mid_body_gets_a_failure_in_its_function()
    {
        _peer.Map("/reset", HttpAnswer.ResetAfter(System.Text.Encoding.UTF8.GetBytes(new string('x', 4 << 20)), 2 << 20));
        using var lua = new Tolvo.Engine.Lua.LuaState();
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("url", _peer.Url("/reset"));
        lua.Run("""
            HttpManager.GetData(false, false, "GET", url, "", "", 5000, function(status, text)
              result = { status = status, length = #text }
            end)
            """);

        _world.Until(() => lua.Run("return result ~= nil")[0] is true);

        var result = lua.Run("return result.status, result.length");
        Assert.Equal(-1L, result[0]);
        Assert.True((long)result[1]! < 1 << 20, $"{result[1]} bytes of text handed over");
    }

    [Fact]
    public void A_peer_that_never_answers_times_out()
    {
        var response = Run("/stall", HttpAnswer.Stall(), timeout: 300);

        Assert.Equal(-100, response.Status);
        Assert.Equal("Time Out", response.Error);
        Assert.NotNull(_peer.WaitForHit("/stall", TimeSpan.FromSeconds(10)));
    }
}
