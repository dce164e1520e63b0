using Tolvo.Engine;
using Tolvo.Pack;

namespace Tolvo.TestKit;

/// <summary>
/// The game's packaged data and content as the build lays them out, made for a test's own folders: the packaged
/// data of the source tree, the content packed into the packaged bundle folder (version 1) and the content with
/// its update packed into a content release (version 2), its list signed by a key pair made for the test (the
/// public key in the packaged data, the private key at <see cref="SigningKeyFile"/>).
/// </summary>
public static class GameFiles
{
    public static string GameFolder => Path.Combine(RepoFiles.Root, "src", "Tolvo.Game");

    public static string ContentFolder => Path.Combine(GameFolder, "Content");

    /// <summary>
    /// Fills <paramref name="paths"/>' packaged data and writes the content release into <paramref name="releaseFolder"/>.
    /// <paramref name="addContent"/>, when given, adds to both: it gets a copy of the base content folder and the
    /// bundle map before they are packed.
    /// </summary>
    public static void Install(ApplicationPaths paths, string releaseFolder, Action<string, BundleMap>? addContent = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        CopyTree(Path.Combine(GameFolder, "PackagedData"), paths.PackagedDataPath);
        File.Copy(Path.Combine(RepoFiles.Root, "src", "Tolvo.Framework", "net", "http", "obfusetable.json"),
            Path.Combine(paths.PackagedDataPath, "obfusetable.json"), overwrite: true);
        paths.EnsureWritableFolders();

        var map = BundleMap.Load(Path.Combine(ContentFolder, "bundles.json"));
        var content = Path.Combine(ContentFolder, "base");
        if (addContent is not null)
        {
            content = Path.Combine(paths.TemporaryPath, "content-base");
            CopyTree(Path.Combine(ContentFolder, "base"), content);
            addContent(content, map);
        }

        var packaged = Path.Combine(paths.PackagedDataPath, "s5e2d8e9s3s1");
        PackagedRecord.Write(packaged, Packer.Pack(content, map, packaged), new RecordSettings(Ver: 1));

        var merged = Path.Combine(paths.TemporaryPath, "content-release");
        CopyTree(content, merged);
        CopyTree(Path.Combine(ContentFolder, "update"), merged);
        var (privateKey, publicKey) = SignedVersionList.NewKeyPair();
        File.WriteAllText(SigningKeyFile(paths), privateKey);
        File.WriteAllText(Path.Combine(paths.PackagedDataPath, SignedVersionList.KeyFile), publicKey);
        var release = Packer.Pack(merged, map, releaseFolder);
        var settings = new RecordSettings(Ver: 2);
        PackagedRecord.Write(releaseFolder, release, settings);
        ReleaseList.Write(releaseFolder, release, settings, SigningKeyFile(paths));
    }

    /// <summary>The private key the content release of <see cref="Install"/> is signed with.</summary>
    public static string SigningKeyFile(ApplicationPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return Path.Combine(paths.TemporaryPath, "release.key.pem");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
