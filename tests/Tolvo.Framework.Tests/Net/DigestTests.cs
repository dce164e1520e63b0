using QEV.Tools;

namespace Tolvo.Framework.Tests.Net;

public sealed class DigestTests
{
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("login", "d56b699830e77ba53855679cb1d252da")]
    [InlineData("中", "aed1dfbc31703955e64806b799b67645")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Md5OfText(string? text, string expected)
    {
        Assert.Equal(expected, QEVFileHelper.GetMD5ForString(text));
        Assert.Equal(expected, FileTool.GetMD5ForString(text));
    }

    private const string Abc = "900150983cd24fb0d6963f7d28e17f72";
    private const string Login = "d56b699830e77ba53855679cb1d252da";
    private const string B = "92eb5ffee6ae2fec3ad71c777531578f";
    private const string X = "9dd4e461268c8034f5c8564e155c67a6";

    [Theory]
    [InlineData("abc.dat", Abc + ".dat")]
    [InlineData("dir/sub/abc.def.dat", "dir/sub/" + Abc + ".def.dat")]
    [InlineData("abc", Abc)]
    [InlineData(@"a\b.c", @"a\" + B + ".c")]
    [InlineData("x?y.z", X + "?y.z")]
    [InlineData("ui/login.panel.dat", "ui/" + Login + ".panel.dat")]
    [InlineData("dir/", "dir/")]
    [InlineData("dir/.hidden", "dir/.hidden")]
    [InlineData("", "")]
    public void FileNameMd5ReplacesOnlyTheStem(string name, string expected) =>
        Assert.Equal(expected, FileTool.GetFileNameMd5(name));

    [Theory]
    [InlineData("abc", 0, 3, 3, 0)]
    [InlineData("d/a.b.c", 2, 1, 5, 2)]
    [InlineData("a.b?q.r", 0, 1, 5, -2)]
    [InlineData("p/x?y/z.w", 6, 1, 7, 2)]
    public void AnalysePathName(string path, int index, int len, int dot, int suffix)
    {
        int i = -9, l = -9, d = -9, s = -9;
        QEVFileHelper.AnalysePathName(path, ref i, ref l, ref d, ref s);
        Assert.Equal((index, len, dot, suffix), (i, l, d, s));
    }

    [Fact]
    public void HexTextIsLowercaseAndPaddedTo32Digits()
    {
        Assert.Equal(new string('0', 30) + "ab", QEVFileHelper.ByteArrayToString([0xAB]));
        var twenty = Enumerable.Range(0, 20).Select(i => (byte)(i * 13)).ToArray();
        Assert.Equal(Convert.ToHexStringLower(twenty), QEVFileHelper.ByteArrayToString(twenty));
        Assert.Equal("", QEVFileHelper.ByteArrayToString([]));
    }

    [Fact]
    public void FileDigestAndSize()
    {
        using var dir = new TempFolder();
        var file = dir.Write("a.txt", "abc");
        var empty = dir.Write("empty.txt", "");
        Assert.Equal(Abc, FileTool.GetMd5ForFile(file));
        Assert.Equal(3, FileTool.GetFileSize(file));
        Assert.Equal("", FileTool.GetMd5ForFile(empty));
        Assert.Equal(0, FileTool.GetFileSize(empty));
        Assert.Equal("", FileTool.GetMd5ForFile(dir["missing"]));
        Assert.Equal(0, FileTool.GetFileSize(dir["missing"]));
        Assert.False(QEVFileHelper.Exists(""));
    }

    [Fact]
    public void ClockCountsMillisecondsSince1970()
    {
        Assert.Equal(999, QEVTool.ToMillis(new DateTime(1970, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc)));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(QEVTool.currentTimeMillis - now, 0, 5000);
    }

    [Fact]
    public void BytesToIntReadsBigEndianAndLeavesTheArray()
    {
        byte[] data = [0x01, 0x02, 0x03, 0x04];
        Assert.Equal(0x01020304, QEVNetToolKit.mIns.BytesToInt(data));
        Assert.Equal([0x01, 0x02, 0x03, 0x04], data);
        Assert.Equal(-1, QEVNetToolKit.mIns.BytesToInt([1, 2, 3]));
        Assert.Equal("中文", QEVNetToolKit.mIns.SbyteArrayToString([.. QEVNetToolKit.mIns.StringToSbyteArray("中文"), 0, 65]));
    }
}
