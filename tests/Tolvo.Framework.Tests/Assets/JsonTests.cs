using System.Globalization;
using System.Text;

namespace Tolvo.Framework.Tests.Assets;

public sealed class JsonTests
{
    [Theory]
    [InlineData("{\"a\":1}", JsonType.Object, "{\"a\":1}")]
    [InlineData("[1,\"x\"]", JsonType.Array, "[1,\"x\"]")]
    [InlineData("\"t\"", JsonType.String, "t")]
    [InlineData("42", JsonType.Int, "42")]
    [InlineData("-2147483649", JsonType.Long, "-2147483649")]
    [InlineData("9007199254740993", JsonType.Long, "9007199254740993")]
    [InlineData("1.5", JsonType.Double, "1.5")]
    [InlineData("1e3", JsonType.Double, "1000")]
    [InlineData("true", JsonType.Boolean, "True")]
    [InlineData("false", JsonType.Boolean, "False")]
    public void KindsAndTextForms(string json, JsonType kind, string text)
    {
        var v = JsonValue.Parse(json)!;
        Assert.Equal(kind, v.Type);
        Assert.Equal((int)kind, (int)v.GetJsonType());
        Assert.Equal(text, v.ToString());
    }

    [Theory]
    [InlineData("{\"b\":2,\"a\":[1,2.5,null,true],\"c\":{\"中\":\"x\\ny\\\"\"}}")]
    [InlineData("[1.0,-0.5,1E+300,9223372036854775807]")]
    public void CompactFormRoundTrips(string json)
    {
        var once = JsonValue.Parse(json)!.ToJson();
        Assert.DoesNotContain(' ', once);
        Assert.Equal(once, JsonValue.Parse(once)!.ToJson());
    }

    [Fact]
    public void CompactFormKeepsMemberOrderAndKinds()
    {
        var v = JsonValue.Parse("{\"z\":1.0,\"a\":\"中\",\"m\":[]}")!;
        Assert.Equal(["z", "a", "m"], v.Keys);
        Assert.Equal("{\"z\":1.0,\"a\":\"中\",\"m\":[]}", v.ToJson());
    }

    [Fact]
    public void MissingKeysGiveNothing()
    {
        var v = JsonTool.NewJson("{\"a\":{\"b\":1}}");
        Assert.Null(v["nope"]);
        Assert.Null(JsonTool.GetElement(v, "nope"));
        Assert.Null(JsonTool.GetElement(null, "a"));
        Assert.Equal(1, (int)JsonTool.GetElement(JsonTool.GetElement(v, "a"), "b")!);
        Assert.Throws<InvalidOperationException>(() => JsonValue.Parse("[1]")!["a"]);
        Assert.Equal("", JsonTool.ToJsonData(null));
        Assert.Equal("", JsonTool.ToLuaFile(null, true));
    }

    [Fact]
    public void AddAndSetBuildValues()
    {
        var bad = JsonTool.NewJson("{oops");
        Assert.Equal(JsonType.None, bad.Type);
        JsonTool.AddElement(bad, "n", 3);
        JsonTool.AddElement(bad, "l", 5L);
        JsonTool.AddElement(bad, "s", "t");
        JsonTool.AddElement(bad, "nothing", null);
        Assert.Equal(JsonType.Object, bad.Type);
        Assert.Throws<ArgumentException>(() => JsonTool.AddElement(bad, "n", 4));

        JsonTool.SetJson(bad, "n", "replaced");
        JsonTool.SetJson(bad, "new", "end");
        var list = JsonValue.New();
        JsonTool.AddList(list, 1.5);
        JsonTool.AddList(list, true);
        JsonTool.AddElement(bad, "list", list);
        Assert.Equal("{\"n\":\"replaced\",\"l\":5,\"s\":\"t\",\"nothing\":null,\"new\":\"end\",\"list\":[1.5,true]}", JsonTool.ToJsonData(bad));
        Assert.Equal(JsonType.Long, JsonTool.GetElement(bad, "l")!.Type);
        Assert.True((bool)JsonTool.GetIndex(list, 1)!);
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonTool.GetIndex(list, 2));
    }

    [Theory]
    [InlineData("[1,2,3]", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("{\"a\":[1,2],\"b\":{\"c\":3}}", "{\n    \"a\":[1,2],\n    \"b\":{\"c\":3}\n}")]
    [InlineData("{\"a\":{\"b\":[1,{\"c\":1}]},\"d\":[]}",
        "{\n    \"a\":{\n        \"b\":[\n            1,\n            {\"c\":1}\n        ]\n    },\n    \"d\":[]\n}")]
    [InlineData("[[],{}]", "[\n    [],\n    {}\n]")]
    [InlineData("{\"t\":\"a, b [c] {d}\",\"x\":[\"1, 2\"]}", "{\n    \"t\":\"a, b [c] {d}\",\n    \"x\":[\"1, 2\"]\n}")]
    public void FileLayout(string json, string expected)
    {
        var laid = JsonValue.Parse(json)!.ToFileJson();
        Assert.Equal(expected, laid);
        Assert.Equal(JsonValue.Parse(json)!.ToJson(), JsonValue.Parse(laid)!.ToJson());
    }

    [Theory]
    [InlineData("{}", 0, true)]
    [InlineData("{\"a\":[1]}", 0, false)]
    [InlineData("{\"a\":[1]}", 5, true)]
    [InlineData("{\"a\":1", 0, false)]
    public void IsSmallContent(string text, int tag, bool expected) => Assert.Equal(expected, JsonValue.IsSmallContent(text, tag));

    [Fact]
    public void LuaTextOfTheSimpleCaseIsTheKnownLayout()
    {
        var v = JsonValue.Parse("{\"name\":\"x\",\"list\":[1,2]}")!;
        Assert.Equal("return\n{\n    name=\"x\",\n    list={1,2}\n}", JsonTool.ToLuaFile(v, false));
    }

    [Theory]
    [InlineData("{\"name\":\"x\",\"list\":[1,2]}")]
    [InlineData("{\"url\":\"http://a//b\",\"tag\":\"[01]\",\"quote\":\"say \\\"hi\\\"\\\\ \\n\\t\\u0001\",\"中文\":\"值\"}")]
    [InlineData("{\"1abc\":1,\"end\":true,\"a-b\":false,\"\":\"empty\",\"ok_1\":-2.5,\"big\":9007199254740993}")]
    [InlineData("[[1,[2,[3]]],{\"a\":{\"b\":{}}},\"s\",1e-7]")]
    [InlineData("{\"ver\":3,\"reslist\":[[\"a.dat\",\"0123456789abcdef0123456789abcdef\",12]],\"lualist\":[]}")]
    public void LuaTextRunsInLuaAndGivesTheSameTable(string json)
    {
        var value = JsonValue.Parse(json)!;
        using var lua = new NLua.Lua();
        lua.State.Encoding = Encoding.UTF8;
        lua.DoString(Canon);
        lua["src"] = value.ToFileLua();
        var fromLua = (string)lua.DoString("return canon(assert(load(src))())")[0];
        Assert.Equal(Canonical(value), fromLua);
    }

    public static TheoryData<string, Action<JsonValue, JsonValue>> CycleRoutes => new()
    {
        { "Add", static (parent, child) => parent.Add(child) },
        { "Add with a key", static (parent, child) => parent.Add("z", child) },
        { "key setter", static (parent, child) => parent["k"] = child },
        { "position setter", static (parent, child) => parent[0] = child },
        { "AddList", static (parent, child) => JsonTool.AddList(parent, child) },
        { "AddElement", static (parent, child) => JsonTool.AddElement(parent, "z", child) },
    };

    [Theory]
    [MemberData(nameof(CycleRoutes))]
    public void AValueCannotGoInsideItself(string route, Action<JsonValue, JsonValue> put)
    {
        var array = route is "Add" or "AddList" or "position setter";
        var text = array ? "[0,[[1]]]" : "{\"k\":0,\"deep\":{\"x\":{\"y\":1}}}";
        var root = JsonValue.Parse(text)!;
        var inner = array ? root[1]![0]! : root["deep"]!["x"]!;

        Assert.Throws<ArgumentException>(() => put(root, root));
        Assert.Throws<ArgumentException>(() => put(inner, root));
        Assert.Equal(text, root.ToJson());

        // The same value twice, side by side, is no cycle.
        var shared = JsonValue.Parse(array ? "[7]" : "{\"v\":7}")!;
        put(inner, shared);
        put(root, shared);
        Assert.Contains(array ? "[7]" : "{\"v\":7}", root.ToFileJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptThatPutsAValueInsideItselfGetsAnError()
    {
        using var world = new Tolvo.TestKit.EngineFixture();
        using var lua = new Tolvo.Engine.Lua.LuaState();
        ScriptBindings.RegisterAll(lua);
        var error = Assert.Throws<Tolvo.Engine.Lua.LuaScriptException>(() =>
            lua.Run("local a = JsonTool.NewJson('') JsonTool.AddList(a, a) return JsonTool.ToJsonFile(a, true)"));
        Assert.Contains("inside itself", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LayoutsStopAtTheReadersDepth()
    {
        static JsonValue Nested(int depth)
        {
            var v = JsonValue.New();
            v.Add(1);
            for (var i = 1; i < depth; i++)
            {
                var outer = JsonValue.New();
                outer.Add("n", v);
                v = outer;
            }

            return v;
        }

        var deepest = Nested(JsonValue.MaxDepth);
        Assert.Equal(deepest.ToJson(), JsonValue.Parse(deepest.ToFileJson())!.ToJson());
        using (var lua = new NLua.Lua())
        {
            lua["src"] = deepest.ToFileLua();
            Assert.Equal(1L, lua.DoString("local t = assert(load(src))() while t.n do t = t.n end return t[1]")[0]);
        }

        var tooDeep = Nested(JsonValue.MaxDepth + 1);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonValue.Parse(tooDeep.ToJson()));
        Assert.Throws<InvalidOperationException>(() => tooDeep.ToFileJson());
        Assert.Throws<InvalidOperationException>(() => tooDeep.ToFileLua());

        // Shared parts multiply the depth without a cycle; the layout still stops.
        var chain = JsonValue.New();
        chain.Add(0);
        for (var i = 0; i < 200; i++)
        {
            var next = JsonValue.New();
            next.Add(chain);
            next.Add(chain);
            chain = next;
        }

        Assert.Throws<InvalidOperationException>(() => chain.ToFileLua());
    }

    [Fact]
    public void LuaTextKeepsEverySixtyFourBitIntegerExactly()
    {
        long[] values = [long.MinValue, long.MinValue + 1, int.MinValue - 1L, int.MinValue, -1, 0, int.MaxValue, (1L << 53) + 1, long.MaxValue];
        var list = JsonValue.New();
        var named = JsonValue.New();
        foreach (var n in values)
        {
            list.Add(n);
            named.Add("k" + list.Count, n);
        }

        var both = JsonValue.New();
        both.Add("list", list);
        both.Add("named", named);
        using var lua = new NLua.Lua();
        lua["src"] = both.ToFileLua();

        // An empty environment: the text needs no library to be read.
        var read = (string)lua.DoString("""
            local t = assert(load(src, "=values", "t", {}))()
            local out = {}
            for i, v in ipairs(t.list) do
              assert(math.type(v) == "integer" and t.named["k" .. i] == v, i)
              out[#out + 1] = string.format("%d", v)
            end
            return table.concat(out, " ")
            """)[0];
        Assert.Equal(string.Join(" ", values.Select(static n => n.ToString(CultureInfo.InvariantCulture))), read);
    }

    [Fact]
    public void NumbersIgnoreTheDeviceCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var v = JsonValue.Parse("{\"f\":1.5,\"n\":\"2.25\"}")!;
            Assert.Equal(1.5, (double)v["f"]!);
            Assert.Equal("1.5", v["f"]!.ToString());
            Assert.Equal(1.5, MiniLitJson.ToDouble(v["f"]));
            Assert.Equal(2.25f, MiniLitJson.ToSingle(v["n"]));
            Assert.Equal("{\"f\":1.5,\"n\":\"2.25\"}", v.ToJson());
            Assert.Contains("f=1.5", v.ToFileLua());
            var built = JsonValue.New();
            built.Add("d", 0.125);
            Assert.Equal("{\"d\":0.125}", built.ToJson());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TypedReaders()
    {
        var v = JsonValue.Parse("{\"i\":2,\"one\":1,\"t\":true,\"f\":false,\"s\":\"true\",\"d\":2.5,\"n\":\"12\"}")!;
        Assert.False(MiniLitJson.ToBoolean(v["i"]));
        Assert.True(MiniLitJson.ToBoolean(v["one"]));
        Assert.True(MiniLitJson.ToBoolean(v["t"]));
        Assert.False(MiniLitJson.ToBoolean(v["f"]));
        Assert.False(MiniLitJson.ToBoolean(null));
        Assert.Throws<FormatException>(() => MiniLitJson.ToBoolean(v["s"]));
        Assert.Equal(12, MiniLitJson.ToInt32(v["n"]));
        Assert.Equal(12L, MiniLitJson.ToInt64(v["n"]));
        Assert.Equal((short)2, MiniLitJson.ToInt16(v["i"]));
        Assert.Equal(0, MiniLitJson.ToInt32(v["missing"]));
        Assert.Equal("", MiniLitJson.ToString(null));
        Assert.Throws<FormatException>(() => MiniLitJson.ToInt32(v["d"]));
    }

    [Fact]
    public void Dates()
    {
        Assert.Equal(new DateTime(2020, 1, 2), MiniLitJson.ToDate(new JsonValue("2020-01-02")));
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5), MiniLitJson.ToDate(new JsonValue("2020-01-02 03:04:05.678 extra")));
        Assert.Equal(new DateTime(1990, 10, 10), MiniLitJson.ToDate(new JsonValue("")));
        Assert.Equal(DateTime.MinValue, MiniLitJson.ToDate(null));
        var before = DateTime.Now;
        var bad = MiniLitJson.ToDate(new JsonValue("not a date"));
        Assert.InRange(bad, before, DateTime.Now);
    }

    /// <summary>A canonical text of a Lua table: keys sorted, each tagged with its Lua type.</summary>
    private const string Canon = """
        function canon(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            local names = {}
            for _, k in ipairs(keys) do names[#names + 1] = { canon(k), k } end
            table.sort(names, function(a, b) return a[1] < b[1] end)
            local parts = {}
            for _, p in ipairs(names) do parts[#parts + 1] = p[1] .. "=" .. canon(v[p[2]]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "string" then return "s:" .. v
          elseif t == "boolean" then return "b:" .. tostring(v)
          elseif math.type(v) == "integer" then return "i:" .. string.format("%d", v)
          else return "f:" .. string.format("%.17g", v) end
        end
        """;

    private static string Canonical(JsonValue? v)
    {
        switch (v?.Type)
        {
            case JsonType.Object:
                return "{" + string.Join(",", v.Keys.Where(k => v[k] is not null).Select(k => ("s:" + k, Canonical(v[k])))
                    .OrderBy(p => p.Item1, StringComparer.Ordinal).Select(p => p.Item1 + "=" + p.Item2)) + "}";
            case JsonType.Array:
                return "{" + string.Join(",", Enumerable.Range(0, v.Count).Where(i => v[i] is not null)
                    .Select(i => ("i:" + (i + 1), Canonical(v[i]))).OrderBy(p => p.Item1, StringComparer.Ordinal)
                    .Select(p => p.Item1 + "=" + p.Item2)) + "}";
            case JsonType.String:
                return "s:" + v;
            case JsonType.Boolean:
                return "b:" + ((bool)v ? "true" : "false");
            case JsonType.Int or JsonType.Long:
                return "i:" + v;
            default:
                return "f:" + ((double)v!).ToString("G17", CultureInfo.InvariantCulture).Replace('E', 'e');
        }
    }
}
