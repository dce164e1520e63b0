using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over positions, rotations and scales. Vectors cross as separate numbers; getters hand
/// them back through by-reference parameters, which come back as passed when the object is missing.
/// </summary>
public static class ZTransform
{
    public static void GetLocalPosition(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.LocalPosition, ref x, ref y, ref z);
        }
    }

    public static void SetLocalPosition(SceneObject? temobj, float x, float y, float z)
    {
        if (Live(temobj) is { } t)
        {
            t.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void GetPosition(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.Position, ref x, ref y, ref z);
        }
    }

    public static void SetPosition(SceneObject? temobj, float x, float y, float z)
    {
        if (Live(temobj) is { } t)
        {
            t.Position = new Vector3(x, y, z);
        }
    }

    public static void GetLocalScale(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.LocalScale, ref x, ref y, ref z);
        }
    }

    public static void SetLocalScale(SceneObject? temobj, float x, float y, float z)
    {
        if (Live(temobj) is { } t)
        {
            t.LocalScale = new Vector3(x, y, z);
        }
    }

    public static void GetLocalEulerAngles(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.LocalEulerAngles, ref x, ref y, ref z);
        }
    }

    public static void SetLocalEulerAngles(SceneObject? temobj, float x, float y, float z)
    {
        if (Live(temobj) is { } t)
        {
            t.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    public static void GetEulerAngles(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.EulerAngles, ref x, ref y, ref z);
        }
    }

    public static void SetEulerAngles(SceneObject? temobj, float x, float y, float z)
    {
        if (Live(temobj) is { } t)
        {
            t.EulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Gives the object the world angles of the camera's object, so it faces the way the camera faces.</summary>
    public static void FaceUpToScreen(SceneObject? temobj, SceneObject? cameraobj)
    {
        if (Live(temobj) is { } t && Live(cameraobj) is { } c)
        {
            t.EulerAngles = c.EulerAngles;
        }
    }

    public static void LookAtVector(SceneObject? temobj, float x, float y, float z) => Live(temobj)?.LookAt(new Vector3(x, y, z), Vector3.UnitY);

    /// <summary>Turns the world rotation toward looking at the point by at most <paramref name="speed"/> degrees.</summary>
    public static void LookAtSlerp(SceneObject? temobj, float x, float y, float z, float speed)
    {
        if (Live(temobj) is not { } t)
        {
            return;
        }

        var dir = new Vector3(x, y, z) - t.Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        t.Rotation = RotateTowards(t.Rotation, EulerMath.LookRotation(dir, Vector3.UnitY), speed);
    }

    /// <summary>One step of a turn about the local up axis toward the heading <paramref name="angle"/> (radians).</summary>
    public static void UILookAtSlerp(SceneObject? temobj, float angle, float speed)
    {
        if (speed == 0 || Live(temobj) is not { } t)
        {
            return;
        }

        var delta = MathF.Truncate((angle * 57.29578f) - t.LocalEulerAngles.Y);
        if (MathF.Abs(delta) > 180f)
        {
            delta -= 360f * MathF.Sign(delta);
        }

        var step = MathF.Abs(delta) <= MathF.Abs(speed) ? delta : MathF.Abs(speed) * MathF.Sign(delta);
        t.Rotate(new Vector3(0, step, 0), Space.Self);
    }

    public static void LookAtTarget(SceneObject? sourceobj, SceneObject? targetobj)
    {
        if (Live(sourceobj) is { } s && Live(targetobj) is { } t)
        {
            s.LookAt(t.Position, Vector3.UnitY);
        }
    }

    /// <summary>Rotates the object by <paramref name="angle"/> degrees about the world axis through the target's position.</summary>
    public static void RotateAround(SceneObject? temobj, SceneObject? targetobj, float x, float y, float z, float angle)
    {
        if (Live(temobj) is { } t && Live(targetobj) is { } target)
        {
            t.RotateAround(target.Position, new Vector3(x, y, z), angle);
        }
    }

    /// <summary>The world point of a point of the object's own space.</summary>
    public static void SelfToWroldPos(SceneObject? temobj, float x, float y, float z, ref float x1, ref float y1, ref float z1)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.TransformPoint(new Vector3(x, y, z)), ref x1, ref y1, ref z1);
        }
    }

    /// <summary>The point of the object's own space at a world point.</summary>
    public static void WorldToSelf(SceneObject? temobj, float ax, float ay, float az, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(t.InverseTransformPoint(new Vector3(ax, ay, az)), ref x, ref y, ref z);
        }
    }

    /// <summary>The world point of (b's local position + a offset) taken as a point of a's own space.</summary>
    public static void GetLocalScaleTransformPoint(SceneObject? temobja, SceneObject? temobjb, float ax, float ay, float az, ref float x, ref float y, ref float z)
    {
        if (Live(temobja) is { } a && Live(temobjb) is { } b)
        {
            Out(a.TransformPoint(b.LocalPosition + new Vector3(ax, ay, az)), ref x, ref y, ref z);
        }
    }

    public static void RightCoordinate(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(Vector3.Normalize(t.Right), ref x, ref y, ref z);
        }
    }

    public static void UpCoordinate(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(Vector3.Normalize(t.Up), ref x, ref y, ref z);
        }
    }

    public static void ForwardCoordinate(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (Live(temobj) is { } t)
        {
            Out(Vector3.Normalize(t.Forward), ref x, ref y, ref z);
        }
    }

    /// <summary>Moves along the world axes when <paramref name="space"/> is 2, else along the object's own axes; x, y, z are only read.</summary>
    public static void TransLateMove(SceneObject? obj, ref float x, ref float y, ref float z, int space)
    {
        Live(obj)?.Translate(new Vector3(x, y, z), space == 2 ? Space.World : Space.Self);
    }

    private static Transform? Live(SceneObject? obj) => obj is { IsDestroyed: false } ? obj.Transform : null;

    private static void Out(Vector3 v, ref float x, ref float y, ref float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    /// <summary>The rotation moved from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * EulerMath.Rad2Deg;
        if (angle <= 1e-4f || maxDegrees >= angle)
        {
            return to;
        }

        return maxDegrees <= 0 ? from : Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
