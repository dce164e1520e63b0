using Tolvo.Engine;

/// <summary>
/// The folder layout (packaged data, downloaded bundles, temporary files) and folder operations; <see cref="Combine"/>
/// is the one path-joining rule of the framework.
/// </summary>
public static partial class PathTool
{
    private static string _encryDataFolder = "s5e2d8e9s3s1";
    private static string _encryResFolder = "r81f0c7eb18cf";
    private static string _encryTemFolder = "tab313f76089f";

    /// <summary>Folder of the packaged bundles and version record, under the packaged data root.</summary>
    public static string encryDataFolder
    {
        get => _encryDataFolder;
        set => SetFolderName(ref _encryDataFolder, value, nameof(encryDataFolder));
    }

    /// <summary>Folder of the downloaded bundles and the local version record, under the writable root.</summary>
    public static string encryResFolder
    {
        get => _encryResFolder;
        set => SetFolderName(ref _encryResFolder, value, nameof(encryResFolder));
    }

    /// <summary>Temporary folder under the writable root.</summary>
    public static string encryTemFolder
    {
        get => _encryTemFolder;
        set => SetFolderName(ref _encryTemFolder, value, nameof(encryTemFolder));
    }

    /// <summary>
    /// Joins the parts with "/": an empty first part gives the empty text, an empty later part ends the join, one
    /// leading "/", "\" or ":" of a part is dropped, and no "/" is added after a part ending in "/", ":" or "\".
    /// </summary>
    public static string Combine(params string?[]? vpath)
    {
        if (vpath is null || vpath.Length == 0 || string.IsNullOrEmpty(vpath[0]))
        {
            return "";
        }

        var result = vpath[0]!;
        for (var i = 1; i < vpath.Length; i++)
        {
            var part = vpath[i];
            if (string.IsNullOrEmpty(part))
            {
                break;
            }

            if (part[0] is '/' or '\\' or ':')
            {
                part = part[1..];
            }

            result = result[^1] is '/' or ':' or '\\' ? result + part : result + "/" + part;
        }

        return result;
    }

    public static string? GetDirectoryName(string? path) => Path.GetDirectoryName(path);

    public static string? GetFileName(string? path) => Path.GetFileName(path);

    public static bool Exists(string? dirpath) =>
        Allowed(dirpath, FileAccess.Read, nameof(Exists)) && !string.IsNullOrEmpty(dirpath) && Directory.Exists(dirpath);

    /// <summary>Deletes the folder with everything in it, when it exists.</summary>
    public static void Delete(string? dirpath)
    {
        if (Allowed(dirpath, FileAccess.Write, nameof(Delete)) && !string.IsNullOrEmpty(dirpath) && Directory.Exists(dirpath))
        {
            Directory.Delete(dirpath!, recursive: true);
        }
    }

    /// <summary>Creates the folder that would hold the file, with missing parents.</summary>
    public static void CheckFileDirectory(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && Allowed(dir, FileAccess.Write, nameof(CheckFileDirectory)) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    public static void CheckDirectory(string fullPath)
    {
        if (Allowed(fullPath, FileAccess.Write, nameof(CheckDirectory)) && !Directory.Exists(fullPath))
        {
            Directory.CreateDirectory(fullPath);
        }
    }

    /// <summary>Empties the folder: deletes it with its content when it exists, then creates it.</summary>
    public static void ReCreateDirectory(string fullPath)
    {
        if (!Allowed(fullPath, FileAccess.Write, nameof(ReCreateDirectory)))
        {
            return;
        }

        if (Directory.Exists(fullPath))
        {
            Directory.Delete(fullPath, recursive: true);
        }

        Directory.CreateDirectory(fullPath);
    }

    /// <summary>Full paths of the files directly in the folder; null when it does not exist.</summary>
    public static string[]? GetDirectoryFiles(string sourcepath) =>
        Allowed(sourcepath, FileAccess.Read, nameof(GetDirectoryFiles)) && Directory.Exists(sourcepath) ? Directory.GetFiles(sourcepath) : null;

    /// <summary>Full paths of the folders directly in the folder; null when it does not exist.</summary>
    public static string[]? GetAllDirectorys(string sourcepath) =>
        Allowed(sourcepath, FileAccess.Read, nameof(GetAllDirectorys)) && Directory.Exists(sourcepath) ? Directory.GetDirectories(sourcepath) : null;

    /// <summary>
    /// Copies a folder tree, skipping files whose path ends with one of the comma-separated endings; calls
    /// <paramref name="callback"/> for each created target folder and each copied file. A target inside the source is
    /// not copied into itself. For a script every folder and file on the way is held to the script's folders, so a
    /// link in the tree that points out is skipped.
    /// </summary>
    public static void DeepCopy(string sourcedir, string targetdir, Action<string>? callback, string? ignoreends)
    {
        string[]? endings = null;
        if (!string.IsNullOrEmpty(ignoreends))
        {
            endings = ignoreends.Split(',', StringSplitOptions.RemoveEmptyEntries);
        }

        var targetFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetdir));
        CopyTree(sourcedir, targetdir, targetFull, callback, endings);
    }

    private static void CopyTree(string sourcedir, string targetdir, string skip, Action<string>? callback, string[]? endings)
    {
        if (!Allowed(sourcedir, FileAccess.Read, nameof(DeepCopy)) || !Allowed(targetdir, FileAccess.Write, nameof(DeepCopy)))
        {
            return;
        }

        if (!Directory.Exists(targetdir))
        {
            callback?.Invoke(targetdir);
            Directory.CreateDirectory(targetdir);
        }

        if (!Directory.Exists(sourcedir))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(sourcedir))
        {
            if (endings is not null && CTool.CheckFileType(file, endings))
            {
                continue;
            }

            var to = Path.Combine(targetdir, Path.GetRelativePath(sourcedir, file));
            if (!Allowed(file, FileAccess.Read, nameof(DeepCopy)) || !Allowed(to, FileAccess.Write, nameof(DeepCopy)))
            {
                continue;
            }

            File.Copy(file, to, overwrite: true);
            callback?.Invoke(to);
        }

        foreach (var dir in Directory.GetDirectories(sourcedir))
        {
            if (string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)), skip, StringComparison.Ordinal))
            {
                continue;
            }

            CopyTree(dir, Path.Combine(targetdir, Path.GetRelativePath(sourcedir, dir)), skip, callback, endings);
        }
    }

    private static bool Allowed(string? path, FileAccess access, string member) => ScriptMay(path, access, "PathTool." + member);

    /// <summary>A folder name stays one path segment, so no later clear can reach outside the writable root.</summary>
    private static void SetFolderName(ref string field, string? value, string name)
    {
        if (string.IsNullOrEmpty(value) || value is "." or ".." || value.IndexOfAny(['/', '\\', ':', '\0']) >= 0
            || value.Trim().Length == 0)
        {
            Log.Error($"PathTool.{name}: refused folder name \"{value}\"; it stays \"{field}\"");
            return;
        }

        field = value;
    }
}
