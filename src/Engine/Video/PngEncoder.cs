/*
 * Builds the whole image in memory: Encode compresses the rows first, because a chunk's length
 * precedes its data, then passes header, pixels and end marker to Chunk in that order. Chunk
 * frames each with length and checksum, using a CRC table built once and only read afterwards, so
 * calls share no mutable state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarnwick.Engine.Video;

/// <summary>Writes RGBA8 pixels (rows top to bottom) as a PNG image: no filtering, zlib-compressed, with checksums.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Surplus bytes beyond the last row are ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes of pixels, got {rgba.Length}");
        }

        using var raw = new MemoryStream();
        // Disposing the compressor flushes its last block and checksum, so raw is complete only
        // after this block; leaveOpen keeps it readable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a 2x2 image compresses 2 *
                // (1 + 8) = 18 bytes.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Bit depth 8, colour type 6 (RGBA); the last three bytes stay zero.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, raw.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        png.Write(kind);
        png.Write(data);
        // The checksum covers kind and data but not the length; chaining the calls avoids joining
        // the two spans.
        var crc = Crc(Crc(0xFFFFFFFFu, kind), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        png.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
