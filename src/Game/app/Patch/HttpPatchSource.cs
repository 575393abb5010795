namespace com.brenmoor.Common;

/// <summary>
/// The content server's patch folder over HTTP: "BASE/NAME" for the record and its signature, "BASE/patches/NAME"
/// for patch files. Every request has a time-out, and a body longer than its limit is cut off and refused.
/// </summary>
public sealed class HttpPatchSource : IPatchSource
{
    private readonly HttpClient _client;
    private readonly Uri _base;

    /// <param name="baseUrl">The patch address of the installed version (ending in "/").</param>
    public HttpPatchSource(HttpClient client, string baseUrl, TimeSpan timeout)
    {
        _client = client;
        _client.Timeout = timeout;
        _base = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
    }

    public async Task<byte[]?> FetchAsync(string name, long maxBytes, ProgressDelegate? progress, CancellationToken cancel)
    {
        if (!PatchNames.IsPlainName(name))
        {
            return null;
        }

        var url = new Uri(_base, name is PatchInstaller.RecordName or PatchInstaller.SignatureName ? name : "patches/" + name);
        try
        {
            using var reply = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode || reply.Content.Headers.ContentLength > maxBytes)
            {
                LogManager.LogError("patch: ", url, " answered ", (int)reply.StatusCode, reply.IsSuccessStatusCode ? " with more bytes than the record allows" : "");
                return null;
            }

            await using var body = await reply.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var block = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(block, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    LogManager.LogError("patch: ", url, " sends more than ", maxBytes, " bytes; the download is stopped");
                    return null;
                }

                buffer.Write(block, 0, n);
                progress?.Invoke(reply.Content.Headers.ContentLength ?? maxBytes, buffer.Length);
            }

            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or NotSupportedException or InvalidOperationException)
        {
            LogManager.LogError("patch: ", url, " could not be downloaded: ", e.Message);
            return null;
        }
    }
}
