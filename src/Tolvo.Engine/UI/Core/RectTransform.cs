using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (normalized to the parent's rectangle),
/// a pivot (normalized to its own rectangle), a size delta and an anchored position (the pivot relative to the
/// anchors' reference point). The local position follows the anchored position when the parent's rectangle changes.
/// </summary>
public class RectTransform : Transform, ITemplateState
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private bool _applying;
    private Transform? _lastParent;

    internal bool InLayoutQueue { get; set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (IsDestroyed || value == _anchorMin)
            {
                return;
            }

            _anchorMin = value;
            ApplyAnchoredPosition();
            DimensionsChanged();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (IsDestroyed || value == _anchorMax)
            {
                return;
            }

            _anchorMax = value;
            ApplyAnchoredPosition();
            DimensionsChanged();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (IsDestroyed || value == _pivot)
            {
                return;
            }

            _pivot = value;
            ApplyAnchoredPosition();
            DimensionsChanged();
        }
    }

    /// <summary>The size relative to the anchors' span (the size itself when the anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (IsDestroyed || value == _sizeDelta)
            {
                return;
            }

            _sizeDelta = value;
            DimensionsChanged();
        }
    }

    /// <summary>The pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            _anchoredPosition = value;
            ApplyAnchoredPosition();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            _anchoredPosition = new Vector2(value.X, value.Y);
            var r = AnchorReference();
            SetLocalPositionQuietly(new Vector3(r + _anchoredPosition, value.Z));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = value - (_anchoredPosition - (_sizeDelta * _pivot));
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchoredPosition + (offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = value - (_anchoredPosition + (_sizeDelta * (Vector2.One - _pivot)));
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchoredPosition + (offset * _pivot);
        }
    }

    /// <summary>The rectangle in the element's own space: lower-left corner relative to the pivot, width, height.</summary>
    public Rect Rect
    {
        get
        {
            var size = ResolvedSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// <see cref="Rect"/> under a parent of the given size, with this rectangle's size (for walks down a tree, where the
    /// parent's size is known).
    /// </summary>
    internal Rect RectWithin(Vector2 parentSize, out Vector2 size)
    {
        size = (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The size of a child's parent as <see cref="Rect"/> sees it: the parent rectangle's size, else zero.</summary>
    internal static Vector2 SizeOfParent(Transform child) =>
        child.Parent is RectTransform p && !p.IsDestroyed ? p.ResolvedSize() : Vector2.Zero;

    /// <summary>The parent's rectangle transform; null when the parent is a plain transform or there is none.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Writes the four corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Writes the four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        if (IsDestroyed)
        {
            return;
        }

        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        var span = Get(_anchorMax, i) - Get(_anchorMin, i);
        sd = With(sd, i, size - (Get(parentSize, i) * span));
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        var sd = With(_sizeDelta, axis, size);
        var p = Get(_pivot, axis);
        var ap = With(_anchoredPosition, axis, end ? -inset - (size * (1 - p)) : inset + (size * p));
        _sizeDelta = sd;
        _anchoredPosition = ap;
        ApplyAnchoredPosition();
        DimensionsChanged();
    }

    internal Vector2 ResolvedSize()
    {
        var parentSize = ParentSize();
        return (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
    }

    /// <summary>Sets the local position without re-deriving the anchored position (used when driving a root canvas).</summary>
    internal void SetLocalPositionQuietly(Vector3 value)
    {
        _applying = true;
        try
        {
            LocalPosition = value;
        }
        finally
        {
            _applying = false;
        }
    }

    public void WriteTemplateState(TemplateStateWriter writer)
    {
        writer.Write("anchorMin", _anchorMin);
        writer.Write("anchorMax", _anchorMax);
        writer.Write("pivot", _pivot);
        writer.Write("sizeDelta", _sizeDelta);
        writer.Write("anchoredPosition", _anchoredPosition);
    }

    /// <summary>Restores the rectangle; the anchored position is kept relative to the copy's parent.</summary>
    public void ReadTemplateState(TemplateStateReader reader)
    {
        _anchorMin = reader.Read("anchorMin", _anchorMin);
        _anchorMax = reader.Read("anchorMax", _anchorMax);
        _pivot = reader.Read("pivot", _pivot);
        _sizeDelta = reader.Read("sizeDelta", _sizeDelta);
        _anchoredPosition = reader.Read("anchoredPosition", _anchoredPosition);
        ApplyAnchoredPosition();
        DimensionsChanged();
    }

    protected internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        _lastParent = Parent;
        Changed += OnSelfChanged;
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
    }

    protected internal override void OnParentChanged()
    {
        var old = _lastParent;
        _lastParent = Parent;
        UiSystem.OnHierarchyChanged(this, old);
    }

    private Vector2 ParentSize() => SizeOfParent(this);

    /// <summary>The point in the parent's space that the anchored position is relative to.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p || p.IsDestroyed)
        {
            return Vector2.Zero;
        }

        var pr = p.Rect;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return pr.Min + (pr.Size * anchor);
    }

    private void OnSelfChanged(Transform _)
    {
        if (!_applying)
        {
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        }
    }

    private void ApplyAnchoredPosition()
    {
        var r = AnchorReference();
        var z = LocalPosition.Z;
        var target = new Vector3(r + _anchoredPosition, z);
        if (target != LocalPosition)
        {
            SetLocalPositionQuietly(target);
        }
    }

    /// <summary>The rectangle's size or pivot changed: tell its components and re-place the children.</summary>
    private void DimensionsChanged()
    {
        if (IsDestroyed)
        {
            return;
        }

        var components = SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectDimensionsListener l && !components[i].IsDestroyed)
            {
                l.OnRectDimensionsChanged();
            }
        }

        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && !child.IsDestroyed)
            {
                child.OnParentDimensionsChanged();
            }
        }
    }

    private void OnParentDimensionsChanged()
    {
        ApplyAnchoredPosition();
        if (_anchorMin != _anchorMax)
        {
            DimensionsChanged();
        }
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
