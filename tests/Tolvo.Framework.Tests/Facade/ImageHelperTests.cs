/*
 * Runs Lua chunks against the ZImage script functions and checks what they do to real Image,
 * RawImage and RadarMap components in a headless FacadeWorld. Targets are built in C#, handed to
 * Lua as globals, and read back in C# once the chunk has run. The synchronous setters can be
 * checked straight after Run, while the asynchronous sprite and server loads need StepUntil to
 * drive frames until their callbacks have reported. Callback lifetime is observed through a global
 * Lua table named weak, which has to be filled before Released is asked. Logs start empty, so a
 * test can treat the lines it finds as its own.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.Http;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

public sealed class ImageHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test and every theory row, so each case
    /// has its own engine, Lua state and logs, and Dispose ends them.
    /// </summary>
    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The name matters when a test makes several images, because SceneObject.Find looks an object
    /// up by it.
    /// </summary>
    private Image NewImage(string name = "pic") => UiBuilder.Image(_w.Canvas, name, 0, 0, 50, 50);

    // Expected channels as bit patterns: 255 × factor is 0x3F800002 (1.0000002), 128 × factor 0x3F008083, 256 × factor
    // 0x3F808083 (the factor 0x3B808083 moved up eight binary places), -1 × factor 0xBB808083.
    [Theory]
    [InlineData("0xFFFFFFFF", 0x3F800002, 0x3F800002, 0x3F800002, 0x3F800002)]
    [InlineData("0xFF", 0, 0, 0, 0x3F800002)]
    [InlineData("0x100000000", 0x3F808083, 0, 0, 0)]
    [InlineData("0xFF8000FF", 0x3F800002, 0x3F008083, 0, 0x3F800002)]
    [InlineData("-1", unchecked((int)0xBB808083), 0x3F800002, 0x3F800002, 0x3F800002)]
    [InlineData("-256", unchecked((int)0xBB808083), 0x3F800002, 0x3F800002, 0)]
    public void TheColourIntegerFromAScriptIsBitExact(string value, int r, int g, int b, int a)
    {
        // The value is pasted into the chunk as a Lua literal, so the number parsing of Lua is
        // under test too. Red is not masked to eight bits: 0x100000000 gives red 256 and -1 gives
        // red -1, while the lower three channels stay within 0 to 255.
        var image = NewImage();
        var text = UiBuilder.Graphic<Text>(_w.Canvas, "label", 0, 0, 50, 50);
        _w.Run($"ZImage.SetColor(img, {value}) ZText.SetTextColor(txt, {value})", ("img", image.SceneObject), ("txt", text.SceneObject));

        foreach (var c in new[] { image.Color, text.Color })
        {
            // Comparing bits leaves no tolerance: 1.0 in place of 1.0000002 fails, and so does a
            // negative zero where 0 is expected.
            Assert.Equal((r, g, b, a), (Bits(c.R), Bits(c.G), Bits(c.B), Bits(c.A)));
        }

        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    /// <summary>
    /// The last column is the number of requests that reach the engine. A name that is not in the
    /// bundle, an asset of the wrong kind and a target without an image still cost one load,
    /// whereas a nil name or a destroyed target is turned away before loading.
    /// </summary>
    [Theory]
    [InlineData("image", "'pics', 'icon'", true, 1)]
    [InlineData("raw", "'pics', 'photo'", true, 1)]
    [InlineData("image", "'pics', 'no such'", false, 1)]
    [InlineData("image", "'pics', 'note'", false, 1)] // a text asset is no picture
    [InlineData("text only", "'pics', 'icon'", false, 1)]
    [InlineData("image", "nil, 'icon'", false, 0)]
    [InlineData("image", "'pics', nil", false, 0)]
    [InlineData("destroyed", "'pics', 'icon'", false, 0)]
    public void SetSpriteSaysWhetherThePictureWasPlaced(string target, string names, bool placed, int loads)
    {
        // The default arm serves "destroyed": it gets an ordinary image, which is destroyed just
        // below, so Lua is handed a reference to a dead object rather than nil.
        var obj = target switch
        {
            "image" => NewImage().SceneObject,
            "raw" => UiBuilder.RawImage(_w.Canvas, "raw", 0, 0, 50, 50).SceneObject,
            "text only" => UiBuilder.Graphic<Text>(_w.Canvas, "label", 0, 0, 50, 50).SceneObject,
            _ => NewImage().SceneObject,
        };
        if (target == "destroyed")
        {
            EngineObject.DestroyImmediate(obj);
        }

        // AssetLoads is a running total for the bundle, so the cost of this one call is the
        // difference from here.
        var before = FacadeWorld.AssetLoads;
        Assert.Equal(placed, _w.Run($"return ZImage.SetSprite(obj, {names})", ("obj", obj))[0]);
        Assert.Equal(loads, FacadeWorld.AssetLoads - before);
        // The sizes tell the assets apart: "icon" is 4 × 2 and "photo" is 3 wide. Rows that place
        // nothing have no picture to measure.
        if (target == "image" && placed)
        {
            Assert.Equal(new System.Numerics.Vector2(4, 2), obj.GetComponent<Image>()!.Sprite!.Rect.Size);
        }
        else if (target == "raw")
        {
            Assert.Equal(3, obj.GetComponent<RawImage>()!.Texture!.Width);
        }
    }

    [Fact]
    public void AnAsyncSpriteLoadsForANilTargetAndGoesWhereThePathLeadsAtCompletion()
    {
        var holder = NewImage("holder");
        // Four loads cover no target, a path to a child, a target that dies and a missing asset.
        // The last callback stores 'none' instead of nil, because assigning nil to a table field
        // leaves it absent and the wait below would never end. The table got holds the results but
        // not the functions, so nothing in the chunk keeps the callbacks alive.
        _w.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            local got = {}
            results = got
            local function keep(f) weak[#weak + 1] = f return f end
            ZImage.SetAsyncSprite(keep(function(a) got.none = a end), nil, '', 'pics', 'icon')
            ZImage.SetAsyncSprite(keep(function(a) got.slot = a end), holder, 'slot', 'pics', 'photo')
            ZImage.SetAsyncSprite(keep(function(a) got.gone = a end), gone, '', 'pics', 'icon')
            ZImage.SetAsyncSprite(keep(function(a) got.missing = a == nil and 'none' or 'some' end), holder, '', 'pics', 'no such')
            """, ("holder", holder.SceneObject), ("gone", NewImage("gone").SceneObject));

        // Both happen before the loads complete: the path names an object made only now, the other target goes.
        var slot = UiBuilder.Image(holder, "slot", 0, 0, 10, 10);
        // The component is fetched before its object is destroyed, so that its Sprite can still be
        // read at the end to show that nothing was placed on it.
        var gone = SceneObject.Find("gone")!;
        var goneImage = gone.GetComponent<Image>()!;
        EngineObject.DestroyImmediate(gone);
        // The Lua "and" chain gives nil until all four fields are set. It therefore also proves
        // that the callback for the destroyed target still runs and receives an asset.
        _w.StepUntil(() => _w.Eval("results.none and results.slot and results.gone and results.missing") != "nil");

        Assert.IsType<Sprite>(_w.Lua.Run("return results.none")[0]);
        Assert.Equal("none", _w.Eval("results.missing"));
        Assert.Equal(3, slot.Sprite!.Texture!.Width);
        Assert.Null(goneImage.Sprite);
        // Two loads named this object. One went on to its child "slot" and the other found no
        // asset, so the holder itself must stay without a sprite.
        Assert.Null(holder.Sprite);
        Assert.True(_w.Released(), "a one-shot callback is still held");
        Assert.Empty(_w.Engine.Logs.Errors);
    }

    /// <summary>
    /// The callback raises an error that includes the Name of the loaded asset, so it fails inside
    /// the completion and not when the chunk runs. The release check at the end shows that the
    /// failing path lets go of the function just as the successful one does.
    /// </summary>
    [Fact]
    public void AFailingAsyncCallbackIsLoggedWithItsTracebackAndReleased()
    {
        _w.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            local f = function(a) error('no room for ' .. a.Name) end
            weak[1] = f
            ZImage.SetAsyncSprite(f, nil, '', 'pics', 'icon')
            """);
        _w.StepUntil(() => _w.Engine.Logs.Errors.Any());
        var error = Assert.Single(_w.Engine.Logs.Errors);
        Assert.Contains("no room for", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.True(_w.Released());
    }

    [Fact]
    public void AServerPictureCallsBackWhateverTheOutcomeAndAMissingTargetFetchesNothing()
    {
        // Only "/p" has an answer. "/missing" is requested without one, which gives the failed
        // outcome, and "/gone" must never be requested.
        using var server = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        server.Map("/p", HttpAnswer.Ok(FacadeWorld.Png(5, 5, new Color32(0, 255, 0, 255)), "image/png"));
        var image = NewImage();
        var failed = NewImage("failed");
        var gone = NewImage("gone").SceneObject;
        EngineObject.DestroyImmediate(gone);
        // gonecalls is read in the same chunk, before a frame can pass, so a value of 1 means that
        // a missing target is answered within the call. The other two callbacks arrive during
        // later frames.
        _w.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            calls = {}
            local function cb(name) local f = function() calls[#calls + 1] = name end weak[#weak + 1] = f return f end
            ZImage.SetServerImage(gone, url .. '/gone', cb('gone'))
            gonecalls = #calls
            ZImage.SetServerImage(failed, url .. '/missing', cb('404'))
            ZImage.SetServerImage(img, url .. '/p', cb('200'))
            """, ("gone", gone), ("failed", failed.SceneObject), ("img", image.SceneObject), ("url", server.BaseUrl));

        Assert.Equal("1", _w.Eval("gonecalls"));
        _w.StepUntil(() => _w.Eval("#calls") == "3");
        Assert.Equal(0, server.HitCount("/gone"));
        Assert.Equal((1, 1), (server.HitCount("/missing"), server.HitCount("/p")));
        Assert.Equal(5, image.Sprite!.Texture!.Width);
        Assert.Null(failed.Sprite);
        Assert.True(_w.Released());
        // A failed fetch is an ordinary outcome here: even the unanswered address may not log at
        // warning level or above.
        Assert.DoesNotContain(_w.Engine.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ALocalPictureIsPlacedAtItsSizeAndAnUnreadableOneLeavesOnePixel()
    {
        var folder = _w.Engine.Paths.PersistentDataPath;
        var picture = Path.Combine(folder, "shot.png");
        var corrupt = Path.Combine(folder, "bad.png");
        File.WriteAllBytes(picture, FacadeWorld.Png(3, 2, new Color32(9, 9, 9, 255)));
        // The file begins like a PNG but ends before any picture data, so it can be opened and
        // read but not decoded. That is a different case from the absent file "none.png".
        File.WriteAllBytes(corrupt, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var cell = NewImage("cell");
        var child = UiBuilder.Image(cell, "inner", 0, 0, 10, 10);
        // obj and path are Lua source text, which is why callers write "''" for an empty path and
        // "nil" for no target. The file name travels as a global, so backslashes in it need no
        // escaping.
        void Load(string obj, string path, string file) =>
            _w.Run($"ZImage.LoadLocalImage({obj}, {path}, f)", ("cell", cell.SceneObject), ("f", file));

        Load("cell", "''", picture);
        Assert.Equal((3, 2), (cell.Sprite!.Texture!.Width, cell.Sprite.Texture.Height));
        Load("cell", "'inner'", picture);
        Assert.Equal(3, child.Sprite!.Texture!.Width);

        // Neither an absent file nor a nil target may disturb the picture already in the cell, so
        // its width is still 3.
        Load("cell", "''", Path.Combine(folder, "none.png"));
        Load("nil", "''", picture);
        Assert.Equal(3, cell.Sprite!.Texture!.Width);

        // Each load makes its own texture; the one it replaces is destroyed, so a reused cell leaks nothing.
        var first = cell.Sprite!.Texture!;
        Load("cell", "''", corrupt);
        Assert.Equal((1, 1), (cell.Sprite!.Texture!.Width, cell.Sprite.Texture.Height));
        Assert.True(first.IsDestroyed);
        // The child loaded the same file as the cell, yet its texture survives the replacement,
        // since the two loads did not share one.
        Assert.False(child.Sprite!.Texture!.IsDestroyed);
    }

    [Fact]
    public void ALocalPictureOutsideTheApplicationsFoldersIsRefusedToAScript()
    {
        using var outside = new TempFolder();
        // The file exists and is a valid picture, so its location is the one reason left for
        // refusing it.
        var file = Path.Combine(outside.Path, "p.png");
        File.WriteAllBytes(file, FacadeWorld.Png(2, 2, new Color32(1, 1, 1, 255)));
        var cell = NewImage("cell");

        _w.Run("ZImage.LoadLocalImage(cell, '', f)", ("cell", cell.SceneObject), ("f", file));

        Assert.Null(cell.Sprite);
        Assert.Contains(_w.Engine.Logs.Errors, e => e.StartsWith("ZImage.LoadLocalImage: refused to read", StringComparison.Ordinal));
    }

    [Fact]
    public void SettersReachTheImageAndChildrenColourSkipsInactiveObjectsOnly()
    {
        var root = NewImage("root");
        var off = UiBuilder.Image(root, "off", 0, 0, 10, 10);
        var under = UiBuilder.Image(off, "under", 0, 0, 10, 10);
        var disabled = UiBuilder.Image(root, "disabled", 0, 0, 10, 10);
        var raw = UiBuilder.RawImage(root, "raw", 0, 0, 10, 10);
        // "under" stays active itself but sits below an inactive parent, so the colour walk has to
        // skip the whole branch. "disabled" has its component switched off on an active object and
        // must still be coloured.
        off.SceneObject.SetActive(false);
        disabled.Enabled = false;
        var before = off.Color;

        // Order matters: 0x00FF00FF colours root and its active descendants with full alpha, and
        // SetAlpha then lowers root alone. Root therefore ends at 0.25 while "disabled" keeps
        // 1.0000002.
        _w.Run("""
            ZImage.SetChildrenColor(root, 0x00FF00FF)
            ZImage.SetAlpha(root, 0.25)
            ZImage.SetImageFillAmount(root, 0.5)
            ZImage.SetRaycast(root, false)
            ZImage.SetEnable(root, false)
            ZImage.AddComponent(raw)
            ZImage.AddComponent(plain)
            """, ("root", root.SceneObject), ("raw", raw.SceneObject), ("plain", ZNode.CreateEmpty("plain", true)));

        Assert.Equal(new Color(0, 1.0000002f, 0, 0.25f), root.Color);
        Assert.Equal(new Color(0, 1.0000002f, 0, 1.0000002f), disabled.Color);
        Assert.Equal((before, before), (off.Color, under.Color));
        Assert.Equal((0.5f, false, false), (root.FillAmount, root.RaycastTarget, root.Enabled));
        // SetEnable switches the Image component off and leaves the object itself active.
        Assert.True(root.SceneObject.ActiveSelf);
        Assert.Null(raw.SceneObject.GetComponent<Image>()); // one graphic per object
        Assert.NotNull(SceneObject.Find("plain")!.GetComponent<Image>());
    }

    [Fact]
    public void TheRadarChartTakesItsValuesFromALuaListAndItsMaximum()
    {
        var radar = UiBuilder.Graphic<RadarMap>(_w.Canvas, "radar", 0, 0, 100, 100);
        // The nil list and the target without a radar chart must both be ignored, so the three
        // values from the first call are still there afterwards. They arrive as floats even where
        // Lua wrote integers.
        _w.Run("""
            ZImage.SetRadarMapProps(radar, { 10, 20.5, 30 })
            ZImage.SetRadarMapProps(radar, nil)
            ZImage.SetRadarMapMaxValue(radar, 60)
            ZImage.SetRadarMapProps(img, { 1, 2, 3 })
            """, ("radar", radar.SceneObject), ("img", NewImage().SceneObject));

        Assert.Equal([10f, 20.5f, 30f], radar._PropsValue);
        Assert.Equal(60f, radar._MaxValue);
    }

    [Theory]
    [InlineData("nil")]
    [InlineData("gone")]
    [InlineData("plain")]
    public void AMissingTargetOrImageChangesNothingAndLogsNothing(string target)
    {
        var gone = NewImage("gone").SceneObject;
        EngineObject.DestroyImmediate(gone);
        var plain = ZNode.CreateEmpty("plain", true);
        ZNode.SetParent(plain, _w.Canvas.SceneObject);

        // The theory argument is inserted as a Lua expression: the literal nil or the name of a
        // global set below. "plain" is alive and under the canvas, so it lacks nothing but a
        // graphic.
        _w.Run($$"""
            local t = {{target}}
            ZImage.SetColor(t, 0xFF0000FF)
            ZImage.SetChildrenColor(t, 0xFF0000FF)
            ZImage.SetAlpha(t, 0)
            ZImage.SetNativeSize(t)
            ZImage.SetImageFillAmount(t, 0)
            ZImage.SetRaycast(t, false)
            ZImage.SetEnable(t, false)
            ZImage.SetChildSprite(t, '', 'pics', 'icon')
            ZImage.SetRadarMapMaxValue(t, 1)
            ZImage.SetRadarMapProps(t, { 1, 2, 3 })
            placed = ZImage.SetSprite(t, 'pics', 'icon')
            """, ("gone", gone), ("plain", plain));

        Assert.Equal("False", _w.Eval("placed"));
        // The setters must not add the component they fail to find; AddComponent is the call for
        // that.
        Assert.Empty(plain.Components.OfType<Graphic>());
        Assert.Empty(_w.Engine.Logs.Lines);
    }
}
