/*
 * Checks asset bundles end to end: BundleWriter and Samples build archives in memory or in a
 * temporary directory, AssetBundle opens them, and the assertions compare what comes out with what
 * went in. Damaged, truncated and lying archives go through the Try loaders, which must give null
 * and a reason. Bundles passed to Keep are listed for Dispose to unload, while tests that unload a
 * bundle themselves leave it off the list. The asynchronous tests read load requests directly or
 * run a Loader routine while stepping the engine fixture.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fixture, directory and
    /// list are not shared between cases.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly TempDir _dir = new();
    private readonly List<AssetBundle> _open = [];

    public void Dispose()
    {
        // Bundles are unloaded first, while the temporary files and the engine fixture still
        // exist.
        foreach (var b in _open)
        {
            b.Unload(true);
        }

        _dir.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Fails the test at the point of loading when b is null, and otherwise returns it as non-null
    /// so that a load can be wrapped in place.
    /// </summary>
    private AssetBundle Keep(AssetBundle? b)
    {
        Assert.NotNull(b);
        _open.Add(b);
        return b;
    }

    /// <summary>
    /// Open bundles can be found by name through FindLoaded, so the GUID keeps one test from
    /// meeting another's bundle. The stem may hold a slash, as in ui/round.
    /// </summary>
    private static string UniqueName(string stem) => $"{stem}-{Guid.NewGuid():N}.dat";

    [Fact]
    public void Round_trip_from_a_file_at_offset_11_and_from_bytes()
    {
        var name = UniqueName("ui/round");
        var entries = Samples.RoundTripEntries();
        var file = Samples.WriteBundleFile(_dir, name, entries);
        var archive = BundleWriter.WriteArchive(name, entries);
        // Eleven zero bytes precede the archive, which is why the file is loaded below with offset
        // 11.
        Assert.Equal(new byte[11], File.ReadAllBytes(file)[..11]);

        // The array is built before the first pass, so two bundles of the same name are open
        // together while each is checked.
        foreach (var bundle in new[] { Keep(AssetBundle.LoadFromFile(file, 11)), Keep(AssetBundle.LoadFromMemory(archive)) })
        {
            Assert.Equal(name, bundle.Name);
            Assert.Equal(entries.Select(e => e.Path).Order(StringComparer.Ordinal), bundle.GetAllAssetNames());

            var text = bundle.LoadAsset<TextAsset>(Samples.LuaPath)!;
            Assert.Equal(Samples.LuaText, text.Text);
            // Bytes keeps what Utf8Bom adds to the text, while Text is expected without it.
            Assert.Equal(Samples.Utf8Bom(Samples.LuaText), text.Bytes);

            var sprite = Assert.IsType<Sprite>(bundle.LoadAsset(Samples.SpritePath));
            Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
            Assert.Equal(new System.Numerics.Vector4(1, 1, 2, 1), sprite.Border);
            Assert.Equal(new System.Numerics.Vector2(4, 0), sprite.Pivot);
            Assert.Equal(50f, sprite.PixelsPerUnit);
            Assert.Equal(FilterMode.Point, sprite.Texture!.Filter);
            Assert.Equal(Samples.Gradient(8, 4).GetPixels32(), sprite.Texture.GetPixels32());
            // One path answers for two types: the untyped load gives the sprite, and asking for
            // Texture2D gives the very texture that sprite holds, not a second decoded copy.
            Assert.Same(sprite.Texture, bundle.LoadAsset<Texture2D>(Samples.SpritePath));

            var clip = Assert.IsType<AudioClip>(bundle.LoadAsset("click"));
            Assert.Equal((800, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
            var values = new float[800];
            clip.GetData(values, 0);
            // For sample 7 this is 0.5 * sin(2.1), about 0.432. Comparing to three decimals leaves
            // room for rounding in the stored samples.
            Assert.Equal(0.5f * MathF.Sin(7 * 0.3f), values[7], 3);

            var template = Assert.IsType<TemplateAsset>(bundle.LoadAsset("panel.prefab"));
            Assert.Equal("panel", template.Template!.Name);
        }
    }

    [Theory]
    [InlineData("Assets/allres/ui/Icon.png")] // full path
    [InlineData("assets/ALLRES/ui/icon.PNG")] // case-insensitive
    [InlineData("Icon.png")] // file name
    [InlineData("icon")] // file name without extension
    public void Lookup_by_path_file_name_and_stem_gives_the_same_object(string name)
    {
        var bundle = Keep(AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(UniqueName("look"), Samples.RoundTripEntries())));
        var first = bundle.LoadAsset(Samples.SpritePath);
        Assert.IsType<Sprite>(first);
        // Compares identity, not content: each form of the name must end at the object the first
        // load produced.
        Assert.Same(first, bundle.LoadAsset(name));
        Assert.Same(first, bundle.LoadAsset<Sprite>(name));
        // A name that matches an asset of another type gives null, the same as a name that matches
        // nothing.
        Assert.Null(bundle.LoadAsset<AudioClip>(name));
        Assert.Null(bundle.LoadAsset("nothing"));
        // Five LoadAsset calls were made above, three that found the sprite and two that gave
        // null, and the expected count equals them all.
        Assert.Equal(5, bundle.AssetLoadCount);
    }

    [Fact]
    public void Writing_is_deterministic()
    {
        // The name is fixed because a bundle carries its name inside the archive, so unique names
        // would change the hash. Reversing the entries in the second call shows that their order
        // does not affect the bytes.
        var a = BundleWriter.WriteFile("same.dat", Samples.RoundTripEntries());
        var b = BundleWriter.WriteFile("same.dat", Samples.RoundTripEntries().Reverse());
        Assert.Equal(SHA256.HashData(a), SHA256.HashData(b));
    }

    [Fact]
    public void Flipped_bytes_fail_cleanly_and_never_give_wrong_content()
    {
        var entries = Samples.RoundTripEntries();
        var good = BundleWriter.WriteArchive(UniqueName("flip"), entries);
        var expectedText = Samples.LuaText;
        var bundleFailures = 0;
        var assetFailures = 0;
        // Damages every fifth byte, one per round, in a fresh copy. A round may end with no bundle
        // and a reason, or with a bundle in which some assets are null.
        for (var i = 0; i < good.Length; i += 5)
        {
            var bad = (byte[])good.Clone();
            // XOR with a non-zero value always changes the byte, so no round runs on an undamaged
            // archive.
            bad[i] ^= 0x5A;
            var bundle = AssetBundle.TryLoadFromMemory(bad, out var error);
            if (bundle is null)
            {
                Assert.NotEmpty(error);
                bundleFailures++;
                continue;
            }

            try
            {
                var text = bundle.LoadAsset<TextAsset>(Samples.LuaPath);
                var sprite = bundle.LoadAsset<Sprite>(Samples.SpritePath);
                var clip = bundle.LoadAsset<AudioClip>(Samples.WavPath);
                var template = bundle.LoadAsset<TemplateAsset>(Samples.TemplatePath);
                // Null is an accepted result for a damaged entry, but an asset that does load must
                // match its source; this is what catches silent corruption.
                if (text is not null)
                {
                    Assert.Equal(expectedText, text.Text);
                }

                if (sprite is not null)
                {
                    Assert.Equal(Samples.Gradient(8, 4).GetPixels32(), sprite.Texture!.GetPixels32());
                }

                if (clip is not null)
                {
                    Assert.Equal(800, clip.Samples);
                }

                assetFailures += (text is null ? 1 : 0) + (sprite is null ? 1 : 0) + (clip is null ? 1 : 0) + (template is null ? 1 : 0);
            }
            finally
            {
                // Unloads within the round, even when an assertion throws, so that copies of the
                // same bundle do not pile up across hundreds of rounds.
                bundle.Unload(true);
            }
        }

        // Without these two checks the loop would also pass if no damage were ever noticed, either
        // on opening or on loading.
        Assert.True(bundleFailures > 0);
        Assert.True(assetFailures > 0);
    }

    [Fact]
    public void Short_and_truncated_files_fail_cleanly()
    {
        var file = Samples.WriteBundleFile(_dir, UniqueName("trunc"), Samples.RoundTripEntries());
        var bytes = File.ReadAllBytes(file);
        // Lengths 0 and 5 end inside the pad, 11 leaves an empty archive, and 30 leaves 19 bytes,
        // fewer than the 22 of a zip end record. The last one lacks a single byte.
        foreach (var length in new[] { 0, 5, 11, 30, bytes.Length / 2, bytes.Length - 1 })
        {
            var cut = _dir.File("cut" + length);
            File.WriteAllBytes(cut, bytes[..length]);
            Assert.Null(AssetBundle.TryLoadFromFile(cut, 11, out var error));
            Assert.NotEmpty(error);
        }

        Assert.Null(AssetBundle.TryLoadFromFile(_dir.File("missing.dat"), 11, out var missing));
        Assert.NotEmpty(missing);
        // The pad is not part of the archive: reading from offset 0 is refused too.
        Assert.Null(AssetBundle.TryLoadFromFile(file, 0, out _));
    }

    /// <summary>
    /// A large declared size must be refused on opening. A small but false one lets the bundle
    /// open, and the mismatch has to surface when the entry is loaded.
    /// </summary>
    public static TheoryData<string, bool> BombCases => new()
    {
        // how the archive lies, whether the bundle still opens
        { "script declared 400 MiB", false },
        { "picture declared past its pixel limit", false },
        { "eighteen models declared 60 MiB each", false },
        { "script declared 100 bytes, inflating to 8 MiB", true },
        { "script declared 64 KiB, inflating to 300 bytes", true },
    };

    [Theory]
    [MemberData(nameof(BombCases))]
    public void A_bomb_entry_is_refused_before_its_memory_is_taken(string lie, bool opens)
    {
        // Entry 0 is the script in every case, and the final check on the undamaged bundle relies
        // on that position.
        var entries = new List<BundleEntry> { new(Samples.LuaPath, AssetKind.Text, Encoding.UTF8.GetBytes(new string('-', 300))) };
        var declared = new Dictionary<string, long>();
        switch (lie)
        {
            case "script declared 400 MiB":
                declared[Samples.LuaPath] = 400L << 20;
                break;
            case "picture declared past its pixel limit":
                entries.Add(new(Samples.SpritePath, AssetKind.Texture, Samples.Png()));
                // One byte past the limit, taken from the constant so that the case follows it if
                // it changes.
                declared[Samples.SpritePath] = BundleFormat.MaxPictureEntryBytes + 1;
                break;
            case "eighteen models declared 60 MiB each":
                // Together the models declare 18 * 60 = 1080 MiB, though each holds three bytes.
                for (var i = 0; i < 18; i++)
                {
                    var path = $"Assets/allres/models/m{i}.mesh";
                    entries.Add(new(path, AssetKind.Model, [1, 2, 3]));
                    declared[path] = 60L << 20;
                }

                break;
            case "script declared 100 bytes, inflating to 8 MiB":
                // Here the content itself is swapped for 8 MiB of dashes, which compress to very
                // little, so the data really does inflate far past the declared 100 bytes.
                entries[0] = new(Samples.LuaPath, AssetKind.Text, Encoding.UTF8.GetBytes(new string('-', 8 << 20)));
                declared[Samples.LuaPath] = 100;
                break;
            default:
                // Stands for the 64 KiB case, where the content stays at 300 bytes. A new row in
                // BombCases without its own branch would land here too.
                declared[Samples.LuaPath] = 64 << 10;
                break;
        }

        var good = BundleWriter.WriteArchive(UniqueName("bomb"), entries);
        var bad = (byte[])good.Clone();
        foreach (var (path, size) in declared)
        {
            Declare(bad, path, size);
        }

        // The counter covers bytes allocated by this thread, including those already collected, so
        // it is read right before and right after the opening and loading. Work done on another
        // thread would not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.TryLoadFromMemory(bad, out var error);
        var loaded = bundle?.LoadAllAssets();
        var taken = GC.GetAllocatedBytesForCurrentThread() - before;
        bundle?.Unload(true);

        Assert.Equal(opens, bundle is not null);
        Assert.True(opens || error.Length > 0);
        // Covers both outcomes: a refused bundle leaves loaded null, and an opened one must leave
        // out its lying entry.
        Assert.Empty(loaded ?? []);
        // Far below any declared size: only the archive's directory and the inflater's buffers.
        Assert.True(taken < 1 << 20, $"{taken} bytes taken");

        // The same bundle as written still reads.
        var sound = Keep(AssetBundle.LoadFromMemory(good));
        Assert.Equal(entries[0].Bytes, sound.LoadAsset<TextAsset>(Samples.LuaPath)!.Bytes);
        Assert.Equal(entries.Count, sound.LoadAllAssets().Length);
    }

    /// <summary>Makes the archive declare another uncompressed size for an entry (central directory and local header).</summary>
    private static void Declare(byte[] zip, string path, long size)
    {
        // 22 bytes is the zip end record without a comment, so this is the last place it can
        // begin. The search steps back over any archive comment until it meets the signature.
        var end = zip.Length - 22;
        while (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end)) != 0x06054b50)
        {
            end--;
        }

        // In the end record, offset 10 holds the number of entries and offset 16 the position of
        // the central directory.
        var count = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + 10));
        var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
        for (var i = 0; i < count; i++)
        {
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            // A central header is 46 fixed bytes followed by name, extra field and comment, whose
            // lengths are at 28, 30 and 32. With a 10-byte name and nothing else, the next header
            // is 56 bytes on.
            var next = at + 46 + nameLength + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 32));
            if (Encoding.UTF8.GetString(zip, at + 46, nameLength) == path)
            {
                // Offset 42 points to the entry's local header. The uncompressed size is at 24 in
                // the central header and at 22 in the local one; both are changed so that they
                // agree. The checked cast throws if the size does not fit 32 bits.
                var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + 42));
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + 24), checked((uint)size));
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(local + 22), checked((uint)size));
                return;
            }

            at = next;
        }

        // A misspelt path must stop the test here, or the archive would go on without its lie.
        throw new ArgumentException($"no entry '{path}'", nameof(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_marks_handed_out_assets_destroyed_only_when_asked(bool destroy)
    {
        var name = UniqueName("unload");
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(name, Samples.RoundTripEntries()))!;
        var text = bundle.LoadAsset<TextAsset>("startup")!;
        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        var texture = sprite.Texture!;
        // Shows that the name was registered, so that the null after Unload means something.
        Assert.Same(bundle, AssetBundle.FindLoaded(name));

        bundle.Unload(destroy);

        Assert.True(bundle.IsDestroyed);
        Assert.Null(AssetBundle.FindLoaded(name));
        // An unloaded bundle still answers calls, with null or an empty list.
        Assert.Null(bundle.LoadAsset("startup"));
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Equal(destroy, text.IsDestroyed);
        Assert.Equal(destroy, sprite.IsDestroyed);
        Assert.Equal(destroy, texture.IsDestroyed);
        // A destroyed text reads as empty, while one that outlives its bundle keeps its content.
        Assert.Equal(destroy ? "" : Samples.LuaText, text.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_async_load_asked_before_an_unload_still_gives_its_asset(bool destroy)
    {
        // Repeated because in a single round the load might happen to finish before Unload is
        // called.
        for (var i = 0; i < 20; i++)
        {
            var bundle = AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(UniqueName("pending"), Samples.RoundTripEntries()))!;
            var request = bundle.LoadAssetAsync<Sprite>("icon");
            bundle.Unload(destroy);
            // No waiting comes between Unload and this check, so a pending request must be
            // complete by the time Unload returns. Its asset is still handed over, destroyed or
            // not as asked.
            Assert.True(request.IsDone);
            var sprite = Assert.IsType<Sprite>(request.Asset);
            Assert.Equal(destroy, sprite.IsDestroyed);
            Assert.Null(bundle.LoadAssetAsync("icon").Asset);
        }
    }

    [Fact]
    public void Manifest_gives_bundles_and_dependencies_in_order()
    {
        // The dependencies contain a cycle, a to c to e and back to a, so a walk that did not
        // remember visited bundles would not end.
        var manifestEntry = BundleWriter.ManifestEntry(
        [
            ("a.dat", ["c.dat", "b.dat"]),
            ("b.dat", ["d.dat"]),
            ("c.dat", ["e.dat", "d.dat"]),
            ("d.dat", []),
            ("e.dat", ["a.dat"]),
        ]);
        var bundle = Keep(AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(UniqueName("manifest"), [manifestEntry])));
        var manifest = Assert.IsType<BundleManifest>(bundle.LoadAsset("AssetBundleManifest"));
        Assert.Equal(["a.dat", "b.dat", "c.dat", "d.dat", "e.dat"], manifest.GetAllBundles());
        Assert.Equal(["c.dat", "b.dat"], manifest.GetDirectDependencies("a.dat"));
        // The order is breadth first: a gives c and b, then c adds e and d. The d from b is
        // already listed, and the a from e is the start, which is left out.
        Assert.Equal(["c.dat", "b.dat", "e.dat", "d.dat"], manifest.GetAllDependencies("a.dat"));
        Assert.Equal(["a.dat", "c.dat", "b.dat", "d.dat"], manifest.GetAllDependencies("e.dat"));
        Assert.Empty(manifest.GetAllDependencies("unknown.dat"));
    }

    [Fact]
    public void Atlas_sprites_share_their_texture_and_materials_resolve_their_references()
    {
        const string shader = """
            { "name": "Custom/Flat", "properties": [ { "name": "_Color", "kind": "Color", "default": [1, 1, 1, 1] },
              { "name": "_MainTex", "kind": "Texture", "default": "white" }, { "name": "_Cut", "kind": "Range", "min": 0, "max": 1, "default": 0.25 } ],
              "passes": [ { "vertex": "void main(){}", "fragment": "void main(){}", "blend": "Additive", "cull": "Off",
              "stencil": { "ref": 2, "compare": "Equal" } } ] }
            """;
        // Sets _Color and _MainTex but not _Cut, so reading _Cut below has to fall back to the
        // shader's default of 0.25.
        const string material = """
            { "shader": "Custom/Flat", "colors": { "_Color": [1, 0, 0, 1] }, "textures": { "_MainTex": { "path": "Assets/atlas.png", "offset": [0.5, 0] } } }
            """;
        var u8 = System.Text.Encoding.UTF8;
        // The two sprite entries carry no bytes of their own; their settings name the atlas by
        // path and give a rectangle in it.
        var bundle = Keep(AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(UniqueName("atlas"),
        [
            new("Assets/atlas.png", AssetKind.Texture, Samples.Png(16, 16)),
            new("Assets/a.png", AssetKind.Sprite, [], new AssetImportSettings { Atlas = "Assets/atlas.png", Rect = new Rect(0, 0, 8, 8) }),
            new("Assets/b.png", AssetKind.Sprite, [], new AssetImportSettings { Atlas = "Assets/atlas.png", Rect = new Rect(8, 8, 8, 8) }),
            new("Assets/flat.shader", AssetKind.Shader, u8.GetBytes(shader)),
            new("Assets/red.mat", AssetKind.Material, u8.GetBytes(material)),
        ])));
        var a = bundle.LoadAsset<Sprite>("a")!;
        var b = bundle.LoadAsset<Sprite>("b")!;
        Assert.Same(a.Texture, b.Texture);
        Assert.Same(a.Texture, bundle.LoadAsset<Texture2D>("atlas"));
        // Sprite b starts at 8 and ends at 16 on a 16-pixel atlas, so its corners are 8/16 = 0.5
        // and 16/16 = 1 on both axes.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0.5f, 1, 1), b.OuterUV);

        var m = bundle.LoadAsset<Material>("red")!;
        // The material names its shader by the name inside the shader's JSON, yet must reach the
        // same object as a lookup by file name.
        Assert.Same(bundle.LoadAsset<Shader>("flat"), m.Shader);
        Assert.Equal(Color.Red, m.Color);
        Assert.Same(a.Texture, m.MainTexture);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(0.25f, m.GetFloat("_Cut"));
        Assert.True(m.HasProperty("_Cut"));
        Assert.False(m.HasProperty("_Other"));
        var pass = Assert.Single(m.Shader!.Passes);
        Assert.Equal((BlendMode.Additive, CullMode.Off, 2, CompareFunction.Equal),
            (pass.State.Blend, pass.State.Cull, pass.State.StencilOrDisabled.Reference, pass.State.StencilOrDisabled.Compare));
    }

    private sealed class Loader : Behaviour
    {
        public string Path = "";
        public AssetBundle? Bundle;
        public Asset? Asset;
        public Asset? Again;
        /// <summary>
        /// Set as the last step of Run. If anything in the routine throws, it stays false and the
        /// test fails on it.
        /// </summary>
        public bool Finished;

        /// <summary>
        /// Yields each request and reads its result once resumed. The fields carry the results out,
        /// as an iterator cannot return them to the test.
        /// </summary>
        public IEnumerator Run()
        {
            var open = AssetBundle.LoadFromFileAsync(Path, 11);
            yield return open;
            Bundle = open.Bundle;
            var load = Bundle!.LoadAssetAsync<Sprite>("icon");
            yield return load;
            Asset = load.Asset;
            // The sprite is already loaded, so this request must be done at once, without a yield.
            var again = Bundle.LoadAssetAsync("icon");
            Assert.True(again.IsDone);
            Again = again.Asset;
            Finished = true;
        }
    }

    [Fact]
    public void Async_loads_complete_inside_a_routine()
    {
        var file = Samples.WriteBundleFile(_dir, UniqueName("async"), Samples.RoundTripEntries());
        var loader = new SceneObject("loader").AddComponent<Loader>()!;
        loader.Path = file;
        loader.StartRoutine(loader.Run());
        // Bounds the wait to ten seconds, so a load that never completes fails the test instead of
        // hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!loader.Finished && DateTime.UtcNow < deadline)
        {
            _f.Step();
            Thread.Sleep(1);
        }

        Assert.True(loader.Finished);
        Keep(loader.Bundle);
        Assert.IsType<Sprite>(loader.Asset);
        Assert.Same(loader.Asset, loader.Again);
    }

    [Fact]
    public void Concurrent_async_loads_of_one_entry_give_one_object()
    {
        var bundle = Keep(AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(UniqueName("race"), Samples.RoundTripEntries())));
        // ToList issues the eight requests once and back to back. Left lazy, the query would issue
        // new ones each time it was enumerated.
        var requests = Enumerable.Range(0, 8).Select(_ => bundle.LoadAssetAsync<AudioClip>("click")).ToList();
        Assert.True(SpinWait.SpinUntil(() => requests.All(r => r.IsDone), TimeSpan.FromSeconds(10)));
        Assert.All(requests, r => Assert.Same(requests[0].Asset, r.Asset));
        // Assert.Same also passes when all the assets are null, so one of them must be shown to
        // exist.
        Assert.NotNull(requests[0].Asset);
    }
}
