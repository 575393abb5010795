using System.Globalization;

namespace Tarnwick.Engine.Storage;

/// <summary>
/// The temporary files a save is written to before it is renamed over its file: one name per process, so two
/// games on one data folder never write into, discard or set aside each other's unfinished write.
/// </summary>
public static class ProcessTempFiles
{
    /// <summary>The temporary file the process <paramref name="processId"/> writes for <paramref name="filePath"/>.</summary>
    public static string PathFor(string filePath, int processId) =>
        filePath + "." + processId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>The temporary file this process writes for <paramref name="filePath"/>.</summary>
    public static string Own(string filePath) => PathFor(filePath, Environment.ProcessId);

    /// <summary>
    /// The temporary files of <paramref name="filePath"/> no running write owns: this process's, the single shared
    /// name earlier versions wrote, and those of processes that have ended. Another running game's are left to it.
    /// </summary>
    public static IEnumerable<string> Leftovers(string filePath)
    {
        var own = Own(filePath);
        yield return own;
        yield return filePath + ".tmp";
        string[] others;
        try
        {
            var folder = Path.GetDirectoryName(filePath);
            others = !string.IsNullOrEmpty(folder) && Directory.Exists(folder) ? Directory.GetFiles(folder, Path.GetFileName(filePath) + ".*.tmp") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        var prefix = filePath.Length + 1;
        foreach (var other in others)
        {
            if (other != own && other.Length > prefix + ".tmp".Length && other.StartsWith(filePath, StringComparison.Ordinal) &&
                int.TryParse(other.AsSpan(prefix, other.Length - prefix - ".tmp".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) &&
                !IsRunning(pid))
            {
                yield return other;
            }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
