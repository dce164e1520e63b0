/*
 * Checks the packer from its input rules to its output: bundle names and digests, the manifest,
 * repeatable results, refused maps, sprite settings, the dump, and the console tool with its
 * signed releases. Most tests pack a small content folder into a temporary one and read the files
 * back, through BundleFile where the assets themselves matter. The last test follows a release
 * from key creation through packing and signing to the server, and compares what is served with
 * the files on disk. Tests of the console tool redirect the process-wide console streams and have
 * to restore them.
 */
using QEV.Tools;
using Tolvo.Engine;
using Tolvo.Pack;

namespace Tolvo.Framework.Tests.Bundles;

public sealed class PackerTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void BundlesGoUnderDigestNamesWithTheirAssetsAndTheManifest()
    {
        var byKey = _w.Packed.Bundles.ToDictionary(b => b.Key);
        // Scripts need no entry in the map: the first folder below allvblua names the bundle, so
        // start/ gives allvblua_start.dat. Deeper folders stay in the asset path, as with
        // ui/main/view below.
        Assert.Equal(["a.dat", "allvblua_start.dat", "allvblua_ui.dat", "b.dat", "c.dat"], byKey.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(
            ["Assets/allvblua/start/broken.bytes", "Assets/allvblua/start/startup.bytes", "Assets/allvblua/start/util.bytes"],
            byKey["allvblua_start.dat"].Assets);
        Assert.Equal(["Assets/allvblua/ui/main/view.bytes"], byKey["allvblua_ui.dat"].Assets);
        // The content folder also holds a.txt.meta, which must not become an asset.
        Assert.Equal(["Assets/allres/a/a.txt"], byKey["a.dat"].Assets);
        Assert.True(byKey["allvblua_start.dat"].IsLua);

        // The manifest is held to the same naming, digest and size rules as the ordinary bundles.
        foreach (var b in _w.Packed.Bundles.Append(_w.Packed.Manifest))
        {
            Assert.Equal(QEVFileHelper.GetFileNameMd5(b.Key), b.FileName);
            var file = Path.Combine(BundleWorld.PackFolder, b.FileName);
            Assert.Equal(b.Md5, QEVFileHelper.GetMd5ForFile(file));
            Assert.Equal(b.Size, new FileInfo(file).Length);
        }

        // The digest covers the name without its extension, and ".dat" is put back after it.
        Assert.Equal(QEVFileHelper.GetMD5ForString("temp_ab") + ".dat", _w.Packed.Manifest.FileName);
        using var manifestBundle = new BundleFile(Path.Combine(BundleWorld.PackFolder, _w.Packed.Manifest.FileName));
        var manifest = manifestBundle.Bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["b.dat"], manifest.GetDirectDependencies("c.dat"));
        // Nearest dependency first, and without "c.dat" itself, unlike CTool.GetDependencies,
        // which ends its list with the bundle.
        Assert.Equal(["b.dat", "a.dat"], manifest.GetAllDependencies("c.dat"));
        Assert.Equal(["a.dat"], manifest.GetAllDependencies("b.dat"));
        Assert.Empty(manifest.GetAllDependencies("allvblua_start.dat"));
    }

    [Fact]
    public void EqualInputGivesEqualFiles()
    {
        using var other = new TempFolder();
        // Packs the same content and map into another folder, so a path or a time that got into
        // the files would show up as a different digest.
        var again = Packer.Pack(_w.Content.Path, _w.Map, other.Path);
        Assert.Equal(_w.Packed.Bundles.Select(b => (b.FileName, b.Md5)), again.Bundles.Select(b => (b.FileName, b.Md5)));
        Assert.Equal(_w.Packed.Manifest.Md5, again.Manifest.Md5);
        foreach (var b in again.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(BundleWorld.PackFolder, b.FileName)), File.ReadAllBytes(other[b.FileName]));
        }
    }

    /// <summary>
    /// Each map breaks one rule. "a" and "A.dat" clash because names are compared with the
    /// extension evened out and case ignored; "allres/a" and "allres/a/a.txt" clash because the
    /// folder already brings in that file.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "ui/login", "files": [] } ] }""", "not flat")]
    [InlineData("""{ "bundles": [ { "name": "x..y", "files": [] } ] }""", "not flat")]
    [InlineData("""{ "bundles": [ { "name": "a", "files": [] }, { "name": "A.dat", "files": [] } ] }""", "named twice")]
    [InlineData("""{ "bundles": [ { "name": "a", "files": ["allres/a"] }, { "name": "b", "files": ["allres/a/a.txt"] } ] }""", "in both")]
    [InlineData("""{ "bundles": [ { "name": "a", "files": ["nothere"] } ] }""", "neither a file nor a folder")]
    [InlineData("""{ "bundles": [ { "name": "a", "files": ["../outside"] } ] }""", "not a path inside")]
    [InlineData("""{ "bundles": [ { "name": "a", "files": [], "dependencies": ["z"] } ] }""", "which is not packed")]
    public void BadMapsAreRefused(string map, string reason)
    {
        using var output = new TempFolder();
        var e = Assert.Throws<PackException>(() => Packer.Pack(_w.Content.Path, BundleMap.Parse(map), output.Path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ATopLevelScriptIsRefused()
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        // A script directly in allvblua has no subfolder to take a bundle name from, so packing
        // stops and the message names the file.
        content.Write("allvblua/config.lua", "return 1");
        var e = Assert.Throws<PackException>(() => Packer.Pack(content.Path, null, output.Path));
        Assert.Contains("config.lua", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SpriteSettingsTravelAndDumpListsTheEntries()
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        // Four pixels for a 2 by 2 image; the colours do not matter, as only the entry kinds and
        // the settings are checked.
        var png = ImageCodec.EncodePng(2, 2, new Color32[4]);
        Directory.CreateDirectory(content["allres/ui"]);
        File.WriteAllBytes(content["allres/ui/btn.png"], png);
        File.WriteAllBytes(content["allres/ui/bg.png"], png);
        // Both images come in through the folder, but bg.png is also listed under textures and so
        // becomes a plain texture, while btn.png is packed as a sprite with its settings.
        var map = BundleMap.Parse("""
            { "bundles": [ { "name": "ui", "files": ["allres/ui"], "textures": ["allres/ui/bg.png"],
              "sprites": { "allres/ui/btn.png": { "border": [1, 0, 1, 0], "pivot": [0, 1], "pixelsPerUnit": 50 } } } ] }
            """);
        var packed = Packer.Pack(content.Path, map, output.Path);
        var file = output[packed.Bundles[0].FileName];

        var dump = BundleDump.Dump(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first line names the bundle, and the entries follow in path order, so bg.png comes
        // before btn.png.
        Assert.Equal("bundle ui.dat", dump[0]);
        Assert.StartsWith("Assets/allres/ui/bg.png\ttexture\t", dump[1], StringComparison.Ordinal);
        Assert.StartsWith("Assets/allres/ui/btn.png\tsprite\t", dump[2], StringComparison.Ordinal);
        Assert.Contains("\"pixelsPerUnit\":50", dump[2], StringComparison.Ordinal);

        using var bundle = new BundleFile(file);
        // Reading through the engine shows that the settings reach the loaded sprite and not just
        // the dump's text.
        var sprite = bundle.Bundle.LoadAsset<Sprite>("btn")!;
        Assert.Equal(50f, sprite.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.NormalizedPivot);
    }

    [Fact]
    public void ConsoleToolPacksAndDumps()
    {
        using var output = new TempFolder();
        var mapFile = _w.Content.Write("map.json", """{ "bundles": [ { "name": "a", "files": ["allres/a"] } ] }""");
        var stdout = Console.Out;
        var text = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back in the finally block even
        // when a check fails.
        Console.SetOut(text);
        try
        {
            Assert.Equal(0, Program.Main(["pack", _w.Content.Path, output.Path, mapFile]));
            Assert.Equal(0, Program.Main(["dump", output[QEVFileHelper.GetFileNameMd5("a.dat")]]));
            // A command without its argument exits with 2, apart from the 1 that the next test
            // expects for a refused operation.
            Assert.Equal(2, Program.Main(["dump"]));
        }
        finally
        {
            Console.SetOut(stdout);
        }

        Assert.Contains("a.dat\t" + QEVFileHelper.GetFileNameMd5("a.dat"), text.ToString(), StringComparison.Ordinal);
        // The 9 is the length in bytes of "text of a".
        Assert.Contains("Assets/allres/a/a.txt\ttext\t9", text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheConsoleSignsAReleaseWhichTheServerChecksWithItsKeyAndServesByteForByte()
    {
        using var keys = new TempFolder();
        using var release = new TempFolder();
        var privateKey = keys["release.key.pem"];
        var publicKey = keys["release.pub.pem"];
        var mapFile = keys.Write("map.json", """{ "bundles": [ { "name": "a", "files": ["allres/a"] } ] }""");
        var stdout = Console.Out;
        var stderr = Console.Error;
        Console.SetOut(new StringWriter());
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            Assert.Equal(0, Program.Main(["keygen", privateKey, publicKey]));
            // The private key file exists from the call before, so keygen has to refuse, even
            // though the public path is new.
            Assert.Equal(1, Program.Main(["keygen", privateKey, keys["other.pem"]]));
            Assert.Equal(0, Program.Main(["pack", _w.Content.Path, release.Path, mapFile, "--ver", "3", "--sign-key", privateKey]));
            // A public key cannot sign, so this run fails. It writes to the same folder as the
            // good run, and the version 3 read back later shows that the good list was not
            // replaced.
            Assert.Equal(1, Program.Main(["pack", _w.Content.Path, release.Path, mapFile, "--sign-key", publicKey]));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }

        Assert.Contains("is never overwritten", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("is not a P-256 private key", errors.ToString(), StringComparison.Ordinal);
        // Unix file modes cannot be read on Windows, so the check that only the owner may read and
        // write the private key is left out there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }

        var list = File.ReadAllBytes(release[SignedVersionList.FileName]);
        var signature = File.ReadAllBytes(release[SignedVersionList.FileName + SignedVersionList.SignatureSuffix]);
        var signed = SignedVersionList.Verify(list, signature, File.ReadAllText(publicKey), out var fault);
        // Verify gives null on a failed check, and its fault text then becomes the message of this
        // assertion.
        Assert.True(signed is not null, fault);
        Assert.Equal(3, (int)signed.Root["ver"]!);

        // The server takes the release only under its key, and serves the list, its signature and each listed file.
        Assert.Throws<InvalidDataException>(() => Tolvo.Server.Release.ContentRelease.Load(release.Path, SignedVersionList.NewKeyPair().PublicKeyPem));
        var options = new Tolvo.Server.Http.HttpServerOptions();
        options.Endpoints.Add(Tolvo.Server.Release.ContentRelease.Load(release.Path, File.ReadAllText(publicKey)).Map);
        await using var server = await Tolvo.Server.Http.HttpServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(list, await http.GetByteArrayAsync("release/version.json"));
        Assert.Equal(signature, await http.GetByteArrayAsync("release/version.json.sig"));
        var files = signed.Root["files"]!;
        // The Lua bundles come from the same content as in the world's own pack; the 2 are bundle
        // "a" from the map and the manifest, so two Lua bundles make four files.
        Assert.Equal(_w.Packed.Bundles.Count(b => b.IsLua) + 2, files.Count);
        for (var i = 0; i < files.Count; i++)
        {
            // Without its leading slash the listed address resolves below the server's base
            // address.
            var bytes = await http.GetByteArrayAsync(((string)files[i]!["url"]!).TrimStart('/'));
            Assert.Equal(File.ReadAllBytes(release[(string)files[i]!["file"]!]), bytes);
            // Hashes the bytes as received, which ties the served file to the signed list and not
            // only to the copy on disk.
            Assert.Equal(signed.Md5Of((string)files[i]!["file"]!), QEVFileHelper.ByteArrayToString(System.Security.Cryptography.MD5.HashData(bytes)));
        }
    }

    /// <summary>A packed file opened with the engine's reader, unloaded on dispose.</summary>
    private sealed class BundleFile(string path) : IDisposable
    {
        /// <summary>
        /// Opened while the object is being constructed. A null from the reader is not caught here
        /// and would show up only at the first use of Bundle.
        /// </summary>
        public AssetBundle Bundle { get; } = AssetBundle.LoadFromFile(path, BundleFormat.PadSize)!;

        public void Dispose() => Bundle.Unload(true);
    }
}
