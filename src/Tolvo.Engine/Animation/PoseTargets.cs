using System.Numerics;
using System.Runtime.Intrinsics;

namespace Tolvo.Engine;

/// <summary>
/// The objects and properties one component animates, and the pose it builds each step: clips are sampled into
/// per-layer sums (weights of a cross-fade), a finished layer overrides the layers before it where it animates, and
/// the result is written through the transform setters once.
/// </summary>
internal sealed class PoseTargets
{
    /// <summary>Ints per group in a binding: the slot, then four cursors.</summary>
    private const int BindingStride = 5;

    private readonly Dictionary<(Transform, PoseProperty), int> _slotOf = [];
    private Slot[] _slots = new Slot[8];
    private int _count;
    private int[] _touched = new int[8];
    private int _touchedCount;
    private int[] _written = new int[8];
    private int _writtenCount;
    private int _layerStamp = 1;
    private int _writeStamp = 1;

    /// <summary>Forgets every target (the hierarchy or the clips changed).</summary>
    public void Clear()
    {
        _slotOf.Clear();
        Array.Clear(_slots, 0, _count);
        _count = 0;
        _touchedCount = 0;
        _writtenCount = 0;
    }

    /// <summary>
    /// Binds the clip's groups below <paramref name="root"/>: for each group its slot (-1 where the path names no
    /// object), then its four curves' last segments.
    /// </summary>
    public int[] Bind(AnimationClip clip, Transform root)
    {
        var groups = clip.Groups;
        var map = new int[groups.Length * BindingStride];
        Array.Fill(map, -1);
        for (var g = 0; g < groups.Length; g++)
        {
            var target = root.Find(groups[g].Path);
            if (target is null)
            {
                continue;
            }

            var key = (target, groups[g].Property);
            if (!_slotOf.TryGetValue(key, out var slot))
            {
                slot = _count++;
                if (slot == _slots.Length)
                {
                    Array.Resize(ref _slots, slot * 2);
                    Array.Resize(ref _touched, slot * 2);
                    Array.Resize(ref _written, slot * 2);
                }

                _slots[slot] = new Slot { Target = target, Property = groups[g].Property };
                _slotOf[key] = slot;
            }

            map[g * BindingStride] = slot;
        }

        return map;
    }

    /// <summary>
    /// Adds the clip's pose at clip time <paramref name="time"/> with <paramref name="weight"/> to the current layer.
    /// At full weight (a layer that plays one clip) its values replace those of the layers before it at once, without
    /// blending.
    /// </summary>
    public void Sample(AnimationClip clip, int[] binding, float time, float weight)
    {
        var groups = clip.Groups;
        if (weight <= 0 || binding.Length != groups.Length * BindingStride)
        {
            return;
        }

        var segments = clip.Segments;
        for (var g = 0; g < groups.Length; g++)
        {
            var s = binding[g * BindingStride];
            if (s < 0)
            {
                continue;
            }

            var group = groups[g];
            var value = group.Sample(segments, time, binding.AsSpan((g * BindingStride) + 1, 4));
            ref var slot = ref _slots[s];
            if (weight >= 1f)
            {
                slot.Value = Vector128.ConditionalSelect(group.Animated, value.AsVector128(), slot.Value.AsVector128()).AsVector4();
                MarkWritten(s, group.Mask);
                continue;
            }

            if (slot.LayerStamp != _layerStamp)
            {
                slot.LayerStamp = _layerStamp;
                slot.Sum = Vector4.Zero;
                slot.Weights = Vector4.Zero;
                _touched[_touchedCount++] = s;
            }
            else if (slot.Property == PoseProperty.Rotation && Vector4.Dot(slot.Sum, value) < 0)
            {
                // q and -q are one rotation: blend along the shorter way.
                value = -value;
            }

            var w = group.Weights * weight;
            slot.Sum += value * w;
            slot.Weights += w;
        }
    }

    /// <summary>Ends a layer: where it animated, its values replace those of the layers before it.</summary>
    public void EndLayer()
    {
        for (var i = 0; i < _touchedCount; i++)
        {
            var s = _touched[i];
            ref var slot = ref _slots[s];
            // Per component: the weighted mean where the layer animated it, the earlier value elsewhere.
            var w = slot.Weights.AsVector128();
            var animated = Vector128.GreaterThan(w, Vector128<float>.Zero);
            var mask = (int)Vector128.ExtractMostSignificantBits(animated);
            var value = Vector128.ConditionalSelect(animated, slot.Sum.AsVector128() / w, slot.Value.AsVector128()).AsVector4();
            slot.Value = value;
            MarkWritten(s, mask);
        }

        _touchedCount = 0;
        _layerStamp++;
    }

    /// <summary>Writes the pose built since the last apply; components no clip animated keep their current values.</summary>
    public void Apply()
    {
        for (var i = 0; i < _writtenCount; i++)
        {
            ref var slot = ref _slots[_written[i]];
            var t = slot.Target;
            if (t.IsDestroyed)
            {
                continue;
            }

            var v = slot.Value;
            var mask = slot.WriteMask;
            switch (slot.Property)
            {
                case PoseProperty.Position:
                    t.LocalPosition = mask == 7 ? v.AsVector3() : Fill(v, mask, t.LocalPosition);
                    break;
                case PoseProperty.Euler:
                    t.LocalEulerAngles = mask == 7 ? v.AsVector3() : Fill(v, mask, t.LocalEulerAngles);
                    break;
                case PoseProperty.Scale:
                    t.LocalScale = mask == 7 ? v.AsVector3() : Fill(v, mask, t.LocalScale);
                    break;
                case PoseProperty.Rotation:
                    var q = t.LocalRotation;
                    t.LocalRotation = new Quaternion(
                        (mask & 1) != 0 ? v.X : q.X, (mask & 2) != 0 ? v.Y : q.Y, (mask & 4) != 0 ? v.Z : q.Z, (mask & 8) != 0 ? v.W : q.W);
                    break;
                default:
                    t.SceneObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }

        _writtenCount = 0;
        _writeStamp++;
    }

    private void MarkWritten(int s, int mask)
    {
        ref var slot = ref _slots[s];
        if (slot.WriteStamp != _writeStamp)
        {
            slot.WriteStamp = _writeStamp;
            slot.WriteMask = 0;
            _written[_writtenCount++] = s;
        }

        slot.WriteMask |= mask;
    }

    private static Vector3 Fill(Vector4 v, int mask, Vector3 current) =>
        new((mask & 1) != 0 ? v.X : current.X, (mask & 2) != 0 ? v.Y : current.Y, (mask & 4) != 0 ? v.Z : current.Z);

    private struct Slot
    {
        public Transform Target;
        public PoseProperty Property;
        public Vector4 Sum;
        public Vector4 Weights;
        public Vector4 Value;
        public int WriteMask;
        public int LayerStamp;
        public int WriteStamp;
    }
}
