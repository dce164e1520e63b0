/*
 * Builds the page as a tree of scene objects in code and returns its root. Build makes a root that
 * fills its parent, then passes its rectangle to one method per section, each of which adds its
 * own panel. Nearly every rectangle comes from Box, directly or through Picture, Label and
 * ListView, so coordinates start at the parent's top-left corner and y grows downward. Lists get
 * only a template cell and a table component here, and several texts are left empty, so the tree
 * is a layout still to be filled with data.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Content.List;

/// <summary>
/// The list room's page: a back button, a header, the ranking (a recycling list with a pressable cell), a wall of
/// badge strips that scroll sideways inside a page that scrolls up and down, a grid of items, and a stats panel with
/// a radar chart, a spark animation, a gradient title with an outline and a vertical caption. Places are given from
/// the top-left corner of the screen (1280 x 720) or of the parent, in pixels.
/// </summary>
internal static class Page
{
    private static readonly Color Ink = new(0.92f, 0.94f, 1f, 1f);
    private static readonly Color Dim = new(0.62f, 0.68f, 0.8f, 1f);
    /// <summary>
    /// The panel picture is drawn in white, so this tint supplies the panel's colour.
    /// </summary>
    private static readonly Color PanelTint = new(0.13f, 0.17f, 0.28f, 0.97f);
    private static readonly Color ViewTint = new(0.08f, 0.1f, 0.17f, 1f);

    /// <summary>
    /// BadgeWall holds one title per strip in a fixed array of three, so a larger count needs more
    /// titles there or the index runs out of range.
    /// </summary>
    public const int BadgeStrips = 3;
    public const int BadgesPerStrip = 12;

    /// <summary>
    /// The sprites looked up are "button", "panel", "cell", "medal", "radar_web", "item_1",
    /// "badge_1" to "badge_8" and "spark_0" to "spark_7"; renaming one of these pictures means
    /// changing it here too.
    /// </summary>
    public static SceneObject Build(SpriteNames sprites)
    {
        var root = new SceneObject("list");
        var rt = root.AddComponent<RectTransform>()!;
        // Anchors on opposite corners with a zero size delta stretch the root over its parent,
        // whatever the parent's size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var back = root.AddComponent<Image>()!;
        back.Color = new Color(0.06f, 0.08f, 0.14f, 1f);

        var button = Picture(rt, "list_back", 20, 20, 140, 44, sprites["button"], new Color(0.95f, 0.78f, 0.35f, 1f), sliced: true);
        AddButton(button.SceneObject);
        Label(button.RectTransform, "list_back_text", 0, 0, 140, 44, "返回大厅", 22, new Color(0.2f, 0.12f, 0.04f, 1f), TextAnchor.MiddleCenter);
        Label(rt, "list_header", 180, 20, 380, 44, "排行榜 · 10000 名玩家", 24, Ink, TextAnchor.MiddleLeft);

        Ranking(rt, sprites);
        BadgeWall(rt, sprites);
        Grid(rt, sprites);
        Stats(rt, sprites);
        return root;
    }

    private static void Ranking(RectTransform page, SpriteNames sprites)
    {
        var panel = Picture(page, "rank_panel", 20, 80, 520, 620, sprites["panel"], PanelTint, sliced: true).RectTransform;
        Label(panel, "rank_caption_rank", 22, 8, 90, 30, "名次", 18, Dim, TextAnchor.MiddleLeft);
        Label(panel, "rank_caption_name", 130, 8, 200, 30, "玩家", 18, Dim, TextAnchor.MiddleLeft);
        Label(panel, "rank_caption_score", 330, 8, 168, 30, "积分", 18, Dim, TextAnchor.MiddleRight);
        // The view leaves a 10 pixel margin inside the 520 x 620 panel: 10 + 500 + 10 across, and
        // 44 + 566 + 10 down, below the captions.
        var (view, list) = ListView(panel, "rank_view", "rank_list", 10, 44, 500, 566, vertical: true, horizontal: false);

        // The cell: the template the list copies, a pressable row of rank, medal, name and score.
        var cell = Picture(list, "rank_cell", 0, 0, 500, 56, sprites["cell"], new Color(0.19f, 0.24f, 0.37f, 1f), sliced: true);
        Centre(cell.RectTransform);
        AddButton(cell.SceneObject);
        var medal = Picture(cell.RectTransform, "medal", 74, 9, 38, 38, sprites["medal"], Color.White, sliced: false);
        // Labels give up raycasts in Label and the medal does so here, so a press anywhere on the
        // row lands on the cell's own image and its button.
        medal.RaycastTarget = false;
        var rank = Label(cell.RectTransform, "rank", 12, 0, 70, 56, "1", 24, Ink, TextAnchor.MiddleLeft);
        var name = Label(cell.RectTransform, "name", 120, 0, 210, 56, "", 22, Ink, TextAnchor.MiddleLeft);
        var score = Label(cell.RectTransform, "score", 330, 0, 156, 56, "", 22, new Color(1f, 0.85f, 0.45f, 1f), TextAnchor.MiddleRight);
        var item = cell.SceneObject.AddComponent<TableItem>()!;
        // Names and objects are matched by position, so both arrays must keep the same order and
        // length.
        item.names = ["rank", "medal", "name", "score"];
        item.monos = [rank.SceneObject, medal.SceneObject, name.SceneObject, score.SceneObject];
        item.rectTransform = cell.RectTransform;
        // The table sits on the content, while the mask it is given is the viewport around it; the
        // cell must be complete by then, as it becomes the table's template.
        var table = list.SceneObject.AddComponent<TableView>()!;
        table.moveContainer = list;
        table.maskView = view;
        table.tileItem = item;
        table.padding = new Vector2(0, 4);
    }

    /// <summary>Three strips of badges, each a sideways list inside the page that scrolls up and down.</summary>
    private static void BadgeWall(RectTransform page, SpriteNames sprites)
    {
        var panel = Picture(page, "badge_panel", 560, 80, 340, 250, sprites["panel"], PanelTint, sliced: true).RectTransform;
        Label(panel, "badge_title", 16, 6, 300, 30, "徽章墙", 20, Ink, TextAnchor.MiddleLeft);
        var (outerView, outerContent) = ListView(panel, "badge_page", "badge_page_content", 10, 40, 320, 200, vertical: true, horizontal: false);
        // ListView returns only rectangles, so the scroll view is fetched back from the viewport
        // for the strips to refer to.
        var outer = outerView.SceneObject.GetComponent<ScrollView>()!;
        const float stripHeight = 100;
        // ListView leaves the content with no height, so it is set here: 3 strips of 100 make 300
        // in a 200 pixel view, leaving 100 to scroll.
        outerContent.SizeDelta = new Vector2(320, stripHeight * BadgeStrips);
        string[] names = ["赛季徽章", "成就徽章", "活动徽章"];
        for (var s = 0; s < BadgeStrips; s++)
        {
            // Strip s starts at s * 100. Its title takes 2 to 26 and its row 28 to 96, so both fit
            // within the strip's height.
            var strip = Box(outerContent, "badge_strip_" + (s + 1), 0, s * stripHeight, 320, stripHeight);
            Label(strip, "badge_strip_label", 6, 2, 300, 24, names[s], 16, Dim, TextAnchor.MiddleLeft);
            var (view, content) = ListView(strip, "badge_row", "badge_row_content", 0, 28, 320, 68, vertical: false, horizontal: true);
            // The row scrolls sideways inside a page that scrolls up and down; this component ties
            // the two together, with the flag marking the row as the sideways one.
            var nested = view.SceneObject.AddComponent<NestedScrollRect>()!;
            nested.anotherScrollRect = outer;
            nested.thisIsUpAndDown = false;
            // Each badge takes 72 pixels, 64 of picture and 8 of gap, after a lead of 4. Twelve
            // make 868, wider than the 320 pixel view; the last badge ends at 860.
            content.SizeDelta = new Vector2((BadgesPerStrip * 72) + 4, 68);
            for (var b = 0; b < BadgesPerStrip; b++)
            {
                // Each strip starts three pictures further on, at badge_1, badge_4 and badge_7,
                // and wraps after the eighth: s = 2, b = 2 gives 8 % 8 + 1 = 1. Object names count
                // from badge_1 in each strip, so they are unique only within their strip.
                var badge = Picture(content, "badge_" + (b + 1), 4 + (b * 72), 2, 64, 64, sprites["badge_" + (((s * 3) + b) % 8 + 1)], Color.White, sliced: false);
                badge.RaycastTarget = false;
            }
        }
    }

    private static void Grid(RectTransform page, SpriteNames sprites)
    {
        var panel = Picture(page, "grid_panel", 560, 350, 340, 350, sprites["panel"], PanelTint, sliced: true).RectTransform;
        Label(panel, "grid_title", 16, 6, 300, 30, "背包道具", 20, Ink, TextAnchor.MiddleLeft);
        var (view, list) = ListView(panel, "grid_view", "grid_list", 10, 40, 320, 300, vertical: true, horizontal: false);
        var cell = Picture(list, "grid_cell", 0, 0, 96, 96, sprites["cell"], new Color(0.2f, 0.26f, 0.4f, 1f), sliced: true);
        Centre(cell.RectTransform);
        // These cells have no button, so neither the cell nor its icon takes raycasts, and the
        // viewport behind them is hit instead.
        cell.RaycastTarget = false;
        var icon = Picture(cell.RectTransform, "icon", 16, 8, 64, 64, sprites["item_1"], Color.White, sliced: false);
        icon.RaycastTarget = false;
        var count = Label(cell.RectTransform, "count", 4, 66, 86, 28, "1", 18, Ink, TextAnchor.MiddleRight);
        var item = cell.SceneObject.AddComponent<TableItem>()!;
        item.names = ["icon", "count"];
        item.monos = [icon.SceneObject, count.SceneObject];
        item.rectTransform = cell.RectTransform;
        var table = list.SceneObject.AddComponent<TableView>()!;
        table.moveContainer = list;
        table.maskView = view;
        table.tileItem = item;
    }

    private static void Stats(RectTransform page, SpriteNames sprites)
    {
        var panel = Picture(page, "stats_panel", 920, 80, 340, 620, sprites["panel"], PanelTint, sliced: true).RectTransform;
        var title = Label(panel, "stats_title", 0, 10, 340, 52, "赛季数据", 36, Color.White, TextAnchor.MiddleCenter);
        var effect = title.SceneObject.AddComponent<TextEffect>()!;
        effect.effect = new EffectStyle(
            gradient: true, topColor: new Color32(255, 244, 170, 255), bottomColor: new Color32(255, 140, 40, 255),
            outline: true, outlineColor: new Color32(90, 36, 8, 255), outlineDistance: new Vector2(2, -2), outlineUseGraphicAlpha: true,
            shadow: false, shadowColor: new Color32(0, 0, 0, 160), shadowDistance: new Vector2(2, -3), shadowUseGraphicAlpha: true);
        // Name and score start empty and hold their place until a player's data is put in.
        Label(panel, "stats_name", 20, 70, 260, 32, "", 22, Ink, TextAnchor.MiddleLeft);
        Label(panel, "stats_score", 20, 102, 260, 28, "", 18, new Color(1f, 0.85f, 0.45f, 1f), TextAnchor.MiddleLeft);

        // The chart over its web, spokes from the middle; an axis name beyond the tip of each spoke.
        var web = Picture(panel, "radar_web", 30, 150, 240, 240, sprites["radar_web"], Color.White, sliced: false);
        web.RaycastTarget = false;
        var radarRect = Box(panel, "radar", 30, 150, 240, 240);
        Centre(radarRect);
        // Centre has moved the pivot to the middle and zeroed the position, so the place is given
        // again as the middle of the web's square: 30 + 120 = 150 across and 150 + 120 = 270 down,
        // negative because y points up.
        radarRect.AnchoredPosition = new Vector2(150, -270);
        var radar = radarRect.SceneObject.AddComponent<RadarMap>()!;
        radar.Color = new Color(0.35f, 0.85f, 1f, 0.62f);
        radar.RaycastTarget = false;
        radar._MaxValue = 100;
        // Six values, one for each spoke of the web, all at half the maximum to begin with.
        radar._PropsValue = [50, 50, 50, 50, 50, 50];
        string[] axes = ["攻击", "速度", "技巧", "耐力", "防守", "运气"];
        for (var i = 0; i < axes.Length; i++)
        {
            // Spokes are 60 degrees apart, clockwise from straight up, hence sine for x and a
            // subtracted cosine for y. For i = 1, x is 150 + 0.866 * 138, about 269.5, and y is
            // 270 - 0.5 * 134 = 203. The web's tips lie about 118 pixels from the middle, so the
            // names fall just outside.
            var a = i * MathF.PI / 3;
            var x = 150 + (MathF.Sin(a) * 138);
            var y = 270 - (MathF.Cos(a) * 134);
            // Half the label's 60 x 24 size is taken off, so that its middle falls on the computed
            // point.
            Label(panel, "radar_axis_" + (i + 1), x - 30, y - 12, 60, 24, axes[i], 16, Dim, TextAnchor.MiddleCenter);
        }

        var frames = Enumerable.Range(0, 8).Select(i => (Sprite?)sprites[$"spark_{i}"]).ToArray();
        var sparkRect = Box(panel, "stats_spark", 24, 430, 96, 96);
        // The animation has its own sprite and raycast settings, so it goes on a bare Box; Picture
        // would add a separate Image to the same object.
        var spark = sparkRect.SceneObject.AddComponent<ImageAnimation>()!;
        spark.Sprites = frames;
        spark.sprite = frames[0];
        spark.Framerate = 12;
        spark.IsLoop = true;
        spark.RaycastTarget = false;
        Label(panel, "stats_streak", 130, 446, 150, 32, "连胜中", 22, new Color(1f, 0.86f, 0.5f, 1f), TextAnchor.MiddleLeft);
        Label(panel, "stats_hint", 130, 480, 160, 48, "点选排行中的玩家", 16, Dim, TextAnchor.UpperLeft);

        // One line set in a column down the panel's right edge; the column is placed about the rectangle's middle.
        var caption = Label(panel, "stats_caption", 290, 130, 40, 440, "荣耀之路永不止步", 26, new Color(0.75f, 0.85f, 1f, 0.9f), TextAnchor.UpperCenter);
        // Label sets wrapping, which would break this line in a 40 pixel wide box; overflow keeps
        // it a single line for the column.
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the corner to the middle would shift the rectangle by half its
        // size, so the position is restated as its centre: 290 + 20 and 130 + 220.
        caption.RectTransform.AnchoredPosition = new Vector2(290 + 20, -(130 + 220));
        caption.SceneObject.AddComponent<TextVirtical>()!.spacing = 1.15f;
    }

    /// <summary>A viewport with its mask and scroll view, and the content it scrolls hung from its top-left corner.</summary>
    private static (RectTransform View, RectTransform Content) ListView(RectTransform parent, string viewName, string contentName,
        float x, float y, float width, float height, bool vertical, bool horizontal)
    {
        var view = Box(parent, viewName, x, y, width, height);
        var image = view.SceneObject.AddComponent<Image>()!;
        image.Color = ViewTint;
        view.SceneObject.AddComponent<RectMask>();
        // The content is as wide as the view but has no height; whoever fills it must set its
        // size, as BadgeWall does for its page and strips.
        var content = Box(view, contentName, 0, 0, width, 0);
        var scroll = view.SceneObject.AddComponent<ScrollView>()!;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        scroll.Movement = ScrollMovement.Clamped;
        return (view, content);
    }

    /// <summary>
    /// The object should already carry an image that takes raycasts, as both callers arrange by
    /// making it with Picture.
    /// </summary>
    private static void AddButton(SceneObject obj)
    {
        var button = obj.AddComponent<ButtonEx>()!;
        button.Transition = Transition.None;
        button.bAnim = true;
    }

    /// <summary>An empty rectangle with its pivot and anchors at the parent's top-left corner.</summary>
    private static RectTransform Box(RectTransform parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        // With y pointing up, (0, 1) is the top-left corner; sharing it between anchors and pivot
        // keeps a place independent of the parent's size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        // Callers count y downward, so it is negated: a place of (20, 80) becomes (20, -80).
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>A list's template cell: hung from the content's top-left corner, pivot in its middle.</summary>
    private static void Centre(RectTransform rt)
    {
        // This must run after Box, which sets a corner pivot and a position. Afterwards the
        // rectangle's middle lies on its anchor, so it stays half outside the parent until
        // something places it.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static Image Picture(RectTransform parent, string name, float x, float y, float width, float height, Sprite sprite, Color color, bool sliced)
    {
        var image = Box(parent, name, x, y, width, height).SceneObject.AddComponent<Image>()!;
        image.Sprite = sprite;
        // Slicing keeps the rounded corners of the small panel, cell and button pictures from
        // stretching with the rectangle; icons are scaled whole.
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
        return image;
    }

    private static Text Label(RectTransform parent, string name, float x, float y, float width, float height, string text, int size, Color color, TextAnchor alignment)
    {
        var label = Box(parent, name, x, y, width, height).SceneObject.AddComponent<Text>()!;
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        // Text lies over buttons and scrolling cells, so it must not catch the presses and drags
        // meant for them.
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Text too tall for its box is drawn past the edge instead of being cut off.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }
}
