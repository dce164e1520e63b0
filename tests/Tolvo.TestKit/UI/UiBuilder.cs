using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.TestKit.UI;

/// <summary>
/// Makes interface trees for tests in a few lines. Rectangles are placed by their lower-left corner and size in
/// the parent's space (anchors and pivot at the lower-left), so on an overlay canvas of scale 1 the numbers are
/// screen pixels.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas with a graphic raycaster (and an event system in the world when there is none).</summary>
    public static Canvas Canvas(string name = "Canvas", CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay, int sortingOrder = 0,
        bool raycaster = true, bool eventSystem = true)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>()!;
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        if (raycaster)
        {
            obj.AddComponent<GraphicRaycaster>();
        }

        if (eventSystem && EventSystem.Current is null)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }

        canvas.UpdateRootPlacement();
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(Component parent, string name, float x = 0, float y = 0, float width = 100, float height = 100)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>()!;
        rt.SetParent(parent.Transform, false);
        Place(rt, x, y, width, height);
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(Component parent, string name)
    {
        var rt = Rect(parent, name);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>Anchors and pivot at the parent's lower-left corner, then the corner at (x, y) with the size.</summary>
    public static void Place(RectTransform rt, float x, float y, float width, float height)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.LocalScale = Vector3.One;
    }

    public static T Graphic<T>(Component parent, string name, float x, float y, float width, float height, Color? color = null)
        where T : Graphic
    {
        var rt = Rect(parent, name, x, y, width, height);
        var g = rt.SceneObject.AddComponent<T>()!;
        g.Color = color ?? Color.White;
        return g;
    }

    public static Image Image(Component parent, string name, float x, float y, float width, float height, Color? color = null,
        Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = Graphic<Image>(parent, name, x, y, width, height, color);
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    public static RawImage RawImage(Component parent, string name, float x, float y, float width, float height, Texture2D? texture = null)
    {
        var raw = Graphic<RawImage>(parent, name, x, y, width, height);
        raw.Texture = texture;
        return raw;
    }

    /// <summary>Adds a component to the object of <paramref name="on"/> and returns it.</summary>
    public static T Add<T>(Component on)
        where T : Component => on.SceneObject.AddComponent<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} could not be added");

    /// <summary>A texture of one colour.</summary>
    public static Texture2D SolidTexture(int width, int height, Color32 color)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        return new Texture2D(width, height, pixels);
    }

    /// <summary>The screen point at the centre of a rectangle on an overlay canvas.</summary>
    public static Vector2 ScreenCenter(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2f;
        return new Vector2(mid.X, mid.Y);
    }

    /// <summary>The screen area of a rectangle on an overlay canvas, in pixels from the lower-left corner.</summary>
    public static Tolvo.Engine.Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Tolvo.Engine.Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}
