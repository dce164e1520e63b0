/*
 * Plans every bundle in memory before writing any. Pack fills one sorted dictionary from the Lua
 * tree and then from the map, in that order because the map's names and dependencies are checked
 * against the Lua bundles too. A second table, filled while the map is planned, records which
 * bundle owns each content path; it catches files claimed twice and resolves atlas references.
 * Planning errors are therefore thrown before the output folder is created. Write then turns each
 * plan into a file and a PackedBundle, with the manifest last.
 */
using QEV.Tools;
using Tolvo.Engine;

namespace Tolvo.Pack;

/// <summary>
/// Builds the bundles of a content folder (the game's "Assets" folder): the Lua bundles from the script tree
/// under "allvblua" (module a.b.c becomes the text asset "Assets/allvblua/a/b/c.bytes" of the bundle
/// "allvblua_a"), the resource bundles of the bundle map, and the manifest bundle "temp_ab" with every bundle's
/// dependencies. Each bundle is written under its digest file name; equal input gives equal bytes.
/// </summary>
public static class Packer
{
    /// <summary>
    /// Matched with exact case, so a script ending in ".LUA" is passed over.
    /// </summary>
    public const string LuaSuffix = ".lua";

    /// <summary>The ending of skeleton files (JSON, see the README).</summary>
    public const string SkeletonSuffix = ".skeleton";

    /// <summary>
    /// Consulted only when a folder is expanded; a file named directly in the map needs none of
    /// these endings.
    /// </summary>
    private static readonly string[] TextSuffixes = [".bytes", ".txt"];

    /// <summary>Packs the content folder into <paramref name="outputFolder"/>; throws <see cref="PackException"/> on bad input.</summary>
    public static PackResult Pack(string contentFolder, BundleMap? map, string outputFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(outputFolder);
        if (!Directory.Exists(contentFolder))
        {
            throw new PackException($"content folder '{contentFolder}' does not exist");
        }

        // Ordinal key order decides the order of writing, of the result list and of the manifest,
        // whatever order the map uses.
        var bundles = new SortedDictionary<string, PlannedBundle>(StringComparer.Ordinal);
        // Maps a content path to its bundle key. Case is ignored, so "ui/A.png" and "ui/a.png"
        // count as one path.
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        PlanLua(contentFolder, bundles);
        if (map is not null)
        {
            PlanResources(contentFolder, map, bundles, owner);
        }

        Directory.CreateDirectory(outputFolder);
        var result = new PackResult();
        foreach (var b in bundles.Values)
        {
            result.Bundles.Add(Write(outputFolder, b.Key, b.Entries, b.IsLua));
        }

        // Lists every planned bundle but not the manifest itself; Lua bundles appear with an empty
        // dependency list.
        var manifest = BundleWriter.ManifestEntry(bundles.Values.Select(b => (b.Key, (IReadOnlyList<string>)b.Dependencies)));
        result.Manifest = Write(outputFolder, CTool.GetABName(Common.FileManifest)!, [manifest], false);
        return result;
    }

    /// <summary>The bundle name of a Lua module ("a.b.c" gives "allvblua_a"); null for a top-level module.</summary>
    public static string? LuaBundleOf(string module)
    {
        // Accepts dots or slashes: "a.b.c" and "a/b/c" both give the first segment "a". A name
        // without a separator, or one that starts with it, gives null.
        var slashed = module.Replace('.', '/');
        var slash = slashed.IndexOf('/', StringComparison.Ordinal);
        return slash <= 0 ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", Common.luaFolder, slashed[..slash]);
    }

    /// <summary>The text asset of a Lua module ("a.b.c" gives "Assets/allvblua/a/b/c.bytes").</summary>
    public static string LuaAssetOf(string module) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/{0}/{1}.bytes", Common.luaFolder, module.Replace('.', '/'));

    /// <summary>Refuses names that are not flat: empty, or holding "/", "\" or "..".</summary>
    public static string CheckBundleName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
        {
            throw new PackException($"bundle name '{name}' is not flat (no \"/\", \"\\\" or \"..\")");
        }

        // The result, not the argument, is the key under which bundles are stored and looked up,
        // so callers must keep using it.
        return CTool.GetABName(name)!;
    }

    private static void PlanLua(string content, SortedDictionary<string, PlannedBundle> bundles)
    {
        var root = Path.Combine(content, Common.luaFolder);
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (var file in SortedFiles(root))
        {
            var rel = Relative(root, file);
            if (!rel.EndsWith(LuaSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            var slash = rel.IndexOf('/', StringComparison.Ordinal);
            // Past this check the path has a folder in front, so LuaBundleOf cannot return null
            // below.
            if (slash < 0)
            {
                throw new PackException($"Lua script '{rel}' is at the top of \"{Common.luaFolder}\"; modules must sit in a folder");
            }

            var modulePath = rel[..^LuaSuffix.Length];
            // LuaAssetOf turns dots into slashes, so "a/b.c.lua" and "a/b/c.lua" would otherwise
            // both become the asset "a/b/c.bytes".
            if (modulePath.Contains('.', StringComparison.Ordinal))
            {
                throw new PackException($"Lua script '{rel}' has a \".\" in its module path");
            }

            var key = CheckBundleName(LuaBundleOf(modulePath)!);
            // The first script of a top folder creates the bundle and later ones join it, in
            // sorted path order.
            if (!bundles.TryGetValue(key, out var b))
            {
                bundles[key] = b = new PlannedBundle(key, true);
            }

            b.Entries.Add(new BundleEntry(LuaAssetOf(modulePath), AssetKind.Text, File.ReadAllBytes(file)));
        }
    }

    private static void PlanResources(string content, BundleMap map, SortedDictionary<string, PlannedBundle> bundles, Dictionary<string, string> owner)
    {
        foreach (var spec in map.Bundles)
        {
            var key = CheckBundleName(spec.Name);
            // The dictionary compares exact case, so the scan is what catches keys differing only
            // in case. Lua bundles are already present and clash as well.
            if (bundles.ContainsKey(key) || bundles.Keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)))
            {
                throw new PackException($"bundle '{key}' is named twice");
            }

            var b = bundles[key] = new PlannedBundle(key, false);
            foreach (var dep in spec.Dependencies)
            {
                var depKey = CheckBundleName(dep);
                if (!b.Dependencies.Contains(depKey, StringComparer.Ordinal))
                {
                    b.Dependencies.Add(depKey);
                }
            }

            foreach (var rel in Expand(content, spec.Files))
            {
                // Expand has dropped exact repeats within this bundle, so a hit comes from an
                // earlier bundle or from a path that differs only in case.
                if (owner.TryGetValue(rel, out var other))
                {
                    throw new PackException($"'{rel}' is in both '{other}' and '{key}'");
                }

                owner[rel] = key;
                var kind = KindOf(rel, spec.Textures.Contains(rel));
                spec.Sprites.TryGetValue(rel, out var settings);
                // Import settings are kept for sprites only; a picture listed under "textures"
                // gets null even if the map has settings for it.
                b.Entries.Add(new BundleEntry("Assets/" + rel, kind, File.ReadAllBytes(Path.Combine(content, rel)),
                    kind == AssetKind.Sprite ? InBundle(settings, owner, key) : null));
            }

            // Must follow the file loop, because a region is accepted only once its atlas is
            // recorded as owned by this bundle.
            AddAtlasRegions(content, spec, b, owner, key);
        }

        // Checked after all bundles are planned, so a bundle may depend on one that comes later in
        // the map, or on a Lua bundle.
        foreach (var b in bundles.Values)
        {
            foreach (var dep in b.Dependencies)
            {
                if (!bundles.ContainsKey(dep))
                {
                    throw new PackException($"bundle '{b.Key}' depends on '{dep}', which is not packed");
                }
            }
        }
    }

    /// <summary>
    /// Sprites of the map that name an atlas of the same bundle and have no file of their own become regions of
    /// that atlas: entries without bytes whose pixels are the atlas's, inside their "rect".
    /// </summary>
    private static void AddAtlasRegions(string content, BundleSpec spec, PlannedBundle b, Dictionary<string, string> owner, string key)
    {
        // Sorted so that the entry order, and with it the bundle's bytes, does not hang on
        // dictionary order.
        foreach (var (item, settings) in spec.Sprites.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            var rel = item.Replace('\\', '/').Trim('/');
            // Not a region: it names no atlas, its path is already owned, or a real file exists
            // there. Such items are skipped without an error.
            if (settings.Atlas is null || owner.ContainsKey(rel) || File.Exists(Path.Combine(content, rel)))
            {
                continue;
            }

            // Region paths never pass through Expand, so the same path rules are applied here,
            // plus a picture ending.
            if (rel.Length == 0 || rel.Split('/').Any(s => s is ".." or ".") || KindOf(rel) != AssetKind.Sprite)
            {
                throw new PackException($"atlas region '{item}' is not a picture path inside the content folder");
            }

            if (settings.Rect is null)
            {
                throw new PackException($"atlas region '{item}' has no \"rect\"");
            }

            var placed = InBundle(settings, owner, key);
            // InBundle returns the very same object when this bundle does not own the atlas, and a
            // new copy when it rewrites the path, so identity tells failure from success.
            if (ReferenceEquals(placed, settings))
            {
                throw new PackException($"atlas region '{item}' names atlas '{settings.Atlas}', which is not a picture of bundle '{key}'");
            }

            owner[rel] = key;
            b.Entries.Add(new BundleEntry("Assets/" + rel, AssetKind.Sprite, [], placed));
        }
    }

    /// <summary>An atlas named by its path in the content folder becomes the entry path it has in the bundle.</summary>
    private static AssetImportSettings? InBundle(AssetImportSettings? settings, Dictionary<string, string> owner, string key)
    {
        if (settings?.Atlas is not { } atlas)
        {
            return settings;
        }

        var rel = atlas.Replace('\\', '/').Trim('/');
        // For example, "ui\sheet.png" becomes "Assets/ui/sheet.png" if this bundle owns
        // "ui/sheet.png"; otherwise the settings come back untouched.
        return owner.TryGetValue(rel, out var bundle) && string.Equals(bundle, key, StringComparison.Ordinal)
            ? settings with { Atlas = "Assets/" + rel }
            : settings;
    }

    /// <summary>The files the map names (folders expanded), relative with "/" separators, in order, without repeats.</summary>
    private static IEnumerable<string> Expand(string content, List<string> files)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in files)
        {
            // "/ui/login/" becomes "ui/login", the form in which paths are compared and owned.
            var rel = item.Replace('\\', '/').Trim('/');
            if (rel.Length == 0 || rel.Split('/').Any(s => s is ".." or "."))
            {
                throw new PackException($"'{item}' is not a path inside the content folder");
            }

            var full = Path.Combine(content, rel);
            if (Directory.Exists(full))
            {
                foreach (var f in SortedFiles(full))
                {
                    var r = Relative(content, f);
                    // Folder contents are filtered by ending, whereas a file named directly below
                    // is taken with any ending except ".meta".
                    if (IsBundleFile(r) && seen.Add(r))
                    {
                        yield return r;
                    }
                }
            }
            else if (File.Exists(full))
            {
                if (rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                if (seen.Add(rel))
                {
                    yield return rel;
                }
            }
            else
            {
                throw new PackException($"'{item}' is neither a file nor a folder of the content folder");
            }
        }
    }

    private static bool IsBundleFile(string rel) =>
        !rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)
        && (Common.IsAssetBundlesSuffix(rel) || rel.EndsWith(SkeletonSuffix, StringComparison.OrdinalIgnoreCase)
            || TextSuffixes.Any(s => rel.EndsWith(s, StringComparison.OrdinalIgnoreCase)));

    /// <summary>The asset kind of a file by its ending.</summary>
    public static AssetKind KindOf(string path, bool plainTexture = false)
    {
        // Case does not matter, and an unknown or missing ending gives Text. The plainTexture flag
        // affects pictures only.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".tga" => plainTexture ? AssetKind.Texture : AssetKind.Sprite,
            ".mp3" or ".ogg" or ".wav" => AssetKind.Audio,
            ".ttf" => AssetKind.Font,
            ".prefab" => AssetKind.Template,
            ".mat" => AssetKind.Material,
            ".shader" => AssetKind.Shader,
            ".anim" => AssetKind.AnimationClip,
            ".controller" => AssetKind.AnimatorController,
            ".fbx" => AssetKind.Model,
            SkeletonSuffix => AssetKind.Skeleton,
            _ => AssetKind.Text,
        };
    }

    private static PackedBundle Write(string outputFolder, string key, List<BundleEntry> entries, bool isLua)
    {
        // Derived from the key alone, so packing changed content again replaces the same file.
        var fileName = QEVFileHelper.GetFileNameMd5(key);
        var bytes = BundleWriter.WriteFile(key, entries);
        var path = Path.Combine(outputFolder, fileName);
        var existing = File.Exists(path) ? new FileInfo(path) : null;
        // An identical file is left untouched; comparing lengths first avoids reading one that
        // must differ.
        if (existing is null || existing.Length != bytes.Length || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            // Written beside the target and then moved over it, so a failed write leaves the
            // previous bundle whole.
            var tmp = path + ".packtmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }

        // Hashes the bytes in memory, which equal the file's whether or not it was rewritten.
        var md5 = QEVFileHelper.ByteArrayToString(System.Security.Cryptography.MD5.HashData(bytes));
        return new PackedBundle(key, fileName, md5, bytes.LongLength, isLua, entries.Select(e => e.Path).Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// GetFiles promises no order. Sorting on the relative path with "/" separators gives the same
    /// sequence on each platform.
    /// </summary>
    private static IEnumerable<string> SortedFiles(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => Relative(folder, f), StringComparer.Ordinal);

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>
    /// A bundle while it is being planned: entries stay in the order they were added, and Key is
    /// already a checked bundle name.
    /// </summary>
    private sealed class PlannedBundle(string key, bool isLua)
    {
        public string Key { get; } = key;

        public bool IsLua { get; } = isLua;

        public List<BundleEntry> Entries { get; } = [];

        public List<string> Dependencies { get; } = [];
    }
}

/// <summary>One written bundle: its cache key, its file name, the MD5 and size of the file, and its asset paths.</summary>
public sealed record PackedBundle(string Key, string FileName, string Md5, long Size, bool IsLua, string[] Assets);

/// <summary>What a pack wrote: the bundles in key order and the manifest bundle.</summary>
public sealed class PackResult
{
    public List<PackedBundle> Bundles { get; } = [];

    /// <summary>
    /// Null until Pack has written all other bundles and assigns it.
    /// </summary>
    public PackedBundle Manifest { get; set; } = null!;
}
