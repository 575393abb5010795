/*
 * Checks how the running package and its version pick an app-information record, how version texts
 * are compared, and how the server and notice lists are filtered. The package id, the installed
 * version and the current app information are static, so AppEnvironment swaps them for the length
 * of a test and puts them back on disposal. Both test classes belong to a collection that does not
 * run in parallel, since two tests changing these statics at once would disturb each other. Within
 * a test the environment comes first and the configuration is queried under it.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.Json;
using Tarnwick.Game.Tests.Data;
using Xunit;
using Version = com.brenmoor.Common.Version;

namespace Tarnwick.Game.Tests.Config;

/// <summary>Runs with a chosen package id and installed version, and the app information of its own.</summary>
public sealed class AppEnvironment : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these five hold the values from
    /// before the swap.
    /// </summary>
    private readonly Func<string> _package = AppInfoConfig.PackageNameSource;
    private readonly Func<string> _serverPackage = ServerListConfig.PackageNameSource;
    private readonly Func<string> _version = Version.InstalledVersionSource;
    private readonly Func<bool> _debug = ServerListConfig.IsSdkDebug;
    private readonly AppInfoConfig _appInfo = ConfigManager.AppInfoConfig;

    /// <summary>
    /// The default JSON has an empty map, so no package has a record unless the test passes one.
    /// </summary>
    public AppEnvironment(string package, string version, string appInfoJson = """{"_appMap":[]}""")
    {
        AppInfoConfig.PackageNameSource = () => package;
        // Two classes ask for the package id through sources of their own. Both get the same id
        // here, and a test may still replace one of them afterwards.
        ServerListConfig.PackageNameSource = () => package;
        Version.InstalledVersionSource = () => version;
        ConfigManager.AppInfoConfig = AppInfo(appInfoJson);
    }

    public static AppInfoConfig AppInfo(string json) => JsonFieldMapping.FromJson<AppInfoConfig>(json)!;

    /// <summary>
    /// Also restores IsSdkDebug, which the constructor leaves alone, so a test may change it freely
    /// while the environment lasts.
    /// </summary>
    public void Dispose()
    {
        AppInfoConfig.PackageNameSource = _package;
        ServerListConfig.PackageNameSource = _serverPackage;
        Version.InstalledVersionSource = _version;
        ServerListConfig.IsSdkDebug = _debug;
        ConfigManager.AppInfoConfig = _appInfo;
    }
}

[Collection(AppInformationCollection.Name)]
public class AppInfoTests
{
    /// <summary>
    /// Several values carry spaces to show that the accessors trim them. The last record repeats
    /// the id with a ShowRate of 1, so reading 3 proves that the first one won.
    /// </summary>
    private const string Records = """
        {"_appMap":[
          {"BundleID":"com.other.app","Version":"9.9.9","ForceUpdate":"1","ShowRate":9},
          {"BundleID":"com.partner.app","FValue":" f7 ","ForceUpdate":" 0 ","Version":"1.3.0","NextVersion":" 1.2.0 ","DebugVersion":"1.1.0","DownloadUrl":"https://x/dl","DownloadInfo":"new!","IsQuick":" 1","List":"main","ShowRate":3,"TiliTime":60,"MaxTiLiCount":20,"RedTime":45,"Parameters":" 10|20|30 "},
          {"BundleID":"com.partner.app","Version":"0.0.1","ShowRate":1}
        ],"ServerBaseURL":"http://127.0.0.1:5000"}
        """;

    /// <summary>
    /// A missing part counts as 0, so 1.2 equals 1.2.0. Parts compare as numbers: 1.0.9 comes
    /// before 1.0.10, though plain text order would put it after.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.3.0", -1)]
    [InlineData("1.3.0", "1.2.10", 1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("2.0.0", "1.99.99", 1)]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData(" 1.0.0 ", "1.0.0", 0)]
    [InlineData("1.0.0.1", "1.0.0", 1)]
    [InlineData("1.a.0", "1.0.0", -1)]
    [InlineData("", "0.0.1", -1)]
    public void VersionsCompareAsNumbersPartByPart(string a, string b, int expected)
    {
        Assert.Equal(expected, Math.Sign(Version.CompareVersion(a, b)));
        // The single-number form has to give the same order, and is compared here for the readable
        // versions; empty and malformed ones have their own cases in the next test.
        if (a.Trim().Length > 0 && !a.Contains('a'))
        {
            Assert.Equal(expected, Math.Sign(Version.GetVersionNum(a).CompareTo(Version.GetVersionNum(b))));
        }
    }

    /// <summary>
    /// Each of up to four parts takes four decimal digits, so 1.2.3 becomes 1, 0002, 0003 and 0000
    /// in a row. A part of 10000 needs five digits and would spill into its neighbour, so it gives
    /// -1, as do a fifth part, a gap, a sign and a letter.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1_0002_0003_0000L)]
    [InlineData("", 0L)]
    [InlineData("1.2.x", -1L)]
    [InlineData("1..2", -1L)]
    [InlineData("-1.2", -1L)]
    [InlineData("1.2.3.4.5", -1L)]
    [InlineData("1.10000", -1L)]
    public void VersionNumbersKeepEachPartInItsOwnPlaces(string version, long expected)
    {
        using var log = new LineCapture();
        Assert.Equal(expected, Version.GetVersionNum(version));
        // A refused version logs one error. The empty text gives 0 and counts as valid, so it logs
        // none.
        Assert.Equal(expected < 0 ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void TheRecordOfTheRunningPackageIsSelectedAndTheFirstOfAnIdWins()
    {
        using var env = new AppEnvironment("com.partner.app", "1.2.0", Records);
        var info = ConfigManager.AppInfoConfig;

        Assert.True(info.ExistBundleID("com.other.app"));
        Assert.Equal(("f7", "1.2.0", "1.1.0", "10|20|30"), (info.GetAppFValue(), info.GetAppNextVersion(), info.GetAppDebugVersion(), info.Parameters()));
        Assert.Equal((3, 45, 60, 20), (info.GetAppAdRate(), info.GetAppRedTime(), info.GetTiliTime(), info.GetMaxTiLiCount()));
        Assert.Equal(("https://x/dl", "new!", "main"), (info.GetAppDownloadUrl(), info.GetAppDownloadInfo(), info.GetAppServerList()));
        // The stored values are " 0 " and " 1", so these two switches are right only if the spaces
        // are ignored.
        Assert.False(info.IsForceUpdate());
        Assert.True(info.GetAppIsQuick());
        Assert.True(info.IsUpdateByBrowser());
        // The installed 1.2.0 equals the record's NextVersion once that is trimmed, while the
        // record's Version, 1.3.0, is still ahead of it.
        Assert.True(AppInfoConfig.IsNextVersion());
        Assert.True(Version.GetVersionNum() < info.GetAppVersion());
        Assert.Equal("1.3.0", info.GetAppVersionText());
    }

    [Fact]
    public void WithoutARecordEveryAccessorIsNeutral()
    {
        using var env = new AppEnvironment("com.unknown.app", "1.2.0", Records);
        var info = ConfigManager.AppInfoConfig;
        using var log = new LineCapture();

        Assert.Equal(("0", "0.0.0", "0.0.0", "", "", ""), (info.GetAppFValue(), info.GetAppNextVersion(), info.GetAppDebugVersion(), info.Parameters(), info.GetAppDownloadUrl(), info.GetAppServerList()));
        Assert.Equal((0, 0, 0, 0), (info.GetAppAdRate(), info.GetAppRedTime(), info.GetTiliTime(), info.GetMaxTiLiCount()));
        Assert.False(info.IsForceUpdate() || info.GetAppIsQuick() || AppInfoConfig.IsNextVersion() || info.IsUpdateByBrowser());
        // With no record the app's version falls back to the installed one, so a comparison of the
        // two finds nothing newer.
        Assert.Equal(Version.GetVersionNum(), info.GetAppVersion());
        // Checked before the direct lookup below, because the accessors pass over a missing record
        // silently while GetAppByBundleID logs an error for it.
        Assert.Empty(log.Errors);
        Assert.Null(info.GetAppByBundleID("com.unknown.app"));
        Assert.EndsWith("bundleID is not found, com.unknown.app", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the first file has a readable record for the package and takes over. The next four are
    /// refused with one warning each and leave 1.3.0 in place. Null stands for no file at all,
    /// which is normal and gives no warning.
    /// </summary>
    [Theory]
    [InlineData("""{"_appMap":[{"BundleID":"com.partner.app","Version":"2.0.0"}]}""", "2.0.0", 0)]
    [InlineData("""{"_appMap":[{"BundleID":"com.other.app","Version":"2.0.0"}]}""", "1.3.0", 1)]
    [InlineData("""{"_appMap":[{"BundleID":"com.partner.app","ShowRate":"often"}]}""", "1.3.0", 1)]
    [InlineData("""{"_appMap":""", "1.3.0", 1)]
    [InlineData("   ", "1.3.0", 1)]
    [InlineData(null, "1.3.0", 0)]
    public void TheDownloadedFileReplacesTheAppInformationOnlyWithARecordOfThePackage(string? downloaded, string version, int warnings)
    {
        using var env = new AppEnvironment("com.partner.app", "1.2.0", Records);
        using var folder = new TempFolder();
        var path = folder.Sub("appinfo.json");
        if (downloaded != null)
        {
            File.WriteAllText(path, downloaded);
        }

        // Opened after the set-up, so the count covers the lines of LoadPriority alone.
        using var log = new LineCapture();
        ConfigManager.LoadPriority(path);

        Assert.Equal(version, ConfigManager.AppInfoConfig.GetAppVersionText());
        Assert.Equal(warnings, log.Lines.Count(l => l.Type == Tarnwick.Engine.LogType.Warning));
    }

    [Theory]
    [InlineData("byte-order mark", "2.0.0")]
    [InlineData("over the cap", "1.3.0")]
    [InlineData("fifo", "1.3.0")]
    public async Task ASavedFileOverTheCapOrNotAFileIsRefusedLikeACorruptOne(string kind, string version)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs as Linux has them
        }

        using var env = new AppEnvironment("com.partner.app", "1.2.0", Records);
        using var folder = new TempFolder();
        var path = folder.Sub("appinfo.json");
        OddFiles.Plant(path, kind, """{"_appMap":[{"BundleID":"com.partner.app","Version":"2.0.0"}]}""", ConfigManager.AppInfoMaxBytes);

        // Opening a FIFO that has no writer blocks, so the load runs on another thread and the
        // time limit turns a hang into a failed test.
        await Task.Run(() => ConfigManager.LoadPriority(path)).WaitAsync(TimeSpan.FromSeconds(10)); // a TimeoutException: the read hung

        Assert.Equal(version, ConfigManager.AppInfoConfig.GetAppVersionText());
    }

    [Fact]
    public void PartnerEditionsAreRecognisedByTheUntrimmedPackageId()
    {
        // The two environments follow one another and do not nest, so the second starts from
        // restored statics. Neither has a record, which shows that browser updates for this
        // edition do not depend on one.
        using (new AppEnvironment(Global.QumakPackageName, "1.0.0"))
        {
            Assert.True(AppInfoConfig.isQumak());
            Assert.True(ConfigManager.AppInfoConfig.IsUpdateByBrowser());
        }

        using (new AppEnvironment(" " + Global.QumakPackageName, "1.0.0"))
        {
            Assert.False(AppInfoConfig.isQumak());
        }
    }
}

[Collection(AppInformationCollection.Name)]
public class ServerListTests
{
    /// <summary>
    /// Servers 10 and 30 share a weight to test the tie-break. Server 20 is hidden but has State 2,
    /// and server 60 is shown but sits in group 1000.
    /// </summary>
    private const string List = """
        {"_infos":[
          {"Index":3,"Id":30,"Weight":5,"IsShow":1,"Group":1,"Hot":1},
          {"Index":1,"Id":10,"Weight":5,"IsShow":1,"Group":1,"Hot":0},
          {"Index":2,"Id":20,"Weight":9,"IsShow":0,"Group":2,"Hot":1,"State":2},
          {"Index":4,"Id":40,"Weight":1,"IsShow":1,"Group":7,"Hot":1},
          {"Index":5,"Id":50,"Weight":0,"IsShow":1,"Group":7,"Hot":1},
          {"Index":6,"Id":60,"Weight":0,"IsShow":1,"Group":1000,"Hot":1,"State":2}
        ],"_groups":[{"Id":1,"Name":"A"},{"Id":2,"Name":"B"},{"Id":7,"Name":"C"},{"Id":1000,"Name":"Test"},{"Id":1001,"Name":"Review"}]}
        """;

    /// <summary>
    /// Builds a new list per call, so nothing one test works out on it reaches another.
    /// </summary>
    private static ServerListConfig Servers()
    {
        var list = JsonFieldMapping.FromJson<ServerListConfig>(List)!;
        list.Init();
        return list;
    }

    /// <summary>
    /// The heaviest come first: 20 with weight 9, then 10 and 30 with weight 5 in index order, then
    /// 40, and last 50 and 60 with weight 0.
    /// </summary>
    [Fact]
    public void ServersSortByWeightThenIndexAndOnlyShownOnesAreFound()
    {
        using var env = new AppEnvironment("com.partner.app", "1.0.0");
        var list = Servers();

        Assert.Equal([20, 10, 30, 40, 50, 60], list.Infos.Select(s => s.Id));
        Assert.Equal([10, 30, 40, 50, 60], list.AllShowInfos.Select(s => s.Id));
        Assert.False(list.ExistId(20));
        Assert.True(list.ExistIndex(1));
        // Server 20 is hidden, so the lookup answers with 10, the first of the shown ones, instead
        // of null.
        Assert.Equal(10, list.GetShowServerInfo(20)!.Id);
        Assert.Equal(30, list.GetShowServerInfo(30)!.Id);
        Assert.Equal("A", list.GetGroupInfoById(1)?.Name);
        Assert.Null(list.GetGroupInfoById(99));
    }

    [Fact]
    public void GroupsListTheirShownServersAndAHiddenGroupIsWarnedOnce()
    {
        using var env = new AppEnvironment("com.partner.app", "1.0.0");
        var list = Servers();
        using var log = new LineCapture();
        var groups = list.AllGroupServerDic;

        Assert.Equal([10, 30], groups[1].Select(s => s.Id));
        Assert.Empty(groups[2]);
        Assert.Equal([40, 50], groups[7].Select(s => s.Id));
        // Server 60 is shown and belongs here, yet the group stays empty. That is what the one
        // warning checked below is about.
        Assert.Empty(groups[1000]);
        // Server 10 is the one shown server whose Hot is 0.
        Assert.Equal([10], groups[ServerListConfig.TuiJianIndex].Select(s => s.Id));
        Assert.False(groups.ContainsKey(1001));
        Assert.EndsWith("_allGroupServerDic not have : 1000", Assert.Single(log.Lines).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReviewModeShowsOnlyTheReviewServersAndGroupUnlessTheDefaultPackageRuns()
    {
        using var env = new AppEnvironment("com.partner.app", "1.2.0", """{"_appMap":[{"BundleID":"com.partner.app","NextVersion":"1.2.0"}]}""");
        var list = Servers();

        // The installed version equals NextVersion, which turns review mode on. The servers with
        // State 2 are listed then, even number 20, whose IsShow is 0.
        Assert.Equal([20, 60], list.AllShowInfos.Select(s => s.Id));
        Assert.True(list.IsShowGroupInfo(ServerListConfig.NextGroupIndex));
        Assert.False(list.IsShowGroupInfo(1));

        // Replaces the server list's package source alone, and disposal of the environment
        // restores it. The same list now answers differently, so the filter is applied when asked
        // and not fixed by Init.
        ServerListConfig.PackageNameSource = () => Global.DefaultPackageName;
        Assert.Equal(6, list.AllShowInfos.Count);
        Assert.True(list.IsShowGroupInfo(ServerListConfig.CsIndex));
        Assert.False(list.IsShowGroupInfo(-1));
    }

    [Fact]
    public void NoticesAreFilteredByTheirTimeAndPicturesComeInTurn()
    {
        // An IsBeforeLogin of 1 puts a notice before the login and 0 after it; the notice with 2
        // appears in neither list.
        var notices = JsonFieldMapping.FromJson<AfficheConfig>("""{"_loginNoticeinfos":[{"Index":1,"IsBeforeLogin":1},{"Index":2,"IsBeforeLogin":2},{"Index":3,"IsBeforeLogin":0},{"Index":4,"IsBeforeLogin":1}]}""")!;
        Assert.Equal([1, 4], notices.GetBeforeLoginNoticeInfos.Select(n => n.Index));
        Assert.Equal([3], notices.GetAferLoginNoticeInfos.Select(n => n.Index));

        var pictures = JsonFieldMapping.FromJson<AfficheAfterLoginConfig>("""{"_loginNoticePictures":[{"Index":1},{"Index":2}]}""")!;
        // After the last picture there is one null, shown as -1, and then the turn starts again
        // from the first.
        Assert.Equal([1, 2, -1, 1], Enumerable.Range(0, 4).Select(_ => pictures.GetNoticePictrue()?.Index ?? -1));
    }

    [Fact]
    public void TheShownServersNoticeFileIsReadFromTheArchiveAndANameLeavingItIsRefused()
    {
        using var env = new AppEnvironment("com.partner.app", "1.0.0");
        using var folder = new TempFolder();
        folder.Write("news.json", """{"IsShowBeforeLogin":true}""");
        var config = new ConfigManager();
        config.ServerListConfig = JsonFieldMapping.FromJson<ServerListConfig>("""{"_infos":[{"Index":1,"Id":1,"IsShow":1,"AfficheName":"news.json"},{"Index":2,"Id":2,"IsShow":1,"AfficheName":"../escape.json"}]}""")!;

        Drain(config.LoadAffichey(1, folder.Path));
        Assert.True(config.AfficheConfig.IsShowBeforeLogin);
        Assert.Equal(["news.json"], config.DownloadAffiches);

        using var log = new LineCapture();
        // Holding the object itself shows that the refused name leaves the earlier notice in
        // place, not merely an equal one.
        var before = config.AfficheConfig;
        Drain(config.LoadAffichey(2, folder.Path));
        Assert.Same(before, config.AfficheConfig);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Runs a coroutine to its end in one go. Whatever it yields is ignored, so nothing is waited
    /// for between its steps.
    /// </summary>
    private static void Drain(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}
