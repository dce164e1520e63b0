using Tolvo.Engine.Lua;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Http;

/// <summary>The scripts' side: real Lua calling the client and getting its callbacks in frames.</summary>
public sealed class HttpLuaTests : IClassFixture<HttpTestServer>, IDisposable
{
    private readonly HttpTestServer _server;
    private readonly EngineFixture _world = new();
    private readonly LuaState _lua = new();

    public HttpLuaTests(HttpTestServer server)
    {
        _server = server;
        TestAlphabet.Install(_world);
        ScriptBindings.RegisterAll(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_script_posts_encoded_parameters_and_its_function_gets_the_decoded_reply()
    {
        _lua.SetGlobal("url", _server.Url("echo/obfuse"));
        _lua.SetGlobal("missing", _server.Url("status/404"));
        _lua.Run("""
            results = {}
            local sp = "name=" .. HttpManager.GetEncryStr("张 三#1", true) .. "&uid=" .. HttpManager.GetEncryStr("42", true)
            HttpManager.GetData(true, false, "POST", url, sp, "", 5000, function(status, text)
              results[#results + 1] = { status = status, text = text }
            end)
            HttpManager.GetData(false, false, "GET", missing, "", "", 5000, function(status, text)
              results[#results + 1] = { status = status, text = text }
            end)
            """);

        _world.Until(() => (long)_lua.Run("return #results")[0]! == 2);

        var byStatus = _lua.Run("""
            local a, b = results[1], results[2]
            if a.status ~= 200 then a, b = b, a end
            return a.status, a.text, b.status, b.text
            """);
        Assert.Equal(200L, byStatus[0]);
        Assert.Contains("\"name\":\"张 三#1\"", (string)byStatus[1]!);
        Assert.Contains("\"uid\":\"42\"", (string)byStatus[1]!);
        Assert.Equal(new object?[] { 404L, "Not Found" }, byStatus[2..]);
        Assert.Equal(new object?[] { true }, _lua.Run("return HttpManager.UrlPutParam == nil"));
    }
}
