/*
 * Pins how PathTool joins path text, copies and recreates folders, and derives its roots from the
 * running engine. Text cases need no setup, folder cases work in a TempFolder that is disposed
 * with the test, and cases that read engine paths or logs create an EngineFixture first. The
 * folder name encryResFolder is static and outlives a fixture, so a test that changes it has to
 * put the old value back.
 */
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Assets;

public sealed class PathToolTests
{
    /// <summary>
    /// A join drops one leading separator of the next part and adds a slash unless the text so far
    /// already ends in a separator: "a" and "//b" give "a//b", while "a\" and "b" keep the
    /// backslash. A colon counts as a separator too, hence "C:x" and "a/b/c". An empty part ends
    /// the join, so "a", "", "c" stops at "a".
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a/", "/b" }, "a/b")]
    [InlineData(new[] { "a", "//b" }, "a//b")]
    [InlineData(new[] { "a", "\\b" }, "a/b")]
    [InlineData(new[] { "C:", "x" }, "C:x")]
    [InlineData(new[] { "a\\", "b" }, "a\\b")]
    [InlineData(new[] { "a", ":b", "c" }, "a/b/c")]
    [InlineData(new[] { "a", "", "c" }, "a")]
    [InlineData(new[] { "", "b" }, "")]
    [InlineData(new string[0], "")]
    public void Combine(string[] parts, string expected) => Assert.Equal(expected, PathTool.Combine(parts));

    [Fact]
    public void CombineWithNullParts()
    {
        // A null array acts like an empty one, and a null part ends the join just as an empty part
        // does.
        Assert.Equal("", PathTool.Combine(null));
        Assert.Equal("a", PathTool.Combine("a", null, "c"));
    }

    /// <summary>
    /// A refused name leaves the old value in place and logs exactly one error; the setter does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("..\\x")]
    [InlineData("/")]
    [InlineData("  ")]
    public void AFolderNameMustStayOneSegment(string bad)
    {
        using var f = new EngineFixture();
        var before = PathTool.encryResFolder;
        PathTool.encryResFolder = bad;
        Assert.Equal(before, PathTool.encryResFolder);
        Assert.Single(f.Logs.Errors);
    }

    [Fact]
    public void DeepCopySkipsEndingsAndReportsEachFolderAndFile()
    {
        using var dir = new TempFolder();
        dir.Write("src/a.txt", "a");
        dir.Write("src/a.txt.meta", "m");
        dir.Write("src/sub/b.tmp", "t");
        dir.Write("src/sub/c.bin", "c");
        var seen = new List<string>();

        // The endings are one comma-separated text. Skipping b.tmp does not skip its folder, and
        // the callback receives target paths, a folder before its content, starting with dst
        // itself.
        PathTool.DeepCopy(dir["src"], dir["dst"], p => seen.Add(Path.GetRelativePath(dir.Path, p).Replace('\\', '/')), ".meta,.tmp");

        Assert.Equal(["a.txt", "sub/c.bin"], dir.Files("dst"));
        Assert.Equal(["dst", "dst/a.txt", "dst/sub", "dst/sub/c.bin"], seen);
    }

    [Fact]
    public void DeepCopyIntoAFolderInsideTheSourceDoesNotCopyItself()
    {
        using var dir = new TempFolder();
        dir.Write("src/a.txt", "a");
        dir.Write("src/sub/b.txt", "b");

        // The target lies inside the tree being read, so a copy that listed src after creating
        // backup would go on into its own output. The expected list has no backup/backup.
        PathTool.DeepCopy(dir["src"], dir["src/backup"], null, "");

        Assert.Equal(["a.txt", "backup/a.txt", "backup/sub/b.txt", "sub/b.txt"], dir.Files("src"));
    }

    [Fact]
    public void FolderHelpers()
    {
        using var dir = new TempFolder();
        var deep = dir["x/y/z"];
        // Creates the parent folders of the given path but not the file, which is why f.txt is
        // written separately.
        PathTool.CheckFileDirectory(Path.Combine(deep, "f.txt"));
        Assert.True(PathTool.Exists(deep));
        dir.Write("x/y/z/f.txt", "f");
        PathTool.ReCreateDirectory(dir["x"]);
        Assert.True(PathTool.Exists(dir["x"]));
        // An existing folder without subfolders gives an empty result, whereas a missing folder
        // gives null, so callers must tell the two apart.
        Assert.Empty(PathTool.GetAllDirectorys(dir["x"])!);
        Assert.Null(PathTool.GetDirectoryFiles(dir["none"]));
        Assert.False(PathTool.Exists(""));
        PathTool.Delete(dir["x"]);
        Assert.False(PathTool.Exists(dir["x"]));
    }

    [Fact]
    public void RootsFollowThePlayersFoldersAndFolderNamesApplyAtOnce()
    {
        using var f = new EngineFixture();
        var persistent = f.Paths.PersistentDataPath;
        Assert.Equal(persistent + "/assets", PathTool.LoadResPath);
        Assert.Equal("file:///" + persistent.TrimStart('/') + "/assets", PathTool.WWWResPath);
        Assert.Equal(f.Paths.PackagedDataPath, PathTool.LoadPackPath);
        Assert.Equal(f.Paths.PackagedDataPath + "/s5e2d8e9s3s1", PathTool.GetLoadABPackPath());
        Assert.Equal(PathTool.WWWPackPath + "/s5e2d8e9s3s1", PathTool.GetWWWABPackPath());
        Assert.Equal(persistent + "/assets/tab313f76089f", PathTool.GetLoadTemPath());
        Assert.Equal(PathTool.WWWResPath + "/tab313f76089f", PathTool.GetWWWTemPath());
        Assert.True(Uri.TryCreate(PathTool.GetWWWABResPath(), UriKind.Absolute, out var url) && url.IsFile);
        Assert.Equal(PathTool.GetLoadABResPath(), url!.LocalPath);

        try
        {
            PathTool.encryResFolder = "other";
            Assert.Equal(persistent + "/assets/other", PathTool.GetLoadABResPath());
            Assert.Equal(persistent + "/assets", PathTool.LoadResPath);
        }
        finally
        {
            // Runs even when an assertion above fails, because the static name would otherwise
            // leak into later tests.
            PathTool.encryResFolder = "r81f0c7eb18cf";
        }

        // With a newer engine the root follows that engine's folder, so it must not be cached from
        // the first one.
        using var next = new EngineFixture();
        Assert.Equal(next.Paths.PersistentDataPath + "/assets", PathTool.LoadResPath);
    }

    [Fact]
    public void ProjectRelativePaths()
    {
        using var f = new EngineFixture();
        // Project-relative paths start at the parent of DataPath. A leading slash is accepted on
        // the way in, and backslashes come out as forward slashes.
        var project = Path.GetDirectoryName(f.Paths.DataPath)!.Replace('\\', '/');
        Assert.Equal(project + "/Assets/x.png", PathTool.TolvoToFullPath("Assets/x.png"));
        Assert.Equal(project + "/Assets/x.png", CTool.ChangeTolvoPathToFullPath("/Assets/x.png"));
        Assert.Equal("Assets/x.png", PathTool.FullToTolvoPath(project + "\\Assets\\x.png"));
    }
}
