using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent-child hierarchy.
/// World space is y up, +z forward, left-handed; Euler angles are degrees applied Z, then X, then Y.
/// </summary>
[SingleInstance]
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values cached until this transform or an ancestor changes. An invalid transform has only invalid
    // descendants, so invalidating stops at the first one that is already invalid.
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private bool _worldValid;
    private bool _inverseValid;
    private bool _inverseSingular;
    private int _matrixVersion;

    public Transform? Parent { get; private set; }

    public int ChildCount => IsDestroyed ? 0 : _children.Count;

    public IReadOnlyList<Transform> Children => IsDestroyed ? [] : _children;

    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Raised after any local value changes (the interface layer listens).</summary>
    internal event Action<Transform>? Changed;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            _localPosition = value;
            OnChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            _localRotation = SafeNormalize(value);
            OnChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            _localScale = value;
            OnChanged();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of the local scales up the chain).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // ---- hierarchy ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves under <paramref name="parent"/> (null: a root). With <paramref name="worldPositionStays"/> the world
    /// position, rotation and scale are kept. Refuses (logs, returns false) a parent inside this subtree.
    /// </summary>
    public bool SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed || (parent is not null && parent.IsDestroyed) || ReferenceEquals(parent, Parent))
        {
            return !IsDestroyed && ReferenceEquals(parent, Parent);
        }

        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent '{Name}' under its own descendant '{parent.Name}'");
            return false;
        }

        if (parent is not null && !ReferenceEquals(parent.SceneObject.Player, SceneObject.Player))
        {
            throw new InvalidOperationException("objects of different players cannot be parented");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent is null)
        {
            SceneObject.Player.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
            Parent.SceneObject.TouchSubtree();
        }

        Parent = parent;
        if (parent is null)
        {
            SceneObject.Player.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            parent.SceneObject.TouchSubtree();
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }

        OnChanged();
        SceneObject.RefreshActiveInHierarchy();
        foreach (var c in SceneObject.ComponentList.ToArray())
        {
            if (!c.IsDestroyed)
            {
                try
                {
                    c.OnParentChanged();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name}.OnParentChanged on '{c.Name}'");
                }
            }
        }

        return true;
    }

    public Transform? GetChild(int index) => !IsDestroyed && index >= 0 && index < _children.Count ? _children[index] : null;

    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Index among the parent's children (or among the scene roots); -1 when destroyed.</summary>
    public int GetSiblingIndex()
    {
        if (IsDestroyed)
        {
            return -1;
        }

        return Parent is null ? SceneObject.Player.RootIndex(SceneObject) : Parent._children.IndexOf(this);
    }

    /// <summary>Moves among the siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Parent is null)
        {
            SceneObject.Player.MoveRoot(SceneObject, index);
            OnChanged();
            return;
        }

        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.SceneObject.TouchSubtree();
        OnChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by "/"-separated names (inactive objects included); "" is this transform.</summary>
    public Transform? Find(string path)
    {
        if (IsDestroyed)
        {
            return null;
        }

        if (string.IsNullOrEmpty(path))
        {
            return this;
        }

        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Pre-order search of the subtree (this transform excluded) by object name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- space conversions ----------------------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        EnsureInverse();
        if (!_inverseSingular)
        {
            return Vector3.Transform(point, _worldToLocal);
        }

        // A zero scale on some axis: map the other axes and give 0 on that one.
        var p = Parent is null ? point : Parent.InverseTransformPoint(point);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    /// <summary>Local space to the parent's (row vectors: scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// This transform's space to world space (use with <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>); cached
    /// until this transform or an ancestor changes.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    /// <summary>World space to this transform's space; identity when the scale makes it singular. Cached.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureInverse();
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Changes whenever the world matrices may have changed (this transform or an ancestor moved, or the parent
    /// changed). Renderers and colliders keep the value they last derived data from and compare.
    /// </summary>
    public int MatrixVersion
    {
        get
        {
            EnsureWorld();
            return _matrixVersion;
        }
    }

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector into world space with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 vector) => TransformPoint(vector) - TransformPoint(Vector3.Zero);

    // ---- motion ---------------------------------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (IsDestroyed)
        {
            return;
        }

        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles (degrees) in self or world space.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        if (IsDestroyed)
        {
            return;
        }

        var q = EulerMath.FromEuler(eulerAngles);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about an axis by degrees in self or world space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (IsDestroyed || axis == Vector3.Zero)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * EulerMath.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point by degrees (position and rotation change).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (IsDestroyed || axis == Vector3.Zero)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * EulerMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at a world point, with <paramref name="worldUp"/> as the up hint.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        if (IsDestroyed)
        {
            return;
        }

        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EulerMath.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null)
    {
        if (EngineObject.IsAlive(target))
        {
            LookAt(target.Position, worldUp);
        }
    }

    // ---- internals --------------------------------------------------------------------------------------------------

    /// <summary>Copies local values and place in the hierarchy from the transform this one replaces.</summary>
    protected internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        _children.AddRange(old._children);
        foreach (var c in _children)
        {
            c.Parent = this;
        }

        old._children.Clear();
        if (Parent is not null)
        {
            var i = Parent._children.IndexOf(old);
            Parent._children[i] = this;
        }

        InvalidateSubtree(this);
    }

    private void EnsureWorld()
    {
        if (_worldValid)
        {
            return;
        }

        var local = LocalMatrix;
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Parent._worldRotation * _localRotation;
        }

        _worldValid = true;
        _inverseValid = false;
    }

    private void EnsureInverse()
    {
        EnsureWorld();
        if (_inverseValid)
        {
            return;
        }

        _inverseSingular = !Matrix4x4.Invert(_localToWorld, out _worldToLocal);
        if (_inverseSingular)
        {
            _worldToLocal = Matrix4x4.Identity;
        }

        _inverseValid = true;
    }

    private void Invalidate()
    {
        if (!_worldValid)
        {
            return;
        }

        _worldValid = false;
        _inverseValid = false;
        _matrixVersion++;
        foreach (var c in _children)
        {
            c.Invalidate();
        }
    }

    private static void InvalidateSubtree(Transform t)
    {
        t._worldValid = false;
        t._inverseValid = false;
        t._matrixVersion++;
        foreach (var c in t._children)
        {
            InvalidateSubtree(c);
        }
    }

    protected void OnChanged()
    {
        Invalidate();
        if (Changed is not { } changed)
        {
            return;
        }

        try
        {
            changed(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"transform change of '{Name}'");
        }
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    private static Quaternion SafeNormalize(Quaternion q)
    {
        var len = q.LengthSquared();
        return len < 1e-12f || float.IsNaN(len) || float.IsInfinity(len) ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
