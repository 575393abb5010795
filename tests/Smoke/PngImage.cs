/*
 * Decodes a PNG file into a flat byte array so that the smoke tests can ask for the colour at a
 * given column and row. Load walks the chunks, joins the compressed image data, inflates it and
 * undoes the row filters from top to bottom, with Paeth serving one of the filter kinds. The
 * finished object holds plain samples, which the indexer turns into tuples.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarnwick.Smoke;

/// <summary>Just enough PNG reading to check pixels of a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>(r, g, b, a) of the pixel in column x, row y (row 0 at the top).</summary>
    public (int R, int G, int B, int A) this[int x, int y]
    {
        get
        {
            // Samples lie row after row without padding: in an RGBA picture 540 wide, column 2 of
            // row 1 starts at (540 + 2) * 4 = 2168.
            var i = (y * Width + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : 255);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G')
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos, 4));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body[..4]);
                height = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4, 4));
                var depth = body[8];
                var colour = body[9];
                if (depth != 8 || (colour != 2 && colour != 6) || body[12] != 0)
                {
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {body[12]}");
                }

                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The chunks are pieces of one zlib stream and may be cut anywhere, so they are
                // joined first and inflated as a whole.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 covers length, type and checksum, four bytes each: a 13-byte IHDR at 8 leads
            // on to 33.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one extra byte in front, naming its filter.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        int n;
        // Read may return fewer bytes than asked for, hence the loop.
        while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0)
        {
            read += n;
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Filters work on bytes one whole pixel apart, so red is predicted from red; left
                // of the first pixel the value is 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = up[i];
                int c = i >= channels ? up[i - channels] : 0;
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                });
            }
        }

        return new PngImage(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties go to a, then b: for a = 10, b = 20, c = 10 the distances are 10, 0 and 10, so b
        // wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
