using System.Security.Cryptography;
using Tolvo.Engine;

namespace AssetManager;

/// <summary>
/// The signed version list in force and the check of downloaded bundle files against it. The first time a file of
/// the download folder is opened after start-up (again after the list in force changed or the file was fetched),
/// its MD5 must equal the list's digest for that file. A file that fails, or has no entry, is not opened: loads take
/// the packaged copy, and the file's record entry loses its digest so that the next update fetches it again.
/// Safe on any thread.
/// </summary>
internal static class DownloadedBundles
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, bool> Checked = new(StringComparer.Ordinal);
    private static SignedVersionList? _inForce;

    /// <summary>The list the download folder's files were fetched by; none when nothing vouches for them.</summary>
    public static SignedVersionList? InForce
    {
        get
        {
            lock (Gate)
            {
                return _inForce;
            }
        }
    }

    /// <summary>Puts a checked list in force (or none); every file is checked again at its next opening.</summary>
    public static void PutInForce(SignedVersionList? list)
    {
        lock (Gate)
        {
            _inForce = list;
            Checked.Clear();
        }
    }

    /// <summary>The file was replaced (fetched again): its next opening checks it again.</summary>
    public static void Forget(string fileName)
    {
        lock (Gate)
        {
            Checked.Remove(fileName);
        }
    }

    /// <summary>Whether the file's check is still to be made (it reads the whole file).</summary>
    public static bool IsPending(string fileName)
    {
        lock (Gate)
        {
            return !Checked.ContainsKey(fileName);
        }
    }

    /// <summary>Whether the downloaded file at <paramref name="path"/> may be opened; reads it for the first check.</summary>
    public static bool MayOpen(string fileName, string path) => MayOpen(fileName, () =>
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return MD5.HashData(stream);
    });

    /// <summary>Whether the downloaded file whose bytes (pad included) are <paramref name="padded"/> may be opened.</summary>
    public static bool MayOpen(string fileName, byte[] padded) => MayOpen(fileName, () => MD5.HashData(padded));

    private static bool MayOpen(string fileName, Func<byte[]> digest)
    {
        SignedVersionList? list;
        lock (Gate)
        {
            if (Checked.TryGetValue(fileName, out var known))
            {
                return known;
            }

            list = _inForce;
        }

        string? fault = null;
        if (list?.Md5Of(fileName) is not { } expected)
        {
            fault = list is null ? "no signed version list vouches for the download folder" : "the signed version list has no entry for it";
        }
        else
        {
            try
            {
                var actual = Convert.ToHexStringLower(digest());
                if (!string.Equals(actual, expected, StringComparison.Ordinal))
                {
                    fault = $"its MD5 {actual} is not the signed {expected}";
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fault = "it cannot be read: " + e.Message;
            }
        }

        lock (Gate)
        {
            if (!ReferenceEquals(list, _inForce))
            {
                // Another list came into force meanwhile: this answer is not kept.
                return fault is null;
            }

            if (Checked.TryGetValue(fileName, out var known))
            {
                return known;
            }

            Checked[fileName] = fault is null;
        }

        if (fault is not null)
        {
            Log.Error($"downloaded bundle {fileName} is not opened, {fault}; the packaged copy is used and the file is fetched again at the next update");
            AppManager.ClearDigestOf(fileName);
        }

        return fault is null;
    }
}
