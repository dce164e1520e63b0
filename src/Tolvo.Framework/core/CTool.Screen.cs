using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

public static partial class CTool
{
    /// <summary>Current design width in units; set by the screen adaptation.</summary>
    public static int designWidth = Common.initWidth;

    /// <summary>Current design height in units; set by the screen adaptation.</summary>
    public static int designHeight = Common.initHeight;

    private static readonly List<SceneObject> RaycastHits = [];
    private static readonly List<RaycastResult> RaycastResults = [];

    /// <summary>Screen position in pixels of the first touch; (0, 0) without a touch.</summary>
    public static Vector2 touchPosition => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;

    /// <summary>Screen width divided by screen height.</summary>
    public static float aspectRatio => (float)Screen.Width / Screen.Height;

    public static void GetTouchXY(ref float touchx, ref float touchy)
    {
        var p = touchPosition;
        touchx = p.X;
        touchy = p.Y;
    }

    public static void GetScreenXY(ref float screenx, ref float screeny)
    {
        screenx = Screen.Width;
        screeny = Screen.Height;
    }

    /// <summary>Screen pixels to design units; both axes scale by design width / screen width.</summary>
    public static void GetRealToDesPos(float sx, float sy, ref float tx, ref float ty)
    {
        float sw = Screen.Width, sh = Screen.Height, dw = designWidth;
        tx = dw * sx / sw;
        ty = dw / sw * sh * sy / sh;
    }

    /// <summary>Design units to screen pixels; both axes scale by screen width / design width.</summary>
    public static void GetDesToRealPos(float sx, float sy, ref float tx, ref float ty)
    {
        float sw = Screen.Width, dw = designWidth, dh = designHeight;
        tx = sw * sx / dw;
        ty = sw / dw * dh * sy / dh;
    }

    /// <summary>Whether an interface raycast at the touch position hits an object of that name.</summary>
    public static bool CheckTouchUIName(string? name)
    {
        foreach (var hit in RaycastAt(touchPosition))
        {
            if (string.Equals(hit.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the panel is live and an interface raycast at the pointer position hits it.</summary>
    public static bool GetCheckValue(SceneObject? uiPanel)
    {
        if (!EngineObject.IsAlive(uiPanel))
        {
            return false;
        }

        foreach (var hit in RaycastAt(Input.PointerPosition))
        {
            if (ReferenceEquals(hit, uiPanel))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts the interface element under the screen point, on its plane as the camera sees it.</summary>
    public static void AttachToTouch(SceneObject? objrt, SceneObject? objcamera, float touchx, float touchy)
    {
        if (!EngineObject.IsAlive(objrt) || !EngineObject.IsAlive(objcamera) || objrt!.Transform is not RectTransform rect
            || objcamera!.GetComponent<Camera>() is not { IsDestroyed: false } camera)
        {
            return;
        }

        RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(touchx, touchy), camera, out var world);
        rect.Position = world;
    }

    /// <summary>Whether an interface raycast at the screen position hits anything.</summary>
    internal static bool RaycastHitsAnything(Vector2 position) => RaycastAt(position).Count > 0;

    /// <summary>The objects an interface raycast at the screen position hits, in the event system's order (shared list).</summary>
    internal static List<SceneObject> RaycastAt(Vector2 position)
    {
        RaycastHits.Clear();
        InterfaceRaycast(position, RaycastHits);
        return RaycastHits;
    }

    /// <summary>A pointer event of the current event system at the position, raycast through all its raycasters.</summary>
    private static void InterfaceRaycast(Vector2 position, List<SceneObject> hits)
    {
        if (EventSystem.Current is not { IsDestroyed: false } events)
        {
            return;
        }

        var data = new PointerEventData(events) { Position = position };
        events.RaycastAll(data, RaycastResults);
        foreach (var r in RaycastResults)
        {
            if (r.SceneObject is { } obj)
            {
                hits.Add(obj);
            }
        }

        RaycastResults.Clear();
    }
}
