using System.Numerics;

namespace Tolvo.Engine;

/// <summary>An infinite plane: the points p with dot(<see cref="Normal"/>, p) + <see cref="Distance"/> = 0.</summary>
public readonly struct Plane
{
    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised; zero stays zero).</summary>
    public Plane(Vector3 normal, Vector3 point)
    {
        var length = normal.Length();
        Normal = length > 0 && float.IsFinite(length) ? normal / length : Vector3.Zero;
        Distance = -Vector3.Dot(Normal, point);
    }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>Signed distance of a point, positive on the side the normal faces.</summary>
    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>
    /// Where the ray meets the plane. False for a ray parallel to the plane (<paramref name="enter"/> 0) or a plane
    /// behind the origin (<paramref name="enter"/> the negative distance); never NaN.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        if (MathF.Abs(along) < 1e-7f || !ray.IsValid)
        {
            enter = 0;
            return false;
        }

        enter = -GetDistanceToPoint(ray.Origin) / along;
        if (!float.IsFinite(enter))
        {
            enter = 0;
            return false;
        }

        return enter > 0;
    }
}
