/*
 * Gives a test its own folder, named with ten hex digits of a new GUID so that tests running side
 * by side do not share one.
 */
namespace Tolvo.Framework.Tests;

/// <summary>A fresh folder under the system temporary folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // System.IO.Path is written in full because the Path property hides the class name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolvo-fw-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// An absolute argument replaces the folder altogether, as Path.Combine does, so pass relative
    /// paths.
    /// </summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string content)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    /// <summary>Every file below the folder, relative, with "/" separators, sorted.</summary>
    public string[] Files(string relative = "") =>
        Directory.GetFiles(this[relative], "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(this[relative], f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test that used
        // it.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
