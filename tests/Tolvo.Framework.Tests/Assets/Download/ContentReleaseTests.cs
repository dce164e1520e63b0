/*
 * Packs a small release on disk, serves it through the real server code and lets the download
 * queue fetch it, so that the packing, serving and downloading sides are checked against each
 * other. InitializeAsync writes the bundles first, then the record describing them, and only then
 * loads the release and starts the server. The tests read the published list, queue what it names
 * and compare files and records, or ask for addresses that must not exist.
 */
using System.Net;
using System.Text.Json;
using AssetManager;
using QEV.Tools;
using Tolvo.Engine;
using Tolvo.Server.Http;
using Tolvo.Server.Release;

namespace Tolvo.Framework.Tests.Assets.Download;

public sealed class ContentReleaseTests : IAsyncLifetime, IDisposable
{
    private readonly DownloadWorld _w = new();
    private readonly TempFolder _release = new();
    private HttpServer _server = null!;
    private static readonly HttpClient Http = new();

    public async Task InitializeAsync()
    {
        var res = new List<PackagedVersionRecord.Entry>();
        var lua = new List<PackagedVersionRecord.Entry>();
        foreach (var (name, isLua, size) in new[] { ("ui_login.dat", false, 3000), ("allvblua_start.dat", true, 500), ("temp_ab.dat", false, 100) })
        {
            // On disk a bundle is stored under a digest of its name, while its entry in the record
            // keeps the readable name.
            var file = _release[QEVFileHelper.GetFileNameMd5(name)];
            BundleWriter.WriteFile(file, name, [new BundleEntry("Assets/x/" + name + ".bytes", AssetKind.Text, new byte[size])]);
            (isLua ? lua : res).Add(PackagedVersionRecord.Entry.OfFile(name, file));
        }

        // Entries are computed from the finished files, so the record is written after them;
        // loading the release refuses files that differ from it. Version 7 also forms the v7__
        // prefix of the addresses.
        PackagedVersionRecord.Write(_release.Path, 7, res, lua, split: false, canupdate: true, lanstr: "cn");
        var options = new HttpServerOptions();
        options.Endpoints.Add(ContentRelease.Load(_release.Path).Map);
        _server = await HttpServer.StartAsync(options);
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server has stopped before the folder it
    /// serves is removed.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _w.Dispose();
        _release.Dispose();
    }

    private string Url(string path) => new Uri(_server.BaseAddress, path).ToString();

    [Fact]
    public async Task TheScriptsFetchTheListAndTheQueueBringsEveryBundleAsPacked()
    {
        using var list = JsonDocument.Parse(await Http.GetStringAsync(Url("release/version.json")));
        Assert.Equal(7, list.RootElement.GetProperty("ver").GetInt32());
        AppDefine.resBundleJson = JsonValue.Parse("[]");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        var holder = new SceneObject("q");
        UBackGroundDownload.AddBackGroundDownload(holder);
        var files = list.RootElement.GetProperty("files").EnumerateArray().ToArray();
        Assert.Equal(3, files.Length);
        foreach (var f in files)
        {
            var target = DownloadWorld.Target(f.GetProperty("file").GetString()!);
            // The file is saved under its digest name but queued under its readable name, which is
            // what the record lists. Without its leading slash the address resolves relative to
            // the base address.
            Assert.Equal(1, UBackGroundDownload.Add(holder, target, f.GetProperty("name").GetString()!, f.GetProperty("md5").GetString()!,
                f.GetProperty("size").GetInt64(), f.GetProperty("lua").GetBoolean(), [Url(f.GetProperty("url").GetString()!.TrimStart('/'))]));
        }

        (int Code, int Status, string File)? end = null;
        UBackGroundDownload.SetDownOverCallback(holder, (c, s, p) => end = (c, s, p));
        UBackGroundDownload.SetNewVersion(holder, list.RootElement.GetProperty("ver").GetInt32());
        UBackGroundDownload.StartDown(holder);
        _w.Until(() => end is not null);

        Assert.Equal((-1, 200, ""), end);
        // The local files carry the same digest names as the packed ones, so they can be compared
        // byte for byte.
        foreach (var f in files)
        {
            var name = f.GetProperty("file").GetString()!;
            Assert.Equal(File.ReadAllBytes(_release[name]), File.ReadAllBytes(DownloadWorld.Target(name)));
        }

        // The local record now lists what the packaged record of the release lists.
        var packaged = JsonValue.Parse(File.ReadAllBytes(_release[Common.RecordFile]).AsSpan(11))!;
        var local = JsonValue.Parse(RecordWorld.LocalJson())!;
        Assert.Equal(7, (int)local["ver"]!);
        // Comparing the JSON text covers names, digests and sizes as well as the order of the
        // entries.
        Assert.Equal(packaged["reslist"]!.ToJson(), local["reslist"]!.ToJson());
        Assert.Equal(packaged["lualist"]!.ToJson(), local["lualist"]!.ToJson());
    }

    [Fact]
    public async Task FilesAreServedWithTheirLengthAndUnknownNamesAreNotFound()
    {
        var file = _release[QEVFileHelper.GetFileNameMd5("ui_login.dat")];
        using var answer = await Http.GetAsync(Url("release/v7__ui_login.dat"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(new FileInfo(file).Length, answer.Content.Headers.ContentLength);
        Assert.Equal(File.ReadAllBytes(file), await answer.Content.ReadAsByteArrayAsync());

        // The release has no signed list: its list is made from the record and has no signature.
        foreach (var path in new[] { "release/v6__ui_login.dat", "release/v7__nope.dat", "release/ui_login.dat", "release/v7__", "release/version.json.sig" })
        {
            // The other paths each break one part of the pattern: a wrong version, an unknown
            // name, no version prefix, and a prefix with no name.
            using var missing = await Http.GetAsync(Url(path));
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
    }

    [Fact]
    public void AReleaseWhoseFilesDoNotMatchItsRecordIsRefused()
    {
        // One added byte is enough to make the file differ from its entry.
        File.AppendAllText(_release[QEVFileHelper.GetFileNameMd5("allvblua_start.dat")], "x");
        Assert.Throws<InvalidDataException>(() => ContentRelease.Load(_release.Path));
        // Both sides compute the file name from the bundle name on their own; if they disagreed,
        // the server would look for files the packer never wrote.
        Assert.Equal(QEVFileHelper.GetFileNameMd5("a/ui_b.x.dat"), ContentRelease.DigestFileName("a/ui_b.x.dat"));
    }
}
