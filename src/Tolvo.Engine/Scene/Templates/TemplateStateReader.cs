using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>Reads a component's own template state (see <see cref="ITemplateState"/>).</summary>
public sealed class TemplateStateReader
{
    private readonly JsonObject _source;
    private readonly TemplateReadContext _ctx;

    internal TemplateStateReader(JsonObject source, TemplateReadContext ctx)
    {
        _source = source;
        _ctx = ctx;
    }

    public bool Has(string key) => _source.ContainsKey(key);

    /// <summary>Reads the value under <paramref name="key"/>; false when it is absent or does not fit <typeparamref name="T"/>.</summary>
    public bool TryRead<T>(string key, out T value)
    {
        value = default!;
        if (!_source.TryGetPropertyValue(key, out var node) || !TemplateValues.TryRead(node, typeof(T), _ctx, out var v))
        {
            return false;
        }

        value = (T)v!;
        return true;
    }

    public T Read<T>(string key, T fallback) => TryRead<T>(key, out var v) ? v : fallback;
}
