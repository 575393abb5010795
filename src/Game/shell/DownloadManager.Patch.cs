using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.shell;

/// <summary>
/// The patch pipeline of the download service: four dispatchers (record, plan, downloads, unpacking) run one after
/// another by <see cref="DispatchStateOneByOneAsync"/>, then <see cref="CheckBytesPatch"/> asks for a restart when
/// a fetched patch needs one. Registered only when the host gives <see cref="PatchPipelineOptions"/>. The work
/// behind the dispatchers is one <see cref="PatchInstaller"/> per run: a record is read only once its signature
/// checks, downloads stop at the signed size, and nothing is unpacked unless every download checked.
/// </summary>
public sealed partial class DownloadManager
{
    /// <summary>The platform segment of the patch address on a platform without a name of its own.</summary>
    public const string DefaultPlatformName = "desktop";

    private PatchInstaller? _installer;
    private bool _isNeedRestart;
    private bool _isUpdatePatchSuccessfully;

    /// <summary>Restarts the app (the confirm of the restart box).</summary>
    public static Action Restart { get; set; } = static () => PlatformDevice.Instance?.RestartApp();

    /// <summary>Leaves the app (the cancel of the restart box).</summary>
    public static Action Quit { get; set; } = static () => PlatformDevice.Instance?.QuitApp();

    /// <summary>The temporary folder the patches download into (the device's, unless set).</summary>
    public static string TempFolder
    {
        get => s_tempFolder ??= PathUtils.TempPath;
        set => s_tempFolder = value;
    }

    private static string? s_tempFolder;

    /// <summary>Whether the host switched the patch pipeline on.</summary>
    public bool IsPatchPipelineOn => _dispatcheres.ContainsKey(DownloadState.DownloadingPatchVersion);

    /// <summary>Whether the last run installed every patch it planned.</summary>
    public bool IsUpdatePatchSuccessfully => _isUpdatePatchSuccessfully;

    /// <summary>Whether a patch of the last run asks for a restart.</summary>
    public bool IsNeedRestart => _isNeedRestart;

    /// <summary>The content server: the app information's CDN address, else the shell configuration's.</summary>
    public static string CdnServerBaseUrl =>
        ConfigManager.AppInfoConfig is { CDNServerBaseURL.Length: > 0 } info ? info.CDNServerBaseURL
        : UIManager.Instance?.ShellData?.ConfigManager.ClientConfig.CDNServerBaseURL ?? "";

    /// <summary>The patch folder of the installed version: CDN, "patch", platform, app version.</summary>
    public static string PatchBaseUrl =>
        PathUtils.CombinePath(CdnServerBaseUrl, "patch", PlatformDevice.GetPlatformName() ?? DefaultPlatformName, com.brenmoor.Common.Version.GetAndroidAppVersion());

    public static string PatchVersionUrl => PathUtils.CombinePath(PatchBaseUrl, PatchVersionFileName);

    public static string PatchFileBaseUrl => PathUtils.CombinePath(PatchBaseUrl, "patches");

    private void RegisterPatchDispatchers()
    {
        if (HostServices.Find<PatchPipelineOptions>() is not { } options)
        {
            return;
        }

        _dispatcheres[DownloadState.DownloadingPatchVersion] = new DownloadingPatchVersionStateDispatcher(this, options);
        _dispatcheres[DownloadState.HandlingPatchVersion] = new HandlingPatchVersionStateDispatcher(this);
        _dispatcheres[DownloadState.DownloadingPatch] = new DownloadingPatchStateDispatcher(this);
        _dispatcheres[DownloadState.HandlingPatch] = new HandlingPatchStateDispatcher(this);
    }

    /// <summary>
    /// The sequencer: every state after the app information in order (not the notice), each registered dispatcher
    /// run to its end; after a failure a dispatcher that skips after failures is passed over.
    /// </summary>
    public IEnumerator DispatchStateOneByOneAsync()
    {
        var loading = UIManager.Instance?.ShellLoadingUiView;
        loading?.HideProgress();
        var isPreviousFailed = false;
        foreach (var state in Enum.GetValues<DownloadState>())
        {
            if (state is DownloadState.DownLoadingAppInfo or DownloadState.DownloadingAffiche)
            {
                continue;
            }

            LogManager.LogFormat("DownloadManager {0}!", state);
            if (!_dispatcheres.TryGetValue(state, out var dispatcher))
            {
                LogManager.LogError("无效的状态", state);
                isPreviousFailed = true;
                continue;
            }

            if (isPreviousFailed && dispatcher.IsSkipAfterFailure)
            {
                LogManager.LogError(state, "的上一个状态处理失败了");
                continue;
            }

            yield return dispatcher.ProcessAsync();
            isPreviousFailed = dispatcher.IsFailed;
        }

        loading?.HideProgress();
    }

    /// <summary>After a run that installed a patch needing a restart: the restart box, whose confirm restarts and cancel quits; it then waits for ever.</summary>
    public IEnumerator CheckBytesPatch()
    {
        if (!_isUpdatePatchSuccessfully || !_isNeedRestart)
        {
            yield break;
        }

        var box = UIManager.Instance?.ShellMessageBoxUiView;
        if (box == null)
        {
            LogManager.LogError("the update needs a restart and there is no message box to ask for it");
            yield break;
        }

        box.Show(ShellTextDictType.BytesPatch, static isConfirm =>
        {
            if (isConfirm)
            {
                Restart();
            }
            else
            {
                Quit();
            }
        });
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>Waits for a task, one frame at a time.</summary>
    private static IEnumerator WaitFor(Task task)
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }
    }

    /// <summary>The latest (first, second) pair a worker reported, read once a frame on the main thread.</summary>
    private sealed class ProgressSlot
    {
        private long _first;
        private long _second;

        public void Report(long first, long second)
        {
            Interlocked.Exchange(ref _first, first);
            Interlocked.Exchange(ref _second, second);
        }

        public float Percent => MathUtils.SafeDivideFloat(Interlocked.Read(ref _second), Interlocked.Read(ref _first));

        public float Ratio => MathUtils.SafeDivideFloat(Interlocked.Read(ref _first), Interlocked.Read(ref _second));
    }

    /// <summary>Downloads the signed record and its signature; the record is read only when the signature checks.</summary>
    public sealed class DownloadingPatchVersionStateDispatcher : AbstractDownloadStateDispatcher
    {
        private readonly PatchPipelineOptions _options;

        public DownloadingPatchVersionStateDispatcher(DownloadManager manager, PatchPipelineOptions options)
            : base(manager, DownloadState.DownloadingPatchVersion)
        {
            _options = options;
            IsSkipAfterFailure = true;
        }

        public override IEnumerator ProcessAsync()
        {
            IsStarted = true;
            RefreshTip();
            Manager._isUpdatePatchSuccessfully = false;
            Manager._isNeedRestart = false;
            if (!Uri.TryCreate(PatchBaseUrl, UriKind.Absolute, out var patchBase) || (patchBase.Scheme != Uri.UriSchemeHttp && patchBase.Scheme != Uri.UriSchemeHttps))
            {
                LogManager.LogError("patch: no content server address (", PatchBaseUrl, ")");
                OnFail();
                yield break;
            }

            var source = new HttpPatchSource(new HttpClient(), patchBase.ToString(), _options.RequestTimeout);
            var installer = new PatchInstaller(source, new PatchVersionReader(_options.PublicKey), ArchiveFolder, TempFolder, com.brenmoor.Common.Version.GetAndroidAppVersion());
            Manager._installer = installer;
            var fetch = installer.FetchRecordAsync(CancellationToken.None);
            yield return WaitFor(fetch);
            if (fetch.Result == null)
            {
                OnSucceed();
            }
            else
            {
                OnFail();
            }
        }

        protected override void RefreshTip() => UIManager.Instance?.ShellLoadingUiView?.ShowTip(ShellTextDictType.DownloadPatchVersion);
    }

    /// <summary>The plan against the installed record: up to date is a success with nothing queued.</summary>
    public sealed class HandlingPatchVersionStateDispatcher : AbstractDownloadStateDispatcher
    {
        public HandlingPatchVersionStateDispatcher(DownloadManager manager)
            : base(manager, DownloadState.HandlingPatchVersion)
        {
            IsSkipAfterFailure = false;
        }

        public override IEnumerator ProcessAsync()
        {
            IsStarted = true;
            RefreshTip();
            if (Manager._installer is not { } installer || installer.MakePlan() != null)
            {
                OnFail();
                yield break;
            }

            Manager._isNeedRestart = installer.Plan!.IsNeedRestart;
            LogManager.LogInfo("patch: ", installer.Plan.IsUpToDate ? "up to date" : "to fetch: " + string.Join(", ", installer.Plan.Names));
            OnSucceed();
        }

        protected override void RefreshTip() => UIManager.Instance?.ShellLoadingUiView?.ShowTip(ShellTextDictType.HandlePatchVersion);
    }

    /// <summary>Downloads every planned patch in order with the bar; the first failure ends the downloads.</summary>
    public sealed class DownloadingPatchStateDispatcher : AbstractDownloadStateDispatcher
    {
        public DownloadingPatchStateDispatcher(DownloadManager manager)
            : base(manager, DownloadState.DownloadingPatch)
        {
            IsSkipAfterFailure = false;
        }

        public override IEnumerator ProcessAsync()
        {
            IsStarted = true;
            RefreshTip();
            yield return DownloadPatchesAsync();
        }

        /// <summary>Downloads the planned patches in order, with the bar; the first failure fails the step.</summary>
        private IEnumerator DownloadPatchesAsync()
        {
            if (Manager._installer is not { Plan: { } plan, IsFailed: false } installer)
            {
                OnFail();
                yield break;
            }

            for (var i = 0; i < plan.Names.Count; i++)
            {
                var slot = new ProgressSlot();
                var download = installer.DownloadAsync(plan.Names[i], slot.Report, CancellationToken.None);
                while (!download.IsCompleted)
                {
                    RefreshProgress(slot.Percent, i + 1, plan.Names.Count);
                    yield return null;
                }

                if (download.Result != null)
                {
                    OnFail();
                    yield break;
                }

                RefreshProgress(1f, i + 1, plan.Names.Count);
            }

            OnSucceed();
        }

        /// <summary>(fraction, patch number, patch count).</summary>
        protected override void RefreshProgress(params object[] parameters) =>
            UIManager.Instance?.ShellLoadingUiView?.ShowProgress((float)parameters[0], ShellTextDictType.DownloadPatch, parameters[1], parameters[2]);
    }

    /// <summary>Decompresses and unpacks every downloaded patch on a worker with the bar, then keeps the record.</summary>
    public sealed class HandlingPatchStateDispatcher : AbstractDownloadStateDispatcher
    {
        public HandlingPatchStateDispatcher(DownloadManager manager)
            : base(manager, DownloadState.HandlingPatch)
        {
            IsSkipAfterFailure = false;
        }

        public override IEnumerator ProcessAsync()
        {
            IsStarted = true;
            RefreshTip();
            if (Manager._installer is not { Plan: { } plan, IsFailed: false } installer)
            {
                OnFail();
                yield break;
            }

            for (var i = 0; i < plan.Names.Count; i++)
            {
                var name = plan.Names[i];
                var slot = new ProgressSlot();
                RefreshProgress(0f, ShellTextDictType.DecompressPatch, i + 1, plan.Names.Count);
                var work = Task.Run(() => installer.Install(name, slot.Report));
                while (!work.IsCompleted)
                {
                    RefreshProgress(slot.Ratio, ShellTextDictType.UnpackPatch, i + 1, plan.Names.Count);
                    yield return null;
                }

                if (work.Result != null)
                {
                    OnFail();
                    yield break;
                }

                RefreshProgress(1f, ShellTextDictType.UnpackPatch, i + 1, plan.Names.Count);
            }

            if (installer.Commit() != null)
            {
                OnFail();
                yield break;
            }

            OnSucceed();
            Manager._isUpdatePatchSuccessfully = plan.Names.Count > 0;
        }

        /// <summary>(fraction, text id, patch number, patch count).</summary>
        protected override void RefreshProgress(params object[] parameters) =>
            UIManager.Instance?.ShellLoadingUiView?.ShowProgress((float)parameters[0], (ShellTextDictType)parameters[1], parameters[2], parameters[3]);
    }
}
