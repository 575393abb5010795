using System.Collections;
using System.Text;
using com.brenmoor.Common;

namespace com.brenmoor.shell.Store;

/// <summary>
/// Plain reads of packaged resources for the boot shell: nothing is counted, kept or decrypted. Paths are
/// resource paths; one that leaves the resource folder reads as missing.
/// </summary>
public static class RTextAssetLoader
{
    public static byte[]? LoadToBytes(string path)
    {
        var bytes = Read(path);
        if (bytes == null)
        {
            LogManager.LogError("file[", path, "] fail to LoadToBytes");
        }

        return bytes;
    }

    public static MemoryStream? LoadToMemory(string path)
    {
        var bytes = Read(path);
        if (bytes == null)
        {
            LogManager.LogError("file[", path, "] fail to LoadToMemory");
            return null;
        }

        return new MemoryStream(bytes, writable: false);
    }

    public static string? LoadToString(string path)
    {
        var bytes = Read(path);
        if (bytes == null)
        {
            LogManager.LogError("file[", path, "] fail to LoadToString");
            return null;
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Reads on a worker and waits frame by frame; the callback gets the bytes, or null when nothing was read.</summary>
    public static IEnumerator LoadToBytesAsync(string path, Action<byte[]?>? callback = null)
    {
        var read = Task.Run(() => Read(path));
        while (!read.IsCompleted)
        {
            yield return null;
        }

        callback?.Invoke(read.Result);
    }

    public static IEnumerator LoadToMemoryAsync(string path, Action<MemoryStream?>? callback = null)
    {
        byte[]? bytes = null;
        yield return LoadToBytesAsync(path, b => bytes = b);
        if (bytes == null)
        {
            LogManager.LogError("file[", path, "] fail to LoadToMemory");
        }

        callback?.Invoke(bytes == null ? null : new MemoryStream(bytes, writable: false));
    }

    public static IEnumerator LoadToStringAsync(string path, Action<string>? callback = null)
    {
        MemoryStream? stream = null;
        yield return LoadToMemoryAsync(path, s => stream = s);
        if (stream == null)
        {
            LogManager.LogError("file[", path, "] fail to LoadToString");
            callback?.Invoke("");
            yield break;
        }

        callback?.Invoke(Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static byte[]? Read(string path)
    {
        var full = PathUtils.GetFullPathFromResourcePath(path);
        try
        {
            // Only a regular file is read (a FIFO there would hold the start for good); anything else is a line.
            return full.Length == 0 || !File.Exists(full) ? null : FileUtils.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
