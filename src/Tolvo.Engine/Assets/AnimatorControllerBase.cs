using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// A controller of any kind that an animator plays: a <see cref="AnimatorController"/> or a
/// <see cref="AnimatorControllerVariant"/> (a base controller with clips replaced).
/// </summary>
public abstract class AnimatorControllerBase : Asset
{
    public override AssetKind Kind => AssetKind.AnimatorController;

    /// <summary>The clip of every state, layer by layer and state by state, repeats kept; empty once destroyed.</summary>
    public IReadOnlyList<AnimationClip> Clips => Definition?.Clips ?? [];

    /// <summary>Moves whenever what the controller plays changes, so animators playing it start again.</summary>
    internal virtual int Version => 1;

    /// <summary>The layers and parameters in force; null once destroyed.</summary>
    internal abstract ControllerDefinition? Definition { get; }

    /// <summary>
    /// Reads a ".controller" file: a controller, or a variant when it names a "base" (see the two types). Referenced
    /// clips and controllers come from <paramref name="resolve"/> by path or name. Null with a reason when malformed
    /// or when a reference is missing.
    /// </summary>
    public static AnimatorControllerBase? Parse(string json, string fallbackName, Func<string, AssetKind, Asset?> resolve, out string error)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a controller is a JSON object");
            }

            var name = JsonValues.String(root, "name", fallbackName);
            error = "";
            return root.TryGetProperty("base", out _)
                ? AnimatorControllerVariant.Read(root, name, resolve)
                : AnimatorController.Read(root, name, resolve);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException
            or ArgumentException or InvalidDataException)
        {
            error = $"controller '{fallbackName}': {e.Message}";
            return null;
        }
    }
}
