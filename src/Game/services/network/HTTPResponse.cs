using System.Text;
using com.brenmoor.Common;

namespace com.brenmoor.SDK.Http;

/// <summary>The outcome of one <see cref="HTTPRequest"/>: its status, the body of a successful read, or the text of the text path.</summary>
public sealed class HTTPResponse
{
    public int statusCode;

    /// <summary>Set only for a successful body read.</summary>
    public byte[]? responseBytes;

    /// <summary>Set only on the text path (failures, other statuses, a HEAD request's content length).</summary>
    public string? error;

    public byte[]? GetResponseBytes() => responseBytes;

    /// <summary>The body as UTF-8 text; empty when there is none.</summary>
    public string GetResponseText() => responseBytes == null ? "" : Encoding.UTF8.GetString(responseBytes);

    /// <summary>
    /// Writes the body to a file of the persistent folder. Only a plain file name is taken, so a reply can never
    /// pick where it lands; false (with an error line) for another name, no body or a file failure.
    /// </summary>
    public bool SaveResponseToFile(string name)
    {
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
        {
            LogManager.LogError("HTTPResponse: refused file name ", name);
            return false;
        }

        if (responseBytes == null)
        {
            LogManager.LogError("HTTPResponse: no body to save as ", name);
            return false;
        }

        try
        {
            File.WriteAllBytes(PathUtils.CombinePath(PathUtils.PersistentDataPath, name), responseBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError("HTTPResponse: ", name, " is not saved: ", e.Message);
            return false;
        }
    }
}
