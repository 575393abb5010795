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

    /// <summary>The pixels of a texture when they are already known (registered or read before), without reading its file.</summary>
    internal static TexturePixels? Known(Texture texture) => Cache.TryGetValue(texture, out var known) ? known[0] : null;

    /// <summary>The PNG file in the resource folder <see cref="For"/> reads a texture's pixels from; null when there is none.</summary>
    internal static string? FileOf(Texture t)
    {
        if (string.IsNullOrEmpty(t.Path) || EngineCore.Current is not { } engine)
        {
            return null;
        }

        return PathGuard.TryResolveUnder(engine.Paths.ResourcesPath, t.Path + ".png", out var full) && File.Exists(full) ? full : null;
    }

    private static TexturePixels? Load(Texture t)
    {
        if (FileOf(t) is not { } full)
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
            return PngDecoder.Decode(png);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            EngineLog.LogError($"PNG could not be read: {e.Message}");
            return null;
        }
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

        h = TextureHandle.Invalid;
        if (TexturePixels.Known(texture) is null && TexturePixels.FileOf(texture) != null && ReadBack(device, texture.Handle) is { } drawn)
        {
            // The device holds the pixels its texture was made from: read back, they need no second decode
            // of the file, nor to be kept afterwards.
            ToGrey(drawn.Rgba, drawn.Rgba);
            h = device.CreateTexture(drawn.Width, drawn.Height, drawn.Rgba);
        }
        else if (TexturePixels.For(texture) is { } px)
        {
            h = device.CreateTexture(px.Width, px.Height, Grey(px.Rgba));
        }

        perDevice[device] = h;
        return h;
    }

    private static TexturePixels? ReadBack(IGraphicsDevice device, TextureHandle handle)
    {
        var size = device.GetTextureSize(handle);
        var (width, height) = ((int)size.X, (int)size.Y);
        if (!handle.IsValid || width <= 0 || height <= 0)
        {
            return null;
        }

        var rgba = new byte[width * height * 4];
        return device.ReadTexture(handle, rgba) ? new TexturePixels(width, height, rgba) : null;
    }

    /// <summary>
    /// The grey of RGBA pixels: each pixel's luminance (0.299 R + 0.587 G + 0.114 B, cut to a byte) in its
    /// three colour channels, its alpha kept; bytes after the last whole pixel stay 0.
    /// </summary>
    public static byte[] Grey(ReadOnlySpan<byte> rgba)
    {
        var grey = new byte[rgba.Length];
        ToGrey(rgba, grey);
        return grey;
    }

    /// <summary>The grey of the whole pixels of <paramref name="rgba"/> into <paramref name="grey"/> (of the same length; may be the same bytes).</summary>
    private static void ToGrey(ReadOnlySpan<byte> rgba, Span<byte> grey)
    {
        var whole = rgba.Length & ~3;
        var src = rgba[..whole];
        var dst = grey[..whole];
        for (var i = 0; i < src.Length; i += 4)
        {
            var l = (byte)Math.Clamp(src[i] * 0.299f + src[i + 1] * 0.587f + src[i + 2] * 0.114f, 0f, 255f);
            var a = src[i + 3];
            dst[i] = l;
            dst[i + 1] = l;
            dst[i + 2] = l;
            dst[i + 3] = a;
        }
    }
}
