using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.shell;

/// <summary>
/// The boot shell's download service: reads the saved app information, removes the update folders of other
/// versions and downloads fresh app information at every start, with a retry-or-exit box on failure. One
/// dispatcher object per download state; only the app-information state is registered.
/// </summary>
public sealed partial class DownloadManager : EngineSingletonPersistent<DownloadManager>
{
    public const string PatchVersionFileName = "patchversion.json";

    public static readonly string[] ManagedLibrary = ["Assembly-Game"];
    public static readonly string[] UnmanagedLibrary = [""];

    private static string? s_archiveFolder;
    private static string? s_appInfoFile;

    private readonly Dictionary<DownloadState, IDownloadStateDispatcher> _dispatcheres = new();
    private bool _retryRequested;

    public enum DownloadState
    {
        DownLoadingAppInfo = 0,
        DownloadingPatchVersion = 1,
        HandlingPatchVersion = 2,
        DownloadingPatch = 3,
        HandlingPatch = 4,
        DownloadingServerList = 5,
        DownloadingAffiche = 6,
    }

    /// <summary>
    /// The app-information base address (a setting): scheme and host of the publisher's app-information service
    /// followed by the path segment "haiwai".
    /// </summary>
    public static string AppInfoBaseUrl
    {
        get => s_appInfoBaseUrl ?? HostServices.Find<PeerAddresses>()?.AppInfoBaseUrl ?? "http://127.0.0.1:5080/haiwai";
        set => s_appInfoBaseUrl = value;
    }

    private static string? s_appInfoBaseUrl;

    /// <summary>The archive folder whose version folders are kept or removed (the device's, unless set).</summary>
    public static string ArchiveFolder
    {
        get => s_archiveFolder ??= PathUtils.ArchivePath;
        set => s_archiveFolder = value;
    }

    /// <summary>Where the downloaded app information is stored (the device's, unless set).</summary>
    public static string AppInfoFile
    {
        get => s_appInfoFile ??= PathUtils.AppInfoFilePath;
        set => s_appInfoFile = value;
    }

    /// <summary>Leaves the app (the cancel of the retry box).</summary>
    public static Action Exit { get; set; } = static () => com.brenmoor.SDK.ChannelSDKInterfaceGlobal.Exit();

    /// <summary>"?t=" and the device's local time, year to milliseconds.</summary>
    public static string NowTime => "?t=" + Time.LocalNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

    public static string AppInfoUrl => PathUtils.CombinePath(AppInfoBaseUrl, PathUtils.AppInfoName) + NowTime;

    /// <summary>The component that hosts the shell's routines: the entrance root.</summary>
    public Behaviour? RoutineBehaviour => ContextEntranceUtils.EntranceRoot;

    public IDownloadStateDispatcher? GetDispatcher(DownloadState state) => _dispatcheres.GetValueOrDefault(state);

    /// <summary>Shows the loading view, then downloads the app information; ends after one attempt (see <see cref="DownloadAppInfo"/>).</summary>
    public IEnumerator StartToDownloadAsync()
    {
        UIManager.Instance?.ShellLoadingUiView?.Show();
        yield return DownloadAppInfo();
    }

    /// <summary>
    /// One attempt of the app-information download. On success the new file is read into the app information;
    /// on failure the retry box is answered first: confirm ends the attempt (the caller starts the next one),
    /// cancel leaves the app.
    /// </summary>
    public IEnumerator DownloadAppInfo()
    {
        if (GetDispatcher(DownloadState.DownLoadingAppInfo) is not { } dispatcher)
        {
            LogManager.LogError("无效的状态", DownloadState.DownLoadingAppInfo);
            yield break;
        }

        yield return dispatcher.ProcessAsync();
        if (!dispatcher.IsFailed)
        {
            ConfigManager.LoadPriority(AppInfoFile);
            ContextEntranceUtils.StaticStartRoutine(TellAppInfoArrived());
        }
    }

    /// <summary>Seconds after a successful download at which the main screen is told to apply the new app information.</summary>
    public const float AppInfoNoticeDelaySeconds = 0.2f;

    /// <summary>Tells the progress model, a moment after the file was read, that fresh app information is in.</summary>
    public static IEnumerator TellAppInfoArrived()
    {
        yield return new WaitForSecondsRealtime(AppInfoNoticeDelaySeconds);
        if (com.brenmoor.MainLogic.MainLogicModel.Instance is { } model)
        {
            model.isLoadAppInfo = true;
        }
    }

    /// <summary>No notice download is registered in this game: an error line, and the caller reads the file on disk.</summary>
    public IEnumerator DownloadAffiche()
    {
        if (GetDispatcher(DownloadState.DownloadingAffiche) is not { } dispatcher)
        {
            LogManager.LogError("无效的状态", DownloadState.DownloadingAffiche);
            yield break;
        }

        yield return dispatcher.ProcessAsync();
    }

    /// <summary>Removes the update folders of other versions from the archive folder.</summary>
    public void DeleteOldResource() => DeleteOldResource(ArchiveFolder, com.brenmoor.Common.Version.GetAndroidAppVersion());

    /// <summary>
    /// Deletes every folder directly in <paramref name="archiveFolder"/> that is named like a version and is not
    /// <paramref name="installedVersion"/> (ordinal). Files, and folders not named like a version, stay. Nothing is
    /// deleted when the installed version text is empty or not a version. A folder that cannot be deleted is logged
    /// and the others are still handled.
    /// </summary>
    public static void DeleteOldResource(string archiveFolder, string? installedVersion)
    {
        if (!Directory.Exists(archiveFolder))
        {
            return;
        }

        if (!IsVersionName(installedVersion))
        {
            LogManager.LogError("DeleteOldResource: the installed version [", installedVersion, "] is not a version; no folder is deleted");
            return;
        }

        foreach (var folder in PathUtils.GetChildDirectorys(archiveFolder))
        {
            if (string.Equals(folder.Name, installedVersion, StringComparison.Ordinal) || !IsVersionName(folder.Name))
            {
                continue;
            }

            try
            {
                if (folder.LinkTarget != null)
                {
                    // A link goes, what it points at stays.
                    Directory.Delete(folder.FullName);
                }
                else
                {
                    PathUtils.DirectoryDelete(folder.FullName, true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.LogError("DeleteOldResource could not delete ", folder.FullName, ": ", e.Message);
            }
        }
    }

    /// <summary>Dotted whole numbers ("1.0.3").</summary>
    public static bool IsVersionName(string? name) => name != null && VersionName().IsMatch(name);

    protected override void OnCreate()
    {
        ConfigManager.LoadPriority(AppInfoFile);
        _dispatcheres[DownloadState.DownLoadingAppInfo] = new DownloadingAppInfoStateDispatcher(this);
        RegisterPatchDispatchers();
    }

    /// <summary>Kept to the end of the process: its destruction does not mark it as gone, so a later start finds or makes it again.</summary>
    protected override void OnDestroyed()
    {
    }

    /// <summary>The retry box's text when the network failed.</summary>
    public const string NetworkFailedTip = "Network connection failed.\nPlease check your network and try again.";

    /// <summary>The retry box's text when the device's storage refused the file (full, read-only or in the way).</summary>
    public const string StorageFailedTip = "The game could not save its data.\nFree some storage space and try again.";

    /// <summary>
    /// Opens the retry box with the cause's text (the storage's or the network's); the next confirm releases the
    /// waiting attempt.
    /// </summary>
    internal void AskRetry(bool storageFailed)
    {
        _retryRequested = false;
        var box = UIManager.Instance?.ShellMessageBoxUiView;
        if (box == null)
        {
            LogManager.LogError("the app information could not be downloaded and there is no message box to ask for a retry");
            return;
        }

        box.Show(storageFailed ? StorageFailedTip : NetworkFailedTip, OnMessageBoxClick);
    }

    internal bool TakeRetryRequest()
    {
        if (!_retryRequested)
        {
            return false;
        }

        _retryRequested = false;
        return true;
    }

    /// <summary>The retry box's answer: cancel leaves the app; confirm hides the box and lets the start try again.</summary>
    internal void OnMessageBoxClick(bool isConfirm)
    {
        LogManager.LogWarning("isconfirm ", isConfirm);
        if (!isConfirm)
        {
            Exit();
            return;
        }

        _retryRequested = true;
        UIManager.Instance?.ShellMessageBoxUiView?.Hide();
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionName();

    /// <summary>One download state.</summary>
    public interface IDownloadStateDispatcher
    {
        DownloadManager Manager { get; }

        DownloadState State { get; }

        bool IsStarted { get; }

        bool IsFinished { get; }

        bool IsFailed { get; }

        bool IsSkipAfterFailure { get; }

        IEnumerator ProcessAsync();
    }

    public abstract class AbstractDownloadStateDispatcher : IDownloadStateDispatcher
    {
        protected AbstractDownloadStateDispatcher(DownloadManager manager, DownloadState state)
        {
            Manager = manager;
            State = state;
            IsStarted = false;
            IsFinished = false;
            IsFailed = true;
        }

        public DownloadManager Manager { get; }

        public DownloadState State { get; }

        public bool IsStarted { get; protected set; }

        public bool IsFinished { get; protected set; }

        public bool IsFailed { get; protected set; }

        public bool IsSkipAfterFailure { get; protected init; }

        public virtual IEnumerator ProcessAsync()
        {
            yield return null;
        }

        protected virtual void OnSucceed()
        {
            IsFinished = true;
            IsFailed = false;
        }

        protected virtual void OnFail()
        {
            IsFinished = true;
            IsFailed = true;
            LogManager.LogError("Fail to ", State);
        }

        protected virtual void RefreshTip() => UIManager.Instance?.ShellLoadingUiView?.ShowTip((ShellTextDictType)(-1));

        protected virtual void RefreshProgress(params object[] parameters)
        {
        }
    }

    /// <summary>
    /// Downloads the app information with the 5 s silence limit, a 30 s limit on the whole exchange and at most
    /// <see cref="ConfigManager.AppInfoMaxBytes"/> bytes. A failure, or an answer that is no app information,
    /// opens the retry box and waits for its answer; the attempt then ends failed and the shell's start runs the
    /// next one in the same chain.
    /// </summary>
    public sealed class DownloadingAppInfoStateDispatcher : AbstractDownloadStateDispatcher
    {
        public const int TimeOutSeconds = 5;

        /// <summary>The longest a player waits for the whole download before the retry box.</summary>
        public const int DeadlineSeconds = 30;

        public DownloadingAppInfoStateDispatcher(DownloadManager manager)
            : base(manager, DownloadState.DownLoadingAppInfo)
        {
            IsSkipAfterFailure = false;
        }

        /// <summary>Attempts so far (each one downloads once).</summary>
        public int Attempts { get; private set; }

        public override IEnumerator ProcessAsync()
        {
            IsStarted = true;
            Attempts++;
            RefreshTip();
            var url = AppInfoUrl;
            var downloader = RHttpDownloader.Load(url, AppInfoFile, null, false, TimeOutSeconds, DeadlineSeconds, ConfigManager.AppInfoMaxBytes);
            yield return downloader.WaitForCompleteAsync();
            var failed = downloader.IsError;
            var storageFailed = downloader.IsStorageError;
            downloader.Dispose();

            // A 200 whose body is no app information at all (a network login page, a proxy's error page, nothing)
            // has not brought the app information: the start would run without its server addresses.
            if (!failed && JsonUtil.ImportFromJsonFullPath<AppInfoConfig>(AppInfoFile, ConfigManager.AppInfoMaxBytes) == null)
            {
                LogManager.LogError("the answer to ", url, " is not app information");
                failed = true;
            }

            if (!failed)
            {
                OnSucceed();
                yield break;
            }

            OnFail();
            Manager.AskRetry(storageFailed);
            while (!Manager.TakeRetryRequest())
            {
                yield return null;
            }
        }
    }
}
