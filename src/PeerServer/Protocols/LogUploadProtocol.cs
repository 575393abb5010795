using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The log-upload server: a multipart POST of "/logupload" with the text parts "platform", "version", "udid"
/// and "user" and the file part "file" (an LZMA archive). The archive is stored under its own name, without any
/// folder, in the "logs" folder of the data folder. 400 for a missing part, a bad name or a file that is not
/// LZMA; 413 past the size cap. The account name is never logged.
/// </summary>
public static class LogUploadProtocol
{
    public const string PathSegment = "logupload";
    public const string FolderName = "logs";

    /// <summary>The largest archive taken unless the options name another cap.</summary>
    public const long MaxFileBytes = 8L << 20;

    public static readonly string[] TextParts = ["platform", "version", "udid", "user"];

    public static void Map(WebApplication app, PeerOptions options)
    {
        app.MapPost("/" + PathSegment, async (HttpContext context) =>
        {
            if (await ScriptedAnswer.TryAnswerAsync(context, options, PathSegment))
            {
                return;
            }

            context.Response.StatusCode = await StoreAsync(context.Request, options, context.RequestAborted);
        });
    }

    private static async Task<int> StoreAsync(HttpRequest request, PeerOptions options, CancellationToken cancel)
    {
        var cap = options.LogUploadMaxBytes;
        if (request.ContentLength > cap + 64 * 1024)
        {
            return 413;
        }

        if (!request.HasFormContentType)
        {
            return 400;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(cancel);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return 400;
        }

        var file = form.Files.GetFile("file");
        if (TextParts.Any(p => !form.ContainsKey(p)) || file == null)
        {
            return 400;
        }

        if (file.Length > cap)
        {
            return 413;
        }

        var name = Path.GetFileName(file.FileName ?? "");
        if (name.Length == 0 || name != file.FileName || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
        {
            return 400;
        }

        using var body = new MemoryStream();
        await file.CopyToAsync(body, cancel);
        if (!IsLzma(body.GetBuffer().AsSpan(0, (int)body.Length)))
        {
            return 400;
        }

        if (string.IsNullOrEmpty(options.DataFolder))
        {
            return 204;
        }

        var folder = Path.Combine(options.DataFolder, FolderName);
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, name), body.ToArray(), cancel);
        return 200;
    }

    /// <summary>An LZMA-alone header: properties byte below 225, a dictionary size, a length (-1: unknown).</summary>
    public static bool IsLzma(ReadOnlySpan<byte> data) => data.Length >= 13 && data[0] < 225;
}
