using System.Text;
using Tolvo.Pack;

namespace Tolvo.Framework.Tests.Assets.Download;

public sealed class PackagedRecordTests : IDisposable
{
    private readonly RecordWorld _w = new();
    private readonly TempFolder _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void ThePackCommandWritesARecordTheStartUpReadTakes()
    {
        _content.Write("allvblua/start/startup.lua", "return 1");
        var output = PathTool.GetLoadABPackPath();

        Assert.Equal(0, Tolvo.Pack.Program.Main(["pack", _content.Path, output, "--ver", "12", "--lanstr", "en", "--currency", "€", "--split"]));

        var bytes = File.ReadAllBytes(RecordWorld.PackagedPath);
        var record = JsonValue.Parse(Encoding.UTF8.GetString(bytes, 11, bytes.Length - 11))!;
        Assert.Equal(["ver", "reslist", "lualist", "split", "canupdate", "lanstr", "currency"], record.Keys);
        var lua = record["lualist"]![0]!;
        Assert.Equal("allvblua_start.dat", lua[0]!.ToString());
        var file = Path.Combine(output, QEV.Tools.QEVFileHelper.GetFileNameMd5("allvblua_start.dat"));
        Assert.Equal(QEV.Tools.QEVFileHelper.GetMd5ForFile(file), lua[1]!.ToString());
        Assert.Equal(new FileInfo(file).Length, (long)lua[2]!);
        Assert.Equal("temp_ab.dat", record["reslist"]![0]![0]!.ToString());

        _w.ReadRecords();
        Assert.Equal((12, 12, "en", "€", true, true), (AppDefine.packageVersion, AppDefine.resVersion, AppDefine.languagestr, AppDefine.currency, AppDefine.splitPackage, AppDefine.hotUpdate));
        Assert.Equal(2, Tolvo.Pack.Program.Main(["pack", _content.Path]));
        Assert.Equal(1, Tolvo.Pack.Program.Main(["pack", _content.Path, output, "--ver", "x"]));
    }
}
