using System.Text;
using QEV.DownLoad;
using QEV.Tools;

/// <summary>
/// File helpers: reads that answer a missing file with an empty result, writes that answer with a
/// <see cref="DownLoadErrorCode"/>, the 11-byte pad of version records and bundle files, and the digest helpers.
/// </summary>
public static class FileTool
{
    /// <summary>Length of the pad at the head of every version record and bundle file.</summary>
    public const int assetoffset = 11;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>11 zero bytes followed by the bytes.</summary>
    public static byte[] OnEncry(byte[] soubytes)
    {
        ArgumentNullException.ThrowIfNull(soubytes);
        var result = new byte[soubytes.Length + assetoffset];
        soubytes.CopyTo(result, assetoffset);
        return result;
    }

    /// <summary>The bytes without the pad; fewer than 11 bytes is an argument error.</summary>
    public static byte[] UnEncry(byte[] soubytes) => DeleteUnsedBytes(soubytes, assetoffset);

    /// <summary>The bytes without the first <paramref name="offset"/>; an offset beyond the array is an argument error.</summary>
    public static byte[] DeleteUnsedBytes(byte[] soubytes, ulong offset)
    {
        ArgumentNullException.ThrowIfNull(soubytes);
        var count = unchecked((int)offset);
        if (count < 0 || count > soubytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"offset {offset} is beyond the {soubytes.Length} bytes");
        }

        return soubytes.AsSpan(count).ToArray();
    }

    public static DownLoadErrorCode WriteAllText(string path, string? ctx) =>
        Allowed(path, FileAccess.Write, nameof(WriteAllText)) ? Write(path, Utf8NoBom.GetBytes(ctx ?? "")) : Refused;

    public static DownLoadErrorCode WriteAllBytes(string path, byte[] bytes) =>
        Allowed(path, FileAccess.Write, nameof(WriteAllBytes)) ? Write(path, bytes) : Refused;

    /// <summary>
    /// Creates or replaces the file with exactly these bytes. A regular file is replaced atomically (a temporary file
    /// beside it, then a rename), so a failed write leaves the old content; an existing empty target (also a device
    /// or a pipe) is written in place.
    /// </summary>
    public static DownLoadErrorCode WriteToFile(string path, byte[] bytes) =>
        Allowed(path, FileAccess.Write, nameof(WriteToFile)) ? Write(path, bytes) : Refused;

    private static DownLoadErrorCode Write(string path, byte[] bytes)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            ArgumentNullException.ThrowIfNull(bytes);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length == 0)
            {
                using var direct = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.None);
                direct.Write(bytes);
                direct.Flush(flushToDisk: true);
                return DownLoadErrorCode.None;
            }
        }
        catch (Exception e)
        {
            return ErrorCodeOf(e);
        }

        return ReplaceThroughTemp(path, temp =>
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        });
    }

    /// <summary>Copies a file over the target; <see cref="DownLoadErrorCode.NotFind"/> when the source is missing.</summary>
    public static DownLoadErrorCode CopyToFile(string? soupath, string topath)
    {
        if (!Allowed(soupath, FileAccess.Read, nameof(CopyToFile)) || !Allowed(topath, FileAccess.Write, nameof(CopyToFile)))
        {
            return Refused;
        }

        if (string.IsNullOrEmpty(soupath) || !File.Exists(soupath))
        {
            return DownLoadErrorCode.NotFind;
        }

        return ReplaceThroughTemp(topath, temp => File.Copy(soupath, temp));
    }

    /// <summary>Fills a temporary file beside <paramref name="path"/> and renames it over the target.</summary>
    private static DownLoadErrorCode ReplaceThroughTemp(string path, Action<string> fill)
    {
        string? temp = null;
        try
        {
            temp = TempPathBeside(path);
            fill(temp);
            File.Move(temp, path, overwrite: true);
            temp = null;
            return DownLoadErrorCode.None;
        }
        catch (Exception e)
        {
            return ErrorCodeOf(e);
        }
        finally
        {
            DeleteQuietly(temp);
        }
    }

    /// <summary>The text (UTF-8 unless a byte-order mark says otherwise); the empty text for a missing file.</summary>
    public static string ReadAllText(string? path) =>
        Allowed(path, FileAccess.Read, nameof(ReadAllText)) && IsFile(path) ? File.ReadAllText(path!) : "";

    /// <summary>The bytes; null for a missing file.</summary>
    public static byte[]? ReadAllBytes(string? path) =>
        Allowed(path, FileAccess.Read, nameof(ReadAllBytes)) && IsFile(path) ? File.ReadAllBytes(path!) : null;

    public static bool Exists(string? path) => Allowed(path, FileAccess.Read, nameof(Exists)) && IsFile(path);

    public static bool Delete(string? path)
    {
        if (!Allowed(path, FileAccess.Write, nameof(Delete)) || !IsFile(path))
        {
            return false;
        }

        File.Delete(path!);
        return true;
    }

    public static bool Copy(string? source, string target)
    {
        if (!Allowed(source, FileAccess.Read, nameof(Copy)) || !Allowed(target, FileAccess.Write, nameof(Copy)) || !IsFile(source))
        {
            return false;
        }

        if (IsFile(target))
        {
            File.Delete(target);
        }

        File.Copy(source!, target);
        return true;
    }

    public static long GetFileSize(string? filePath) =>
        Allowed(filePath, FileAccess.Read, nameof(GetFileSize)) ? QEVFileHelper.GetFileSize(filePath) : 0;

    public static string GetMD5ForString(string? sourcestr) => QEVFileHelper.GetMD5ForString(sourcestr);

    public static string GetMd5ForFile(string? filepath) =>
        Allowed(filepath, FileAccess.Read, nameof(GetMd5ForFile)) ? QEVFileHelper.GetMd5ForFile(filepath) : "";

    public static string GetFileNameMd5(string? fileName) => QEVFileHelper.GetFileNameMd5(fileName);

    /// <summary>The name up to its last "."; a name without "." is an argument error.</summary>
    public static string SubFixFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var dot = fileName.LastIndexOf('.');
        if (dot < 0)
        {
            throw new ArgumentException($"\"{fileName}\" has no suffix", nameof(fileName));
        }

        return fileName[..dot];
    }

    /// <summary>DiskFull when the error text tells of a full disk, else IOException.</summary>
    public static DownLoadErrorCode AnalysisErrorStr(string? errstr) =>
        errstr is not null && (errstr.Contains("Disk full", StringComparison.Ordinal) || errstr.Contains("out of memory", StringComparison.Ordinal))
            ? DownLoadErrorCode.DiskFull
            : DownLoadErrorCode.IOException;

    /// <summary>The code of a failed write: the operating system's disk-full and quota errors, then the text rule.</summary>
    internal static DownLoadErrorCode ErrorCodeOf(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is IOException && IsDiskFull(x.HResult))
            {
                return DownLoadErrorCode.DiskFull;
            }
        }

        return AnalysisErrorStr(e.ToString());
    }

    private static bool IsDiskFull(int hresult) => hresult switch
    {
        28 or 122 => true, // ENOSPC, EDQUOT
        unchecked((int)0x80070070) or unchecked((int)0x80070027) => true, // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
        _ => false,
    };

    /// <summary>The code of a path that a script may not touch: the code of any error but a full disk.</summary>
    private const DownLoadErrorCode Refused = DownLoadErrorCode.IOException;

    private static bool Allowed(string? path, FileAccess access, string member) => PathTool.ScriptMay(path, access, "FileTool." + member);

    private static bool IsFile(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    private static string TempPathBeside(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    private static void DeleteQuietly(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
