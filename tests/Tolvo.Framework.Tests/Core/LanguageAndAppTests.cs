using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Core;

public sealed class LanguageAndAppTests : IDisposable
{
    private readonly FrameworkWorld _w = new();

    public void Dispose()
    {
        _w.Dispose();
        LocalizationManager.privateLanguage = -1;
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, null, 40)]
    [InlineData(SystemLanguage.Unknown, null, 10)]
    [InlineData(SystemLanguage.French, null, 14)]
    [InlineData(SystemLanguage.ChineseTraditional, null, 41)]
    [InlineData(SystemLanguage.French, 1, 1)]
    [InlineData(SystemLanguage.Chinese, 10, 10)]
    public void LanguageSettlesOnTheFirstFrame(SystemLanguage device, int? stored, int expected)
    {
        _w.Engine.Platform.LanguageOverride = device;
        if (stored is { } s)
        {
            DataTool.SetInt("languagesavedata", s);
        }

        var writesBefore = _w.Engine.Platform.Preferences.WriteCount;
        ManagerCenter.AddManager<LocalizationManager>();
        Assert.Equal(-1, LocalizationManager.LocalLanguage);
        _w.Engine.Step();

        Assert.Equal(expected, LocalizationManager.LocalLanguage);
        Assert.Equal(expected, DataTool.GetInt("languagesavedata", -1));
        // A stored language is kept and not written again; a first start writes the device language.
        Assert.Equal(stored is null, _w.Engine.Platform.Preferences.WriteCount > writesBefore);
    }

    [Fact]
    public void ATamperedLanguageIsTakenFromTheDeviceAgainAndAnEqualSetWritesNothing()
    {
        DataTool.SetInt("languagesavedata", 1);
        Preferences.SetInt("languagesavedata", 22);
        _w.Engine.Platform.LanguageOverride = SystemLanguage.German;
        ManagerCenter.AddManager<LocalizationManager>();
        _w.Engine.Step();
        Assert.Equal(15, LocalizationManager.LocalLanguage);

        var writes = _w.Engine.Platform.Preferences.WriteCount;
        LocalizationManager.LocalLanguage = 15;
        Assert.Equal(writes, _w.Engine.Platform.Preferences.WriteCount);
        LocalizationManager.LocalLanguage = 1;
        Assert.Equal(1, DataTool.GetInt("languagesavedata", -1));
    }

    [Fact]
    public void AppManagerKeepsTheScreenAwakeAndForwardsPauseAndQuit()
    {
        var app = ManagerCenter.AddManager<AppManager>();
        _w.Engine.Player.Pause(true); // no hook yet: nothing happens
        _w.Engine.Step();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        _w.Engine.Player.Focus(false);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        _w.Engine.Player.Focus(true);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        var calls = new List<string>();
        app.OnAppPause = p => calls.Add("pause " + p);
        app.OnAppQuit = () => calls.Add("quit");
        _w.Engine.Player.Pause(true);
        _w.Engine.Player.Pause(false);
        app.Launch();
        _w.Engine.Player.Pause(true);
        Assert.Equal(["pause True", "pause False"], calls);
        app.OnAppQuit = () => calls.Add("quit");
        _w.Engine.Player.Quit();
        Assert.Equal(["pause True", "pause False", "quit"], calls);
        Assert.Empty(_w.Engine.Logs.Errors);
    }
}
