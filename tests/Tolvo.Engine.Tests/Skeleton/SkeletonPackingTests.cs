/*
 * Checks the path of a skeleton through the packer: a packed bundle must load with its sprites and
 * atlas linked, and faulty atlas regions must stop the packing. The first test packs and loads the
 * arm in a folder of its own. The second writes a small content folder under _dir and expects
 * Packer.Pack to throw.
 */
using Tolvo.Engine.Tests.Assets;
using Tolvo.Pack;
using Tolvo.TestKit;
using Tolvo.TestKit.Skeletons;

namespace Tolvo.Engine.Tests.Skeletons;

public sealed class SkeletonPackingTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void ASkeletonPackedWithItsAtlasReadsItsSpritesFromTheBundle()
    {
        using var dir = new TempDir();
        var bundle = ArmSkeleton.PackAndLoad(dir.Path, $"arm_{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(AssetKind.Skeleton, bundle.GetKind("arm"));
            var data = bundle.LoadAsset<SkeletonData>("arm")!;
            var definition = data.Definition!;
            // A second read returns the same definition, so sprites and textures are linked once
            // and can be compared by reference.
            Assert.Same(definition, data.Definition);
            Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), definition.Texture);
            Assert.Equal(FilterMode.Point, definition.Texture!.Filter);
            var fist = definition.FindPicture(definition.FindSlot("lower")!, "fist")!;
            Assert.Same(bundle.LoadAsset<Sprite>("fist"), fist.Sprite);
            Assert.Equal(new Rect(32, 0, 16, 8), fist.Sprite.Rect);

            bundle.Unload(true);
            Assert.True(data.IsDestroyed);
            // Unloading with true destroys the data, and Definition turns null although it had
            // been read before.
            Assert.Null(data.Definition);
        }
        finally
        {
            // After a passing run this is the second Unload of the bundle, so the call has to
            // tolerate repetition.
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Each first value is one entry for the "sprites" object of a bundle map: a sprite path with
    /// its atlas and rect. Apart from the fault its message names, each entry is complete, so a
    /// different refusal fails the test.
    /// </summary>
    public static TheoryData<string, string> UnpackableRegions => new()
    {
        { """ "allres/arm/hand.png": { "atlas": "allres/arm/atlas.png" } """, "atlas region 'allres/arm/hand.png' has no \"rect\"" },
        { """ "allres/arm/hand.png": { "atlas": "allres/other/atlas.png", "rect": [0, 0, 4, 4] } """, "names atlas 'allres/other/atlas.png', which is not a picture of bundle" },
        { """ "allres/arm/hand.txt": { "atlas": "allres/arm/atlas.png", "rect": [0, 0, 4, 4] } """, "is not a picture path" },
        { """ "../hand.png": { "atlas": "allres/arm/atlas.png", "rect": [0, 0, 4, 4] } """, "is not a picture path" },
    };

    [Theory]
    [MemberData(nameof(UnpackableRegions))]
    public void AtlasRegionsThePackerCannotPlaceAreRefused(string sprite, string reason)
    {
        var content = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "allres", "arm"));
        // The atlas really exists in the content folder, so the refusal comes from the region and
        // not from a missing picture.
        File.WriteAllBytes(Path.Combine(content, "allres", "arm", "atlas.png"), ArmSkeleton.Atlas().EncodeToPng());
        // Parsed outside Assert.Throws: the map itself must be accepted, and the refusal has to
        // come from Pack.
        var map = BundleMap.Parse($$"""{ "bundles": [ { "name": "arm", "files": ["allres/arm"], "sprites": { {{sprite}} } } ] }""");
        var e = Assert.Throws<PackException>(() => Packer.Pack(content, map, Path.Combine(_dir.Path, "out")));
        Assert.Contains(reason, e.Message);
    }
}
