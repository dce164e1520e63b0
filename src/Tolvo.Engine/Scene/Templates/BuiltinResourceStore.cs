namespace Tolvo.Engine;

/// <summary>
/// Templates packed with the application: JSON files under a folder of the packaged data, loaded by a path relative
/// to it (with or without ".json"). Loading gives null when nothing is stored at the path, when the path leaves the
/// folder, or when no folder is set.
/// </summary>
public sealed class BuiltinResourceStore
{
    public const string Extension = ".json";

    private readonly Dictionary<string, Template?> _cache = new(StringComparer.Ordinal);
    private string? _root;

    /// <summary>The folder of the store (set by the host from the application paths); null: the store is empty.</summary>
    public string? Root
    {
        get => _root;
        set
        {
            _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
            _cache.Clear();
        }
    }

    /// <summary>The template stored at <paramref name="path"/> (such as "[uiroot]" or "ui/panel"), or null.</summary>
    public Template? LoadTemplate(string? path)
    {
        var file = Locate(path);
        if (file is null)
        {
            return null;
        }

        if (_cache.TryGetValue(file, out var cached) && (cached is null || !cached.IsDestroyed))
        {
            return cached;
        }

        Template? template = null;
        try
        {
            template = Template.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"built-in template '{path}' could not be read: {e.Message}");
        }

        _cache[file] = template;
        return template;
    }

    public bool Exists(string? path) => Locate(path) is not null;

    /// <summary>The file of a store path; null when absent or outside the store.</summary>
    private string? Locate(string? path)
    {
        if (_root is null || string.IsNullOrWhiteSpace(path) || path.Contains('\0') || Path.IsPathRooted(path) || path.Contains('\\'))
        {
            return null;
        }

        foreach (var part in path.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return null;
            }
        }

        var candidates = path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? new[] { path } : new[] { path + Extension, path };
        foreach (var candidate in candidates)
        {
            var full = Path.GetFullPath(Path.Combine(_root, candidate));
            if (full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }
}
