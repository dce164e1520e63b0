using System.Security.Cryptography;
using System.Text;

namespace QEV.Tools;

/// <summary>File existence and size, MD5 digests as lowercase hexadecimal text, digest-derived file names.</summary>
public static class QEVFileHelper
{
    private static readonly StringBuilder _textSB = new(2048);

    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Length in bytes; 0 for an empty path or a missing file.</summary>
    public static long GetFileSize(string? filePath) => Exists(filePath) ? new FileInfo(filePath!).Length : 0;

    /// <summary>MD5 of the text's UTF-8 bytes; the empty text for an empty text.</summary>
    public static string GetMD5ForString(string? sourcestr)
    {
        if (string.IsNullOrEmpty(sourcestr))
        {
            return "";
        }

        var bytes = Encoding.UTF8.GetBytes(sourcestr);
        return bytes.Length == 0 ? "" : ByteArrayToString(MD5.HashData(bytes));
    }

    /// <summary>MD5 of the whole file; the empty text for a missing or empty file.</summary>
    public static string GetMd5ForFile(string? filepath)
    {
        if (!Exists(filepath))
        {
            return "";
        }

        var bytes = File.ReadAllBytes(filepath!);
        return bytes.Length == 0 ? "" : ByteArrayToString(MD5.HashData(bytes));
    }

    /// <summary>
    /// The name with its stem (after the last separator, up to the first '.' or '?') replaced by the stem's digest.
    /// </summary>
    public static string GetFileNameMd5(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return "";
        }

        int fileIndex = 0, fileLen = 0, dotIndex = 0, suffixLen = 0;
        AnalysePathName(fileName, ref fileIndex, ref fileLen, ref dotIndex, ref suffixLen);
        var digest = GetMD5ForString(fileName.Substring(fileIndex, fileLen));
        lock (_textSB)
        {
            _textSB.Clear();
            _textSB.Append(fileName);
            if (fileLen > 0)
            {
                _textSB.Remove(fileIndex, fileLen).Insert(fileIndex, digest);
            }

            return _textSB.ToString();
        }
    }

    /// <summary>Finds the last segment of a path: its start, its stem length, its last dot and the suffix length.</summary>
    public static void AnalysePathName(string pathName, ref int fileIndex, ref int fileLen, ref int dotIndex, ref int suffixLen)
    {
        var n = pathName?.Length ?? 0;
        fileIndex = 0;
        int query = n, leftDot = n, rightDot = n;
        for (var i = n - 1; i >= 0; i--)
        {
            var c = pathName![i];
            if (c is '/' or '\\')
            {
                fileIndex = i + 1;
                break;
            }

            if (c == '?')
            {
                query = i;
            }
            else if (c == '.')
            {
                leftDot = i;
                if (rightDot == n)
                {
                    rightDot = i;
                }
            }
        }

        dotIndex = rightDot;
        suffixLen = query - dotIndex;
        fileLen = Math.Min(query, leftDot) - fileIndex;
    }

    /// <summary>Two lowercase hexadecimal digits per byte, padded on the left with '0' to at least 32 characters.</summary>
    public static string ByteArrayToString(byte[]? inputByte)
    {
        if (inputByte is null || inputByte.Length == 0)
        {
            return "";
        }

        return Convert.ToHexStringLower(inputByte).PadLeft(32, '0');
    }
}
