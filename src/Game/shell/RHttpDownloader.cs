using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Web;

namespace com.brenmoor.shell;

/// <summary>
/// Downloads one address into one file, as a component on a scene object of its own: a HEAD request, then a GET
/// into "name.download" beside the target (resumed with a range request when asked), moved onto the target only
/// when both answered 200 or 206. A download that does not resume writes a temporary file of its own
/// ("name.PROCESS-N.download"), and the move replaces the target in one step, so two games sharing the data folder
/// can fetch the same file at once: each reads a whole file, never the other's half-written one. Each download names its deadline for the whole exchange and its largest size:
/// past either it fails, the partial file is removed and the target keeps what it had. Callers wait for <see cref="WaitForCompleteAsync"/>, read
/// <see cref="ErrorFlag"/> and dispose of the downloader in every case.
/// </summary>
public sealed class RHttpDownloader : Behaviour, IDisposable
{
    public const string TempExtension = ".download";

    private string _saveFullPath = "";
    private string _tempDownloadPath = "";
    private bool _useContinue;
    private int _timeOut;
    private int _deadline;
    private long _maxBytes;
    private double _startedAt;
    private Action<long, long>? _receiveDataAction;
    private MemoryDownloadHandler? _downloadHandler;
    private WebRequest? _request;
    private FileStream? _file;
    private bool _finishedFlag;
    private static int s_downloads;

    public string Url { get; private set; } = "";

    public string SaveFullPath => _saveFullPath;

    /// <summary>The temporary file the body is written to.</summary>
    public string TempDownloadPath => _tempDownloadPath;

    public bool ErrorFlag { get; private set; }

    public bool IsFinished => ErrorFlag || _finishedFlag;

    public bool IsError => ErrorFlag;

    /// <summary>
    /// Whether the failure was the device's storage (full, read-only, or a folder in the way) rather than the
    /// network: the player is told to free space, not to check the connection.
    /// </summary>
    public bool IsStorageError { get; private set; }

    /// <summary>Never written; reads 0.</summary>
    public float Progress { get; private set; }

    public int TotalSize { get; private set; } = int.MaxValue;

    /// <summary>
    /// Starts downloading <paramref name="url"/> (lowercased) into <paramref name="saveFullPath"/> on a new kept scene
    /// object. <paramref name="timeout"/> in seconds bounds each request's wait for progress (0 for none),
    /// <paramref name="deadline"/> in seconds the whole download, HEAD and GET together (0 for none), and
    /// <paramref name="maxBytes"/> the file's length (positive).
    /// </summary>
    public static RHttpDownloader Load(string url, string saveFullPath, Action<long, long>? receiveDataAction, bool useContinue, int timeout, int deadline, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        var sceneObject = new GameObject("HttpDownloader+" + url);
        var downloader = sceneObject.AddComponent<RHttpDownloader>()!;
        sceneObject.KeepAcrossSceneLoads();
        downloader._deadline = deadline;
        downloader._maxBytes = maxBytes;
        downloader.Init(url, saveFullPath, receiveDataAction, useContinue, timeout);
        return downloader;
    }

    /// <summary>The target path with its extension replaced by ".download" (appended when it has none).</summary>
    public static string TempPathOf(string saveFullPath)
    {
        var slash = Math.Max(saveFullPath.LastIndexOf('/'), saveFullPath.LastIndexOf('\\'));
        var dot = saveFullPath.LastIndexOf('.');
        return (dot > slash ? saveFullPath[..dot] : saveFullPath) + TempExtension;
    }

    /// <summary>A temporary file no other download, in this process or another, writes: "name.PROCESS-N.download".</summary>
    private static string OwnTempPathOf(string saveFullPath)
    {
        var shared = TempPathOf(saveFullPath);
        var own = FormattableString.Invariant($".{Environment.ProcessId}-{Interlocked.Increment(ref s_downloads)}");
        return shared[..^TempExtension.Length] + own + TempExtension;
    }

    /// <summary>Ends when the download has ended; a failure logs "Load fail : " and the address.</summary>
    public IEnumerator WaitForCompleteAsync()
    {
        while (true)
        {
            if (ErrorFlag)
            {
                LogManager.LogError("Load fail : ", Url);
                yield break;
            }

            if (!_finishedFlag)
            {
                yield return null;
                continue;
            }

            yield break;
        }
    }

    public void OnFinish() => _finishedFlag = true;

    /// <summary>Destroys the downloader's scene object, which ends its routines.</summary>
    public void Dispose()
    {
        if (GameObject.IsAlive)
        {
            EngineObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (!_finishedFlag)
        {
            ErrorFlag = true;
            _finishedFlag = true;
            LogManager.LogFormat("[HttpDownloader]Not finish but destroy: {0}", Url);
        }

        _request?.Abort();
        CloseFile();
    }

    private void Init(string url, string saveFullPath, Action<long, long>? receiveDataAction, bool useContinue, int timeout)
    {
        Url = (url ?? "").ToLowerInvariant();
        _saveFullPath = saveFullPath ?? "";
        _tempDownloadPath = useContinue ? TempPathOf(_saveFullPath) : OwnTempPathOf(_saveFullPath);
        _useContinue = useContinue;
        _timeOut = timeout;
        _receiveDataAction = receiveDataAction;
        _startedAt = EngineCore.RequireCurrent().Clock.RealTimeSeconds;
        StartRoutine(StartDownloadWebRequest());
    }

    private IEnumerator StartDownloadWebRequest()
    {
        yield return ResumeDownload();
        _finishedFlag = true;
    }

    private IEnumerator ResumeDownload()
    {
        long start;
        try
        {
            var folder = Path.GetDirectoryName(_saveFullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (_useContinue && File.Exists(_tempDownloadPath))
            {
                _file = new FileStream(_tempDownloadPath, FileMode.Open, FileAccess.Write);
                start = _file.Length;
                _file.Seek(start, SeekOrigin.Begin);
                LogManager.LogFormat("Resume.... from {0}", start);
            }
            else
            {
                FileUtils.FileDelete(_tempDownloadPath);
                _file = new FileStream(_tempDownloadPath, FileMode.Create, FileAccess.Write);
                start = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogManager.LogErrorFormat("下载{0}失败, code:{1}, error:{2}", Url, 0, e.Message);
            ErrorFlag = true;
            IsStorageError = e is IOException or UnauthorizedAccessException;
            CloseFile();
            yield break;
        }

        var head = WebRequest.Head(Url);
        head.Timeout = _timeOut;
        head.Deadline = _deadline;
        head.MaxBodyBytes = _maxBytes;
        _request = head;
        yield return head.SendWebRequest();

        if (head.Error == null && head.ResponseCode is 200 or 206)
        {
            LogManager.LogFormat("开始下载{0}, 存放目录{1}", Url, _saveFullPath);
            var get = WebRequest.Get(Url);
            _downloadHandler = new MemoryDownloadHandler(_file, _receiveDataAction)
            {
                // A server that ignores the range sends the whole body: start the partial file over.
                RestartWhen = () => start > 0 && get.ResponseCode == 200,
                MaxLength = _maxBytes,
            };
            get.DownloadHandler = _downloadHandler;
            get.Timeout = _timeOut;
            get.MaxBodyBytes = _maxBytes;
            if (_deadline > 0)
            {
                // What the HEAD left of the whole download's time, at least a second.
                var left = _deadline - (EngineCore.RequireCurrent().Clock.RealTimeSeconds - _startedAt);
                get.Deadline = Math.Max(1, (int)Math.Ceiling(left));
            }

            if (start > 0)
            {
                get.SetRequestHeader("Range", "bytes=" + start + "-");
            }

            _request = get;
            yield return get.SendWebRequest();
            var written = CloseFile() && _downloadHandler?.StorageFailed != true;
            if (!written)
            {
                // A block did not reach the disk (full or refused): the file is not whole.
                ErrorFlag = true;
                IsStorageError = true;
                DropPartialFile(cutOff: false);
            }
            else if (get.Error == null && get.ResponseCode is 200 or 206)
            {
                try
                {
                    // One rename over the target: a reader meanwhile finds the old file or the new one, whole.
                    File.Move(_tempDownloadPath, _saveFullPath, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Without this the routine would end on the exception and the download never finish.
                    LogManager.LogErrorFormat("下载{0}失败, code:{1}, error:{2}", Url, get.ResponseCode, e.Message);
                    ErrorFlag = true;
                    IsStorageError = true;
                }
            }
            else
            {
                LogManager.LogErrorFormat("下载{0}失败, code:{1}, error:{2}", Url, get.ResponseCode, get.Error);
                ErrorFlag = true;
                DropPartialFile(get.Result == WebRequestResult.ConnectionError);
            }
        }
        else
        {
            LogManager.LogErrorFormat("下载{0}失败, code:{1}, error:{2}", Url, head.ResponseCode, head.Error);
            ErrorFlag = true;
            CloseFile();
            DropPartialFile(head.Result == WebRequestResult.ConnectionError);
        }

        _request = null;
    }

    /// <summary>
    /// After a failure the partial file goes, unless it is a resumable download that was cut off (the next
    /// attempt continues it); one that grew past its size never stays.
    /// </summary>
    private void DropPartialFile(bool cutOff)
    {
        if (_useContinue && cutOff)
        {
            return;
        }

        try
        {
            FileUtils.FileDelete(_tempDownloadPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError("cannot remove the partial download ", _tempDownloadPath, ": ", e.Message);
        }
    }

    /// <summary>Closes the temporary file; false (with an error line) when its last buffered bytes could not be written.</summary>
    private bool CloseFile()
    {
        var file = _file;
        _file = null;
        if (_downloadHandler != null)
        {
            _downloadHandler.Stream = null;
        }

        try
        {
            file?.Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogErrorFormat("下载{0}失败, code:{1}, error:{2}", Url, 0, e.Message);
            return false;
        }
    }

    /// <summary>Writes the body's blocks to the temporary file as they arrive, reporting (announced, written) lengths.</summary>
    public sealed class MemoryDownloadHandler : DownloadHandler
    {
        private readonly Action<long, long>? _receiveDataAction;

        public MemoryDownloadHandler(Stream? stream, Action<long, long>? receiveDataAction)
            : base(new byte[DefaultBufferSize])
        {
            Stream = stream;
            _receiveDataAction = receiveDataAction;
        }

        public long ContentLength { get; private set; }

        public long DownloadedLength { get; private set; }

        public Stream? Stream { get; internal set; }

        internal Func<bool>? RestartWhen { get; init; }

        /// <summary>The longest the file may grow (0 for no limit): a block past it is refused and the download fails.</summary>
        public long MaxLength { get; init; }

        /// <summary>Whether a block was refused by the disk (the download then fails).</summary>
        public bool StorageFailed { get; private set; }

        protected override void ReceiveContentLength(long contentLength)
        {
            ContentLength = contentLength;
            if (Stream != null && RestartWhen?.Invoke() == true)
            {
                Stream.SetLength(0);
                Stream.Position = 0;
            }
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            if (Stream == null)
            {
                LogManager.LogError("LoggingDownloadHandler :: ReceiveData - stream is null");
                return false;
            }

            if (data == null || length < 1)
            {
                LogManager.LogError("LoggingDownloadHandler :: ReceiveData - received a null/empty buffer");
                return false;
            }

            if (MaxLength > 0 && Stream.Length + length > MaxLength)
            {
                LogManager.LogError("LoggingDownloadHandler :: ReceiveData - the file would grow past ", MaxLength, " bytes");
                return false;
            }

            try
            {
                Stream.Write(data, 0, length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.LogError("LoggingDownloadHandler :: ReceiveData - the disk refused the block: ", e.Message);
                StorageFailed = true;
                return false;
            }

            DownloadedLength += length;
            _receiveDataAction?.Invoke(ContentLength, DownloadedLength);
            return true;
        }
    }
}
