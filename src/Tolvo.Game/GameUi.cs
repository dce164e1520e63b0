using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>
/// The game scripts' small set of interface builders: texts and coloured boxes placed by their centre in design
/// pixels under a panel of the interface root.
/// </summary>
public static class GameUi
{
    /// <summary>A text control of <paramref name="size"/> points centred at (x, y) under <paramref name="parent"/>.</summary>
    public static SceneObject? CreateText(SceneObject? parent, string name, float x, float y, float width, float height, int size, string content)
    {
        var obj = Place(parent, name, x, y, width, height);
        if (obj is null)
        {
            return null;
        }

        var text = obj.AddComponent<Text>()!;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;
        text.text = content ?? "";
        text.RaycastTarget = false;
        return obj;
    }

    /// <summary>A box of one colour centred at (x, y) under <paramref name="parent"/>.</summary>
    public static SceneObject? CreateBox(SceneObject? parent, string name, float x, float y, float width, float height, float r, float g, float b, float a)
    {
        var obj = Place(parent, name, x, y, width, height);
        if (obj is null)
        {
            return null;
        }

        var image = obj.AddComponent<Image>()!;
        image.Color = new Color(r, g, b, a);
        image.RaycastTarget = false;
        return obj;
    }

    public static void SetText(SceneObject? obj, string content)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Text>() is { } text)
        {
            text.text = content ?? "";
        }
    }

    /// <summary>Turns the text's rich-text markup on or off; off shows tags as typed, so a line cannot restyle the screen.</summary>
    public static void SetRichText(SceneObject? obj, bool on)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Text>() is { } text)
        {
            text.SupportRichText = on;
        }
    }

    public static void SetColor(SceneObject? obj, float r, float g, float b, float a)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = new Color(r, g, b, a);
        }
    }

    /// <summary>Sets the width of a box and keeps its left edge where it is (a progress bar).</summary>
    public static void SetWidth(SceneObject? obj, float width)
    {
        if (obj is { IsDestroyed: false } && obj.Transform is RectTransform rect)
        {
            width = MathF.Max(0f, width);
            var left = rect.AnchoredPosition.X - rect.SizeDelta.X * 0.5f;
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
            rect.AnchoredPosition = new Vector2(left + width * 0.5f, rect.AnchoredPosition.Y);
        }
    }

    private static SceneObject? Place(SceneObject? parent, string name, float x, float y, float width, float height)
    {
        if (parent is not { IsDestroyed: false })
        {
            return null;
        }

        var obj = new SceneObject(name ?? "");
        var rect = obj.AddComponent<RectTransform>()!;
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        obj.Layer = parent.Layer;
        return obj;
    }
}
