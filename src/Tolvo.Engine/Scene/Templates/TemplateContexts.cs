/*
 * Holds the tables that turn object references into JSON and back. During a capture the write
 * context expresses a reference as a local id, an index into the list of outside objects, or null.
 * The template keeps that list and hands it to the read context of a build, where the index finds
 * the object again, so the order of the list carries meaning. On both sides the id table has to be
 * filled before references are handled.
 */
using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>State of one serialisation: local ids of the tree's objects and components, and outside references.</summary>
internal sealed class TemplateWriteContext
{
    /// <summary>
    /// The position of each object in Externals, so that a repeated target is stored once; both
    /// must change together.
    /// </summary>
    private readonly Dictionary<EngineObject, int> _externalIndex = new(ReferenceEqualityComparer.Instance);

    public Dictionary<EngineObject, int> Ids { get; } = new(ReferenceEqualityComparer.Instance);

    public List<EngineObject> Externals { get; } = [];

    public JsonNode? Reference(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }

        // Tested before the never-saved flag, so references to a flagged root stay local.
        if (Ids.TryGetValue(obj, out var id))
        {
            return new JsonObject { [TemplateKeys.Ref] = id };
        }

        if (TemplateCapture.IsNeverSaved(obj))
        {
            return null;
        }

        // The first outside object gets index 0, the next 1, and another reference to the first
        // gives 0 again.
        if (!_externalIndex.TryGetValue(obj, out var index))
        {
            index = Externals.Count;
            Externals.Add(obj);
            _externalIndex[obj] = index;
        }

        return new JsonObject { [TemplateKeys.External] = index };
    }
}

/// <summary>State of one build: the copies by local id, outside references and the asset resolver.</summary>
internal sealed class TemplateReadContext
{
    public Dictionary<long, EngineObject> Ids { get; } = [];

    public IReadOnlyList<EngineObject> Externals { get; init; } = [];

    public IAssetReferenceResolver? Assets { get; init; }

    public EngineObject? Reference(JsonNode node, Type type)
    {
        if (node is not JsonObject obj)
        {
            return null;
        }

        EngineObject? found = null;
        // An id without a copy gives null silently; a failed asset lookup is logged.
        if (obj.TryGetPropertyValue(TemplateKeys.Ref, out var r) && TemplateValues.TryInteger(r, out var id))
        {
            Ids.TryGetValue(id, out found);
        }
        else if (obj.TryGetPropertyValue(TemplateKeys.External, out var x) && TemplateValues.TryInteger(x, out var index))
        {
            found = index >= 0 && index < Externals.Count ? Externals[(int)index] : null;
        }
        else if (obj[TemplateKeys.Bundle] is JsonValue b && b.TryGetValue<string>(out var bundle)
            && obj[TemplateKeys.Path] is JsonValue p && p.TryGetValue<string>(out var path))
        {
            found = Assets?.Resolve(bundle, path, type);
            if (found is null)
            {
                Log.Error($"template asset '{path}' of bundle '{bundle}' could not be found");
            }
        }

        return Fit(found, type);
    }

    private static EngineObject? Fit(EngineObject? found, Type type)
    {
        // An outside object may have been destroyed since the capture.
        if (found is null || found.IsDestroyed)
        {
            return null;
        }

        if (type.IsInstanceOfType(found))
        {
            return found;
        }

        // An object where a component is wanted gives its component of that type, and the other way round.
        return found switch
        {
            SceneObject o when typeof(Component).IsAssignableFrom(type) => o.GetComponent(type),
            Component c when type == typeof(SceneObject) => c.SceneObject,
            _ => null,
        };
    }
}
