/*
 * Runs the file, folder and download helpers from real Lua against real files and symbolic links.
 * Members supplies the calls, the theory builds outward and inward paths for them, and Call binds
 * the Lua globals and evaluates the expression. Lay resets the folders and returns a text
 * snapshot; comparing it with a second Snapshot after the call shows what changed on disk. The
 * engine's error log is the third witness, since a refusal has to be logged and a permitted file
 * call must stay silent.
 */
using QEV.DownLoad;
using Tolvo.Engine.Lua;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Assets;

/// <summary>
/// Scripts reach files only inside the application's folders: every file helper, called from real Lua with a path
/// that leads out (by its text, by ".." or through a link in the data folder), answers its failure result and changes
/// nothing, while the same call inside the data folder works.
/// </summary>
public sealed class ScriptFileAccessTests : IDisposable
{
    /// <summary>
    /// The digest expected in the GetMd5ForFile row belongs to this text, so the two have to change
    /// together; the size row follows its length by itself.
    /// </summary>
    private const string Content = "abc123";

    // Scripts see the codes as numbers.
    private const long IOException = (long)DownLoadErrorCode.IOException;
    private const long None = (long)DownLoadErrorCode.None;

    private readonly EngineFixture _world = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// Parent of the persistent folder, and so also of the outside folder beside it. Snapshots
    /// start here so that a write that escapes the data folder is seen as well.
    /// </summary>
    private readonly string _root;
    private readonly string _data;
    private readonly string _packaged;
    /// <summary>
    /// Because it begins with the same text as the persistent folder, a plain prefix comparison
    /// without a closing separator would take it for inside.
    /// </summary>
    private readonly string _outside;

    /// <summary>
    /// The test framework builds a new instance for each theory row, so rows share neither engine
    /// nor Lua state. The bindings must be registered before a script can name FileTool or
    /// PathTool.
    /// </summary>
    public ScriptFileAccessTests()
    {
        ScriptBindings.RegisterAll(_lua);
        _root = Path.GetDirectoryName(_world.Paths.PersistentDataPath)!;
        _data = _world.Paths.PersistentDataPath + "/files";
        _packaged = _world.Paths.PackagedDataPath;

        // A sibling whose name starts with the data root's own name.
        _outside = _world.Paths.PersistentDataPath + "-evil";
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Picks the entry name a call works on. The New kinds name entries that Lay does not create,
    /// for helpers that make their target, so the links to them lead to nothing until something is
    /// written through them.
    /// </summary>
    public enum Leaf
    {
        File,
        NewFile,
        Folder,
        NewFolder,
    }

    /// <summary>
    /// The helper as a script calls it with the path p; in-data paths src (a file), srcdir (a folder) and spare (a
    /// free name); whether p is written; the result of a refusal and of the same call inside the data folder; whether
    /// that call changes files.
    /// </summary>
    public static TheoryData<string, Leaf, bool, object?, object?, bool> Members => new()
    {
        { "FileTool.ReadAllText(p)", Leaf.File, false, "", Content, false },
        { "FileTool.ReadAllBytes(p)", Leaf.File, false, null, Content, false },
        { "FileTool.Exists(p)", Leaf.File, false, false, true, false },
        { "FileTool.GetFileSize(p)", Leaf.File, false, 0L, (long)Content.Length, false },
        { "FileTool.GetMd5ForFile(p)", Leaf.File, false, "", "e99a18c428cb38d5f260853678922e03", false },
        { "FileTool.WriteAllText(p, 'x')", Leaf.File, true, IOException, None, true },
        { "FileTool.WriteAllBytes(p, 'x')", Leaf.NewFile, true, IOException, None, true },
        { "FileTool.WriteToFile(p, 'x')", Leaf.File, true, IOException, None, true },
        { "FileTool.CopyToFile(p, spare)", Leaf.File, false, IOException, None, true },
        { "FileTool.CopyToFile(src, p)", Leaf.NewFile, true, IOException, None, true },
        { "FileTool.Copy(p, spare)", Leaf.File, false, false, true, true },
        { "FileTool.Copy(src, p)", Leaf.File, true, false, true, true },
        { "FileTool.Delete(p)", Leaf.File, true, false, true, true },
        { "PathTool.Exists(p)", Leaf.Folder, false, false, true, false },
        { "(function(t) return t and t.Length end)(PathTool.GetDirectoryFiles(p))", Leaf.Folder, false, null, 1L, false },
        { "(function(t) return t and t.Length end)(PathTool.GetAllDirectorys(p))", Leaf.Folder, false, null, 1L, false },
        { "PathTool.CheckDirectory(p)", Leaf.NewFolder, true, null, null, true },
        { "PathTool.CheckFileDirectory(p .. '/f.txt')", Leaf.NewFolder, true, null, null, true },
        { "PathTool.ReCreateDirectory(p)", Leaf.Folder, true, null, null, true },
        { "PathTool.Delete(p)", Leaf.Folder, true, null, null, true },
        { "PathTool.DeepCopy(p, spare, nil, '')", Leaf.Folder, false, null, null, true },
        { "PathTool.DeepCopy(srcdir, p, nil, '')", Leaf.NewFolder, true, null, null, true },
    };

    /// <summary>
    /// A refused call must give its refusal value, leave the disk as it was and log an error
    /// containing "refused". The same call on an inward path must give its working value, change
    /// the disk only where the row says so, and log nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void AScriptReachesOnlyTheApplicationsFolders(string call, Leaf leaf, bool writesP, object? refused, object? works, bool changes)
    {
        var name = leaf switch
        {
            Leaf.File => "victim.txt",
            Leaf.NewFile => "new.txt",
            Leaf.Folder => "dir",
            _ => "newdir",
        };
        // Five ways to reach the same outside entry: its absolute path, the same path relative to
        // the current directory, "..", a linked folder, and a link to the entry itself. The ".."
        // form climbs from files to the persistent folder, then to the root, and comes down into
        // the sibling.
        var outward = new List<string>
        {
            _outside + "/" + name,
            Path.GetRelativePath(Environment.CurrentDirectory, _outside + "/" + name),
            _data + "/../../" + Path.GetFileName(_outside) + "/" + name,
            _data + "/out/" + name,
            _data + "/link-" + name,
        };
        // Packaged data may be read but not written by scripts, so the same path counts as outward
        // when p is written and as inward when it is read.
        if (writesP)
        {
            outward.Add(_packaged + "/" + name);
        }
        else if (leaf == Leaf.File)
        {
            // An absolute path far from the test's own tree, given only to calls that read p.
            outward.Add("/etc/passwd");
        }

        foreach (var p in outward)
        {
            // Laid again for each path, since the previous call may have deleted, overwritten or
            // created something.
            var before = Lay();
            var errors = _world.Logs.Errors.Count;
            // The path sits on both sides of the comparison so that a failure message tells which
            // one went wrong.
            Assert.Equal((p, refused), (p, Call(call, p)));
            Assert.Equal(before, Snapshot(_root));
            Assert.True(_world.Logs.Errors.Count > errors, $"{call} with {p} was not logged");
            Assert.Contains("refused", _world.Logs.Errors[^1], StringComparison.Ordinal);
        }

        var inward = new List<string> { _data + "/" + name, Path.GetRelativePath(Environment.CurrentDirectory, _data + "/" + name) };
        if (!writesP)
        {
            inward.Add(_packaged + "/" + name);
        }

        foreach (var p in inward)
        {
            var before = Lay();
            var errors = _world.Logs.Errors.Count;
            Assert.Equal((p, works), (p, Call(call, p)));
            // Several folder helpers return nothing whether refused or not; for those the changed
            // snapshot is what proves that the call took effect.
            Assert.Equal((p, changes), (p, before != Snapshot(_root)));
            Assert.Equal(errors, _world.Logs.Errors.Count);
        }
    }

    /// <summary>
    /// The folder limit belongs to calls that come from Lua. The same helpers called straight from
    /// C# reach the outside folder, pass through the link and write to the packaged data without
    /// logging an error.
    /// </summary>
    [Fact]
    public void CSharpCallersStillReachAnyPath()
    {
        Lay();
        var outsideFile = _outside + "/victim.txt";
        Assert.Equal(Content, FileTool.ReadAllText(outsideFile));
        Assert.Equal(DownLoadErrorCode.None, FileTool.WriteAllText(_outside + "/new.txt", "c#"));
        Assert.True(PathTool.Exists(_data + "/out/dir"));
        Assert.Equal(DownLoadErrorCode.None, FileTool.WriteAllText(_packaged + "/new.txt", "c#"));
        Assert.Equal(Content, FileTool.ReadAllText(Path.GetRelativePath(Environment.CurrentDirectory, outsideFile)));
        Assert.Empty(_world.Logs.Errors);
    }

    [Fact]
    public void AScriptSeesTheContentOfItsFoldersThroughLinksThatStayInside()
    {
        Lay();
        // A relative link target is resolved from the folder that holds the link, so this one
        // leads to the dir beside it.
        File.CreateSymbolicLink(_data + "/alias", "dir");
        // Crosses from one permitted folder to another: from the writable temporary folder into
        // the packaged data, which stays read-only through it.
        File.CreateSymbolicLink(_world.Paths.TemporaryPath + "/packed", "../data/" + Path.GetFileName(_packaged));
        Assert.Equal(Content, Call("FileTool.ReadAllText(p)", _data + "/alias/f.txt"));
        Assert.Equal(Content, Call("FileTool.ReadAllText(p)", _world.Paths.TemporaryPath + "/packed/victim.txt"));

        // Reading the packaged data through a link in a writable folder does not make it writable.
        Assert.Equal(false, Call("FileTool.Delete(p)", _world.Paths.TemporaryPath + "/packed/victim.txt"));
        Assert.True(File.Exists(_packaged + "/victim.txt"));
    }

    [Fact]
    public void AScriptsTreeCopyLeavesOutLinksThatPointOut()
    {
        Lay();
        var tree = _data + "/tree";
        Directory.CreateDirectory(tree);
        File.WriteAllText(tree + "/own.txt", "own");
        File.WriteAllText(tree + "/other.txt", "other");
        // Following either of these two links while copying would bring outside content into the
        // data folder, where the script could read it.
        File.CreateSymbolicLink(tree + "/leak.txt", _outside + "/victim.txt");
        File.CreateSymbolicLink(tree + "/leakdir", _outside + "/dir");
        Directory.CreateDirectory(_data + "/spare");
        // This link waits at the target instead: writing other.txt through it would overwrite
        // src.txt outside, which the snapshot comparison would show.
        File.CreateSymbolicLink(_data + "/spare/other.txt", _outside + "/src.txt");
        var outside = Snapshot(_outside);

        Call("PathTool.DeepCopy(p, spare, nil, '')", tree);

        Assert.Equal("own", File.ReadAllText(_data + "/spare/own.txt"));
        Assert.Equal(["other.txt", "own.txt"], Directory.EnumerateFileSystemEntries(_data + "/spare").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(outside, Snapshot(_outside));
        // Three links point out, two in the source and one at the target, and the log holds three
        // errors. The rest of the tree is still copied.
        Assert.Equal(3, _world.Logs.Errors.Count);
    }

    [Fact]
    public void ScriptFetchesAndDownloadTargetsStayInside()
    {
        Lay();
        // The global q stays in this Lua state, so the Add calls further down use the same queue.
        _lua.Run("q = ZNode.CreateEmpty('queue') UBackGroundDownload.AddBackGroundDownload(q)");
        // Covers a bare path, file URLs, a URL whose "%2e%2e" decodes to "..", and a path through
        // the link. A check made before decoding would miss the fourth.
        foreach (var p in new[] { "/etc/passwd", "file:///etc/passwd", "file://" + _outside + "/victim.txt", "file:///" + _data + "/%2e%2e/%2e%2e/" + Path.GetFileName(_outside) + "/victim.txt", _data + "/out/victim.txt" })
        {
            var errors = _world.Logs.Errors.Count;
            // The script returns got right after the load call, so a refusal has to invoke the
            // callback with an empty text before LoadWWWText returns.
            Assert.Equal((p, (object?)""), (p, Call("(function() local got ResManager.LoadWWWText(p, function(t) got = t end) return got end)()", p)));
            // The sprite load gives the script no value of its own, so "or got" yields the flag
            // that the callback has just stored, 0 for a refusal.
            Assert.Equal((p, (object?)0L), (p, Call("ResManager.LoadServerSprite(nil, p, function(f) got = f end) or got", p)));
            Assert.True(_world.Logs.Errors.Count >= errors + 2, $"{p} was not logged");
        }

        // A download writes its target, so the packaged folder is refused here along with the
        // outside paths. Add answers 1 for the accepted target and 0 for the others.
        foreach (var (p, queued) in new[] { (_outside + "/new.bin", 0L), (_packaged + "/new.bin", 0L), (_data + "/../../x.bin", 0L), (_data + "/new.bin", 1L) })
        {
            Assert.Equal((p, (object?)queued), (p, Call("UBackGroundDownload.Add(q, p, 'new', 'md5', 10, false, { 'http://127.0.0.1:9/x__new' })", p)));
        }

        // A local file inside the data folder is not refused (the fetch itself runs later on the engine).
        var before = _world.Logs.Errors.Count;
        Call("ResManager.LoadWWWText('file://' .. src, function() end)", "");
        // One error is expected even for the permitted file, but it says "not running" instead of
        // "refused", which shows that the path got past the folder check.
        Assert.Equal(before + 1, _world.Logs.Errors.Count);
        Assert.Contains("not running", _world.Logs.Errors[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts "return" before the text, so call must be a Lua expression and not a statement. A
    /// helper that returns nothing gives an empty result array, which becomes null just like a Lua
    /// nil.
    /// </summary>
    private object? Call(string call, string p)
    {
        _lua.SetGlobal("p", p);
        _lua.SetGlobal("src", _data + "/src.txt");
        _lua.SetGlobal("srcdir", _data + "/dir");
        _lua.SetGlobal("spare", _data + "/spare");
        var results = _lua.Run("return " + call);
        return results.Length == 0 ? null : results[0];
    }

    /// <summary>
    /// Lays the same files in the data folder, the packaged data and the folder outside, the data folder's links out,
    /// and returns a snapshot of all of it.
    /// </summary>
    private string Lay()
    {
        foreach (var folder in new[] { _data, _packaged, _outside, _world.Paths.TemporaryPath })
        {
            if (Directory.Exists(folder))
            {
                // Recursive deletion removes a symbolic link itself and does not follow it, so
                // clearing the data folder leaves the outside folder alone.
                Directory.Delete(folder, recursive: true);
            }

            // With one file and one subfolder in dir, the rows that count files and folders both
            // expect 1.
            Directory.CreateDirectory(folder + "/dir/sub");
            File.WriteAllText(folder + "/victim.txt", Content);
            File.WriteAllText(folder + "/src.txt", "source");
            File.WriteAllText(folder + "/dir/f.txt", Content);
        }

        File.CreateSymbolicLink(_data + "/out", _outside);
        foreach (var name in new[] { "victim.txt", "new.txt", "dir", "newdir" })
        {
            // The outside folder has no new.txt or newdir, so those two links dangle; a helper
            // that creates its target through one would make the entry outside.
            File.CreateSymbolicLink(_data + "/link-" + name, _outside + "/" + name);
        }

        return Snapshot(_root);
    }

    /// <summary>Every entry below the folder: links with their targets (never followed), files with their content.</summary>
    private static string Snapshot(string folder)
    {
        var lines = new List<string>();
        void Walk(string dir)
        {
            // Enumeration order is not guaranteed, so entries are sorted to let two snapshots be
            // compared as plain text.
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(entry);
                // Tested before Directory.Exists, which follows links: otherwise the walk would
                // enter the outside folder through "out" and list it twice.
                if (info.LinkTarget is { } target)
                {
                    lines.Add(entry + " -> " + target);
                }
                else if (Directory.Exists(entry))
                {
                    lines.Add(entry + "/");
                    Walk(entry);
                }
                else
                {
                    lines.Add(entry + " = " + File.ReadAllText(entry));
                }
            }
        }

        Walk(folder);
        return string.Join("\n", lines);
    }
}
