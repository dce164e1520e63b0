using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.UI;

/// <summary>
/// A ranking list in a headless world: a 400 x 720 viewport, cells 100 high of a label and an icon, rows
/// { name, kind } from a Lua state, and Lua handlers: the pre-render resets the label, the render sets the label's
/// text and the icon's sprite. <see cref="Frame"/> moves the content and runs the view's frame (head tracking, then
/// the render queue), bouncing between the content's ends.
/// </summary>
internal sealed class ListBenchWorld : IDisposable
{
    public const string Handlers = """
        local items = setmetatable({}, { __mode = 'k' })
        local function item(cell)
          local it = items[cell]
          if it == nil then
            local parts = cell.Components
            for i = 0, #parts - 1 do
              if parts[i].GetMono ~= nil then it = parts[i] break end
            end
            items[cell] = it
          end
          return it
        end
        calls = 0
        UTableView.SetPreRender(list, function(cell, row, data)
          calls = calls + 1
          item(cell):GetMono(1).text = ''
        end)
        UTableView.SetItemRender(list, function(cell, row, data)
          calls = calls + 1
          local it = item(cell)
          it:GetMono(1).text = data.name
          it:GetMono(2).Sprite = sprites[data.kind]
        end)
        """;

    private readonly HeadlessHost _host;
    private float _offset;
    private float _direction = 1;

    public ListBenchWorld(int rows, int columns, bool handlers = true)
    {
        _host = new HeadlessHost();
        _host.Player.MakeCurrent();
        Lua = new LuaState();
        ScriptBindings.RegisterAll(Lua);

        var canvas = UiBuilder.Canvas();
        var viewport = UiBuilder.Rect(canvas, "viewport", 0, 0, 400, 720);
        viewport.Pivot = new Vector2(0, 1);
        viewport.AnchoredPosition = new Vector2(0, 720);
        UiBuilder.Add<RectMask>(viewport);
        Content = UiBuilder.Rect(viewport, "list", 0, 0, 400, 0);
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 1);
        Content.AnchoredPosition = Vector2.Zero;

        var width = 400f / columns;
        var cell = UiBuilder.Image(Content, "cell", 0, 0, width, 100, new Color(0.2f, 0.2f, 0.3f));
        cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0, 1);
        cell.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var label = ControlBuilder.Label(cell, "label", "", null, 20, Color.White);
        var icon = UiBuilder.Image(cell, "icon", 5, 5, 40, 40);
        var item = UiBuilder.Add<TableItem>(cell);
        item.names = ["label", "icon"];
        item.monos = [label, icon];
        View = UiBuilder.Add<TableView>(Content);
        View.columns = columns;

        var sprites = new Sprite[4];
        for (var i = 0; i < sprites.Length; i++)
        {
            var texture = UiBuilder.SolidTexture(8, 8, new Color32((byte)(60 * i), 128, 200, 255));
            sprites[i] = Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, 100);
        }

        Lua.SetGlobal("list", View.SceneObject);
        using (var table = (LuaTable)Lua.Run("return {}")[0]!)
        {
            for (var i = 0; i < sprites.Length; i++)
            {
                table[i + 1] = sprites[i];
            }

            Lua.SetGlobal("sprites", table);
        }

        if (handlers)
        {
            Lua.Run(Handlers, "handlers");
        }

        Lua.Run($"local t = {{}} for i = 1, {rows} do t[i] = {{ name = 'player ' .. i, kind = i % 4 + 1 }} end rows = t UTableView.SetDatas(list, t)", "rows");
        _host.StepFrames(2);
        Bottom = Content.SizeDelta.Y - 720;
    }

    public LuaState Lua { get; }

    public RectTransform Content { get; }

    public TableView View { get; }

    /// <summary>The largest scroll offset.</summary>
    public float Bottom { get; }

    /// <summary>Cells made so far (the template aside).</summary>
    public int Cells => View.repositionTileList.Count;

    /// <summary>Handler calls made so far.</summary>
    public long HandlerCalls => Convert.ToInt64(Lua.GetGlobal("calls") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Moves the content <paramref name="step"/> units on (back at the ends) and runs the view's frame.</summary>
    public void Frame(float step)
    {
        _offset += _direction * step;
        if (_offset > Bottom || _offset < 0)
        {
            _direction = -_direction;
            _offset = Math.Clamp(_offset, 0, Bottom);
        }

        MoveTo(_offset);
    }

    /// <summary>Puts the content at <paramref name="offset"/> and runs the view's frame.</summary>
    public void MoveTo(float offset)
    {
        Content.LocalPosition = new Vector3(0, offset, 0);
        Behaviour view = View;
        view.Update();
        view.LateUpdate();
    }

    public void Dispose()
    {
        _host.Dispose();
        Lua.Dispose();
    }
}
