using System.Text.Json;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The state a peer endpoint keeps by player in its data folder: one JSON file, written to a temporary file, synced
/// and moved over the old one. With no data folder nothing is kept on disk; an unreadable file (or a link, FIFO or
/// oversized file in its place) is renamed aside (".corrupt-…") with an error line and the state starts afresh, so no
/// later write replaces it; a failed write is
/// reported on standard error and keeps the state in memory.
/// </summary>
public static class PeerStateFile
{
    /// <summary>The longest state file that is read.</summary>
    public const long MaxFileBytes = 16L << 20;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public static string? PathIn(PeerOptions options, string fileName) =>
        string.IsNullOrEmpty(options.DataFolder) ? null : Path.Combine(options.DataFolder, fileName);

    public static Dictionary<string, T> Load<T>(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            return new Dictionary<string, T>(StringComparer.Ordinal);
        }

        try
        {
            // Only a regular file of a state file's size is opened: a FIFO (length 0) would hold the start, a link may lead anywhere.
            var info = new FileInfo(path);
            if (info.LinkTarget != null || info.Length == 0 || info.Length > MaxFileBytes)
            {
                SetAside(path, info.LinkTarget != null ? "a link" : info.Length == 0 ? "empty, or not a file" : "longer than " + MaxFileBytes + " bytes");
                return new Dictionary<string, T>(StringComparer.Ordinal);
            }

            var state = JsonSerializer.Deserialize<Dictionary<string, T>>(File.ReadAllText(path), s_json);
            if (state != null)
            {
                return new Dictionary<string, T>(state, StringComparer.Ordinal);
            }

            SetAside(path, "holds no object");
        }
        catch (JsonException e)
        {
            SetAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("peer state: cannot read " + path + " (" + e.Message + "); starting afresh");
        }

        return new Dictionary<string, T>(StringComparer.Ordinal);
    }

    public static void Save<T>(string? path, Dictionary<string, T> state)
    {
        if (path == null)
        {
            return;
        }

        // A temporary name of this write alone: two games on one machine share the data folder.
        var temp = path + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(file, state, s_json);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("peer state: cannot write " + path + " (" + e.Message + "); the state stays in memory");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Console.Error.WriteLine("peer state: " + path + " is unreadable (" + reason + "); moved to " + aside + ", starting afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("peer state: " + path + " is unreadable (" + reason + ") and cannot be moved aside (" + e.Message + "); starting afresh");
        }
    }
}
