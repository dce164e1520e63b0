using Tolvo.Engine;
using Tolvo.Pack;

namespace Tolvo.TestKit.Skeletons;

/// <summary>
/// A two-bone arm made for tests: "upper" (red with a yellow mark, 100 × 20, along its bone) and "lower" (green, on a child bone 100 units
/// out), the lower slot able to show a blue "fist" instead, all regions of one 48 × 8 atlas. Animations: "turn"
/// (the upper bone 0 to 90 degrees over 1 s), "wave" (1 s: the lower picture swaps to the fist at 0.5 s, the upper
/// slot fades to half-transparent red) and "still" (no keys after time 0).
/// </summary>
public static class ArmSkeleton
{
    public const string ContentPath = "allres/arm/arm.skeleton";

    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Yellow = new(255, 255, 0, 255);

    public const string Json = """
        {
          "bones": [
            { "name": "root" },
            { "name": "upper", "parent": "root", "length": 100 },
            { "name": "lower", "parent": "upper", "x": 100, "length": 100 }
          ],
          "slots": [
            { "name": "upper", "bone": "upper", "picture": "upper" },
            { "name": "lower", "bone": "lower", "picture": "lower", "color": [1, 1, 1] }
          ],
          "pictures": [
            { "slot": "upper", "name": "upper", "x": 50, "width": 100, "height": 20 },
            { "slot": "lower", "name": "lower", "x": 50, "width": 100, "height": 20 },
            { "slot": "lower", "name": "fist", "x": 50, "width": 100, "height": 20 }
          ],
          "animations": [
            { "name": "turn", "bones": [ { "bone": "upper", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } ] },
            { "name": "wave", "slots": [
                { "slot": "lower", "picture": [ { "time": 0, "name": "lower" }, { "time": 0.5, "name": "fist" }, { "time": 1, "name": "lower" } ] },
                { "slot": "upper", "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 1, "color": [1, 0, 0, 0.5] } ] } ] },
            { "name": "still", "bones": [ { "bone": "lower", "rotate": [ { "time": 0, "angle": 0 } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The atlas: red, green and blue regions of 16 × 8 side by side; the red one has a yellow upper-left quarter, so
    /// the near half of the upper arm's left side (seen along the bone) is yellow.
    /// </summary>
    public static Texture2D Atlas()
    {
        var pixels = new Color32[48 * 8];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (x, y) = (i % 48, i / 48);
            pixels[i] = x switch { < 8 when y >= 4 => Yellow, < 16 => Red, < 32 => Green, _ => Blue };
        }

        return new Texture2D(48, 8, pixels) { Name = "atlas", Filter = FilterMode.Point };
    }

    /// <summary>The bundle map entry: the atlas (point-filtered) and its three regions.</summary>
    public static BundleMap Map(string bundleName) => BundleMap.Parse($$"""
        { "bundles": [ { "name": "{{bundleName}}", "files": ["allres/arm"], "sprites": {
            "allres/arm/atlas.png": { "filter": "Point" },
            "allres/arm/upper.png": { "atlas": "allres/arm/atlas.png", "rect": [0, 0, 16, 8] },
            "allres/arm/lower.png": { "atlas": "allres/arm/atlas.png", "rect": [16, 0, 16, 8] },
            "allres/arm/fist.png": { "atlas": "allres/arm/atlas.png", "rect": [32, 0, 16, 8] } } } ] }
        """);

    /// <summary>Writes the content files, packs them with the packer into <paramref name="folder"/>/out and opens the bundle.</summary>
    public static AssetBundle PackAndLoad(string folder, string bundleName)
    {
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "allres", "arm"));
        File.WriteAllBytes(Path.Combine(content, "allres", "arm", "atlas.png"), Atlas().EncodeToPng());
        File.WriteAllText(Path.Combine(content, ContentPath), Json);
        var result = Packer.Pack(content, Map(bundleName), Path.Combine(folder, "out"));
        var packed = result.Bundles.Single(b => b.Assets.Contains("Assets/" + ContentPath));
        return AssetBundle.LoadFromFile(Path.Combine(folder, "out", packed.FileName), BundleFormat.PadSize)
            ?? throw new InvalidOperationException("the packed skeleton bundle does not open");
    }

    /// <summary>The data made in memory, its sprites cut from one atlas texture.</summary>
    public static SkeletonData InMemory(string json = Json)
    {
        var atlas = Atlas();
        var sprites = new Dictionary<string, Sprite>
        {
            ["upper"] = Region(atlas, 0),
            ["lower"] = Region(atlas, 16),
            ["fist"] = Region(atlas, 32),
        };
        return new SkeletonData("arm", System.Text.Encoding.UTF8.GetBytes(json), n => sprites.GetValueOrDefault(n));
    }

    private static Sprite Region(Texture2D atlas, int x) => Sprite.Create(atlas, new Rect(x, 0, 16, 8), new System.Numerics.Vector2(0.5f, 0.5f));
}
