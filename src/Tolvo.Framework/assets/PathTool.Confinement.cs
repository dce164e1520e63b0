using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>
/// Script calls of the file helpers reach only the application's own folders. C# callers keep every path.
/// </summary>
public static partial class PathTool
{
    /// <summary>Symbolic links followed while resolving one path before it counts as a loop (the kernel's limit).</summary>
    private const int MaxLinks = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// Whether the file helper <paramref name="member"/> may touch <paramref name="path"/>. Any path is allowed to a
    /// C# caller and an empty one (the helper answers it as a missing file). A script may read inside the writable
    /// data, temporary and packaged data folders and write inside the first two, judged on the path as the file
    /// system reaches it (see <see cref="Resolve"/>). A refusal is logged.
    /// </summary>
    internal static bool ScriptMay(string? path, FileAccess access, string member)
    {
        if (!LuaState.IsInScriptCall || string.IsNullOrEmpty(path) || IsInsideRoots(path, access))
        {
            return true;
        }

        var what = access == FileAccess.Read ? "read" : "write";
        Log.Error($"{member}: refused to {what} \"{path}\" for a script: it lies outside the application's {(access == FileAccess.Read ? "" : "writable ")}folders");
        return false;
    }

    /// <summary>
    /// Whether a script may fetch <paramref name="url"/>: addresses that name a local file ("file:" or a bare absolute
    /// path) are held to the read rule of <see cref="ScriptMay"/>, both as the address is unescaped and as written.
    /// Network addresses pass. A refusal is logged.
    /// </summary>
    internal static bool ScriptMayFetch(string? url, string member)
    {
        if (!LuaState.IsInScriptCall || string.IsNullOrEmpty(url) || WebRequest.LocalPath(url) is not { } local)
        {
            return true;
        }

        var written = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? "/" + url[5..].TrimStart('/', '\\') : url;
        return ScriptMay(local, FileAccess.Read, member) && (written == local || ScriptMay(written, FileAccess.Read, member));
    }

    /// <summary>Whether the resolved path is one of the current player's roots or lies under one.</summary>
    internal static bool IsInsideRoots(string path, FileAccess access)
    {
        var paths = Player.CurrentOrNull?.Platform.Paths;
        var real = Resolve(path);
        if (paths is null || real is null)
        {
            return false;
        }

        return IsWithin(real, paths.PersistentDataPath) || IsWithin(real, paths.TemporaryPath)
            || (access == FileAccess.Read && IsWithin(real, paths.PackagedDataPath));
    }

    /// <summary>
    /// The path the file system reaches for <paramref name="path"/>: made full as the file APIs do (a relative path
    /// against the current folder, "." and ".." taken out by their text), then each symbolic link on the way replaced
    /// by its target as the kernel follows it (a ".." in a target leaves the folder the link resolved to). A missing
    /// part and what follows it are kept as written. Null for a path that can't be resolved: bad characters, a loop of
    /// links, a folder that can't be searched.
    /// </summary>
    internal static string? Resolve(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetPathRoot(full)!;
            var todo = new Stack<string>();
            PushSegments(todo, full[root.Length..]);
            var done = new List<string>();
            var links = 0;
            while (todo.TryPop(out var name))
            {
                if (name is "" or ".")
                {
                    continue;
                }

                if (name == "..")
                {
                    if (done.Count > 0)
                    {
                        done.RemoveAt(done.Count - 1);
                    }

                    continue;
                }

                var target = new FileInfo(Join(root, done, name)).LinkTarget;
                if (target is null)
                {
                    done.Add(name);
                    continue;
                }

                if (++links > MaxLinks)
                {
                    return null;
                }

                if (Path.IsPathRooted(target))
                {
                    root = Path.GetPathRoot(target)!;
                    target = target[root.Length..];
                    done.Clear();
                }

                PushSegments(todo, target);
            }

            return Join(root, done, null);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    private static bool IsWithin(string real, string root)
    {
        var top = Resolve(root);
        if (top is null)
        {
            return false;
        }

        top = Path.TrimEndingDirectorySeparator(top);
        return real.StartsWith(top, StringComparison.Ordinal)
            && (real.Length == top.Length || real[top.Length] == Path.DirectorySeparatorChar || Path.EndsInDirectorySeparator(top));
    }

    /// <summary>Pushes the segments so that the first one is popped first.</summary>
    private static void PushSegments(Stack<string> todo, string relative)
    {
        var parts = relative.Split(Separators);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            todo.Push(parts[i]);
        }
    }

    private static string Join(string root, List<string> done, string? name)
    {
        var inner = string.Join(Path.DirectorySeparatorChar, done);
        if (name is not null)
        {
            inner = inner.Length == 0 ? name : inner + Path.DirectorySeparatorChar + name;
        }

        return root + inner;
    }
}
