using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Engine.Storage;

/// <summary>
/// The install's protected key: a random AES-256 key kept in a file that only the user may read
/// (mode 0600 on Unix), created on first use. Texts are sealed with AES-GCM under a fresh 12-byte
/// nonce; the sealed form is the Base64 text of nonce, ciphertext and tag together.
/// <para>The key never leaves this class: it is not logged, returned or written anywhere but its file.</para>
/// </summary>
public sealed class ProtectedKeyStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    // A key file is 32 bytes; anything much longer is not one and is not read.
    private const long MaxKeyFileBytes = 4096;

    private readonly object _gate = new();
    private byte[]? _key;

    /// <param name="keyFilePath">Where the key lives, for example "&lt;persistent data&gt;/install.key".</param>
    public ProtectedKeyStore(string keyFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        KeyFilePath = Path.GetFullPath(keyFilePath);
    }

    public string KeyFilePath { get; }

    /// <summary>
    /// True when the key file exists but could not be read, so this run seals with a key of its own that no
    /// later run will have: values sealed by earlier runs cannot be opened now and must be kept as they are.
    /// </summary>
    public bool IsRunOnlyKey { get; private set; }

    /// <summary>Seals a text; the result is Base64 and never contains the text in the clear.</summary>
    public string Protect(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var key = GetKey();
        var data = Encoding.UTF8.GetBytes(plain);
        var sealedBytes = new byte[NonceSize + data.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, data, sealedBytes.AsSpan(NonceSize, data.Length), sealedBytes.AsSpan(NonceSize + data.Length, TagSize));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>Opens a sealed text; false when it is not well-formed or was not sealed by this install's key.</summary>
    public bool TryUnprotect(string sealedText, out string plain)
    {
        plain = "";
        if (string.IsNullOrEmpty(sealedText))
        {
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(sealedText);
        }
        catch (FormatException)
        {
            return false;
        }

        if (bytes.Length < NonceSize + TagSize)
        {
            return false;
        }

        var cipherLength = bytes.Length - NonceSize - TagSize;
        var output = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(GetKey(), TagSize);
            aes.Decrypt(bytes.AsSpan(0, NonceSize), bytes.AsSpan(NonceSize, cipherLength), bytes.AsSpan(NonceSize + cipherLength, TagSize), output);
        }
        catch (CryptographicException)
        {
            return false;
        }

        plain = Encoding.UTF8.GetString(output);
        return true;
    }

    private byte[] GetKey()
    {
        lock (_gate)
        {
            return _key ??= LoadOrCreateKey();
        }
    }

    private byte[] LoadOrCreateKey()
    {
        var kind = SaveFiles.KindOf(KeyFilePath);
        if (kind == SaveEntryKind.Regular)
        {
            if (TryReadKey(out var existing, out var error))
            {
                if (existing.Length == KeySize)
                {
                    return existing;
                }

                try
                {
                    var aside = KeyFilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
                    SaveFiles.MoveEntry(KeyFilePath, aside);
                    EngineLog.LogError("protected key store: key file has a wrong size; moved to " + aside + " and made a new key (older protected values read as empty)");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return RunOnlyKey("cannot move the key file of a wrong size aside: " + e.Message);
                }
            }
            else
            {
                return RunOnlyKey("cannot read the key file " + KeyFilePath + ": " + error);
            }
        }
        else if (kind != SaveEntryKind.Missing)
        {
            // A folder, link or FIFO is never read, written through or changed: it may lead anywhere.
            return RunOnlyKey("the key file " + KeyFilePath + " is " + SaveFiles.Describe(kind));
        }

        var key = RandomNumberGenerator.GetBytes(KeySize);

        // A fresh temporary name opened with CreateNew: a file or link already at a fixed name (left over, or
        // put there by someone else) is never opened, so the key only ever lands in a new file made 0600.
        var temp = KeyFilePath + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(KeyFilePath)!;
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var fs = new FileStream(temp, options))
            {
                TightenMode(fs.SafeFileHandle);
                fs.Write(key);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, KeyFilePath, overwrite: false);
            SaveFiles.SyncFolder(folder);
            return key;
        }
        catch (IOException) when (SaveFiles.KindOf(KeyFilePath) != SaveEntryKind.Missing)
        {
            // Another process made the key between our look and our move: use theirs.
            TryDeleteTemp(temp);
            return TryReadKey(out var theirs, out var error) && theirs.Length == KeySize
                ? theirs
                : RunOnlyKey("the key file " + KeyFilePath + " appeared while this run made one and cannot be used: " + (error.Length > 0 ? error : "wrong size"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteTemp(temp);
            EngineLog.LogError("protected key store: cannot write the key file " + KeyFilePath + ": " + e.Message);
            return key;
        }
    }

    /// <summary>Reads the key file as a regular file, never through a link, tightening its mode on the opened file itself.</summary>
    private bool TryReadKey(out byte[] key, out string error)
    {
        key = [];
        using var handle = SaveFiles.OpenRegular(KeyFilePath, MaxKeyFileBytes, out var length, out _, out error);
        if (handle == null)
        {
            return false;
        }

        try
        {
            TightenMode(handle);
            key = SaveFiles.ReadOpened(handle, length) ?? [];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Without the key nothing protected can be read or written: a key for this run only, and sealed values stay sealed.</summary>
    private byte[] RunOnlyKey(string why)
    {
        EngineLog.LogError("protected key store: " + why + "; protected values stay sealed this run and are saved unchanged");
        IsRunOnlyKey = true;
        return RandomNumberGenerator.GetBytes(KeySize);
    }

    private static void TryDeleteTemp(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("protected key store: cannot delete " + temp + ": " + e.Message);
        }
    }

    private static void TightenMode(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(handle) & ~userOnly) != 0)
        {
            File.SetUnixFileMode(handle, userOnly);
        }
    }
}
