using AssetManager;
using QEV.DownLoad;

namespace Tolvo.Framework.Tests.Assets;

public sealed class EncryAssetTests : IDisposable
{
    private readonly FrameworkWorld _w = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        _w.Dispose();
    }

    [Theory]
    [InlineData("key")]
    [InlineData("")]
    public void ScramblingTwiceRestoresTheData(string key)
    {
        byte[] data = [1, 2, 3, 4, 5, 0, 255];
        var work = (byte[])data.Clone();
        EncryAsset.PackXor(work, key);
        Assert.NotEqual(data, work);
        EncryAsset.PackXor(work, key);
        Assert.Equal(data, work);
    }

    [Fact]
    public void WithoutAKeyTextTheKeyDependsOnTheLength()
    {
        var a = new byte[8];
        var b = new byte[9];
        EncryAsset.PackXor(a, null);
        EncryAsset.PackXor(b, null);
        Assert.NotEqual(a, b[..8]);
        Assert.Equal(10, EncryAsset.secret.Length);
    }

    [Fact]
    public void WritersScrambleWithTheKeyText()
    {
        var file = _dir["x.bin"];
        Assert.Equal(DownLoadErrorCode.None, EncryAsset.WriteEncryText(file, "AB", "\u0001"));
        Assert.Equal([(byte)'A' ^ 1, (byte)'B' ^ 1], File.ReadAllBytes(file));
        byte[] bytes = [0x10, 0x20];
        Assert.Equal(DownLoadErrorCode.None, EncryAsset.WriteEncryBytes(file, bytes, "\u0003"));
        Assert.Equal([0x13, 0x23], bytes); // in place
        Assert.Equal(DownLoadErrorCode.IOException, EncryAsset.WriteAllText(_dir["no/x"], "a"));
    }
}
