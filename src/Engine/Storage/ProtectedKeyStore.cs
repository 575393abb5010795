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
        if (File.Exists(KeyFilePath))
        {
            try
            {
                TightenMode(KeyFilePath);
                var existing = File.ReadAllBytes(KeyFilePath);
                if (existing.Length == KeySize)
                {
                    return existing;
                }

                var aside = KeyFilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(KeyFilePath, aside, overwrite: true);
                EngineLog.LogError("protected key store: key file has a wrong size; moved to " + aside + " and made a new key (older protected values read as empty)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without the key nothing protected can be read or written: keep a key for this run only.
                EngineLog.LogError("protected key store: cannot read the key file " + KeyFilePath + ": " + e.Message);
                IsRunOnlyKey = true;
                return RandomNumberGenerator.GetBytes(KeySize);
            }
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
                fs.Write(key);
                fs.Flush(flushToDisk: true);
            }

            TightenMode(temp);
            File.Move(temp, KeyFilePath, overwrite: false);
            return key;
        }
        catch (IOException) when (File.Exists(KeyFilePath))
        {
            // Another process made the key between our test and our move: use theirs.
            TryDeleteTemp(temp);
            var theirs = File.ReadAllBytes(KeyFilePath);
            return theirs.Length == KeySize ? theirs : key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteTemp(temp);
            EngineLog.LogError("protected key store: cannot write the key file " + KeyFilePath + ": " + e.Message);
            return key;
        }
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

    private static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~userOnly) != 0)
        {
            File.SetUnixFileMode(path, userOnly);
        }
    }
}
