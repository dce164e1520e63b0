/*
 * Keeps the dependency lists of a set of bundles and turns them into JSON and back. Both
 * constructors hand their entries to Fill, which fills the name list and the lookup table
 * together; nothing changes either afterwards. Parse passes on the full lists it finds in the
 * text, while the public constructor gives direct lists only, so Closure works out the rest.
 * ToJson writes the full lists out, so a manifest read back from its text needs no such work.
 * Lookups answer with copies, and with an empty array for an unknown bundle or a destroyed
 * manifest.
 */
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// The dependency manifest of a set of bundles (the asset "AssetBundleManifest" of the manifest bundle): every
/// bundle name in order, each with its direct dependencies and its full (direct and indirect) dependencies.
/// JSON: { "bundles": [ { "name": "a.dat", "dependencies": [...], "allDependencies": [...] }, ... ] }; when
/// "allDependencies" is missing it is worked out from the direct lists (breadth first, no repeats).
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    /// <summary>
    /// Order of first appearance, which the table below does not promise; each name here has an
    /// entry in _deps, and ToJson relies on that.
    /// </summary>
    private readonly List<string> _names = [];
    /// <summary>
    /// Names are compared ordinally, so "A.dat" and "a.dat" are two bundles here.
    /// </summary>
    private readonly Dictionary<string, (string[] Direct, string[] All)> _deps = new(StringComparer.Ordinal);

    public BundleManifest(string name, IEnumerable<(string Bundle, IReadOnlyList<string> Dependencies)> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        Name = name ?? "";
        var direct = new List<(string, string[], string[]?)>();
        foreach (var (bundle, deps) in bundles)
        {
            // The null in third place means the full list is not known, which makes Fill compute
            // it.
            direct.Add((bundle, deps.ToArray(), null));
        }

        Fill(direct);
    }

    private BundleManifest(string name, List<(string, string[], string[]?)> entries)
    {
        Name = name;
        Fill(entries);
    }

    public override AssetKind Kind => AssetKind.Manifest;

    public string[] GetAllBundles() => IsDestroyed ? [] : _names.ToArray();

    /// <summary>
    /// A clone is returned because callers could otherwise write into the stored array. A null name
    /// is looked up as the empty name.
    /// </summary>
    public string[] GetDirectDependencies(string bundle) =>
        !IsDestroyed && _deps.TryGetValue(bundle ?? "", out var d) ? (string[])d.Direct.Clone() : [];

    public string[] GetAllDependencies(string bundle) =>
        !IsDestroyed && _deps.TryGetValue(bundle ?? "", out var d) ? (string[])d.All.Clone() : [];

    /// <summary>The manifest's JSON text, with the full dependency lists written out.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                var (direct, all) = _deps[name];
                w.WriteStartObject();
                w.WriteString("name", name);
                WriteArray(w, "dependencies", direct);
                WriteArray(w, "allDependencies", all);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        // The inner using has ended by now, which flushes the writer; reading the stream any
        // earlier could miss the end of the text.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads the JSON form; null with a reason when it is malformed.</summary>
    public static BundleManifest? Parse(string name, string json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            // A root that is not an object makes TryGetProperty throw InvalidOperationException,
            // which the catch below turns into the error text.
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "manifest has no \"bundles\" array";
                return null;
            }

            var entries = new List<(string, string[], string[]?)>();
            foreach (var b in list.EnumerateArray())
            {
                // A missing name throws KeyNotFoundException and a name of another JSON type
                // throws InvalidOperationException, so one bad entry rejects the whole manifest. A
                // JSON null becomes the empty name.
                var bundle = b.GetProperty("name").GetString() ?? "";
                var direct = ReadArray(b, "dependencies") ?? [];
                entries.Add((bundle, direct, ReadArray(b, "allDependencies")));
            }

            return new BundleManifest(name, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            error = "manifest is malformed: " + e.Message;
            return null;
        }
    }

    private void Fill(List<(string Name, string[] Direct, string[]? All)> entries)
    {
        // The direct lists are gathered in a pass of their own, since Closure may need the list of
        // a bundle that comes later in the input. When a name appears twice the first entry wins,
        // here and in the second pass.
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (direct.TryAdd(e.Name, e.Direct))
            {
                _names.Add(e.Name);
            }
        }

        foreach (var e in entries)
        {
            if (!_deps.ContainsKey(e.Name))
            {
                // A stored full list is taken as it is, even when empty, and is not checked
                // against the direct lists.
                _deps[e.Name] = (e.Direct, e.All ?? Closure(e.Name, direct));
            }
        }
    }

    /// <summary>
    /// Walks the direct lists breadth first. With a → [b, c], b → [d] and c → [d], the result for a
    /// is b, c, d: nearer bundles come first, and d is listed once.
    /// </summary>
    private static string[] Closure(string start, Dictionary<string, string[]> direct)
    {
        // Starting with the bundle itself in the set keeps it out of its own list when
        // dependencies form a circle, and the set also makes such a walk end.
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var order = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            // A dependency that has no entry of its own stays in the result but leads no further.
            if (!direct.TryGetValue(queue.Dequeue(), out var deps))
            {
                continue;
            }

            foreach (var d in deps)
            {
                if (seen.Add(d))
                {
                    order.Add(d);
                    queue.Enqueue(d);
                }
            }
        }

        return order.ToArray();
    }

    /// <summary>
    /// Null tells a missing or non-array property from an empty array, and Fill needs that
    /// difference. A null element becomes "", while a number or object throws and is handled in
    /// Parse.
    /// </summary>
    private static string[]? ReadArray(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        return a.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
    }

    private static void WriteArray(Utf8JsonWriter w, string key, string[] values)
    {
        w.WriteStartArray(key);
        foreach (var v in values)
        {
            w.WriteStringValue(v);
        }

        w.WriteEndArray();
    }
}
