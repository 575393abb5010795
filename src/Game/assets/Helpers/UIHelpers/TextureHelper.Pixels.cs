using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Textures made from the pixels of others: sums, scaled copies and cut-out blocks. Pixels are read
/// back from the device where they live there, rows counted from the bottom; the results stay readable.
/// Channel sums saturate at 255.
/// </summary>
public static partial class TextureHelper
{
    /// <summary>The pixels added up channel by channel, starting from the first texture's; null (logged) for no usable first texture.</summary>
    public static Texture2D? CombineTexture2Ds(IReadOnlyList<Texture?>? sources)
    {
        if (sources == null || sources.Count == 0 || sources[0] is not { } first || PictureReader.Read(first) is not { } firstPixels)
        {
            LogManager.LogError("参数有误");
            return null;
        }

        var sum = (byte[])firstPixels.Rgba.Clone();
        for (var i = 1; i < sources.Count; i++)
        {
            if (sources[i] is not { } source)
            {
                continue;
            }

            if (PictureReader.Read(source) is not { } pixels || pixels.Width * pixels.Height != firstPixels.Width * firstPixels.Height)
            {
                LogManager.LogError("参数错误");
                continue;
            }

            // Both are rows from the top: pixel n of one meets pixel n of the other, as it does counted from the bottom.
            var add = pixels.Rgba;
            for (var b = 0; b < sum.Length; b++)
            {
                sum[b] = (byte)Math.Min(255, sum[b] + add[b]);
            }
        }

        return PictureReader.CreateReadable(new TexturePixels(firstPixels.Width, firstPixels.Height, sum));
    }

    /// <summary>
    /// A copy of <paramref name="targetWidth"/> × <paramref name="targetHeight"/>: target pixel (x, y), y from the bottom, is the
    /// source sampled bilinearly at (x / w, y / h), the lower-left corner of that pixel. No size, or no readable source: null.
    /// </summary>
    public static Texture2D? ScaleTexture(Texture? source, int targetWidth, int targetHeight)
    {
        if (source == null || targetWidth <= 0 || targetHeight <= 0 || PictureReader.Read(source) is not { } src)
        {
            return null;
        }

        var rgba = new byte[targetWidth * targetHeight * 4];
        var pixel = new byte[4];
        for (var n = 0; n < targetWidth * targetHeight; n++)
        {
            var u = (n % targetWidth) * (1f / targetWidth);
            var v = (n / targetWidth) * (1f / targetHeight);
            SampleBilinear(src, u, v, pixel);
            var yFromTop = targetHeight - 1 - n / targetWidth;
            pixel.CopyTo(rgba, (yFromTop * targetWidth + n % targetWidth) * 4);
        }

        return PictureReader.CreateReadable(new TexturePixels(targetWidth, targetHeight, rgba));
    }

    /// <summary>The block at (x, y, width, height) of the source, y from the bottom, rounded down; the part outside the source stays clear.</summary>
    public static Texture2D? ExtractTexture(Texture? source, DrawRect targetRect)
    {
        var width = (int)MathF.Floor(targetRect.Width);
        var height = (int)MathF.Floor(targetRect.Height);
        if (source == null || width <= 0 || height <= 0 || PictureReader.Read(source) is not { } src)
        {
            return null;
        }

        var target = new byte[width * height * 4];
        CopyBlock(src, (int)MathF.Floor(targetRect.X), (int)MathF.Floor(targetRect.Y), width, height, target, width, height, 0, 0);
        return PictureReader.CreateReadable(new TexturePixels(width, height, target));
    }

    /// <summary>
    /// Rows of sprites laid side by side into one texture of the rectangle's size, rows upwards from the bottom; with
    /// <paramref name="isLeftHalf"/> each row's first sprite gives only its right half. Blocks are clipped to the
    /// target and to their sprite; an empty block is skipped.
    /// </summary>
    public static Texture2D? ExtractTextures(IReadOnlyList<IReadOnlyList<Sprite?>>? sources, DrawRect targetRect, bool isLeftHalf)
    {
        var width = (int)MathF.Floor(targetRect.Width);
        var height = (int)MathF.Floor(targetRect.Height);
        if (sources == null || width <= 0 || height <= 0)
        {
            return null;
        }

        var target = new byte[width * height * 4];
        var y = 0;
        foreach (var row in sources)
        {
            if (row == null || row.Count == 0)
            {
                continue;
            }

            var x = 0;
            for (var k = 0; k < row.Count; k++)
            {
                if (row[k] is not { } sprite || PictureReader.Read(sprite.Texture) is not { } src)
                {
                    continue;
                }

                var half = k == 0 && isLeftHalf;
                var r = sprite.Rect;
                var sourceWidth = half ? r.Width / 2f : r.Width;
                var blockWidth = (int)MathF.Floor(MathF.Min(width - x, sourceWidth));
                var blockHeight = (int)MathF.Floor(MathF.Min(height - y, r.Height));
                if (blockWidth <= 0 || blockHeight <= 0)
                {
                    continue;
                }

                // Sprite rectangles count rows from the top of their texture.
                var sx = (int)(half ? r.X + MathF.Floor(r.Width / 2f) : r.X);
                var sy = (int)(src.Height - r.Y - r.Height);
                CopyBlock(src, sx, sy, blockWidth, blockHeight, target, width, height, x, y);
                x += blockWidth;
            }

            y += (int)(row[0]?.Rect.Height ?? 0f);
        }

        return PictureReader.CreateReadable(new TexturePixels(width, height, target));
    }

    /// <summary>The pixel row (from the bottom) of the readable texture as RGBA bytes, left to right; null when it cannot be read.</summary>
    public static byte[]? GetPixelRow(Texture? texture, int rowFromBottom)
    {
        if (PictureReader.Read(texture) is not { } p || rowFromBottom < 0 || rowFromBottom >= p.Height)
        {
            return null;
        }

        var row = new byte[p.Width * 4];
        Array.Copy(p.Rgba, (p.Height - 1 - rowFromBottom) * p.Width * 4, row, 0, row.Length);
        return row;
    }

    // Copies a block of the source (x, y from the bottom) into the target at (tx, ty from the bottom), clipped to both.
    private static void CopyBlock(TexturePixels src, int x, int y, int w, int h, byte[] target, int targetWidth, int targetHeight, int tx, int ty)
    {
        for (var j = 0; j < h; j++)
        {
            var sy = y + j;
            var dy = ty + j;
            if (sy < 0 || sy >= src.Height || dy < 0 || dy >= targetHeight)
            {
                continue;
            }

            for (var i = 0; i < w; i++)
            {
                var sx = x + i;
                var dx = tx + i;
                if (sx < 0 || sx >= src.Width || dx < 0 || dx >= targetWidth)
                {
                    continue;
                }

                Array.Copy(src.Rgba, ((src.Height - 1 - sy) * src.Width + sx) * 4, target, ((targetHeight - 1 - dy) * targetWidth + dx) * 4, 4);
            }
        }
    }

    // Bilinear between texel centres, clamped at the edges; (u, v) with v from the bottom.
    private static void SampleBilinear(TexturePixels src, float u, float v, byte[] into)
    {
        var fx = u * src.Width - 0.5f;
        var fy = v * src.Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        for (var c = 0; c < 4; c++)
        {
            var a = Texel(src, x0, y0, c) * (1f - tx) + Texel(src, x0 + 1, y0, c) * tx;
            var b = Texel(src, x0, y0 + 1, c) * (1f - tx) + Texel(src, x0 + 1, y0 + 1, c) * tx;
            into[c] = (byte)Math.Clamp(MathF.Round(a * (1f - ty) + b * ty), 0f, 255f);
        }
    }

    private static float Texel(TexturePixels src, int x, int yFromBottom, int channel)
    {
        x = Math.Clamp(x, 0, src.Width - 1);
        yFromBottom = Math.Clamp(yFromBottom, 0, src.Height - 1);
        return src.Rgba[((src.Height - 1 - yFromBottom) * src.Width + x) * 4 + channel];
    }
}
