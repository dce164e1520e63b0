using WebUtility = System.Net.WebUtility;
using System.Text.Json;
using QEV.HTTP;
using Tolvo.TestKit;
using Tolvo.TestKit.Http;

namespace Tolvo.Framework.Tests.Net.Http;

public sealed class HttpRequestTests : IClassFixture<HttpTestServer>, IDisposable
{
    private readonly HttpTestServer _server;
    private readonly EngineFixture _world = new();
    private readonly List<(HttpRequest Request, int Thread)> _finished = [];

    public HttpRequestTests(HttpTestServer server)
    {
        _server = server;
        TestAlphabet.Install(_world);
    }

    public void Dispose() => _world.Dispose();

    private HttpRequest Send(HttpRequest request)
    {
        request.Send(r => _finished.Add((r, Environment.CurrentManagedThreadId)));
        return request;
    }

    private HttpResponse Await(HttpRequest request, int limitMs = 10_000)
    {
        _world.Until(() => _finished.Any(f => f.Request == request), limitMs);
        Assert.Single(_finished, f => f.Request == request);
        return request.classResponse!;
    }

    private static JsonElement Echo(HttpResponse response) =>
        JsonDocument.Parse(WebUtility.UrlDecode(response.ResponseText)).RootElement;

    [Fact]
    public void Get_reaches_the_server_and_comes_back_on_the_main_thread_with_its_result()
    {
        var request = Send(new HttpRequest(_server.Url("echo?a=1&b=%E4%B8%AD+x"), 5000));
        Assert.Equal(RequestState.Waiting, request.ReqState);

        var response = Await(request);

        Assert.Equal(200, response.Status);
        Assert.Equal("", response.Error);
        var echo = Echo(response);
        Assert.Equal("GET", echo.GetProperty("method").GetString());
        Assert.Equal("HTTP/1.1", echo.GetProperty("protocol").GetString());
        Assert.Equal("1", echo.GetProperty("params").GetProperty("a").GetString());
        Assert.Equal("中 x", echo.GetProperty("params").GetProperty("b").GetString());
        Assert.Equal(RequestState.Done, request.ReqState);
        Assert.Equal(Environment.CurrentManagedThreadId, _finished[0].Thread);
        Assert.Empty(WebClient.mIns.listReq);
    }

    [Theory]
    [InlineData("", 0L)]
    [InlineData("uid=7&name=a%26b", 16L)]
    public void Post_sends_its_parameter_text_as_a_form_body(string body, long length)
    {
        var response = Await(Send(new HttpRequest(_server.Url("echo"), body, 5000)));

        Assert.Equal(200, response.Status);
        var echo = Echo(response);
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal("HTTP/1.1", echo.GetProperty("protocol").GetString());
        Assert.Equal("application/x-www-form-urlencoded", echo.GetProperty("contentType").GetString());
        Assert.Equal(length, echo.GetProperty("contentLength").GetInt64());
        if (length > 0)
        {
            Assert.Equal("a&b", echo.GetProperty("params").GetProperty("name").GetString());
        }
    }

    [Theory]
    [InlineData("status/404", 404, "Not Found")]
    [InlineData("status/503?reason=Busy+right+now", 503, "Busy right now")]
    [InlineData("status/204", 204, "No Content")]
    [InlineData("status/99", 400, "Status out of range")]
    [InlineData("echo/obfuse?x=abc", 400, "Undecodable parameter x")]
    public void Other_statuses_come_with_their_description_and_no_body(string path, int status, string description)
    {
        var response = Await(Send(new HttpRequest(_server.Url(path), 5000)));

        Assert.Equal(status, response.Status);
        Assert.Equal(description, response.Error);
        Assert.Null(response.responseBytes);
        Assert.Equal("", response.ResponseText);
    }

    [Theory]
    [InlineData("h%C3%A9llo", "héllo", 6)]
    [InlineData("%22quoted%22", "quoted", 8)]
    [InlineData("%22", "", 1)]
    [InlineData("%22a", "", 2)]
    [InlineData("a%22", "a\"", 2)]
    public void Reply_text_is_the_body_as_utf8_without_surrounding_quotes(string text, string expected, int bytes)
    {
        var response = Await(Send(new HttpRequest(_server.Url("reply?text=" + text), 5000)));

        Assert.Equal(200, response.Status);
        Assert.Equal(bytes, response.responseBytes!.Length);
        Assert.Equal(expected, response.ResponseText);
    }

    [Fact]
    public void A_stalled_server_times_out_once_and_its_late_answer_is_ignored()
    {
        // The server answers only when the test lets it, so the time-out is the only way the request can end first.
        using var late = new ManualResetEventSlim();
        using var peer = new LoopbackHttpServer(TimeSpan.FromSeconds(30));
        peer.Map("/late", HttpAnswer.From(_ => late.Wait(TimeSpan.FromSeconds(20)) ? HttpAnswer.Text("late") : HttpAnswer.Status(500)));
        var request = Send(new HttpRequest(peer.Url("/late"), 250));

        var response = Await(request);

        Assert.Equal(-100, response.Status);
        Assert.Equal("Time Out", response.Error);
        Assert.True(response.CostTime >= 250, $"timed out after {response.CostTime} ms");

        // The late answer goes out; a request sent after it comes back, and the first one still ended once.
        late.Set();
        _world.Until(() => peer.AnswersEnded == 1);
        Await(Send(new HttpRequest(_server.Url("reply?text=after"), 5000)));
        Assert.Single(_finished, f => f.Request == request);
        Assert.Same(response, request.classResponse);
    }

    [Fact]
    public void The_time_out_applies_only_while_waiting_not_while_the_body_is_read()
    {
        var response = Await(Send(new HttpRequest(_server.Url("slowbody?ms=700"), 250)), 5000);

        Assert.Equal(200, response.Status);
        Assert.Equal("first|second", response.ResponseText);
        Assert.True(response.CostTime >= 600, $"cost {response.CostTime} ms");
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://127.0.0.1:1/")]
    public void Requests_that_cannot_be_made_end_with_minus_one_and_the_error_text(string url)
    {
        var response = Await(Send(new HttpRequest(url, 5000)));

        Assert.Equal(-1, response.Status);
        Assert.Contains("Exception", response.Error);
        Assert.Null(response.responseBytes);
    }

    [Fact]
    public void Requests_finished_in_the_same_frame_are_handed_back_most_recent_first()
    {
        var requests = Enumerable.Range(0, 10)
            .Select(i => Send(new HttpRequest(_server.Url("reply?text=" + i), 5000)))
            .ToList();

        // Let every response arrive without a frame, then one frame hands all of them back.
        var deadline = Environment.TickCount64 + 10_000;
        while (!requests.All(r => r.IsDown) && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(5);
        }

        _world.Step();

        Assert.Equal(
            Enumerable.Range(0, 10).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            _finished.Select(f => f.Request.classResponse!.ResponseText));
    }

    [Fact]
    public void Many_requests_in_one_frame_each_reach_their_own_callback()
    {
        var requests = Enumerable.Range(0, 10)
            .Select(i => Send(i % 2 == 0
                ? new HttpRequest(_server.Url($"reply?text=g{i}"), 5000)
                : new HttpRequest(_server.Url("reply"), $"text=p{i}", 5000)))
            .ToList();

        _world.Until(() => _finished.Count == 10);

        for (var i = 0; i < 10; i++)
        {
            Assert.Equal((i % 2 == 0 ? "g" : "p") + i, requests[i].classResponse!.ResponseText);
        }

        Assert.Equal(10, _finished.Select(f => f.Request).Distinct().Count());
    }

    [Fact]
    public void WebClient_is_one_kept_instance_and_a_second_one_removes_its_object()
    {
        var first = WebClient.mIns;
        Assert.Same(first, WebClient.mIns);
        Assert.Equal("WebClient", first.SceneObject.Name);
        Assert.True(first.SceneObject.KeepAcrossSceneLoads);

        var other = new Tolvo.Engine.SceneObject("other");
        other.AddComponent<WebClient>();
        _world.Step();

        Assert.True(other.IsDestroyed);
        Assert.Same(first, WebClient.mIns);
        Tolvo.Engine.EngineObject.DestroyImmediate(first.SceneObject);
        Assert.NotSame(first, WebClient.mIns);
    }
}
