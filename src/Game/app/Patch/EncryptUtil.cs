using System.Buffers.Binary;
using System.Text;

namespace com.brenmoor.Common;

/// <summary>
/// The file cipher helpers. <see cref="XXTEADecrypt"/> replaces a file's contents with its encryption by the
/// published XXTEA cipher (despite its name, the encrypting direction); nothing calls it. The key is not built in:
/// <see cref="HOT_UPDATE_LIBRARY_ENCRYPT_KEY"/> is the setting HotUpdateLibraryEncryptKey (empty by default).
/// </summary>
public static class EncryptUtil
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>The hot-update library key, from the settings; nothing reads it.</summary>
    public static string HOT_UPDATE_LIBRARY_ENCRYPT_KEY => GameSettings.Current.HotUpdateLibraryEncryptKey;

    /// <summary>Does nothing and gives no stream; the text-asset loader then reports the failure.</summary>
    public static Stream? DESDecrypt(Stream stream) => null;

    /// <summary>Encrypts the file in place under the key text; a missing file logs "{0} not exist ", an empty key refuses.</summary>
    public static void XXTEADecrypt(string path, string key)
    {
        if (!File.Exists(path))
        {
            LogManager.LogErrorFormat("{0} not exist ", path);
            return;
        }

        if (string.IsNullOrEmpty(key))
        {
            LogManager.LogError("no key to encrypt ", path, " with; the file stays as it is");
            return;
        }

        var encrypted = Encrypt(File.ReadAllBytes(path), key);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, encrypted);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// XXTEA over the data followed by its length (32-bit little-endian words, the data zero-padded to whole
    /// words); the key is the key text's UTF-8 bytes, zero-padded or cut to 16.
    /// </summary>
    public static byte[] Encrypt(byte[] data, string key)
    {
        var words = new uint[Math.Max(1, (data.Length + 3) / 4) + 1];
        Buffer.BlockCopy(data, 0, words, 0, data.Length);
        words[^1] = (uint)data.Length;
        Code(words, Key(key), encrypt: true);
        return ToBytes(words);
    }

    /// <summary>The data <see cref="Encrypt"/> was given; null when the bytes are not its output under this key.</summary>
    public static byte[]? Decrypt(byte[] data, string key)
    {
        if (data.Length < 8 || data.Length % 4 != 0)
        {
            return null;
        }

        var words = new uint[data.Length / 4];
        for (var i = 0; i < words.Length; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
        }

        Code(words, Key(key), encrypt: false);
        var length = words[^1];
        if (length > (words.Length - 1) * 4L || Math.Max(1, (length + 3) / 4) != words.Length - 1)
        {
            return null;
        }

        return ToBytes(words)[..(int)length];
    }

    private static uint[] Key(string key)
    {
        var bytes = new byte[16];
        var text = Encoding.UTF8.GetBytes(key);
        Array.Copy(text, bytes, Math.Min(16, text.Length));
        var k = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            k[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        }

        return k;
    }

    private static byte[] ToBytes(uint[] words)
    {
        var bytes = new byte[words.Length * 4];
        for (var i = 0; i < words.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), words[i]);
        }

        return bytes;
    }

    /// <summary>The corrected block TEA (XXTEA) of Wheeler and Needham over at least two words.</summary>
    private static void Code(uint[] v, uint[] k, bool encrypt)
    {
        var n = v.Length;
        if (n < 2)
        {
            return;
        }

        var rounds = 6 + (52 / n);
        uint z, y, sum;
        if (encrypt)
        {
            sum = 0;
            z = v[n - 1];
            while (rounds-- > 0)
            {
                sum += Delta;
                var e = (sum >> 2) & 3;
                for (var p = 0; p < n; p++)
                {
                    y = v[(p + 1) % n];
                    z = v[p] += Mx(sum, y, z, p, e, k);
                }
            }
        }
        else
        {
            sum = unchecked((uint)rounds * Delta);
            y = v[0];
            while (sum != 0)
            {
                var e = (sum >> 2) & 3;
                for (var p = n - 1; p >= 0; p--)
                {
                    z = v[(p + n - 1) % n];
                    y = v[p] -= Mx(sum, y, z, p, e, k);
                }

                sum -= Delta;
            }
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
}
