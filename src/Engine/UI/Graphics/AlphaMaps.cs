using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine.UI;

/// <summary>The alpha channel of a texture, for alpha-threshold hit tests.</summary>
public sealed class AlphaMap
{
    private readonly byte[] alpha;

    public AlphaMap(int width, int height, byte[] alpha)
    {
        if (width < 0 || height < 0 || alpha.Length < width * height)
        {
            throw new ArgumentException("the alpha values do not cover the size");
        }

        Width = width;
        Height = height;
        this.alpha = alpha;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Alpha (0..1) at a pixel, rows from the top; 0 outside.</summary>
    public float Alpha(int x, int y) =>
        x < 0 || y < 0 || x >= Width || y >= Height ? 0f : alpha[y * Width + x] / 255f;

    /// <summary>The alpha channel of a PNG file (8-bit, not interlaced); null with a log line for anything else.</summary>
    public static AlphaMap? FromPng(ReadOnlySpan<byte> png)
    {
        try
        {
            return DecodePng(png);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            EngineLog.LogError($"PNG could not be read for its alpha: {e.Message}");
            return null;
        }
    }

    private static AlphaMap? DecodePng(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (png.Length < 8 || !png[..8].SequenceEqual(sig))
        {
            EngineLog.LogError("not a PNG file");
            return null;
        }

        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? trns = null;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.Slice(pos, 4));
            var kind = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            if (len < 0 || pos + 12 + len > png.Length)
            {
                throw new InvalidDataException("truncated chunk");
            }

            var data = png.Slice(pos + 8, len);
            switch (kind)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data[..4]);
                    height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(4, 4));
                    depth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "tRNS":
                    trns = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }

            pos += 12 + len;
            if (kind == "IEND")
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
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("image data ends early");
                }

                read += n;
            }
        }

        var prev = new byte[stride];
        var cur = new byte[stride];
        var alpha = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                var a = i >= channels ? cur[i - channels] : 0;
                var b = prev[i];
                var c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }

            for (var x = 0; x < width; x++)
            {
                alpha[y * width + x] = colorType switch
                {
                    6 => cur[x * 4 + 3],
                    4 => cur[x * 2 + 1],
                    3 => trns != null && cur[x] < trns.Length ? trns[cur[x]] : (byte)255,
                    _ => 255,
                };
            }

            (prev, cur) = (cur, prev);
        }

        return new AlphaMap(width, height, alpha);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>
/// Alpha channels of textures for hit tests: registered ones, else read once from the texture's
/// PNG file in the resource folder, else none (the hit test then accepts the whole rectangle).
/// </summary>
public static class AlphaMaps
{
    private static readonly ConditionalWeakTable<Texture, AlphaMap?[]> Cache = new();

    public static void Register(Texture texture, AlphaMap map) => Cache.AddOrUpdate(texture, new AlphaMap?[] { map });

    public static AlphaMap? For(Texture texture) => Cache.GetValue(texture, t => new[] { Load(t) })[0];

    private static AlphaMap? Load(Texture t)
    {
        if (string.IsNullOrEmpty(t.Path) || EngineCore.Current is not { } engine)
        {
            return null;
        }

        if (!PathGuard.TryResolveUnder(engine.Paths.ResourcesPath, t.Path + ".png", out var full) || !File.Exists(full))
        {
            return null;
        }

        try
        {
            return AlphaMap.FromPng(File.ReadAllBytes(full));
        }
        catch (IOException e)
        {
            EngineLog.LogError($"reading \"{full}\" for its alpha failed: {e.Message}");
            return null;
        }
    }
}
