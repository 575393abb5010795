using System.Collections;
using com.brenmoor.Common;

namespace com.brenmoor.shell;

/// <summary>
/// The server-list and notice downloads of the download service and the configuration addresses they use. No
/// start-up registers these two states: the sequencer names them as unregistered, and the notice routine reads
/// whatever notice file is on disk.
/// </summary>
public sealed partial class DownloadManager
{
    /// <summary>The longest server list or notice file that is downloaded.</summary>
    public const long ListMaxBytes = 1L << 20;

    /// <summary>The download server's address: none in this game.</summary>
    public static string DownloadServerBaseUrl => "";

    /// <summary>The configuration folder: a path with no host ("/idiom/config/Android").</summary>
    public static string ConfigUrl => PathUtils.CombinePath("", "idiom", "config", "Android");

    public static string ServerListUrl => PathUtils.CombinePath(ConfigUrl, PathUtils.ServerListFileName) + NowTime;

    public static string AfficheUrl => PathUtils.CombinePath(ConfigUrl, PathUtils.AfficheFileName) + NowTime;

    /// <summary>One download of a list file, with no retry box.</summary>
    public abstract class ListStateDispatcher : AbstractDownloadStateDispatcher
    {
        private readonly Func<string> _url;
        private readonly Func<string> _target;

        protected ListStateDispatcher(DownloadManager manager, DownloadState state, Func<string> url, Func<string> target)
            : base(manager, state)
        {
            _url = url;
            _target = target;
            IsSkipAfterFailure = false;
        }

        public override IEnumerator ProcessAsync()
        {
            IsStarted = true;
            RefreshTip();
            var downloader = RHttpDownloader.Load(_url(), _target(), null, false, DownloadingAppInfoStateDispatcher.TimeOutSeconds,
                DownloadingAppInfoStateDispatcher.DeadlineSeconds, ListMaxBytes);
            yield return downloader.WaitForCompleteAsync();
            var failed = downloader.IsError;
            downloader.Dispose();
            if (failed)
            {
                OnFail();
            }
            else
            {
                OnSucceed();
            }
        }
    }

    public sealed class DownloadingServerListStateDispatcher(DownloadManager manager)
        : ListStateDispatcher(manager, DownloadState.DownloadingServerList, static () => ServerListUrl, static () => PathUtils.ServerListFilePath);

    public sealed class DownloadingAfficheStateDispatcher(DownloadManager manager)
        : ListStateDispatcher(manager, DownloadState.DownloadingAffiche, static () => AfficheUrl, static () => PathUtils.AfficheFilePath);
}
