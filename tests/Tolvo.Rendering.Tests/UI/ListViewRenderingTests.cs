using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.UI;

/// <summary>A recycling list drawn in a real window: its cells clipped by the viewport's rect mask.</summary>
[Collection(WindowCollection.Name)]
public sealed class ListViewRenderingTests(WindowFixture window)
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32[] Shades = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];

    /// <summary>Paints a cell's image by its row number (from 1): red, green, blue, red, ...</summary>
    public static class RowPaint
    {
        public static void Paint(SceneObject cell, int row)
        {
            var c = Shades[(row - 1) % 3];
            ((Image)cell.GetComponent<TableItem>()!.GetMono("bg")!).Color = new Color(c.R / 255f, c.G / 255f, c.B / 255f);
        }
    }

    [Fact]
    public void AListScrolledHalfARowShowsItsCellsClippedByTheViewport()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            using var lua = new LuaState();
            ScriptBindings.RegisterAll(lua);
            lua.Register(typeof(RowPaint));

            // The viewport 300 x 400 with its lower-left corner at (100, 100), pivot at its top left.
            var canvas = UiBuilder.Canvas();
            var viewport = UiBuilder.Image(canvas, "viewport", 100, 100, 300, 400, new Color(0.2f, 0.2f, 0.2f));
            viewport.RectTransform.Pivot = new Vector2(0, 1);
            viewport.RectTransform.AnchoredPosition = new Vector2(100, 500);
            UiBuilder.Add<RectMask>(viewport);
            var scroll = UiBuilder.Add<ScrollView>(viewport);
            scroll.Horizontal = false;
            var content = UiBuilder.Rect(viewport, "list", 0, 0, 300, 0);
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = Vector2.Zero;
            scroll.Content = content;

            var cell = UiBuilder.Image(content, "cell", 0, 0, 300, 100, Color.White);
            cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0, 1);
            cell.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var item = UiBuilder.Add<TableItem>(cell);
            item.names = ["bg"];
            item.monos = [cell];
            var list = UiBuilder.Add<TableView>(content).SceneObject;

            lua.SetGlobal("list", list);
            lua.Run("""
                UTableView.SetItemRender(list, function(cell, row) RowPaint.Paint(cell, row) end)
                local rows = {}
                for i = 1, 20 do rows[i] = { id = i } end
                UTableView.SetDatas(list, rows)
                """);
            host.Run(2);

            // Half a row down: row 1 shows its lower half at the top, row 5 its upper half at the bottom.
            content.AnchoredPosition = new Vector2(0, 50);
            host.Run(3);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "list-view.png"));
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);

        // Screen points from the lower-left: rows span 550..450 (row 1), 450..350, ... clipped to 100..500.
        Assert.Equal(Shades[0], At(250, 475));
        Assert.Equal(Shades[0], At(105, 495));
        Assert.Equal(Black, At(250, 520));
        Assert.Equal(Shades[1], At(250, 400));
        Assert.Equal(Shades[2], At(250, 300));
        Assert.Equal(Shades[0], At(250, 200));
        Assert.Equal(Shades[1], At(250, 125));
        Assert.Equal(Shades[1], At(395, 105));
        Assert.Equal(Black, At(250, 80));
        Assert.Equal(Black, At(90, 300));
        Assert.Equal(Black, At(410, 300));
    }
}
