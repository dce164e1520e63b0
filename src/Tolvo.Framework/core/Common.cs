/// <summary>Framework constants: design size, colour factor, file and folder names, bundle-file suffixes.</summary>
public static class Common
{
    public const int initWidth = 1280;
    public const int initHeight = 720;
    public const float colorDiv = 0.00392157f;
    public const ulong fixedset = 173;
    public const string RecordFile = "z6f00b5c2804cf9f5a727a5367e2f3de.dat";
    public const string LuaBundle = "lanchcomres.dat";
    public const string FileManifest = "temp_ab";
    public const string luaFolder = "allvblua";

    public static string[] vassetfolder = ["Assets/allmodel", "Assets/allres"];

    public static string[] AssetBundleRootFolders = ["allmodel", "allres"];

    /// <summary>Suffixes of the files that go into bundles (not offered to the scripts).</summary>
    internal static readonly string[] vAssetBundlesSuffix =
    [
        ".anim", ".controller", ".fbx", ".jpg", ".mat", ".mp3", ".ogg", ".png", ".prefab", ".shader", ".tga", ".ttf", ".wav",
    ];

    public static string strPlat => "android";

    /// <summary>Whether the path ends with one of the bundle suffixes, ignoring case.</summary>
    public static bool IsAssetBundlesSuffix(string? filepath)
    {
        if (string.IsNullOrEmpty(filepath))
        {
            return false;
        }

        foreach (var suffix in vAssetBundlesSuffix)
        {
            if (filepath.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
