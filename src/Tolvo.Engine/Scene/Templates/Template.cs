using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>
/// A scene-object tree in the JSON template format: objects with name, active flag, layer, tag, transform (or the
/// rectangle of an interface element), components as <c>{ "type": ..., fields... }</c> and children. References to
/// objects and components of the tree use local ids and point at the copy's own after instantiation; references to
/// assets name a bundle and a path. A template captured from a live tree also keeps its references to live objects
/// outside the tree; they are written to JSON as null.
/// </summary>
public sealed class Template : EngineObject
{
    public const int FormatVersion = 1;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 512, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly JsonObject _root;
    private readonly EngineObject[] _externals;

    private Template(JsonObject root, EngineObject[] externals)
    {
        _root = root;
        _externals = externals;
        Name = (root[TemplateKeys.Name] as JsonValue)?.TryGetValue<string>(out var n) == true ? n : "";
    }

    /// <summary>Serialises a live tree (the object, its components and its descendants, inactive ones included).</summary>
    public static Template Capture(SceneObject root) => Capture(root, out _);

    internal static Template Capture(SceneObject root, out TemplateWriteContext ctx)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed)
        {
            throw new ArgumentException("a destroyed object cannot be captured", nameof(root));
        }

        ctx = new TemplateWriteContext();
        var node = TemplateCapture.Write(root, ctx);
        return new Template(node, [.. ctx.Externals]);
    }

    /// <summary>Reads a template from its JSON text; <see cref="FormatException"/> when it is not one.</summary>
    public static Template Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json, NodeOptions, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException("template is not valid JSON: " + e.Message, e);
        }

        if (doc is not JsonObject top || top[TemplateKeys.Root] is not JsonObject root)
        {
            throw new FormatException("template has no root object");
        }

        if (top[TemplateKeys.Version] is { } version && (!TemplateValues.TryInteger(version, out var v) || v > FormatVersion))
        {
            throw new FormatException($"template format version {version.ToJsonString()} is not supported");
        }

        return new Template(root, []);
    }

    /// <summary>
    /// The JSON text. Assets become <c>{"bundle", "path"}</c> through <paramref name="assets"/> (default: the current
    /// player's resolver); references to live objects outside the tree, and unknown assets, become null.
    /// </summary>
    public string ToJson(bool indented = true, IAssetReferenceResolver? assets = null)
    {
        assets ??= Player.CurrentOrNull?.AssetReferences;
        var root = (JsonObject)_root.DeepClone();
        ResolveExternals(root, assets);
        var top = new JsonObject { [TemplateKeys.Version] = FormatVersion, [TemplateKeys.Root] = root };
        return indented ? top.ToJsonString(Indented) : top.ToJsonString();
    }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/> (null: a scene root) keeping the template's local values; its
    /// components wake inside this call when the copy is active in the hierarchy. Null for a destroyed template or parent.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null) => Instantiate(parent, out _);

    internal SceneObject? Instantiate(Transform? parent, out TemplateReadContext ctx)
    {
        ctx = null!;
        if (IsDestroyed || (parent is not null && parent.IsDestroyed))
        {
            return null;
        }

        var player = parent?.SceneObject.Player ?? Player.Current;
        ctx = new TemplateReadContext { Externals = _externals, Assets = player.AssetReferences };
        return TemplateBuilder.Build(_root, player, parent, ctx);
    }

    private void ResolveExternals(JsonNode? node, IAssetReferenceResolver? assets)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToArray())
                {
                    var child = obj[key];
                    if (child is JsonObject r && r.Count == 1 && r[TemplateKeys.External] is { } x && TemplateValues.TryInteger(x, out var i))
                    {
                        obj[key] = ExternalToJson(i, assets);
                    }
                    else
                    {
                        ResolveExternals(child, assets);
                    }
                }

                break;
            case JsonArray array:
                for (var k = 0; k < array.Count; k++)
                {
                    if (array[k] is JsonObject r && r.Count == 1 && r[TemplateKeys.External] is { } x && TemplateValues.TryInteger(x, out var i))
                    {
                        array[k] = ExternalToJson(i, assets);
                    }
                    else
                    {
                        ResolveExternals(array[k], assets);
                    }
                }

                break;
        }
    }

    private JsonNode? ExternalToJson(long index, IAssetReferenceResolver? assets)
    {
        if (index < 0 || index >= _externals.Length)
        {
            return null;
        }

        var target = _externals[index];
        if (target is SceneObject or Component || assets is null || target.IsDestroyed
            || !assets.TryGetReference(target, out var bundle, out var path))
        {
            return null;
        }

        return new JsonObject { [TemplateKeys.Bundle] = bundle, [TemplateKeys.Path] = path };
    }
}
