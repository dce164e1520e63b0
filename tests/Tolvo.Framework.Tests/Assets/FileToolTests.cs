using QEV.DownLoad;

namespace Tolvo.Framework.Tests.Assets;

public sealed class FileToolTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void PadRoundTrip()
    {
        Assert.Equal(new byte[11], FileTool.OnEncry([]));
        byte[] content = [1, 2, 3, 250];
        var padded = FileTool.OnEncry(content);
        Assert.Equal(15, padded.Length);
        Assert.All(padded[..11], b => Assert.Equal(0, b));
        Assert.Equal(content, FileTool.UnEncry(padded));
        Assert.Equal([3, 250], FileTool.DeleteUnsedBytes(content, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => FileTool.UnEncry(new byte[10]));
        Assert.Throws<ArgumentOutOfRangeException>(() => FileTool.DeleteUnsedBytes(content, 5));
    }

    [Fact]
    public void WritesAnswerWithACode()
    {
        var file = _dir["a.txt"];
        Assert.Equal(DownLoadErrorCode.None, FileTool.WriteAllText(file, "中文"));
        Assert.Equal([0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87], File.ReadAllBytes(file)); // no byte-order mark
        Assert.Equal(DownLoadErrorCode.None, FileTool.WriteAllBytes(file, [7]));
        Assert.Equal([7], File.ReadAllBytes(file));
        Assert.Equal(["a.txt"], _dir.Files()); // no temporary file left behind

        Assert.Equal(DownLoadErrorCode.IOException, FileTool.WriteAllBytes(_dir["missing/b.bin"], [1]));
        Assert.False(Directory.Exists(_dir["missing"]));
        Assert.Equal(["a.txt"], _dir.Files());
    }

    [Fact]
    public void AFullDiskIsReportedAsDiskFull()
    {
        Assert.Equal(DownLoadErrorCode.DiskFull, FileTool.WriteAllBytes("/dev/full", new byte[4096]));
        Assert.True(File.Exists("/dev/full"));
    }

    [Theory]
    [InlineData("System.IO.IOException: Disk full. Path: x", DownLoadErrorCode.DiskFull)]
    [InlineData("failed: out of memory", DownLoadErrorCode.DiskFull)]
    [InlineData("disk full", DownLoadErrorCode.IOException)]
    [InlineData("Access denied", DownLoadErrorCode.IOException)]
    [InlineData(null, DownLoadErrorCode.IOException)]
    public void ErrorTextRule(string? text, DownLoadErrorCode expected) => Assert.Equal(expected, FileTool.AnalysisErrorStr(text));

    [Fact]
    public void CopiesAndMissingFiles()
    {
        var source = _dir.Write("s.txt", "data");
        var target = _dir.Write("t.txt", "old");
        Assert.Equal(DownLoadErrorCode.None, FileTool.CopyToFile(source, target));
        Assert.Equal("data", File.ReadAllText(target));

        Assert.Equal(DownLoadErrorCode.NotFind, FileTool.CopyToFile(_dir["nothing"], target));
        Assert.Equal("data", File.ReadAllText(target));
        Assert.False(FileTool.Copy(_dir["nothing"], target));
        Assert.True(FileTool.Copy(source, _dir["u.txt"]));

        Assert.Equal("", FileTool.ReadAllText(_dir["nothing"]));
        Assert.Null(FileTool.ReadAllBytes(""));
        Assert.False(FileTool.Delete(_dir["nothing"]));
        Assert.True(FileTool.Delete(target));
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("a.b.c", "a.b")]
    [InlineData("x.dat", "x")]
    [InlineData(".dat", "")]
    public void SubFixFile(string name, string expected) => Assert.Equal(expected, FileTool.SubFixFile(name));

    [Fact]
    public void SubFixFileWithoutDotIsAnArgumentError() => Assert.Throws<ArgumentException>(() => FileTool.SubFixFile("abc"));
}
