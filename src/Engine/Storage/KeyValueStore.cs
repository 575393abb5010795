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
/// store starts empty when that is unusable too. A store never throws over its own files.
/// </para>
/// <para>Keys are data inside the file: no key ever becomes part of a path. All members are thread-safe.</para>
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>First line of every store file; the body's SHA-256 follows it on the same line.</summary>
    internal const string Magic = "TKV1";

    private const string Extension = ".kv";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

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

    /// <summary>The temporary file that a flush writes before it renames it over the store file.</summary>
    public string TempPath => FilePath + ".tmp";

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
    /// previous copy. Returns false (with an error line) when the disk refuses; the store file on the disk
    /// is then the one of the last successful flush and the values stay in memory for the next try.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                var bytes = Encode(_entries);
                using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }

                if (File.Exists(FilePath))
                {
                    // Keeps the old file as the previous copy; the store file is replaced by a rename,
                    // so at every moment a complete store file is on the disk.
                    File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                }
                else
                {
                    File.Move(TempPath, FilePath);
                }

                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("key-value store: cannot write " + FilePath + ": " + e.Message);
                TryDelete(TempPath);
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
        if (File.Exists(TempPath))
        {
            // A flush that did not reach its rename: the store file (or the previous copy) is still whole.
            EngineLog.LogWarning("key-value store: discarding unfinished write " + TempPath);
            TryDelete(TempPath);
        }

        if (TryLoadFile(FilePath))
        {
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
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("key-value store: cannot read " + path + ": " + e.Message);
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

    private static void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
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
