using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.Framework.Tests.Bundles;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>
/// A list as an interface template lays it out, with the Lua host running: a canvas, a viewport (its top-left
/// corner at the canvas origin once the view has set its pivot), the content "list" hung from the viewport's top
/// (or <c>contentStart</c> above it) with the <see cref="TableView"/>, and an image template cell with a
/// <see cref="TableItem"/> naming its image "bg". The view has woken but not started: set its fields, then
/// <see cref="Start"/>. The Lua global <c>list</c> is the list object; handlers from <see cref="Record"/> log their
/// calls to the Lua table <c>calls</c>.
/// </summary>
public sealed class ListWorld : IDisposable
{
    private readonly BundleWorld _bundles = new();

    public ListWorld(float viewportWidth = 400, float viewportHeight = 720, float cellWidth = 400, float cellHeight = 100, bool spanWidth = false, float contentStart = 0)
    {
        var done = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, ["allvblua_start"]);
        Assert.True(_bundles.StepUntil(() => done));
        Host = ManagerCenter.AddManager<LuaManager>();
        Host.Launch();

        var canvas = UiBuilder.Canvas();
        Viewport = UiBuilder.Rect(canvas, "viewport", 0, 0, viewportWidth, viewportHeight);
        Content = UiBuilder.Rect(Viewport, "list", 0, 0, viewportWidth, 0);
        Content.AnchorMin = Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = new Vector2(0, 1);
        Content.AnchoredPosition = new Vector2(0, contentStart);

        var cell = UiBuilder.Image(Content, "cell", 0, 0, cellWidth, cellHeight, Color.White);
        var rt = cell.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(spanWidth ? 1 : 0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(spanWidth ? 0 : cellWidth, cellHeight);
        Template = UiBuilder.Add<TableItem>(cell);
        Template.names = ["bg"];
        Template.monos = [cell];

        View = UiBuilder.Add<TableView>(Content);
        Env.SetGlobal("list", List);
    }

    public LuaManager Host { get; }

    public RectTransform Viewport { get; }

    public RectTransform Content { get; }

    public TableItem Template { get; }

    public TableView View { get; }

    public SceneObject List => View.SceneObject;

    public Tolvo.TestKit.EngineFixture Engine => _bundles.Engine;

    public static LuaState Env => LuaManager.m_luaEnv!;

    /// <summary>Runs the view's first frame (and the render queue of that frame).</summary>
    public void Start() => Step();

    public void Step() => Engine.Step();

    /// <summary>Scrolls the content by <paramref name="offset"/> units from its start and runs one frame.</summary>
    public void ScrollTo(float offset)
    {
        Content.LocalPosition = View.beginPosition + new Vector3(0, offset, 0);
        Step();
    }

    public static object?[] Lua(string chunk) => Env.Run(chunk, "test");

    public static T Eval<T>(string expression) => (T)Convert.ChangeType(Lua("return " + expression)[0]!, typeof(T), CultureInfo.InvariantCulture);

    /// <summary>Rows 1..<paramref name="count"/>, each a table { id = n }, set as the view's rows from Lua.</summary>
    public void SetRows(int count, string extra = "")
    {
        Lua($"local t = {{}} for i = 1, {count} do t[i] = {{ id = i {extra} }} end rows = t UTableView.SetDatas(list, t)");
    }

    /// <summary>Sets pre-render and render handlers that log { kind, row, cell, row table } to <c>calls</c>.</summary>
    public static void Record()
    {
        Lua("""
            calls = {}
            local function rec(kind) return function(cell, row, data) calls[#calls + 1] = { kind, row, cell, data } end end
            UTableView.SetPreRender(list, rec('pre'))
            UTableView.SetItemRender(list, rec('render'))
            """);
    }

    /// <summary>The logged calls of one kind since the last <see cref="ClearCalls"/>: (row number, cell, row id or null).</summary>
    public static List<(int Row, SceneObject Cell, long? Id)> Calls(string kind)
    {
        var result = new List<(int, SceneObject, long?)>();
        using var calls = (LuaTable)Env.GetGlobal("calls")!;
        for (var i = 1; i <= calls.Length; i++)
        {
            using var call = (LuaTable)calls[i]!;
            if ((string)call[1]! != kind)
            {
                continue;
            }

            using var data = call[4] as LuaTable;
            result.Add(((int)(long)call[2]!, (SceneObject)call[3]!, data?["id"] as long?));
        }

        return result;
    }

    public static void ClearCalls() => Lua("calls = {}");

    /// <summary>The pooled cells (every cell below the list but the template), with the 0-based row each holds.</summary>
    public List<(SceneObject Cell, int Row)> Cells() =>
        Content.SceneObject.GetComponentsInChildren<TableItem>(includeInactive: true)
            .Where(item => !ReferenceEquals(item, Template))
            .Select(item => (item.SceneObject, UTableView.GetIndex(List, item.SceneObject)))
            .ToList();

    public void Dispose()
    {
        Host.ShutDownLuaEnv();
        _bundles.Dispose();
    }
}
