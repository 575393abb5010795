using Xunit;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tarnwick.Game.Tests.Content;

/// <summary>Finds the committed content folder and reads just enough of PNG, WAV and OGG files to vouch for them.</summary>
internal static class ContentFiles
{
    static string? _root;

    /// <summary>The repository's content/ folder: the folder holding Tarnwick.slnx, found above the test assembly
    /// (or above this source file when the build output lives elsewhere).</summary>
    public static string Root => _root ??= Path.Combine(FindRepository(), "content");

    public static string Resources => Path.Combine(Root, "Resources");

    static string FindRepository([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tarnwick.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tarnwick.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Rows of a tab-separated manifest with a header line, as maps from column name to cell.</summary>
    public static List<Dictionary<string, string>> ReadTsv(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        var header = lines[0].Split('\t');
        return lines.Skip(1).Select(l =>
        {
            var cells = l.Split('\t');
            Assert.True(cells.Length == header.Length, $"{Path.GetFileName(path)}: row \"{l}\" has {cells.Length} cells, header has {header.Length}");
            return header.Zip(cells).ToDictionary(p => p.First, p => p.Second);
        }).ToList();
    }

    static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from a PNG's IHDR chunk; null when the bytes are not a PNG.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> b)
    {
        if (b.Length < 33 || !b[..8].SequenceEqual(PngSignature)) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(b[8..]) != 13 || Encoding.ASCII.GetString(b.Slice(12, 4)) != "IHDR") return null;
        int w = (int)BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
        int h = (int)BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Checks a RIFF/WAVE file: PCM format chunk, a data chunk inside the file holding whole frames.
    /// Returns the length in seconds, or null with the reason when it would not decode.</summary>
    public static (double? Seconds, string Error) WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b[..4]) != "RIFF" || Encoding.ASCII.GetString(b.Slice(8, 4)) != "WAVE")
            return (null, "not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b.Slice(pos, 4));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (body + size > b.Length) return (null, $"chunk {id} runs past the end of the file");
            if (id == "fmt ")
            {
                if (size < 16) return (null, "format chunk too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                if (format != 1 && format != 0xFFFE) return (null, $"format {format} is not PCM");
                if (channels is < 1 or > 2 || rate < 8000 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                    return (null, $"implausible format: {channels} ch, {rate} Hz, {bits} bit, block {blockAlign}");
            }
            else if (id == "data")
            {
                if (rate == 0) return (null, "data before the format chunk");
                if (size == 0 || size % blockAlign != 0) return (null, $"data size {size} is not a whole number of frames");
                return ((double)size / blockAlign / rate, "");
            }
            pos = body + (int)size + (int)(size & 1);
        }
        return (null, "no data chunk");
    }

    /// <summary>An Ogg Vorbis stream starts with the capture pattern "OggS", stream version 0, the
    /// beginning-of-stream flag and a Vorbis identification header.</summary>
    public static string? OggError(ReadOnlySpan<byte> b)
    {
        if (b.Length < 58 || Encoding.ASCII.GetString(b[..4]) != "OggS") return "no Ogg capture pattern";
        if (b[4] != 0 || (b[5] & 0x02) == 0) return "first page is not the start of a stream";
        int segments = b[26];
        int header = 27 + segments;
        if (b.Length < header + 30) return "first page is truncated";
        if (b[header] != 1 || Encoding.ASCII.GetString(b.Slice(header + 1, 6)) != "vorbis") return "no Vorbis identification header";
        int channels = b[header + 11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b[(header + 12)..]);
        return channels is >= 1 and <= 2 && rate >= 8000 ? null : $"implausible stream: {channels} ch, {rate} Hz";
    }
}
