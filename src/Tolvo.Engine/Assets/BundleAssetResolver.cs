using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>
/// Resolves template asset references <c>{ "bundle": ..., "path": ... }</c> against the loaded bundles: the bundle
/// by name (case-insensitive, ".dat" optional), then the asset by path or name. In a template stored in a bundle an
/// empty bundle name means that bundle itself. The first bundle loaded into a player installs this resolver on
/// it when it has none. A path "&lt;model path&gt;#&lt;name&gt;" names a mesh, material or clip of a model.
/// </summary>
public sealed class BundleAssetResolver : IAssetReferenceResolver
{
    public static readonly BundleAssetResolver Instance = new();

    private static readonly ConditionalWeakTable<EngineObject, Origin> Origins = new();

    private BundleAssetResolver()
    {
    }

    public EngineObject? Resolve(string bundle, string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var found = AssetBundle.FindLoaded(bundle);
        if (found?.LoadAsset(path, type) is { } asset)
        {
            return asset;
        }

        var hash = path.LastIndexOf('#');
        return hash > 0 && found?.LoadAsset(path[..hash], typeof(Model)) is Model model ? model.FindPart(path[(hash + 1)..], type) : null;
    }

    public bool TryGetReference(EngineObject asset, out string bundle, out string path)
    {
        (bundle, path) = ("", "");
        switch (asset)
        {
            case Asset { Bundle: { IsUnloaded: false } b } a:
                (bundle, path) = (b.Name, a.AssetPath);
                return true;
            case not null when Origins.TryGetValue(asset, out var o) && !o.Bundle.IsUnloaded:
                (bundle, path) = (o.Bundle.Name, o.Path);
                return true;
            default:
                return false;
        }
    }

    internal static void Remember(EngineObject obj, AssetBundle bundle, string path) => Origins.AddOrUpdate(obj, new Origin(bundle, path));

    /// <summary>Gives references with an empty bundle name the name of the bundle the template is stored in.</summary>
    internal static string BindOwnReferences(string json, string bundleName)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, null, new JsonDocumentOptions { MaxDepth = 512, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return json;
        }

        var changed = false;
        var stack = new Stack<JsonNode?>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            switch (stack.Pop())
            {
                case JsonObject obj:
                    if (obj.Count == 2 && obj["path"] is JsonValue && obj["bundle"] is JsonValue b
                        && b.TryGetValue<string>(out var name) && name.Length == 0)
                    {
                        obj["bundle"] = bundleName;
                        changed = true;
                        break;
                    }

                    foreach (var (_, child) in obj)
                    {
                        stack.Push(child);
                    }

                    break;
                case JsonArray array:
                    foreach (var child in array)
                    {
                        stack.Push(child);
                    }

                    break;
            }
        }

        return changed ? root!.ToJsonString() : json;
    }

    private sealed record Origin(AssetBundle Bundle, string Path);
}
