namespace Tolvo.TestKit;

/// <summary>Files of the source tree that tests read (found by walking up to the solution file).</summary>
public static class RepoFiles
{
    private static readonly Lazy<string> RootPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tolvo.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("source tree not found above " + AppContext.BaseDirectory);
    });

    public static string Root => RootPath.Value;

    /// <summary>The CJK font packed with the game.</summary>
    /// <summary>The Latin font that stands in for the characters the CJK font lacks.</summary>
    public static string GameLatinFont => Path.Combine(Root, "src", "Tolvo.Game", "PackagedData", "fonts", "DejaVuSans.ttf");

    public static string GameFont => Path.Combine(Root, "src", "Tolvo.Game", "PackagedData", "fonts", "DroidSansFallbackFull.ttf");
}
