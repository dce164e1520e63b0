namespace Tolvo.Engine;

/// <summary>
/// The folders of the application. Hosts build them once; tests give each host its own fresh folders.
/// Paths use "/" separators and carry no trailing separator.
/// </summary>
public sealed record ApplicationPaths
{
    /// <summary>Name of the packaged-data folder next to the executable.</summary>
    public const string PackagedFolderName = "PackagedData";

    /// <summary>Name of the per-user folder under the data home and the temporary folder.</summary>
    public const string ProductFolderName = "Tolvo";

    /// <summary>The application's own folder (where the executable lives).</summary>
    public required string DataPath { get; init; }

    /// <summary>Read-only data packed with the application.</summary>
    public required string PackagedDataPath { get; init; }

    /// <summary>The writable per-user folder that survives restarts.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>A writable folder for caches that may be thrown away.</summary>
    public required string TemporaryPath { get; init; }

    /// <summary>
    /// The folders of an installed application: data next to the executable, persistent data under
    /// <c>$XDG_DATA_HOME</c> (default <c>~/.local/share</c>), temporary data under the system's temporary folder.
    /// </summary>
    public static ApplicationPaths FromEnvironment(Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        var data = Normalize(AppContext.BaseDirectory);
        var dataHome = getEnvironment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            // The XDG rules say a relative value is invalid and must be ignored.
            var home = getEnvironment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            dataHome = Path.Combine(home, ".local", "share");
        }

        return new ApplicationPaths
        {
            DataPath = data,
            PackagedDataPath = data + "/" + PackagedFolderName,
            PersistentDataPath = Normalize(Path.Combine(dataHome, ProductFolderName)),
            TemporaryPath = Normalize(Path.Combine(Path.GetTempPath(), ProductFolderName)),
        };
    }

    /// <summary>Four folders under <paramref name="root"/>: data, packaged data, persistent and temporary.</summary>
    public static ApplicationPaths UnderRoot(string root)
    {
        root = Normalize(root);
        return new ApplicationPaths
        {
            DataPath = root + "/data",
            PackagedDataPath = root + "/data/" + PackagedFolderName,
            PersistentDataPath = root + "/persistent",
            TemporaryPath = root + "/temp",
        };
    }

    /// <summary>Creates the writable folders when they are missing.</summary>
    public void EnsureWritableFolders()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryPath);
    }

    private static string Normalize(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
