using System.Numerics;
using Tolvo.Engine;

/// <summary>A mask's outline carried into another object's local space, and the check whether that mapping changed.</summary>
internal static class MaskOutline
{
    /// <summary>The mask's points through its own transform to world space and back into <paramref name="target"/>'s space.</summary>
    public static void Fill(MeshMask mask, Transform target, List<Vector2> into)
    {
        into.Clear();
        var points = mask.vertices;
        if (points is null)
        {
            return;
        }

        var from = mask.Transform;
        if (Matrix4x4.Invert(target.LocalToWorldMatrix, out var worldToTarget))
        {
            var m = from.LocalToWorldMatrix * worldToTarget;
            foreach (var p in points)
            {
                var local = Vector3.Transform(new Vector3(p.X, p.Y, 0f), m);
                into.Add(new Vector2(local.X, local.Y));
            }

            return;
        }

        // A target scaled to nothing on some axis: the transform maps the other axes point by point.
        foreach (var p in points)
        {
            var local = target.InverseTransformPoint(from.TransformPoint(new Vector3(p.X, p.Y, 0f)));
            into.Add(new Vector2(local.X, local.Y));
        }
    }

    /// <summary>
    /// The mask-to-target mapping as it was at the last capture: the local matrices from each side up to their
    /// nearest common ancestor. Moving that ancestor or anything above it leaves them as they are, so moving the mask
    /// together with the images below it is no change, while moving the target or anything between it and the mask is.
    /// </summary>
    public struct Relation
    {
        private MeshMask? _mask;
        private bool _captured;
        private int _maskVersion;
        private int _targetVersion;
        private Matrix4x4 _maskChain;
        private Matrix4x4 _targetChain;

        public void Capture(MeshMask? mask, Transform target)
        {
            _mask = mask;
            _captured = true;
            if (mask is null)
            {
                return;
            }

            _maskVersion = mask.Transform.MatrixVersion;
            _targetVersion = target.MatrixVersion;
            Chains(mask.Transform, target, out _maskChain, out _targetChain);
        }

        /// <summary>Whether the mask or its mapping to <paramref name="target"/> differs from the last capture.</summary>
        public bool Changed(MeshMask? mask, Transform target)
        {
            if (!_captured || !ReferenceEquals(mask, _mask))
            {
                return true;
            }

            if (mask is null)
            {
                return false;
            }

            var maskVersion = mask.Transform.MatrixVersion;
            var targetVersion = target.MatrixVersion;
            if (maskVersion == _maskVersion && targetVersion == _targetVersion)
            {
                return false;
            }

            Chains(mask.Transform, target, out var maskChain, out var targetChain);
            if (maskChain != _maskChain || targetChain != _targetChain)
            {
                return true;
            }

            _maskVersion = maskVersion;
            _targetVersion = targetVersion;
            return false;
        }

        private static void Chains(Transform mask, Transform target, out Matrix4x4 maskChain, out Matrix4x4 targetChain)
        {
            var common = CommonAncestor(mask, target);
            maskChain = ChainTo(mask, common);
            targetChain = ChainTo(target, common);
        }

        private static Matrix4x4 ChainTo(Transform from, Transform? ancestor)
        {
            var m = Matrix4x4.Identity;
            for (var t = from; t is not null && !ReferenceEquals(t, ancestor); t = t.Parent)
            {
                m *= t.LocalMatrix;
            }

            return m;
        }

        private static Transform? CommonAncestor(Transform a, Transform b)
        {
            var da = Depth(a);
            var db = Depth(b);
            Transform? x = a, y = b;
            for (; da > db; da--)
            {
                x = x!.Parent;
            }

            for (; db > da; db--)
            {
                y = y!.Parent;
            }

            while (!ReferenceEquals(x, y))
            {
                x = x!.Parent;
                y = y!.Parent;
            }

            return x;
        }

        private static int Depth(Transform t)
        {
            var d = 0;
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                d++;
            }

            return d;
        }
    }
}
