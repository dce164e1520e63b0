using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// A guide's full-screen cover in its colour with a rectangular hole around one target control. The scripts target
/// (<see cref="SetTargetObj"/>: the effect element over the target, the ring around it), then refresh
/// (<see cref="RefreshView"/>: the hole takes the ring's bounds at that moment). Touches are caught everywhere
/// except inside the effect element, and there too when the target is an extended button whose polygon click area
/// does not hold the touch, or when striking through is off.
/// </summary>
public class HollowOutMask : MaskableGraphic, IRaycastFilter
{
    /// <summary>The ring element; its bounds relative to the mask are the hole.</summary>
    [TemplateField]
    private RectTransform? _recthollcircle;

    /// <summary>The effect element laid over the target: the area through which touches pass.</summary>
    [TemplateField]
    private RectTransform? _rectholleffect;

    private Vector3 _targetMin;
    private Vector3 _targetMax;
    private bool _canRefresh;
    private RectTransform? _cacheTrans;
    private bool _strike;
    private RectTransform? _targetrect;

    public HollowOutMask()
    {
        _targetMin = Vector3.Zero;
        _targetMax = Vector3.Zero;
        _strike = true;
        _canRefresh = true;
    }

    /// <summary>The ring element (optional).</summary>
    internal RectTransform? RingElement { get => _recthollcircle; set => _recthollcircle = value; }

    /// <summary>The effect element (required for targeting).</summary>
    internal RectTransform? EffectElement { get => _rectholleffect; set => _rectholleffect = value; }

    /// <summary>The hole's lower-left corner in the mask's space; with <see cref="HoleMax"/> zero, there is no hole.</summary>
    internal Vector3 HoleMin => _targetMin;

    internal Vector3 HoleMax => _targetMax;

    /// <summary>
    /// Lays the effect element over the target and the ring around it (1.5 times the target's side below 100 units,
    /// 1.2 times otherwise, per axis). The hole stays where it is until <see cref="RefreshView"/>.
    /// </summary>
    public void SetTargetObj(RectTransform? target)
    {
        _targetrect = target;
        if (!IsAlive(target) || !IsAlive(_rectholleffect))
        {
            return;
        }

        // The size of the target's rectangle, which is its size delta only when it is not stretched.
        var r = target!.Rect;
        var size = new Vector2(r.Width, r.Height);
        Place(_rectholleffect!, target, size);
        if (IsAlive(_recthollcircle))
        {
            Place(_recthollcircle!, target, RingSize(size));
        }
    }

    /// <summary>The ring's size around a target of <paramref name="target"/>: ×1.5 below 100 units, ×1.2 otherwise, per axis.</summary>
    internal static Vector2 RingSize(Vector2 target) =>
        new(target.X * (target.X < 100 ? 1.5f : 1.2f), target.Y * (target.Y < 100 ? 1.5f : 1.2f));

    /// <summary>Takes the hole from the ring's bounds (and its active descendants'); no ring, no hole.</summary>
    public void RefreshView()
    {
        // Set before it is tested: a refresh always runs.
        _canRefresh = true;
        if (!_canRefresh)
        {
            return;
        }

        _canRefresh = false;
        if (!IsAlive(_recthollcircle))
        {
            _targetMin = Vector3.Zero;
            _targetMax = Vector3.Zero;
            SetAllDirty();
            return;
        }

        RectTransformUtility.CalculateRelativeBounds(IsAlive(_cacheTrans) ? _cacheTrans! : Transform, _recthollcircle!, out var min, out var max);
        SetTarget(min, max);
    }

    /// <summary>Whether touches inside the hole pass through; off, the mask catches every touch.</summary>
    public void SetStrike(bool strike) => _strike = strike;

    /// <summary>True when the mask catches the touch at <paramref name="screenPoint"/>.</summary>
    public bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!_strike || !IsAlive(_rectholleffect) || !IsAlive(_targetrect))
        {
            return true;
        }

        if (_targetrect!.GetComponent<ButtonEx>() is { IsDestroyed: false } button && !button.CanClick(screenPoint, eventCamera))
        {
            return true;
        }

        return !RectTransformUtility.RectangleContainsScreenPoint(_rectholleffect!, screenPoint, eventCamera);
    }

    protected override void Awake()
    {
        base.Awake();
        _cacheTrans = RectTransform;
    }

    /// <summary>Without a hole the whole rectangle; else a frame of eight triangles around the hole.</summary>
    protected override void PopulateMesh(MeshBuilder mesh)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.PopulateMesh(mesh);
            return;
        }

        mesh.Clear();
        var rt = RectTransform;
        var r = rt.Rect;
        float w = r.Width, h = r.Height, px = rt.Pivot.X, py = rt.Pivot.Y;
        var c = Color.ToColor32();
        Add(mesh, -w * px, (1 - py) * h, c);
        Add(mesh, (1 - px) * w, (1 - py) * h, c);
        Add(mesh, (1 - px) * w, -h * py, c);
        Add(mesh, -w * px, -h * py, c);
        Add(mesh, _targetMin.X, _targetMax.Y, c);
        Add(mesh, _targetMax.X, _targetMax.Y, c);
        Add(mesh, _targetMax.X, _targetMin.Y, c);
        Add(mesh, _targetMin.X, _targetMin.Y, c);
        mesh.AddTriangle(4, 0, 1);
        mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2);
        mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3);
        mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0);
        mesh.AddTriangle(7, 0, 4);
    }

    private static void Add(MeshBuilder mesh, float x, float y, Color32 color) => mesh.AddVert(new Vector3(x, y, 0), color, Vector2.Zero);

    private static void Place(RectTransform element, RectTransform target, Vector2 size)
    {
        element.Position = target.Position;
        var local = element.LocalPosition;
        element.LocalPosition = local with { Z = 0 };
        element.SizeDelta = size;
        element.EulerAngles = target.EulerAngles;
    }

    private void SetTarget(Vector3 min, Vector3 max)
    {
        if (min == _targetMin && max == _targetMax)
        {
            return;
        }

        _targetMin = min;
        _targetMax = max;
        SetAllDirty();
    }
}
