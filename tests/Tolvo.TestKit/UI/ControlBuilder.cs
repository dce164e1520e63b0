using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.TestKit.UI;

/// <summary>Interface controls wired as a scene would have them, placed as <see cref="UiBuilder"/> places rectangles.</summary>
public static class ControlBuilder
{
    public static T Selectable<T>(Component parent, string name, float x, float y, float width, float height, Color? color = null)
        where T : Selectable
    {
        var image = UiBuilder.Image(parent, name, x, y, width, height, color);
        return UiBuilder.Add<T>(image);
    }

    public static Button Button(Component parent, string name, float x, float y, float width, float height, Color? color = null) =>
        Selectable<Button>(parent, name, x, y, width, height, color);

    /// <summary>A toggle with a check-mark image filling its middle.</summary>
    public static Toggle Toggle(Component parent, string name, float x, float y, float size = 40, ToggleGroup? group = null, bool on = false)
    {
        var toggle = Selectable<Toggle>(parent, name, x, y, size, size, Color.Gray);
        toggle.Graphic = UiBuilder.Image(toggle, "Checkmark", size / 4, size / 4, size / 2, size / 2, Color.Green);
        toggle.IsOn = on;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A left-to-right slider: a background, a fill area with its fill, and a handle area with its handle.</summary>
    public static Slider Slider(Component parent, string name, float x, float y, float width, float height)
    {
        var slider = Selectable<Slider>(parent, name, x, y, width, height, Color.Gray);
        var fillArea = UiBuilder.Stretch(slider, "Fill Area");
        var fill = UiBuilder.Image(fillArea, "Fill", 0, 0, 0, 0, Color.Green);
        Zero(fill.RectTransform);
        var handleArea = UiBuilder.Stretch(slider, "Handle Slide Area");
        var handle = UiBuilder.Image(handleArea, "Handle", 0, 0, 0, 0, Color.White);
        Zero(handle.RectTransform);
        handle.RectTransform.SizeDelta = new Vector2(height, 0);
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    /// <summary>A bottom-to-top scrollbar with its handle.</summary>
    public static Scrollbar Scrollbar(Component parent, string name, float x, float y, float width, float height)
    {
        var bar = Selectable<Scrollbar>(parent, name, x, y, width, height, Color.Gray);
        var area = UiBuilder.Stretch(bar, "Sliding Area");
        var handle = UiBuilder.Image(area, "Handle", 0, 0, 0, 0, Color.White);
        Zero(handle.RectTransform);
        bar.TargetGraphic = handle;
        bar.HandleRect = handle.RectTransform;
        bar.Direction = SliderDirection.BottomToTop;
        return bar;
    }

    /// <summary>
    /// A vertical list: a masked viewport with a scroll view and a content rectangle hung from its top edge, holding
    /// <paramref name="cells"/> image cells of <paramref name="cellHeight"/> one under the other.
    /// </summary>
    public static ScrollView ScrollList(Component parent, string name, float x, float y, float width, float height, int cells, float cellHeight)
    {
        var viewport = UiBuilder.Image(parent, name, x, y, width, height, new Color(0.1f, 0.1f, 0.1f));
        UiBuilder.Add<RectMask>(viewport);
        var view = UiBuilder.Add<ScrollView>(viewport);
        var content = UiBuilder.Rect(viewport, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, cells * cellHeight);
        content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < cells; i++)
        {
            var shade = i % 2 == 0 ? new Color(0.8f, 0.3f, 0.3f) : new Color(0.3f, 0.3f, 0.8f);
            UiBuilder.Image(content, $"Cell {i}", 0, (cells - 1 - i) * cellHeight, width, cellHeight, shade);
        }

        view.Content = content;
        view.Horizontal = false;
        return view;
    }

    /// <summary>An input field: a white background, a placeholder text and the text, both inset by 5 units.</summary>
    public static InputField InputField(Component parent, string name, float x, float y, float width, float height, Font? font = null, int fontSize = 20)
    {
        var field = Selectable<InputField>(parent, name, x, y, width, height, Color.White);
        var placeholder = Label(field, "Placeholder", "Enter text...", font, fontSize, new Color(0.5f, 0.5f, 0.5f));
        var text = Label(field, "Text", "", font, fontSize, Color.Black);
        field.TextControl = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// A dropdown: a caption, and an inactive template list below it whose item is a toggle with a label.
    /// </summary>
    public static Dropdown Dropdown(Component parent, string name, float x, float y, float width, float height, params string[] options)
    {
        var dropdown = Selectable<Dropdown>(parent, name, x, y, width, height, Color.White);
        dropdown.CaptionText = Label(dropdown, "Label", "", null, 20, Color.Black);
        var template = UiBuilder.Image(dropdown, "Template", 0, -height * 4, width, height * 4, Color.Gray);
        var item = Selectable<Toggle>(template, "Item", 0, height * 3, width, height, Color.White);
        item.Graphic = UiBuilder.Image(item, "Item Checkmark", 0, 0, height, height, Color.Green);
        var label = Label(item, "Item Label", "", null, 20, Color.Black);
        dropdown.Template = template.RectTransform;
        dropdown.ItemText = label;
        template.SceneObject.SetActive(false);
        foreach (var option in options)
        {
            dropdown.AddOption(option);
        }

        dropdown.RefreshCaption();
        return dropdown;
    }

    /// <summary>A text control filling its parent less 5 units on each side (in a fixed-metrics font of its own when none is given).</summary>
    public static Text Label(Component parent, string name, string text, Font? font, int fontSize, Color color)
    {
        var rt = UiBuilder.Stretch(parent, name);
        rt.OffsetMin = new Vector2(5, 5);
        rt.OffsetMax = new Vector2(-5, -5);
        var label = UiBuilder.Add<Text>(rt);

        // A face of its own: the shared default face's glyph cache is not for worlds running in parallel.
        label.Font = font ?? Font.CreateFixedMetrics("label");

        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleLeft;
        label.text = text;
        return label;
    }

    private static void Zero(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
