using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// The app information: one record per package id (versions, forced update, download address and text, stamina,
/// ad rate, red-packet time and tuning parameters) and the base addresses of the game's servers. The per-package
/// accessors read the record of the running package and give neutral values when it has none.
/// </summary>
public class AppInfoConfig : JsonData
{
    public const string NoVersion = "0.0.0";

    [StoredField]
    private List<AppInfo> _appMap = [];

    public string CDNServerBaseURL = "";
    public string DownloadServerBaseURL = "";
    public string ServerBaseURL = "";

    private Dictionary<string, AppInfo>? _appDict;

    /// <summary>The running app's package id as the host reports it; asked at each call.</summary>
    public static Func<string> PackageNameSource { get; set; } = static () => PathUtils.Folders.PackageId;

    /// <summary>The records as stored, in file order.</summary>
    public IReadOnlyList<AppInfo> AppMap => _appMap ?? [];

    private static string PackageName => (PackageNameSource() ?? "").Trim();

    /// <summary>Builds the package-id index once; the first record of a package id wins.</summary>
    public void Init()
    {
        if (_appDict != null)
        {
            return;
        }

        _appDict = new Dictionary<string, AppInfo>(StringComparer.Ordinal);
        foreach (var app in _appMap ?? [])
        {
            if (app?.BundleID != null)
            {
                _appDict.TryAdd(app.BundleID, app);
            }
        }
    }

    public bool ExistBundleID(string id)
    {
        Init();
        return _appDict!.ContainsKey(id);
    }

    /// <summary>The record of the package id; an error line and none when there is none.</summary>
    public AppInfo? GetAppByBundleID(string id)
    {
        Init();
        if (_appDict!.TryGetValue(id, out var app))
        {
            return app;
        }

        LogManager.LogError("bundleID is not found, ", id);
        return null;
    }

    public string GetAppFValue() => Current()?.FValue?.Trim() ?? "0";

    /// <summary>The version number of the running package's record; the installed version's number without one.</summary>
    public long GetAppVersion()
    {
        var app = Current();
        return app != null ? Version.GetVersionNum(app.Version ?? "") : Version.GetVersionNum();
    }

    /// <summary>The newest version text of the running package's record; the installed version without one.</summary>
    public string GetAppVersionText() => Current()?.Version?.Trim() ?? Version.GetAndroidAppVersion();

    public string GetAppDownloadUrl() => Current()?.DownloadUrl ?? "";

    public string GetAppDownloadInfo() => Current()?.DownloadInfo ?? "";

    public string GetAppServerList() => Current()?.List ?? "";

    public int GetAppAdRate() => Current()?.ShowRate ?? 0;

    public int GetAppRedTime() => Current()?.RedTime ?? 0;

    public int GetTiliTime() => Current()?.TiliTime ?? 0;

    public int GetMaxTiLiCount() => Current()?.MaxTiLiCount ?? 0;

    public string GetAppDebugVersion() => Current()?.DebugVersion?.Trim() ?? NoVersion;

    public string GetAppNextVersion() => Current()?.NextVersion?.Trim() ?? NoVersion;

    public bool GetAppIsQuick() => Current()?.IsQuick?.Trim() == "1";

    public string Parameters() => Current()?.Parameters?.Trim() ?? "";

    public bool IsForceUpdate()
    {
        var app = Current();
        return app != null && (app.ForceUpdate ?? "").Trim() != "0";
    }

    /// <summary>Review mode: the installed version is the version under review in the current app information.</summary>
    public static bool IsNextVersion() =>
        ConfigManager.AppInfoConfig != null
        && string.Equals(Version.GetAndroidAppVersion(), ConfigManager.AppInfoConfig.GetAppNextVersion(), StringComparison.Ordinal);

    /// <summary>Whether the app runs as one of the partner editions.</summary>
    public static bool isQumak()
    {
        var id = PackageNameSource() ?? "";
        return id == Global.Marliven182PackageName || id == Global.Tolvaren425PackageName || id == Global.QumakPackageName;
    }

    public bool IsUpdateByBrowser() => isQumak() || GetAppIsQuick();

    private AppInfo? Current()
    {
        Init();
        return _appDict!.TryGetValue(PackageName, out var app) ? app : null;
    }

    /// <summary>The app information of one package id.</summary>
    [Serializable]
    public class AppInfo
    {
        /// <summary>The package id the record applies to.</summary>
        public string BundleID = "";

        /// <summary>The "f" parameter of the publisher's reports.</summary>
        public string FValue = "";

        /// <summary>"0": the update is optional; anything else forces it.</summary>
        public string ForceUpdate = "";
        public string ID = "";

        /// <summary>The newest version.</summary>
        public string Version = "";

        /// <summary>The version that turns the SDK layer's debug behaviour on.</summary>
        public string DebugVersion = "";

        /// <summary>The version under review: an installed version equal to it runs in review mode.</summary>
        public string NextVersion = "";
        public string DownloadUrl = "";
        public string DownloadInfo = "";

        /// <summary>"1": update through the browser.</summary>
        public string IsQuick = "";
        public string List = "";

        /// <summary>An interstitial is shown once this many interstitial chances have come.</summary>
        public int ShowRate;

        /// <summary>Seconds per stamina point.</summary>
        public int TiliTime;
        public int MaxTiLiCount;

        /// <summary>The red-packet service's open-trigger interval.</summary>
        public int RedTime;

        /// <summary>Three whole numbers separated by "|".</summary>
        public string Parameters = "";
    }
}
