using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>Writes a component's own template state (see <see cref="ITemplateState"/>).</summary>
public sealed class TemplateStateWriter
{
    private readonly JsonObject _target;
    private readonly TemplateWriteContext _ctx;
    private readonly bool _transform;

    internal TemplateStateWriter(JsonObject target, TemplateWriteContext ctx, bool transform)
    {
        _target = target;
        _ctx = ctx;
        _transform = transform;
    }

    /// <summary>
    /// Writes a value of any kind a template field may hold (numbers, texts, vectors, colours, arrays, lists,
    /// references to objects, components and assets). Keys "type", "$…" (and on a transform "position", "rotation",
    /// "scale") belong to the format.
    /// </summary>
    public void Write<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TemplateKeys.IsReserved(key, _transform))
        {
            throw new ArgumentException($"'{key}' is a key of the template format", nameof(key));
        }

        _target[key] = TemplateValues.Write(value, typeof(T), _ctx);
    }
}
