using System.Collections;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using Tarnwick.Engine.Web;

namespace com.brenmoor.SDK;

/// <summary>
/// Sends the archived log files to the log-upload address, and fetches plain texts. The address is a local
/// setting, empty by default: nothing is sent then. Off this machine only an https address is used. The five
/// newest archives go, newest first; an archive is deleted only after a 2xx answer, so a failed upload keeps it
/// for the next run. Both operations run as frame-stepped routines on the entrance root.
/// </summary>
public sealed class HttpManager
{
    public const int MaxFilesPerRun = 5;

    /// <summary>The log-upload address; by default the setting.</summary>
    public Func<string> UploadUrlSource { get; set; } = static () => PathUtils.LogUploadUrl;

    /// <summary>The routine that moves the log lines into an archive; by default the log service's.</summary>
    public Func<IEnumerator?> Compress { get; set; } = static () => LogManager.Instance?.CompressAllLogFiles();

    /// <summary>The archive files, or null when the archive folder does not exist.</summary>
    public Func<List<string>?> ZipFiles { get; set; } = static () => LogManager.Instance?.GetLogZipFiles();

    /// <summary>The form's text fields: platform, version, device id, account name.</summary>
    public Func<(string Platform, string Version, string Udid, string User)> Identity { get; set; } = static () => (
        PlatformDevice.GetPlatformName() ?? "",
        com.brenmoor.Common.Version.GetAndroidAppVersion(),
        PlatformDevice.Instance?.Udid ?? "",
        EngineSDKManager.Existing?.GameRecord?.System.LastAccount ?? "");

    /// <summary>Runs a routine; by default on the entrance root.</summary>
    public Action<IEnumerator> StartRoutine { get; set; } = static r => ContextEntranceUtils.StaticStartRoutine(r);

    /// <summary>Starts the upload routine and returns at once.</summary>
    public void UploadLogFiles() => StartRoutine(UploadRoutine());

    /// <summary>Starts the download routine and returns at once.</summary>
    public void DownloadFile(string url, Action<string> callback, Action<string>? failure = null) => StartRoutine(DownloadRoutine(url, callback, failure));

    /// <summary>An https address, or an http address of this machine.</summary>
    public static bool IsAllowedUploadAddress(string url) => NetworkManager.IsPrivateChannel(url);

    public IEnumerator UploadRoutine()
    {
        if (Compress() is { } compress)
        {
            yield return compress;
        }

        var files = ZipFiles();
        if (files == null)
        {
            LogManager.LogError("UploadLogFiles is null");
            yield break;
        }

        var address = UploadUrlSource() ?? "";
        if (address.Length == 0)
        {
            LogManager.Log("UploadLogFiles: no log-upload address; the archives stay");
            yield break;
        }

        if (!IsAllowedUploadAddress(address))
        {
            LogManager.LogError("UploadLogFiles: the log-upload address must be https or on this machine; nothing sent");
            yield break;
        }

        var identity = Identity();
        foreach (var path in Newest(files))
        {
            if (!File.Exists(path))
            {
                LogManager.LogError("Failed to CompressAllLogFiles ", path);
                continue;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.LogError("Failed to CompressAllLogFiles ", path, ": ", e.Message);
                continue;
            }

            LogManager.Log(path, ", size is :", bytes.Length);
            using var request = WebRequest.PostMultipart(address,
            [
                MultipartSection.Field("platform", identity.Platform),
                MultipartSection.Field("version", identity.Version),
                MultipartSection.Field("udid", identity.Udid),
                MultipartSection.Field("user", identity.User),
                MultipartSection.File("file", bytes, Path.GetFileName(path), "lzma"),
            ]);
            request.SendWebRequest();
            while (!request.IsDone)
            {
                yield return null;
            }

            if (request.Result != WebRequestResult.Success || request.ResponseCode is < 200 or > 299)
            {
                LogManager.LogError("Failed to upload file[", path, "] from [", address, "] because ", request.Error ?? "status " + request.ResponseCode);
                continue;
            }

            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.LogError("UploadLogFiles: could not delete ", path, ": ", e.Message);
            }
        }
    }

    public IEnumerator DownloadRoutine(string url, Action<string> callback, Action<string>? failure)
    {
        using var request = WebRequest.Get(url);
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.SendWebRequest();
        while (!request.IsDone)
        {
            yield return null;
        }

        var text = request.DownloadHandler?.Text;
        if (request.Result == WebRequestResult.Success && !string.IsNullOrEmpty(text))
        {
            try
            {
                callback(text);
            }
            catch (Exception e)
            {
                LogManager.LogException("DownloadFile callback: ", e);
            }

            yield break;
        }

        var error = request.Error ?? (request.Result == WebRequestResult.Success ? "empty reply" : "failed");
        LogManager.LogError("DownloadFile ", url, ": ", error);
        failure?.Invoke(error);
    }

    /// <summary>The newest archives by file time, newest first, at most five.</summary>
    private static List<string> Newest(List<string> files) =>
        files.Where(f => f != null)
            .OrderByDescending(f => File.Exists(f) ? File.GetLastWriteTimeUtc(f) : DateTime.MinValue)
            .Take(MaxFilesPerRun)
            .ToList();
}
