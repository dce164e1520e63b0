using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// The root of an interface tree. A root canvas in a screen mode sizes its own rectangle to the screen divided by
/// the scale factor; nested canvases are ordinary rectangles that may sort themselves with an override.
/// </summary>
[SingleInstance]
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    [TemplateField]
    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>Draw order among root canvases (and nested canvases that override sorting); higher draws later.</summary>
    [TemplateField]
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts by its own order instead of drawing with its parent.</summary>
    [TemplateField]
    public bool OverrideSorting { get; set; }

    /// <summary>The camera of a camera or world canvas; also the event camera of such canvases.</summary>
    [TemplateField]
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas's plane from its camera.</summary>
    [TemplateField]
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit of a screen canvas; nested canvases use their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    [TemplateField]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Snap graphics of a screen canvas to whole pixels.</summary>
    [TemplateField]
    public bool PixelPerfect { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p is not null; p = p.FindParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The render mode of the root canvas.</summary>
    public CanvasRenderMode EffectiveRenderMode => RootCanvas.RenderMode;

    /// <summary>The sorting order this canvas draws with: its own when a root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting)
            {
                var p = c.FindParentCanvas();
                if (p is null)
                {
                    break;
                }

                c = p;
            }

            return c.SortingOrder;
        }
    }

    /// <summary>True when this canvas draws separately from its parent canvas (a root, or sorting on its own).</summary>
    internal bool DrawsSeparately => OverrideSorting || IsRootCanvas;

    /// <summary>
    /// The camera that turns screen points into this canvas's space: none for overlay canvases (and camera canvases
    /// without a camera); the world camera or the main camera for world canvases.
    /// </summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            switch (root.RenderMode)
            {
                case CanvasRenderMode.ScreenSpaceOverlay:
                    return null;
                case CanvasRenderMode.ScreenSpaceCamera:
                    return IsAlive(root.WorldCamera) ? root.WorldCamera : null;
                default:
                    return IsAlive(root.WorldCamera) ? root.WorldCamera : Camera.Main;
            }
        }
    }

    /// <summary>The nearest enabled canvas on this object or above it; null when none.</summary>
    public static Canvas? Find(SceneObject? obj)
    {
        for (var o = obj; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>Brings all canvases' rectangles, pending layouts and graphics up to date now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.For(Player.Current).RunInterfacePass();

    protected internal override void Awake()
    {
        UiSystem.EnsureRectTransform(SceneObject);
    }

    protected internal override void OnEnable()
    {
        var ui = UiSystem.For(SceneObject.Player);
        ui.Canvases.Add(this);
        UpdateRootPlacement();
    }

    protected internal override void OnDisable() => UiSystem.For(SceneObject.Player).Canvases.Remove(this);

    /// <summary>Applies the scaler and drives the root rectangle of a screen canvas to the screen.</summary>
    internal void UpdateRootPlacement()
    {
        if (IsDestroyed || !IsRootCanvas || Transform is not RectTransform rt)
        {
            return;
        }

        var device = SceneObject.Player.Device;
        var screen = new Vector2(Math.Max(1, device.Width), Math.Max(1, device.Height));
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled && RenderMode != CanvasRenderMode.WorldSpace)
        {
            ScaleFactor = scaler.ComputeScaleFactor(screen);
        }

        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            return;
        }

        var s = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / s;

        Vector3 position;
        Quaternion rotation;
        float scale;
        var cam = RenderMode == CanvasRenderMode.ScreenSpaceCamera && IsAlive(WorldCamera) ? WorldCamera : null;
        if (cam is null)
        {
            position = new Vector3(screen.X / 2f, screen.Y / 2f, 0);
            rotation = Quaternion.Identity;
            scale = s;
        }
        else
        {
            var ct = cam.Transform;
            var distance = PlaneDistance;
            position = ct.Position + (ct.Forward * distance);
            rotation = ct.Rotation;
            var visibleHeight = cam.Orthographic
                ? 2f * cam.OrthographicSize
                : 2f * distance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            scale = visibleHeight / (screen.Y / s);
        }

        if (Vector3.DistanceSquared(rt.Position, position) > 1e-10f)
        {
            rt.Position = position;
        }

        if (rt.Rotation != rotation)
        {
            rt.Rotation = rotation;
        }

        var wanted = new Vector3(scale, scale, scale);
        var lossy = rt.LossyScale;
        if (Vector3.DistanceSquared(lossy, wanted) > 1e-12f)
        {
            var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
            rt.LocalScale = new Vector3(SafeDiv(scale, parentScale.X), SafeDiv(scale, parentScale.Y), SafeDiv(scale, parentScale.Z));
        }
    }

    private Canvas? FindParentCanvas() => Find(Transform.Parent?.SceneObject);

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;
}
