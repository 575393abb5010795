using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tarnwick.Engine.Storage;

/// <summary>
/// A persistent key-value store of the application: one file per store in a data folder, holding
/// 32-bit integers, 32-bit floats and texts under text keys.
/// <para>
/// Writes are visible to reads at once and reach the disk at <see cref="Flush"/>. A flush writes the
/// whole store to a temporary file, syncs it to the disk and renames it over the store file; the
/// file it replaces is kept as the previous copy (".bak"). On load a store file that is corrupt or
/// truncated is renamed aside (".corrupt-…") with a log line and the previous copy is used, or the
/// store starts empty when that is unusable too. A store never throws over its own files: only a regular
/// file of at most <see cref="MaxFileBytes"/> is read, without following a link and without waiting on open;
/// a folder, link, FIFO, device or oversized file at one of the store's names is set aside like a corrupt file.
/// </para>
/// <para>Keys are data inside the file: no key ever becomes part of a path. All members are thread-safe.</para>
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>First line of every store file; the body's SHA-256 follows it on the same line.</summary>
    internal const string Magic = "TKV1";

    /// <summary>The longest store file that is read; a longer one is set aside unread.</summary>
    public const long MaxFileBytes = 16L << 20;

    private const string Extension = ".kv";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    // True while the store file on the disk is one this store read or wrote: only such a file becomes the previous copy.
    private bool _fileUsable;
    private bool _writesClosed;

    // Flushes the disk refused since the last one it took.
    private int _refusedFlushes;

    /// <summary>Opens (loads) the store <paramref name="name"/> in <paramref name="folder"/>.</summary>
    /// <param name="folder">The persistent data folder; created on the first flush when missing.</param>
    /// <param name="name">Store name: letters, digits, '_', '-' and '.', not starting with '.'.</param>
    public KeyValueStore(string folder, string name = "prefs")
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!IsValidName(name))
        {
            throw new ArgumentException("store name may hold only letters, digits, '_', '-' and '.': " + name, nameof(name));
        }

        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, name + Extension);
        Load();
    }

    /// <summary>The folder that holds the store's files.</summary>
    public string Folder { get; }

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    /// <summary>The previous copy, kept by every flush.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>The temporary file a flush writes before it renames it over the store file (one per process).</summary>
    public string TempPath => ProcessTempFiles.Own(FilePath);

    /// <summary>True when there are writes that have not been flushed.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == ValueKind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == ValueKind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == ValueKind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(ValueKind.String, 0, 0f, value ?? ""));

    /// <summary>True when the store holds a value of any kind under the key.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>Removes every key. The removal reaches the disk at the next flush.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>The keys held now, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _entries.Keys.ToArray();
            }
        }
    }

    /// <summary>
    /// Writes the whole store to the disk: temporary file, sync, rename over the store file keeping the
    /// previous copy. Returns false when the disk refuses (an error line for the first refusal of a run, a line
    /// when a flush is taken again); the store file on the disk is then the one of the last successful flush and
    /// the values stay in memory for the next try.
    /// A folder or other entry in the way of the temporary file or the previous copy is moved aside first
    /// (when it cannot be, the flush goes on without keeping a previous copy); an unusable entry at the store
    /// file itself is moved aside and never kept as the previous copy.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (_writesClosed)
            {
                return true;
            }

            try
            {
                Directory.CreateDirectory(Folder);
                var bytes = Encode(_entries);
                if (SaveFiles.KindOf(TempPath) != SaveEntryKind.Missing)
                {
                    SetAside(TempPath, "left in the way of the next write");
                }

                using (var fs = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }

                var current = SaveFiles.KindOf(FilePath);
                if (current == SaveEntryKind.Regular && !_fileUsable && IsWholeStore(FilePath))
                {
                    // Written since this store was opened (another game on the same data folder): a whole store
                    // file is a good previous copy, not a corrupt one.
                    _fileUsable = true;
                }

                if (current != SaveEntryKind.Missing && (current != SaveEntryKind.Regular || !_fileUsable))
                {
                    // Never demote an unusable entry over a good previous copy.
                    SetAside(FilePath, SaveFiles.Describe(current) + (_fileUsable ? "" : ", unreadable at load"));
                    current = SaveFiles.KindOf(FilePath);
                }

                var backup = SaveFiles.KindOf(BackupPath);
                if (backup is not (SaveEntryKind.Missing or SaveEntryKind.Regular))
                {
                    SetAside(BackupPath, SaveFiles.Describe(backup));
                    backup = SaveFiles.KindOf(BackupPath);
                }

                if (current == SaveEntryKind.Regular && backup is SaveEntryKind.Missing or SaveEntryKind.Regular)
                {
                    // Keeps the old file as the previous copy; the store file is replaced by a rename,
                    // so at every moment a complete store file is on the disk.
                    File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                }
                else
                {
                    // Nothing usable to keep, or no place to keep it: the save goes on without a previous copy.
                    File.Move(TempPath, FilePath, overwrite: current == SaveEntryKind.Regular);
                }

                SaveFiles.SyncFolder(Folder);
                _dirty = false;
                _fileUsable = true;
                if (_refusedFlushes > 0)
                {
                    EngineLog.Log("key-value store: " + FilePath + " written again after " + _refusedFlushes + " refused writes");
                    _refusedFlushes = 0;
                }

                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Callers retry (the records at every frame end): one line for a run of refusals, not one a frame.
                if (_refusedFlushes++ == 0)
                {
                    EngineLog.LogError("key-value store: cannot write " + FilePath + ": " + e.Message + " (the values stay in memory; later writes are tried quietly)");
                }

                if (SaveFiles.KindOf(TempPath) == SaveEntryKind.Regular)
                {
                    TryDelete(TempPath);
                }

                return false;
            }
        }
    }

    /// <summary>
    /// Removes every key from memory and from the disk (the store file is written empty and the previous copy
    /// deleted), then closes the store to the disk: later writes stay in memory and no flush writes again, so
    /// nothing the running app still holds can bring a record back. For an app that quits right after.
    /// False (with an error line) when the disk refuses.
    /// </summary>
    public bool WipeAndCloseWrites()
    {
        lock (_gate)
        {
            _entries.Clear();
            _dirty = true;
            var written = Flush();
            _writesClosed = true;
            if (!written)
            {
                return false;
            }

            try
            {
                if (SaveFiles.KindOf(BackupPath) == SaveEntryKind.Regular)
                {
                    File.Delete(BackupPath);
                    SaveFiles.SyncFolder(Folder);
                }

                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("key-value store: cannot delete " + BackupPath + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Flushes only when there are unflushed writes (for the engine's own flush at quit).</summary>
    public bool FlushIfDirty() => !IsDirty || Flush();

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private void Load()
    {
        foreach (var leftover in ProcessTempFiles.Leftovers(FilePath))
        {
            var temp = SaveFiles.KindOf(leftover);
            if (temp == SaveEntryKind.Regular)
            {
                // A flush that did not reach its rename: the store file (or the previous copy) is still whole.
                EngineLog.LogWarning("key-value store: discarding unfinished write " + leftover);
                TryDelete(leftover);
            }
            else if (temp != SaveEntryKind.Missing)
            {
                SetAside(leftover, SaveFiles.Describe(temp));
            }
        }

        if (TryLoadFile(FilePath))
        {
            _fileUsable = true;
            return;
        }

        if (TryLoadFile(BackupPath))
        {
            EngineLog.LogWarning("key-value store: using the previous copy " + BackupPath);
            // Write a good store file again so the next flush keeps a good previous copy.
            _dirty = true;
            return;
        }

        _entries.Clear();
    }

    private bool TryLoadFile(string path)
    {
        var status = SaveFiles.TryReadAll(path, MaxFileBytes, out var bytes, out var reason);
        switch (status)
        {
            case SaveReadStatus.Missing:
                return false;
            case SaveReadStatus.Failed:
                EngineLog.LogError("key-value store: cannot read " + path + ": " + reason);
                return false;
            case SaveReadStatus.Refused:
                SetAside(path, reason);
                return false;
        }

        var error = Decode(bytes, _entries);
        if (error == null)
        {
            return true;
        }

        _entries.Clear();
        SetAside(path, error);
        return false;
    }

    /// <summary>Whether the file at <paramref name="path"/> reads as a whole store (nothing is loaded from it).</summary>
    private static bool IsWholeStore(string path) =>
        SaveFiles.TryReadAll(path, MaxFileBytes, out var bytes, out _) == SaveReadStatus.Read &&
        Decode(bytes, new Dictionary<string, Entry>(StringComparer.Ordinal)) == null;

    private static void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            SaveFiles.MoveEntry(path, aside);
            EngineLog.LogError("key-value store: " + path + " is unreadable (" + reason + "); moved to " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("key-value store: " + path + " is unreadable (" + reason + ") and cannot be moved aside: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("key-value store: cannot delete " + path + ": " + e.Message);
        }
    }

    internal static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    // File layout: "TKV1 <sha256 of the body, hex>\n" then the body, a compact JSON object
    // {"key":{"i":1}, "key2":{"f":0.5}, "key3":{"s":"text"}} in UTF-8.
    private static byte[] Encode(Dictionary<string, Entry> entries)
    {
        using var body = new MemoryStream();
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (e.Kind)
                {
                    case ValueKind.Int:
                        w.WriteNumber("i", e.Int);
                        break;
                    case ValueKind.Float:
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("f", e.Float);
                        }
                        else
                        {
                            w.WriteString("f", e.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("s", e.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        var bodyBytes = body.ToArray();
        var head = Encoding.ASCII.GetBytes(Magic + " " + Convert.ToHexStringLower(SHA256.HashData(bodyBytes)) + "\n");
        var all = new byte[head.Length + bodyBytes.Length];
        head.CopyTo(all, 0);
        bodyBytes.CopyTo(all, head.Length);
        return all;
    }

    /// <summary>Fills <paramref name="into"/> from a store file; returns null or the reason it is unusable.</summary>
    private static string? Decode(byte[] bytes, Dictionary<string, Entry> into)
    {
        into.Clear();
        var newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0)
        {
            return "no header";
        }

        var head = Encoding.ASCII.GetString(bytes, 0, newline);
        if (!head.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            return "not a store file";
        }

        var body = new ReadOnlySpan<byte>(bytes, newline + 1, bytes.Length - newline - 1);
        if (!string.Equals(head[(Magic.Length + 1)..], Convert.ToHexStringLower(SHA256.HashData(body)), StringComparison.Ordinal))
        {
            return "checksum mismatch (truncated or damaged)";
        }

        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "body is not an object";
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    return "bad entry " + p.Name;
                }

                if (p.Value.TryGetProperty("i", out var i) && i.TryGetInt32(out var iv))
                {
                    into[p.Name] = new Entry(ValueKind.Int, iv, 0f, null);
                }
                else if (p.Value.TryGetProperty("f", out var f) && TryReadFloat(f, out var fv))
                {
                    into[p.Name] = new Entry(ValueKind.Float, 0, fv, null);
                }
                else if (p.Value.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String)
                {
                    into[p.Name] = new Entry(ValueKind.String, 0, 0f, s.GetString());
                }
                else
                {
                    return "bad entry " + p.Name;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a key or text escapes half a surrogate pair ("\ud800"), which cannot be read as a string.
            return "bad body: " + e.Message;
        }

        return null;
    }

    private static bool TryReadFloat(JsonElement f, out float value)
    {
        if (f.ValueKind == JsonValueKind.Number)
        {
            return f.TryGetSingle(out value);
        }

        value = 0f;
        return f.ValueKind == JsonValueKind.String
            && float.TryParse(f.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(ValueKind Kind, int Int, float Float, string? Text);
}
