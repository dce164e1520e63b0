using System.Numerics;
using Tolvo.Engine;

public static partial class CTool
{
    /// <summary>Current design width in units; set by the screen adaptation.</summary>
    public static int designWidth = Common.initWidth;

    /// <summary>Current design height in units; set by the screen adaptation.</summary>
    public static int designHeight = Common.initHeight;

    private static readonly List<SceneObject> RaycastHits = [];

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

    /// <summary>Whether an interface raycast at the screen position hits anything.</summary>
    internal static bool RaycastHitsAnything(Vector2 position) => RaycastAt(position).Count > 0;

    /// <summary>The objects an interface raycast at the screen position hits, in the event system's order (shared list).</summary>
    internal static List<SceneObject> RaycastAt(Vector2 position)
    {
        RaycastHits.Clear();
        InterfaceRaycast(position, RaycastHits);
        return RaycastHits;
    }

    static partial void InterfaceRaycast(Vector2 position, List<SceneObject> hits);
}
