/// <summary>Static helpers shared by the scripts and the framework.</summary>
public static partial class CTool
{
    /// <summary>Whether the path ends with one of the suffixes, tried in order; false when either is missing.</summary>
    public static bool CheckFileType(string? tarpath, string[]? vsuffix)
    {
        if (tarpath is null || vsuffix is null)
        {
            return false;
        }

        foreach (var suffix in vsuffix)
        {
            if (suffix is not null && tarpath.EndsWith(suffix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A path relative to the project folder made full.</summary>
    public static string ChangeTolvoPathToFullPath(string path) => PathTool.TolvoToFullPath(path);

    /// <summary>The full path with "/" separators from the first "Assets" on; unchanged otherwise.</summary>
    public static string ChangeFullPathToTolvoPath(string fullpath)
    {
        ArgumentNullException.ThrowIfNull(fullpath);
        var slashed = fullpath.Replace('\\', '/');
        var at = slashed.IndexOf("Assets", StringComparison.Ordinal);
        return at < 0 ? slashed : slashed[at..];
    }
}
