namespace com.brenmoor.Common;

/// <summary>The developer reports' files: all in the log folder of the save folder, never beside the program.</summary>
internal static class DebugFiles
{
    /// <summary>The log folder (the log service's, where the watch logs go too).</summary>
    public static string Folder => LogManager.Instance?.WatchLogPath ?? PathUtils.CombinePath(PathUtils.PersistentDataPath, "log/");

    /// <summary>Writes a report (UTF-8, the file replaced); a refused write is a fault line and false.</summary>
    public static bool Write(string fileName, string text, string? folder = null)
    {
        var path = PathUtils.CombinePath(folder ?? Folder, fileName);
        try
        {
            FileUtils.WriteAllText(path, text);
            LogManager.LogWarning("written: ", path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogException("cannot write ", path, ": ", e.Message);
            return false;
        }
    }
}
