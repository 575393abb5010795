/*
 * Gives the data tests a recorder for engine log lines, a builder for packed bytes and a throwaway
 * folder. The recorder subscribes to a static event and the folder is created on disk at
 * construction, so tests hold both in using declarations and Dispose ends the subscription or
 * deletes the folder. The byte builder returns itself from its write calls, so a file image is
 * chained in layout order and closed with ToArray.
 */
using System.Text;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Data;

/// <summary>Records the log lines written on the current thread while it is alive.</summary>
public sealed class LineCapture : IDisposable
{
    /// <summary>
    /// Taken at construction and compared in OnMessage, so lines raised by tests running in
    /// parallel on other threads are dropped.
    /// </summary>
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Message)> _lines = [];

    public LineCapture()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy, so a caller can enumerate it while further lines arrive.
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();

    public IReadOnlyList<string> Faults => Lines.Where(l => l.Type == LogType.Exception).Select(l => l.Message).ToList();

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((type, message));
        }
    }
}

/// <summary>Writes packed files field by field, the way the format is laid out, independent of the packer.</summary>
public sealed class ByteWriter
{
    private readonly List<byte> _bytes = [];

    public byte[] ToArray() => [.. _bytes];

    /// <summary>
    /// Low byte first: 7 becomes 07 00 00 00, and -1 becomes four FF bytes.
    /// </summary>
    public ByteWriter I32(int value)
    {
        _bytes.Add((byte)value);
        _bytes.Add((byte)(value >> 8));
        _bytes.Add((byte)(value >> 16));
        _bytes.Add((byte)(value >> 24));
        return this;
    }

    public ByteWriter U16(int value)
    {
        _bytes.Add((byte)value);
        _bytes.Add((byte)(value >> 8));
        return this;
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "球" is written as 3 followed by three
    /// bytes.
    /// </summary>
    public ByteWriter Str(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        I32(bytes.Length);
        _bytes.AddRange(bytes);
        return this;
    }

    public ByteWriter Raw(params byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarnwick-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which lets a test replace
    /// one source between two builds.
    /// </summary>
    public string Write(string relative, string text)
    {
        var full = Sub(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try
        {
            // A read-only file can make the recursive delete fail, so attributes are reset first.
            foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }

            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
