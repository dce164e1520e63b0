/*
 * Pins down how the platform layer turns outside facts into engine values: locale strings into a
 * language, network interfaces into a reachability, environment variables into folders, and screen
 * and quality calls into settings that read back. The pure conversions (LocaleLanguage,
 * NetworkProbe, ApplicationPaths) are called directly with made-up input and need no running
 * engine. Tests that go through the static classes Application, Screen and QualitySettings first
 * build an EngineFixture, because those statics answer for the fixture's platform, and dispose it
 * when the test ends.
 */
using System.Net.NetworkInformation;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Platform;

public sealed class PlatformTests
{
    /// <summary>
    /// The script or region picks the kind of Chinese: CN, SG and Hans give Simplified (Hans wins
    /// even with HK after it), TW and HK give Traditional, and a bare zh stays general. Encoding
    /// suffixes and @ modifiers do not matter. C, POSIX, empty, null and unlisted codes give
    /// Unknown and must not throw.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("fr_FR@euro", SystemLanguage.French)]
    [InlineData("ko_KR.eucKR", SystemLanguage.Korean)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("ar_EG", SystemLanguage.Arabic)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void LocaleNamesGiveLanguages(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, LocaleLanguage.FromLocale(locale));

    /// <summary>
    /// Inserting or reordering enum members would still compile but shift these numbers, so
    /// anything that holds a language as an integer would read it back as another one.
    /// </summary>
    [Fact]
    public void LanguageNumbersAreFixed()
    {
        Assert.Equal(1, (int)SystemLanguage.Arabic);
        Assert.Equal(6, (int)SystemLanguage.Chinese);
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(14, (int)SystemLanguage.French);
        Assert.Equal(22, (int)SystemLanguage.Japanese);
        Assert.Equal(23, (int)SystemLanguage.Korean);
        Assert.Equal(40, (int)SystemLanguage.ChineseSimplified);
        Assert.Equal(41, (int)SystemLanguage.ChineseTraditional);
        Assert.Equal(42, (int)SystemLanguage.Unknown);
    }

    /// <summary>
    /// The order is LANGUAGE, LC_ALL, LC_MESSAGES, LANG. LANGUAGE may be a list, so "ko:en" gives
    /// Korean even with LC_ALL set to German. A value that names no known language does not end the
    /// search: "xx" is passed over and LANG's zh_TW decides.
    /// </summary>
    [Theory]
    [InlineData(null, "de_DE.UTF-8", "fr_FR", "en_US", SystemLanguage.German)]
    [InlineData(null, null, "fr_FR", "en_US", SystemLanguage.French)]
    [InlineData(null, null, null, "ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("ko:en", "de_DE", null, null, SystemLanguage.Korean)]
    [InlineData("xx", null, null, "zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, null, null, SystemLanguage.Unknown)]
    public void EnvironmentLocaleOrder(string? language, string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        // The lookup reads this dictionary and not the process environment, so the machine's own
        // locale cannot change the result. A variable held as null counts as unset.
        var env = new Dictionary<string, string?>
        {
            ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang,
        };
        Assert.Equal(expected, LocaleLanguage.FromEnvironment(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void LanguageOverrideWins()
    {
        using var f = new EngineFixture();
        // The fixture starts out as English, so the Korean read below can only come from the
        // override.
        Assert.Equal(SystemLanguage.English, Application.SystemLanguage);
        f.Platform.LanguageOverride = SystemLanguage.Korean;
        Assert.Equal(SystemLanguage.Korean, Application.SystemLanguage);
    }

    /// <summary>
    /// Only interfaces that can carry traffic count: one that is Down, a loopback or a tunnel
    /// leaves the result at NotReachable. An Ethernet interface of Unknown status still counts as a
    /// local network. When several are up, the local network wins over the others, as in the Ppp
    /// plus Wireless80211 row.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Down), (NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [(NetworkInterfaceType.Ppp, OperationalStatus.Up), (NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Tunnel, OperationalStatus.Up)], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void ReachabilityFromInterfaces((NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, NetworkProbe.Classify(interfaces));

    [Fact]
    public void ReachabilityOverrideAndProbe()
    {
        using var f = new EngineFixture();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        f.Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        // Compared as a number, so this also fixes NotReachable at 0.
        Assert.Equal(0, (int)Application.InternetReachability);
        f.Platform.ReachabilityOverride = null;
        // Without an override the answer depends on the machine running the test, so only its
        // being a defined member can be checked.
        Assert.True(Enum.IsDefined(Application.InternetReachability));
    }

    /// <summary>
    /// XDG_DATA_HOME is used only when it holds an absolute path. Unset, empty and relative values
    /// fall back to .local/share under HOME, and the Tolvo folder is added in both cases.
    /// </summary>
    [Theory]
    [InlineData("/data/home", "/data/home/Tolvo")]
    [InlineData("", "/home/u/.local/share/Tolvo")]
    [InlineData(null, "/home/u/.local/share/Tolvo")]
    [InlineData("relative/dir", "/home/u/.local/share/Tolvo")]
    public void PersistentFolderFollowsXdgDataHome(string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/u" };
        var paths = ApplicationPaths.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(expected, paths.PersistentDataPath);
        Assert.Equal(paths.DataPath + "/" + ApplicationPaths.PackagedFolderName, paths.PackagedDataPath);
        // The data path is the folder of the assembly that holds Player, written with forward
        // slashes even where the platform uses backslashes.
        Assert.Equal(Path.GetDirectoryName(typeof(Player).Assembly.Location)!.Replace('\\', '/'), paths.DataPath);
    }

    [Fact]
    public void ScreenResolutionResizesTheDeviceAndSleepTimeoutIsKept()
    {
        using var f = new EngineFixture(800, 600);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));

        Screen.SetResolution(1920, 1080, true);
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);

        // One bad side, zero or negative, refuses the whole call: the valid 500 and 640 are not
        // applied either, the size stays 1920 × 1080, and each call logs one warning, hence the
        // count of 2 below.
        Screen.SetResolution(0, 500, false);
        Screen.SetResolution(640, -1, false);
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(2, f.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("refused", StringComparison.Ordinal)));

        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // Read back as the plain number, so NeverSleep is held to -1.
        Assert.Equal(-1, Screen.SleepTimeout);
    }

    [Fact]
    public void QualitySettingsAreStoredAndClamped()
    {
        using var f = new EngineFixture();
        QualitySettings.SetQualityLevel(1, applyExpensiveChanges: true);
        QualitySettings.SkinWeights = 2;
        QualitySettings.ParticleRaycastBudget = 4;
        QualitySettings.SoftParticles = true;
        // Out of range on purpose: 9 is stored as 4, while the other settings here come back as
        // they were given.
        QualitySettings.VSyncCount = 9;
        Application.TargetFrameRate = 30;

        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal((2, 4, true, 4, 30), (QualitySettings.SkinWeights, QualitySettings.ParticleRaycastBudget,
            QualitySettings.SoftParticles, QualitySettings.VSyncCount, Application.TargetFrameRate));

        // Levels are clamped to the indexes of Names: 99 becomes the last index and -3 becomes 0,
        // with no exception for either.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(QualitySettings.Names.Count - 1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }
}
