using System.Security.Cryptography;
using Tarnwick.Engine.Compression;

namespace com.brenmoor.Common;

/// <summary>The checks between a downloaded patch file and its unpacking: size and SHA-256, then the LZMA length.</summary>
public static class PatchFileCheck
{
    /// <summary>Whether the file is exactly the record's size and hash; the reason otherwise.</summary>
    public static bool Matches(string path, PatchVersion.PatchFile record, out string error)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != record.Size)
        {
            error = $"{record.Name}: {(info.Exists ? info.Length : 0)} bytes downloaded, the record says {record.Size}";
            return false;
        }

        using var stream = info.OpenRead();
        var hash = Convert.ToHexString(SHA256.HashData(stream));
        if (!string.Equals(hash, record.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            error = $"{record.Name}: the SHA-256 does not match the record";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>
    /// Decompresses the patch into <paramref name="outpath"/> when its LZMA header gives exactly the record's unpacked
    /// length; false with the reason otherwise (and no output is left).
    /// </summary>
    public static bool Decompress(string inpath, string outpath, PatchVersion.PatchFile record, out string error)
    {
        try
        {
            using (var input = File.OpenRead(inpath))
            {
                var header = new byte[LzmaCodec.HeaderSize];
                input.ReadExactly(header);
                var length = BitConverter.ToInt64(header, LzmaCodec.HeaderSize - sizeof(long));
                if (length != record.UnpackedSize)
                {
                    error = $"{record.Name}: the LZMA header gives {length} bytes, the record says {record.UnpackedSize}";
                    return false;
                }

                input.Position = 0;
                using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write);
                LzmaCodec.Decompress(input, output);
            }

            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            File.Delete(outpath);
            error = $"{record.Name}: {e.Message}";
            return false;
        }
    }
}
