/*
 * Checks web loads end to end: WWWTool routines and ResManager's loads fetch from a loopback
 * server while the test steps the engine by hand. Results arrive through callbacks some frames
 * later, so a test starts its loads, calls Until to step frames until the callbacks have run, and
 * then asserts. Loads that go wrong still call back with a failure value, which lets waits end for
 * addresses the server does not map. Sprite assignment from local assets and the per-frame check
 * pump are covered here too.
 */
using System.Text;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.Http;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Assets.Web;

public sealed class WebLoadTests : IDisposable
{
    private readonly EngineFixture _w = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// The manager added in the constructor doubles as the Behaviour on which WWWTool's routines
    /// are started; a routine does nothing until it is started.
    /// </summary>
    private readonly Behaviour _runner;

    public WebLoadTests()
    {
        _server = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        _runner = ManagerCenter.AddManager<ResManager>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// The encoder gets one pixel per position, so a 4 by 2 picture needs 8 equal opaque pixels.
    /// </summary>
    private static byte[] Png(int width, int height) =>
        ImageCodec.EncodePng(width, height, Enumerable.Repeat(new Color32(10, 20, 30, 255), width * height).ToArray());

    /// <summary>
    /// Alternates a short sleep, which gives the server's threads time, with one engine step, which
    /// lets the routines advance. The condition is tested before the first step, so one that
    /// already holds costs no frame. The limit is ten seconds of real time, after which the test
    /// fails instead of hanging.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "the condition did not come true in time");
            Thread.Sleep(1);
            _w.Step();
        }
    }

    [Fact]
    public void EachLoadHandsItsResultOrItsFailureValueOnce()
    {
        _server.Map("/t", HttpAnswer.Text("héllo")).Map("/p", HttpAnswer.Ok(Png(4, 2), "image/png"));
        var calls = new List<object?>();
        // Never mapped on the server, so it serves as the failing address: text loads give an
        // empty string and the others give null.
        var missing = _server.Url("/missing");
        var routines = new[]
        {
            WWWTool.GetText(_server.Url("/t"), t => calls.Add("text:" + t)),
            WWWTool.GetBytes(_server.Url("/t"), b => calls.Add("bytes:" + b!.Length)),
            WWWTool.GetTexture(_server.Url("/p"), t => calls.Add("tex:" + t!.Width + "x" + t.Height)),
            WWWTool.GetText(missing, t => calls.Add("text:[" + t + "]")),
            WWWTool.GetBytes(missing, b => calls.Add(b is null ? "bytes:null" : "bytes")),
            WWWTool.GetTexture(missing, t => calls.Add(t is null ? "tex:null" : "tex")),
            WWWTool.GetAudioClip(missing, AudioFormat.Unknown, a => calls.Add(a is null ? "audio:null" : "audio")),
            WWWTool.PostText(missing, new WebForm(), t => calls.Add("post:[" + t + "]")),
        };
        foreach (var r in routines)
        {
            Assert.NotNull(_runner.StartRoutine(r));
        }

        // Waits for all eight callbacks, then runs three more frames so that a second call of any
        // of them would show up as an extra entry.
        Until(() => calls.Count == routines.Length);
        _w.StepFrames(3);

        // Answers may arrive in any order, so both sides are sorted. The byte count is 6 for five
        // letters because "é" takes two bytes in UTF-8.
        Assert.Equal(
            new[] { "text:héllo", "bytes:6", "tex:4x2", "text:[]", "bytes:null", "tex:null", "audio:null", "post:[]" }.Order(),
            calls.Cast<string>().Order());
    }

    [Fact]
    public void ALoadWithoutACallbackSendsNothing()
    {
        _server.Map("/t", HttpAnswer.Text("x"));
        _runner.StartRoutine(WWWTool.GetText(_server.Url("/t"), null));
        _runner.StartRoutine(WWWTool.GetBytes(_server.Url("/t"), null));
        _w.StepFrames(3);

        // A load with a callback, started after them, is the only request that arrives.
        string? after = null;
        // This address is not mapped either, but the failed load still hands over an empty string,
        // which is not null and ends the wait. The server records the hit all the same.
        _runner.StartRoutine(WWWTool.GetText(_server.Url("/after"), t => after = t));
        Until(() => after is not null);
        Assert.Equal(["/after"], _server.Hits.Select(h => h.Path));
    }

    [Fact]
    public void PostTextSendsTheFormAndHandsBackTheReply()
    {
        // The reply is built from the uid part of the received multipart body, so "got 42" proves
        // that the field arrived. Single throws if the part is missing or sent twice.
        _server.Map("/post", HttpAnswer.From(h => HttpAnswer.Text("got " + h.Multipart().Single(p => p.Name == "uid").Text)));
        var form = new WebForm();
        form.AddField("uid", "42");
        string? reply = null;
        _runner.StartRoutine(WWWTool.PostText(_server.Url("/post"), form, t => reply = t));
        Until(() => reply is not null);
        Assert.Equal("got 42", reply);
    }

    [Fact]
    public void AServerPictureBecomesAWholeTextureSpriteOnTheImage()
    {
        _server.Map("/p", HttpAnswer.Ok(Png(256, 128), "image/png"));
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(canvas, "pic", 0, 0, 50, 50);
        var results = new List<int>();

        ResManager.LoadServerSprite(image.SceneObject, _server.Url("/p"), results.Add);
        Until(() => results.Count > 0);

        // The callback receives 1 once the picture is in place; failures report 0.
        Assert.Equal([1], results);
        var sprite = image.Sprite!;
        Assert.Equal(new Rect(0, 0, 256, 128), sprite.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.NormalizedPivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(1u, sprite.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, sprite.MeshType);

        // A second picture on the same image destroys the texture of the first.
        var first = sprite.Texture!;
        ResManager.LoadServerSprite(image.SceneObject, _server.Url("/p"), results.Add);
        Until(() => results.Count > 1);
        Assert.True(first.IsDestroyed);
        Assert.False(image.Sprite!.Texture!.IsDestroyed);
    }

    [Fact]
    public void APictureWithNowhereToGoOrAFailedFetchReportsZero()
    {
        _server.Map("/p", HttpAnswer.Ok(Png(8, 8), "image/png"));
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(canvas, "pic", 0, 0, 50, 50);
        var bare = new SceneObject("bare");
        var results = new List<int>();

        // The fetch itself would succeed here, but the object has no picture component to show the
        // result, so the flag is 0.
        ResManager.LoadServerSprite(bare, _server.Url("/p"), results.Add);
        ResManager.LoadServerSprite(image.SceneObject, _server.Url("/missing"), results.Add);
        // With neither target nor callback the call must pass quietly. It adds nothing to results,
        // which is why the wait expects two entries and not three.
        ResManager.LoadServerSprite(null, _server.Url("/p"), null);
        Until(() => results.Count == 2);

        Assert.Equal([0, 0], results);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void APictureCallbackFromTheScriptsIsReleasedAfterItsCall()
    {
        using var lua = new LuaState();
        var function = (LuaFunction)lua.Run("flags = {} return function(flag) flags[#flags + 1] = flag end")[0]!;
        var image = UiBuilder.Image(UiBuilder.Canvas(), "pic", 0, 0, 50, 50);
        ResManager.LoadServerSprite(image.SceneObject, _server.Url("/missing"), LuaDelegates.Create<Action<int>>(function));
        // Waits for the release instead of the flag. The flag is then read from Lua, which shows
        // that the function had been called with 0 by the time it was released.
        Until(() => !function.IsAlive);
        Assert.Equal(0L, Convert.ToInt64(lua.Run("return flags[1]")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void LocalSpritesGoToTheFirstPictureComponentAndOtherAssetsAreRefused()
    {
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(canvas, "pic", 0, 0, 50, 50);
        var raw = UiBuilder.RawImage(canvas, "raw", 0, 0, 50, 50);
        var texture = UiBuilder.SolidTexture(16, 8, new Color32(1, 2, 3, 255));
        var sprite = Sprite.FromTexture(texture);

        Assert.Equal(1, ResManager.LoadLocalSprite(image.SceneObject, sprite));
        Assert.Same(sprite, image.Sprite);
        // A raw image shows textures, so it takes the sprite's texture and not the sprite.
        Assert.Equal(1, ResManager.LoadLocalSprite(raw.SceneObject, sprite));
        Assert.Same(texture, raw.Texture);
        // A bare texture on a normal image is wrapped in a sprite that covers all of it, hence the
        // 16 by 8 rectangle.
        Assert.Equal(1, ResManager.LoadLocalSprite(image.SceneObject, texture));
        Assert.Equal(new Rect(0, 0, 16, 8), image.Sprite!.Rect);

        var text = new TextAsset("t", Encoding.UTF8.GetBytes("x"));
        var before = image.Sprite;
        // An asset of the wrong kind, an object without a picture component and a null object all
        // answer 0, and the image keeps the sprite it had.
        Assert.Equal(0, ResManager.LoadLocalSprite(image.SceneObject, text));
        Assert.Equal(0, ResManager.LoadLocalSprite(new SceneObject("bare"), sprite));
        Assert.Equal(0, ResManager.LoadLocalSprite(null, sprite));
        Assert.Same(before, image.Sprite);
    }

    [Fact]
    public void AFetchedTextReachesTheLuaFunctionOnceAndTheFunctionIsReleased()
    {
        _server.Map("/t", HttpAnswer.Text("doc"));
        using var lua = new LuaState();
        lua.Run("seen = {}");
        // Running the compiled chunk does not handle a text yet; it returns the inner function,
        // which is what the load receives and later releases.
        var ok = lua.Compile("return function(t) seen[#seen + 1] = t end").Call()[0] as LuaFunction;
        var bad = lua.Compile("return function(t) seen[#seen + 1] = '[' .. t .. ']' end").Call()[0] as LuaFunction;

        ResManager.LoadWWWText(_server.Url("/t"), ok);
        ResManager.LoadWWWText(_server.Url("/missing"), bad);
        Until(() => lua.Run("return #seen")[0] is long n && n == 2);
        _w.StepFrames(3);

        Assert.Equal(2L, lua.Run("return #seen")[0]);
        // Sorting by falling length puts "doc" before "[]" whichever load finished first. The
        // brackets make the empty failure text visible.
        Assert.Equal("doc|[]", string.Join('|', ((string)lua.Run("table.sort(seen, function(a, b) return #a > #b end) return table.concat(seen, '|')")[0]!)));
        // The functions are released after a successful load and after a failed one alike.
        Assert.False(ok!.IsAlive);
        Assert.False(bad!.IsAlive);
    }

    [Fact]
    public void ThePumpCallsAtOnceThenAtEveryEndOfFrameUntilStopped()
    {
        var manager = ManagerCenter.AddManager<EncryCheckManager>();
        int first = 0, second = 0;
        // StartCheck calls its action at once, and a second start replaces the first action. So
        // first stays at 1, while second reaches 4: one immediate call and three ends of frame.
        manager.StartCheck(() => first++);
        Assert.Equal(1, first);
        manager.StartCheck(() => second++);
        Assert.Equal(1, second);

        _w.StepFrames(3);
        Assert.Equal((1, 4), (first, second));

        // After the stop, two more frames leave both counts as they were.
        manager.StopCheck();
        _w.StepFrames(2);
        Assert.Equal((1, 4), (first, second));
    }
}
