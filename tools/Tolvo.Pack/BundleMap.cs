using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tolvo.Engine;

namespace Tolvo.Pack;

/// <summary>
/// Which resource files go into which bundle. JSON:
/// { "bundles": [ { "name": "ui_login", "files": ["allres/ui/login", "allres/common/logo.png"],
///   "dependencies": ["ui_common"], "textures": ["allres/ui/login/bg.png"],
///   "sprites": { "allres/ui/login/btn.png": { "border": [4, 4, 4, 4], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 } } } ] }.
/// Paths are relative to the content folder with "/" separators; a folder stands for every bundle file below it.
/// Pictures become sprites unless listed under "textures". A sprite whose settings name an "atlas" (a picture of
/// the same bundle, by its content path) and a "rect" on it needs no file of its own: it is a region of the atlas.
/// Files ending in ".skeleton" are skeletons.
/// </summary>
public sealed class BundleMap
{
    public List<BundleSpec> Bundles { get; } = [];

    public static BundleMap Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var map = new BundleMap();
        if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new PackException("the bundle map has no \"bundles\" array");
        }

        foreach (var b in list.EnumerateArray())
        {
            var spec = new BundleSpec(Text(b, "name") ?? throw new PackException("a bundle of the map has no \"name\""));
            spec.Files.AddRange(Texts(b, "files"));
            spec.Dependencies.AddRange(Texts(b, "dependencies"));
            foreach (var t in Texts(b, "textures"))
            {
                spec.Textures.Add(t);
            }

            if (b.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Object)
            {
                foreach (var s in sprites.EnumerateObject())
                {
                    spec.Sprites[s.Name] = ReadSettings(s.Name, s.Value);
                }
            }

            map.Bundles.Add(spec);
        }

        return map;
    }

    public static BundleMap Load(string path) => Parse(File.ReadAllText(path));

    private static AssetImportSettings ReadSettings(string file, JsonElement e)
    {
        try
        {
            return new AssetImportSettings
            {
                Rect = Numbers(e, "rect") is { } r ? new Rect(r.X, r.Y, r.Z, r.W) : null,
                Border = Numbers(e, "border"),
                Pivot = Numbers(e, "pivot") is { } p ? new Vector2(p.X, p.Y) : null,
                PixelsPerUnit = e.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : null,
                Atlas = Text(e, "atlas"),
                MeshType = Text(e, "meshType") is { } mt ? Enum.Parse<SpriteMeshType>(mt, true) : null,
                Filter = Text(e, "filter") is { } f ? Enum.Parse<FilterMode>(f, true) : null,
                Wrap = Text(e, "wrap") is { } w ? Enum.Parse<TextureWrapMode>(w, true) : null,
                Readable = e.TryGetProperty("readable", out var rd) ? rd.GetBoolean() : null,
            };
        }
        catch (Exception x) when (x is ArgumentException or InvalidOperationException or FormatException)
        {
            throw new PackException($"sprite settings of '{file}' are malformed: {x.Message}");
        }
    }

    private static Vector4? Numbers(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var v = new float[4];
        var i = 0;
        foreach (var x in a.EnumerateArray())
        {
            if (i < 4)
            {
                v[i++] = x.GetSingle();
            }
        }

        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IEnumerable<string> Texts(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }

        foreach (var x in a.EnumerateArray())
        {
            yield return x.GetString() ?? throw new PackException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" holds a non-text entry", key));
        }
    }
}

/// <summary>One bundle of the map.</summary>
public sealed class BundleSpec(string name)
{
    public string Name { get; } = name;

    public List<string> Files { get; } = [];

    public List<string> Dependencies { get; } = [];

    public HashSet<string> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, AssetImportSettings> Sprites { get; } = new(StringComparer.Ordinal);
}

/// <summary>A packing error: bad input, reported to the user.</summary>
public sealed class PackException(string message) : Exception(message);
