using Tolvo.Engine;
using Tolvo.Pack;

namespace Tolvo.TestKit;

/// <summary>
/// The game's packaged data and content as the build lays them out, made for a test's own folders: the packaged
/// data of the source tree, the content packed into the packaged bundle folder (version 1) and the content with
/// its update packed into a content release (version 2).
/// </summary>
public static class GameFiles
{
    public static string GameFolder => Path.Combine(RepoFiles.Root, "src", "Tolvo.Game");

    public static string ContentFolder => Path.Combine(GameFolder, "Content");

    /// <summary>Fills <paramref name="paths"/>' packaged data and writes the content release into <paramref name="releaseFolder"/>.</summary>
    public static void Install(ApplicationPaths paths, string releaseFolder)
    {
        ArgumentNullException.ThrowIfNull(paths);
        CopyTree(Path.Combine(GameFolder, "PackagedData"), paths.PackagedDataPath);
        File.Copy(Path.Combine(RepoFiles.Root, "src", "Tolvo.Framework", "net", "http", "obfusetable.json"),
            Path.Combine(paths.PackagedDataPath, "obfusetable.json"), overwrite: true);
        paths.EnsureWritableFolders();

        var map = BundleMap.Load(Path.Combine(ContentFolder, "bundles.json"));
        var packaged = Path.Combine(paths.PackagedDataPath, "s5e2d8e9s3s1");
        PackagedRecord.Write(packaged, Packer.Pack(Path.Combine(ContentFolder, "base"), map, packaged), new RecordSettings(Ver: 1));

        var merged = Path.Combine(paths.TemporaryPath, "content-release");
        CopyTree(Path.Combine(ContentFolder, "base"), merged);
        CopyTree(Path.Combine(ContentFolder, "update"), merged);
        PackagedRecord.Write(releaseFolder, Packer.Pack(merged, map, releaseFolder), new RecordSettings(Ver: 2));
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
