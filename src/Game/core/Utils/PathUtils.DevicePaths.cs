using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>The device paths under the persistent-data, cache and packaged folders, formed once from <see cref="Folders"/>.</summary>
public static partial class PathUtils
{
    // ---- device paths: formed once, on the first use of any of them --------------------------------

    public static string PersistentDataPath => Device.P;

    public static string TempPath => Device.TempPath;

    public static string GameRecordPath => Device.GameRecordPath;

    public static string SharePath => Device.SharePath;

    public static string AssetsPath => Device.A;

    public static string StreamingAssetsPath => Device.StreamingAssetsPath;

    public static string StreamingAssetsWWWPath => Device.StreamingAssetsWWWPath;

    /// <summary>The engine's temporary cache folder.</summary>
    public static string TemporaryCachePath => Device.CachePath;

    public static string ArchivePath => Device.ArchivePath;

    public static string PatchVersionPath => Device.PatchVersionPath;

    public static string DownloadArchivePath => Device.DownloadArchivePath;

    public static string AppInfoFilePath => Device.AppInfoFilePath;

    public static string AfficheFilePath => Device.AfficheFilePath;

    public static string AfficheAfterLoginFilePath => Device.AfficheAfterLoginFilePath;

    public static string ServerListFileName => s_serverListFileName;

    public static string ServerListFilePath => s_serverListFilePath ??= CombinePath(ArchivePath, s_serverListFileName);

    public static string UpdateTableDataPath => Device.UpdateTableDataPath;

    public static string UpdateConfigPath => Device.UpdateConfigPath;

    public static string HotPatchCodePath => Device.HotPatchCodePath;

    public static string IdiomFolderPath => Device.IdiomFolderPath;

    public static string IdiomExplainFolderPath => Device.IdiomExplainFolderPath;

    public static string IdiomDictionariesFolderPath => Device.IdiomDictionariesFolderPath;

    public static string IdiomCDNFilePath => ContentServerBaseUrl + "/nemb/tavrosquell/chengyu/idioms/chengyu{0}.json";

    public static string IdiomExplainCDNFilePath => ContentServerBaseUrl + "/nemb/tavrosquell/chengyu/idiomsExplain/idiomExplain{0}.json";


    // ---- device path composition -------------------------------------------------------------------

    /// <summary>The device paths formed from the persistent-data folder P, the version text V and the data path A.</summary>
    internal sealed class DevicePaths
    {
        public DevicePaths(string p, string version, string a, string streamingAssets, string cache)
        {
            P = p;
            A = a;
            CachePath = cache;
            TempPath = CombinePath(p, "temp");
            GameRecordPath = CombinePath(p, "GameRecord");
            SharePath = CombinePath(p, "Share");
            StreamingAssetsPath = a + "!assets";
            StreamingAssetsWWWPath = streamingAssets + "/";
            ArchivePath = CombinePath(p, "archive");
            PatchVersionPath = CombinePath(ArchivePath, PatchVersionName);
            Version = VersionFolderName(version);
            DownloadArchivePath = CombinePath(ArchivePath, Version);
            AppInfoFilePath = CombinePath(ArchivePath, AppInfoName);
            AfficheFilePath = CombinePath(ArchivePath, AfficheFileName);
            AfficheAfterLoginFilePath = CombinePath(ArchivePath, AfficheAfterLoginFileName);
            UpdateTableDataPath = CombinePath(ArchivePath, Version, UpdateTableDataName);
            UpdateConfigPath = CombinePath(ArchivePath, Version, UpdateConfigName);
            HotPatchCodePath = CombinePath(ArchivePath, Version, HotPatchCodeName);
            IdiomFolderPath = CombinePath(ArchivePath, IdiomFolderName);
            IdiomExplainFolderPath = CombinePath(ArchivePath, IdiomExplainFolderName);
            IdiomDictionariesFolderPath = CombinePath(ArchivePath, IdiomDictionariesName);
        }

        public string P { get; }

        public string A { get; }

        public string CachePath { get; }

        public string Version { get; }

        public string TempPath { get; }

        public string GameRecordPath { get; }

        public string SharePath { get; }

        public string StreamingAssetsPath { get; }

        public string StreamingAssetsWWWPath { get; }

        public string ArchivePath { get; }

        public string PatchVersionPath { get; }

        public string DownloadArchivePath { get; }

        public string AppInfoFilePath { get; }

        public string AfficheFilePath { get; }

        public string AfficheAfterLoginFilePath { get; }

        public string UpdateTableDataPath { get; }

        public string UpdateConfigPath { get; }

        public string HotPatchCodePath { get; }

        public string IdiomFolderPath { get; }

        public string IdiomExplainFolderPath { get; }

        public string IdiomDictionariesFolderPath { get; }

        /// <summary>
        /// The version text names a folder of the archive: trimmed, and refused (with an error line, in favour of
        /// <see cref="UnknownVersionFolderName"/>) when it is empty or could name anything but one folder inside it.
        /// </summary>
        public static string VersionFolderName(string? version)
        {
            var v = (version ?? "").Trim();
            if (v.Length == 0 || v is "." or ".." || v.IndexOfAny(['/', '\\', '\0']) >= 0 || v.Any(char.IsControl))
            {
                LogManager.LogError("the app version [", version, "] cannot name a folder; using ", UnknownVersionFolderName);
                return UnknownVersionFolderName;
            }

            return v;
        }
    }

    private static DevicePaths Device
    {
        get
        {
            var paths = DeviceHolder.Paths;
            if (DeviceHolder.FolderError != null)
            {
                ReportFolderError(paths);
            }

            return paths;
        }
    }

    // Logged after the paths are formed: a line logged while they form would ask for them again.
    private static void ReportFolderError(DevicePaths paths)
    {
        if (Interlocked.Exchange(ref DeviceHolder.FolderError, null) is { } error)
        {
            LogManager.LogError("the data folder ", paths.ArchivePath, " cannot be made (", error, "): nothing can be saved or downloaded");
        }
    }

    private static class DeviceHolder
    {
        // Formed on the first use of a device path; forming them creates the archive folder.
        public static readonly DevicePaths Paths = Form();

        // Why the archive folder could not be made; reported once, by the first use after the forming.
        public static string? FolderError;

        private static DevicePaths Form()
        {
            var folders = Folders;
            var paths = new DevicePaths(
                Slashed(folders.PersistentDataPath),
                folders.AppVersion,
                Slashed(folders.DataPath),
                Slashed(folders.StreamingAssetsPath),
                Slashed(folders.TemporaryCachePath));
            try
            {
                DirectoryCreate(paths.ArchivePath, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A data folder that cannot be made (a file in its place, no right to it) leaves the paths usable:
                // every save and download then fails on its own with its own line, and the game still runs.
                FolderError = e.Message;
            }

            return paths;
        }
    }
}
