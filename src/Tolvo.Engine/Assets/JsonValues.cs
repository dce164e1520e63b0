/*
 * Looks up members of a JSON object and returns the caller's fallback when a member is absent or
 * of another JSON kind. A member of the right kind whose value does not fit throws instead, and so
 * does an element that is not an object; Material.Parse catches such errors and reports the
 * material as malformed.
 */
using System.Numerics;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>Small readers of optional JSON members used by the asset formats.</summary>
internal static class JsonValues
{
    public static string String(JsonElement e, string key, string fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>
    /// A number that is not a whole 32-bit value, such as 1.5, throws FormatException.
    /// </summary>
    public static int Int(JsonElement e, string key, int fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;

    public static float Float(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static bool Bool(JsonElement e, string key, bool fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// Names match in any letter case; an unknown name throws ArgumentException.
    /// </summary>
    public static T Enum<T>(JsonElement e, string key, T fallback)
        where T : struct, System.Enum =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? System.Enum.Parse<T>(v.GetString() ?? "", true)
            : fallback;

    /// <summary>An array of up to four numbers (missing ones 0).</summary>
    public static Vector4 ReadVector4(JsonElement e)
    {
        Span<float> v = stackalloc float[4];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Entries past the fourth are ignored.
            if (i == 4)
            {
                break;
            }

            v[i++] = x.GetSingle();
        }

        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Null lets the caller choose its own default.
    /// </summary>
    public static Vector4? Vector4(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? ReadVector4(v) : null;
}
