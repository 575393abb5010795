using System.Text.Json;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The state a peer endpoint keeps by player in its data folder: one JSON file, written to a temporary file and
/// moved over the old one. With no data folder nothing is kept on disk; an unreadable file starts afresh and is
/// left for inspection; a failed write keeps the state in memory.
/// </summary>
public static class PeerStateFile
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public static string? PathIn(PeerOptions options, string fileName) =>
        string.IsNullOrEmpty(options.DataFolder) ? null : Path.Combine(options.DataFolder, fileName);

    public static Dictionary<string, T> Load<T>(string? path)
    {
        try
        {
            if (path != null && File.Exists(path))
            {
                return JsonSerializer.Deserialize<Dictionary<string, T>>(File.ReadAllText(path), s_json) ?? new Dictionary<string, T>(StringComparer.Ordinal);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // starts afresh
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
            File.WriteAllText(temp, JsonSerializer.Serialize(state, s_json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the state stays in memory
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
