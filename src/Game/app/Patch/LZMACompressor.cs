using System.Text;
using Tarnwick.Engine.Compression;

namespace com.brenmoor.Common;

/// <summary>
/// LZMA files with an extra field (no caller in this game): the work happens in a temporary file named by a new
/// GUID in the temporary-cache folder, moved onto the target at the end or deleted on failure, and the failure is
/// passed on to the caller.
/// </summary>
public static class LZMACompressor
{
    public const int PropertiesFieldLength = 5;
    public const int FileLengthFieldLength = 8;

    /// <summary>The folder of the temporary files (the device's temporary-cache folder unless set).</summary>
    public static string s_TempPath = "";

    private static string TempFolder => s_TempPath.Length > 0 ? s_TempPath : PathUtils.TemporaryCachePath;

    public static string GetTempFile() => Path.Combine(TempFolder, Guid.NewGuid().ToString("N"));

    /// <summary>The 5 property bytes, then the ASCII bytes of the extra field when it is not empty, then the input's length and the stream.</summary>
    public static void CompressFileLZMA(string inFile, string outFile, string? additionalField)
    {
        if (!File.Exists(inFile))
        {
            return;
        }

        InTemp(outFile, temp =>
        {
            using var input = File.OpenRead(inFile);
            using var encoded = new MemoryStream();
            LzmaCodec.Compress(input, encoded);
            encoded.Position = 0;
            using var output = File.Create(temp);
            CopyExactly(encoded, output, PropertiesFieldLength);
            if (!string.IsNullOrEmpty(additionalField))
            {
                output.Write(Encoding.ASCII.GetBytes(additionalField));
            }

            encoded.CopyTo(output);
        });
    }

    /// <summary>Reads the 5 property bytes, skips the extra field's <paramref name="additionalFieldSize"/> bytes (giving them back as text), then the length and the stream.</summary>
    public static void DecompressFileLZMA(string inFile, string outFile, int additionalFieldSize, out string additionalField)
    {
        var field = "";
        InTemp(outFile, temp =>
        {
            using var input = File.OpenRead(inFile);
            using var plain = new MemoryStream();
            CopyExactly(input, plain, PropertiesFieldLength);
            if (additionalFieldSize > 0)
            {
                var bytes = new byte[additionalFieldSize];
                input.ReadExactly(bytes);
                field = Encoding.ASCII.GetString(bytes);
            }

            input.CopyTo(plain);
            plain.Position = 0;
            using var output = File.Create(temp);
            LzmaCodec.Decompress(plain, output);
        });
        additionalField = field;
    }

    /// <summary>The 5 property bytes once, then for each non-empty file directly in the folder (ordinal name order) its length and its stream; names are not stored.</summary>
    public static void CompressDirectoryLZMA(string inPath, string outFile)
    {
        if (!Directory.Exists(inPath))
        {
            return;
        }

        InTemp(outFile, temp =>
        {
            using var output = File.Create(temp);
            var first = true;
            foreach (var file in Directory.GetFiles(inPath).Order(StringComparer.Ordinal).Select(f => new FileInfo(f)).Where(f => f.Length > 0))
            {
                using var input = file.OpenRead();
                using var encoded = new MemoryStream();
                LzmaCodec.Compress(input, encoded);
                encoded.Position = first ? 0 : PropertiesFieldLength;
                first = false;
                encoded.CopyTo(output);
            }
        });
    }

    private static void InTemp(string outFile, Action<string> work)
    {
        Directory.CreateDirectory(TempFolder);
        var temp = GetTempFile();
        try
        {
            work(temp);
            var target = Path.GetFullPath(outFile);
            if (!FileUtils.FileMove(temp, target))
            {
                throw new IOException("the work file for " + target + " was not there to move onto it");
            }
        }
        finally
        {
            FileUtils.FileDelete(temp);
        }
    }

    private static void CopyExactly(Stream from, Stream to, int count)
    {
        var buffer = new byte[count];
        from.ReadExactly(buffer);
        to.Write(buffer);
    }
}
