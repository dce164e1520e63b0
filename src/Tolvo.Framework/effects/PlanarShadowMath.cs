using System.Numerics;

/// <summary>
/// The planar shadow of the "Custom/PlayerShadow" shaders in C#: where a point's shadow falls and how strong it is.
/// Mirrors the shadow pass, so code and tests can tell where a character's shadow lies without a GPU.
/// </summary>
public static class PlanarShadowMath
{
    /// <summary>How far the shader lifts the shadow off its plane (along the plane's normal) so it wins the depth test.</summary>
    public const float Lift = 0.005f;

    /// <summary>
    /// Projects <paramref name="point"/> along <paramref name="direction"/> (normalised first) onto the plane
    /// n·p = w, n = <paramref name="plane"/>.xyz, w = <paramref name="plane"/>.w. False, and nothing drawn, when the
    /// direction is zero or does not point into the plane's front (n·d ≥ 0).
    /// </summary>
    public static bool TryProject(Vector3 point, Vector3 direction, Vector4 plane, out Vector3 projected)
    {
        projected = default;
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-12f))
        {
            return false;
        }

        var d = direction / MathF.Sqrt(lengthSquared);
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var nd = Vector3.Dot(n, d);
        if (!(nd < 0f))
        {
            return false;
        }

        projected = point - (d * ((Vector3.Dot(n, point) - plane.W) / nd));
        return true;
    }

    /// <summary>
    /// The shadow's strength at <paramref name="distance"/> from the character's position: linear through the four
    /// stops of <paramref name="fadeParams"/> at 0, 1, 2 and 3 units, the last one beyond, clamped to [0, 1].
    /// </summary>
    public static float Fade(float distance, Vector4 fadeParams)
    {
        var t = Math.Clamp(distance, 0f, 3f);
        var f = t < 1f ? Lerp(fadeParams.X, fadeParams.Y, t)
            : t < 2f ? Lerp(fadeParams.Y, fadeParams.Z, t - 1f)
            : Lerp(fadeParams.Z, fadeParams.W, t - 2f);
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>The shadow's opacity at a shadow point: <paramref name="alpha"/> times the fade at its distance from <paramref name="worldPos"/>.</summary>
    public static float Opacity(Vector3 shadowPoint, Vector3 worldPos, float alpha, Vector4 fadeParams) =>
        Math.Clamp(alpha, 0f, 1f) * Fade(Vector3.Distance(shadowPoint, worldPos), fadeParams);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
