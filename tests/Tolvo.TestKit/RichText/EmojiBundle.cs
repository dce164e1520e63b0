using Tolvo.Pack;

namespace Tolvo.TestKit.RichText;

/// <summary>
/// The inline-tag bundle "emoji_p" for tests, packed by the real packer from <c>RichText/Content</c>: the templates
/// "emoji_image" (an image), "emoji_button" (an image with a button), "emoji_dummy" (a transparent image with a
/// button) and the emoji "e_smile" (an 8 × 8 magenta picture), and the sprites "star" (8 × 8 yellow) and "btn"
/// (16 × 8 green). Every template's rectangle is anchored and pivoted at its parent's lower-left corner.
/// </summary>
public static class EmojiBundle
{
    public const string Name = "emoji_p";

    public static string ContentFolder => Path.Combine(RepoFiles.Root, "tests", "Tolvo.TestKit", "RichText", "Content");

    /// <summary>Packs the bundle into the packaged bundle folder and loads it; the bundle manager must be there.</summary>
    public static void PackAndLoad()
    {
        var map = BundleMap.Parse("""{ "bundles": [ { "name": "emoji_p", "files": ["allres/emoji_p"] } ] }""");
        Packer.Pack(ContentFolder, map, PathTool.GetLoadABPackPath());
        AssetBundleManager.LoadSyncAssetBundles([Name]);
    }
}
