using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Reads 8-bit, non-interlaced PNG files into RGBA8 pixels (rows from the top). Rows are inflated a block at a
/// time and undone filter by filter in plain loops; RGBA files are undone straight into the result.
/// </summary>
internal static class PngDecoder
{
    private const uint Ihdr = 0x49484452;
    private const uint Plte = 0x504C5445;
    private const uint Trns = 0x74524E53;
    private const uint Idat = 0x49444154;
    private const uint Iend = 0x49454E44;

    // How many bytes of rows are inflated in one read.
    private const int BlockBytes = 64 * 1024;

    /// <summary>The pixels of a PNG; null with a log line for a kind it does not read, throws on a damaged file.</summary>
    public static TexturePixels? Decode(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png[..8].SequenceEqual(sig))
        {
            EngineLog.LogError("not a PNG file");
            return null;
        }

        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? trns = null;
        byte[]? palette = null;
        using var idat = new MemoryStream(png.Length);
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.Slice(pos, 4));
            var kind = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(pos + 4, 4));
            if (len < 0 || pos + 12 + len > png.Length)
            {
                throw new InvalidDataException("truncated chunk");
            }

            var data = png.Slice(pos + 8, len);
            switch (kind)
            {
                case Ihdr:
                    width = BinaryPrimitives.ReadInt32BigEndian(data[..4]);
                    height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(4, 4));
                    depth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case Trns:
                    trns = data.ToArray();
                    break;
                case Plte:
                    palette = data.ToArray();
                    break;
                case Idat:
                    idat.Write(data);
                    break;
            }

            pos += 12 + len;
            if (kind == Iend)
            {
                break;
            }
        }

        if (depth != 8 || interlace != 0 || width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            EngineLog.LogError($"PNG {width}x{height} depth {depth} interlace {interlace}: only 8-bit, non-interlaced images are read");
            return null;
        }

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0)
        {
            EngineLog.LogError($"PNG colour type {colorType} is not known");
            return null;
        }

        var stride = width * channels;
        var rgba = new byte[width * height * 4];
        var direct = colorType == 6;

        // Rows arrive from the inflater a block at a time (each a filter byte and its bytes); RGBA rows are
        // undone straight into the result, other kinds into a pair of row buffers and then spread to RGBA.
        // The row above the first one is all zeros.
        var rowBytes = stride + 1;
        var perBlock = Math.Clamp(BlockBytes / rowBytes, 1, height);
        var block = new byte[perBlock * rowBytes];
        var zeros = new byte[stride];
        var rows = direct ? null : new[] { new byte[stride], new byte[stride] };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        for (var y0 = 0; y0 < height; y0 += perBlock)
        {
            var count = Math.Min(perBlock, height - y0);
            ReadFully(z, block.AsSpan(0, count * rowBytes));
            for (var k = 0; k < count; k++)
            {
                var y = y0 + k;
                var target = rgba.AsSpan(y * width * 4, width * 4);
                var cur = direct ? target : rows![y & 1];
                ReadOnlySpan<byte> prev = y == 0 ? zeros : direct ? rgba.AsSpan((y - 1) * stride, stride) : rows![(y - 1) & 1];
                Unfilter(block[k * rowBytes], block.AsSpan(k * rowBytes + 1, stride), cur, prev, channels);
                if (!direct)
                {
                    Spread(colorType, cur, target, palette, trns);
                }
            }
        }

        return new TexturePixels(width, height, rgba);
    }

    private static void ReadFully(Stream z, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = z.Read(into);
            if (n == 0)
            {
                throw new InvalidDataException("image data ends early");
            }

            into = into[n..];
        }
    }

    /// <summary>
    /// Undoes one row's filter: <paramref name="cur"/> gets the filtered bytes <paramref name="src"/> plus what
    /// the filter predicted from the row's left bytes and the row above (bytes wrap around, as the format says).
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> cur, ReadOnlySpan<byte> prev, int channels)
    {
        var n = src.Length;
        if (cur.Length != n || prev.Length != n)
        {
            throw new ArgumentException("rows of different lengths");
        }

        // Plain refs: every index below stays inside the three rows of n bytes.
        ref var s = ref MemoryMarshal.GetReference(src);
        ref var c = ref MemoryMarshal.GetReference(cur);
        ref var p = ref MemoryMarshal.GetReference(prev);
        var first = Math.Min(channels, n);
        switch (filter)
        {
            case 0:
                src.CopyTo(cur);
                break;
            case 1:
                src[..first].CopyTo(cur);
                for (var i = first; i < n; i++)
                {
                    Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref s, i) + Unsafe.Add(ref c, i - channels));
                }

                break;
            case 2:
                for (var i = 0; i < n; i++)
                {
                    Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref s, i) + Unsafe.Add(ref p, i));
                }

                break;
            case 3:
                for (var i = 0; i < first; i++)
                {
                    Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref s, i) + (Unsafe.Add(ref p, i) >> 1));
                }

                for (var i = first; i < n; i++)
                {
                    Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref s, i) + ((Unsafe.Add(ref c, i - channels) + Unsafe.Add(ref p, i)) >> 1));
                }

                break;
            case 4:
                for (var i = 0; i < first; i++)
                {
                    Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref s, i) + Paeth(0, Unsafe.Add(ref p, i), 0));
                }

                for (var i = first; i < n; i++)
                {
                    var pr = Paeth(Unsafe.Add(ref c, i - channels), Unsafe.Add(ref p, i), Unsafe.Add(ref p, i - channels));
                    Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref s, i) + pr);
                }

                break;
            default:
                throw new InvalidDataException($"filter {filter}");
        }
    }

    /// <summary>One undone row of grey, grey-alpha, RGB or palette pixels as RGBA.</summary>
    private static void Spread(int colorType, ReadOnlySpan<byte> row, Span<byte> rgba, byte[]? palette, byte[]? trns)
    {
        var width = rgba.Length / 4;
        switch (colorType)
        {
            case 2:
                for (var x = 0; x < width; x++)
                {
                    rgba[x * 4] = row[x * 3];
                    rgba[x * 4 + 1] = row[x * 3 + 1];
                    rgba[x * 4 + 2] = row[x * 3 + 2];
                    rgba[x * 4 + 3] = 255;
                }

                break;
            case 4:
                for (var x = 0; x < width; x++)
                {
                    var v = row[x * 2];
                    rgba[x * 4] = v;
                    rgba[x * 4 + 1] = v;
                    rgba[x * 4 + 2] = v;
                    rgba[x * 4 + 3] = row[x * 2 + 1];
                }

                break;
            case 3:
                for (var x = 0; x < width; x++)
                {
                    var idx = row[x];
                    if (palette != null && idx * 3 + 2 < palette.Length)
                    {
                        rgba[x * 4] = palette[idx * 3];
                        rgba[x * 4 + 1] = palette[idx * 3 + 1];
                        rgba[x * 4 + 2] = palette[idx * 3 + 2];
                    }

                    rgba[x * 4 + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                }

                break;
            default:
                for (var x = 0; x < width; x++)
                {
                    var v = row[x];
                    rgba[x * 4] = v;
                    rgba[x * 4 + 1] = v;
                    rgba[x * 4 + 2] = v;
                    rgba[x * 4 + 3] = 255;
                }

                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
