public static partial class CTool
{
    private static readonly string[] LanguageSuffixes = ["+cn", "+cnt", "+en", "+kr", "+jp"];

    /// <summary>The cache key of a bundle: the name with ".dat" appended when missing; null or empty unchanged.</summary>
    public static string? GetABName(string? abname)
    {
        if (string.IsNullOrEmpty(abname))
        {
            return abname;
        }

        return abname.EndsWith(".dat", StringComparison.Ordinal) ? abname : abname + ".dat";
    }

    /// <summary>The text without a final ".dat"; unchanged otherwise.</summary>
    public static string? DelABName(string? filePath)
    {
        if (filePath is null)
        {
            return null;
        }

        return filePath.EndsWith(".dat", StringComparison.Ordinal) ? filePath[..^4] : filePath;
    }

    /// <summary>Whether the bundle is a language bundle (its name ends with a language suffix).</summary>
    public static bool IsLanAssetBundle(string? abName)
    {
        var name = DelABName(abName);
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (var suffix in LanguageSuffixes)
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public static void LoadFileManifest() => AssetManager.ManifestManager.LoadFileManifest();

    public static string[]? GetDependencies(bool ball, string? sourab) => AssetManager.ManifestManager.GetDependencies(ball, sourab);
}
