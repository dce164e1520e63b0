/// <summary>Process-wide settings, filled at start-up from the version records; the scripts read and write them.</summary>
public class AppDefine
{
    public static bool bAssetBundle = true;
    public static bool splitPackage;
    public static bool hotUpdate;
    public static int packageVersion;
    public static int resVersion;
    public static string languagestr = "";
    public static string currency = "$";

    /// <summary>The Lua bundle list, each entry [name, md5, size]; none until the version records were read.</summary>
    public static JsonValue? LuaBundleJson;

    /// <summary>The resource bundle list in the same form.</summary>
    public static JsonValue? resBundleJson;
}
