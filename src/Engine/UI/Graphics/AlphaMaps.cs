using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Tarnwick.Engine.Graphics;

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
    public static AlphaMap? FromPng(ReadOnlySpan<byte> png) => FromRgba(TexturePixels.DecodePng(png));

    /// <summary>The alpha channel of RGBA pixels (rows from the top).</summary>
    public static AlphaMap? FromRgba(TexturePixels? pixels)
    {
        if (pixels == null)
        {
            return null;
        }

        var a = new byte[pixels.Width * pixels.Height];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = pixels.Rgba[i * 4 + 3];
        }

        return new AlphaMap(pixels.Width, pixels.Height, a);
    }
}

/// <summary>The RGBA8 pixels of a texture (rows from the top), from a PNG file or registered by whoever made the texture.</summary>
public sealed class TexturePixels
{
    private static readonly ConditionalWeakTable<Texture, TexturePixels?[]> Cache = new();

    public TexturePixels(int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("the pixels do not cover the size");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Remembers the pixels of a texture made in code (for grey drawing and alpha hit tests).</summary>
    public static void Register(Texture texture, TexturePixels pixels) => Cache.AddOrUpdate(texture, new TexturePixels?[] { pixels });

    /// <summary>The pixels of a texture: registered ones, else its PNG file in the resource folder, else null.</summary>
    public static TexturePixels? For(Texture texture) => Cache.GetValue(texture, t => new[] { Load(t) })[0];

    private static TexturePixels? Load(Texture t)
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
            return DecodePng(File.ReadAllBytes(full));
        }
        catch (IOException e)
        {
            EngineLog.LogError($"reading \"{full}\" for its pixels failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes an 8-bit, non-interlaced PNG; null with a log line for anything else.</summary>
    public static TexturePixels? DecodePng(ReadOnlySpan<byte> png)
    {
        try
        {
            return Decode(png);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            EngineLog.LogError($"PNG could not be read: {e.Message}");
            return null;
        }
    }

    private static TexturePixels? Decode(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (png.Length < 8 || !png[..8].SequenceEqual(sig))
        {
            EngineLog.LogError("not a PNG file");
            return null;
        }

        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? trns = null;
        byte[]? palette = null;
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
                case "PLTE":
                    palette = data.ToArray();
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
        var rgba = new byte[width * height * 4];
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
                var o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 6:
                        rgba[o] = cur[x * 4];
                        rgba[o + 1] = cur[x * 4 + 1];
                        rgba[o + 2] = cur[x * 4 + 2];
                        rgba[o + 3] = cur[x * 4 + 3];
                        break;
                    case 2:
                        rgba[o] = cur[x * 3];
                        rgba[o + 1] = cur[x * 3 + 1];
                        rgba[o + 2] = cur[x * 3 + 2];
                        rgba[o + 3] = 255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x * 2];
                        rgba[o + 3] = cur[x * 2 + 1];
                        break;
                    case 3:
                        var idx = cur[x];
                        if (palette != null && idx * 3 + 2 < palette.Length)
                        {
                            rgba[o] = palette[idx * 3];
                            rgba[o + 1] = palette[idx * 3 + 1];
                            rgba[o + 2] = palette[idx * 3 + 2];
                        }

                        rgba[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                        break;
                    default:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x];
                        rgba[o + 3] = 255;
                        break;
                }
            }

            (prev, cur) = (cur, prev);
        }

        return new TexturePixels(width, height, rgba);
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
/// Alpha channels of textures for hit tests: registered ones, else taken once from the texture's
/// pixels (<see cref="TexturePixels"/>), else none (the hit test then accepts the whole rectangle).
/// </summary>
public static class AlphaMaps
{
    private static readonly ConditionalWeakTable<Texture, AlphaMap?[]> Cache = new();

    public static void Register(Texture texture, AlphaMap map) => Cache.AddOrUpdate(texture, new AlphaMap?[] { map });

    public static AlphaMap? For(Texture texture) => Cache.GetValue(texture, t => new[] { Load(t) })[0];

    private static AlphaMap? Load(Texture t) => AlphaMap.FromRgba(TexturePixels.For(t));
}

/// <summary>Grey copies of textures on a drawing device, made once from their pixels, for grey-material drawing.</summary>
public static class GreyTextures
{
    private static readonly ConditionalWeakTable<Texture, Dictionary<IGraphicsDevice, TextureHandle>> Made = new();

    /// <summary>The grey copy of a texture on the device; invalid when its pixels are not known.</summary>
    public static TextureHandle For(IGraphicsDevice device, Texture texture)
    {
        var perDevice = Made.GetValue(texture, _ => new Dictionary<IGraphicsDevice, TextureHandle>(ReferenceEqualityComparer.Instance));
        if (perDevice.TryGetValue(device, out var h))
        {
            return h;
        }

        var px = TexturePixels.For(texture);
        h = TextureHandle.Invalid;
        if (px != null)
        {
            var grey = new byte[px.Rgba.Length];
            for (var i = 0; i + 3 < grey.Length; i += 4)
            {
                var l = (byte)Math.Clamp(px.Rgba[i] * 0.299f + px.Rgba[i + 1] * 0.587f + px.Rgba[i + 2] * 0.114f, 0f, 255f);
                grey[i] = grey[i + 1] = grey[i + 2] = l;
                grey[i + 3] = px.Rgba[i + 3];
            }

            h = device.CreateTexture(px.Width, px.Height, grey);
        }

        perDevice[device] = h;
        return h;
    }
}
