/*
 * Blurs a picture on the CPU, working on four bytes per pixel. BlurToTexture looks up a texture's
 * pixels, passes them to Blur and uploads the result as a new texture. Blur has Shrink average the
 * picture into a smaller float buffer, then runs BoxPass across and down in turn, and rounds to
 * bytes only at the end. The result keeps the shrunken size, so whatever shows it has to stretch
 * it.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Blurs a screen picture on the processor: shrunk by a power of two, then box-blurred a number of times with a
/// growing spread, as the client configuration's screen-blur settings say.
/// </summary>
public static class ScreenBlur
{
    /// <summary>The blurred picture as new pixels; the input is left as it is.</summary>
    public static TexturePixels Blur(TexturePixels source, int downSampleNum, float spreadSize, int iterations)
    {
        // Each step halves both sides, so a shift of 2 turns 1080 into 270; the lower bound of 1
        // below keeps a very thin picture from vanishing.
        var shift = Math.Clamp(downSampleNum, 0, 4);
        var w = Math.Max(1, source.Width >> shift);
        var h = Math.Max(1, source.Height >> shift);
        var pixels = Shrink(source, w, h);
        var scratch = new float[pixels.Length];
        // Zero or negative iterations still give one round.
        for (var i = 0; i < Math.Max(iterations, 1); i++)
        {
            // The radius grows each round, and halves round to even: a spread of 1.5 gives 2, 3,
            // then 4 (from 4.5).
            var radius = Math.Max(1, (int)MathF.Round(spreadSize * (1 + i)));
            // The two passes form a pair: the second writes back into pixels, which the next round
            // and the byte conversion read.
            BoxPass(pixels, scratch, w, h, radius, horizontal: true);
            BoxPass(scratch, pixels, w, h, radius, horizontal: false);
        }

        var rgba = new byte[pixels.Length];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)Math.Clamp((int)MathF.Round(pixels[i]), 0, 255);
        }

        return new TexturePixels(w, h, rgba);
    }

    /// <summary>As <see cref="Blur"/>, into a new texture of the device (its pixels kept readable); none without a device.</summary>
    public static Texture2D? BlurToTexture(Texture? source, ClientConfig config)
    {
        if (source == null || TexturePixels.For(source) is not { } pixels || EngineCore.Current?.Graphics is not { } device)
        {
            return null;
        }

        var blurred = Blur(pixels, config.ScreenBlurDownSampleNum, config.ScreenBlurSpreadSize, config.ScreenBlurIterations);
        var texture = new Texture2D(device.CreateTexture(blurred.Width, blurred.Height, blurred.Rgba), blurred.Width, blurred.Height);
        TexturePixels.Register(texture, blurred);
        return texture;
    }

    private static float[] Shrink(TexturePixels source, int w, int h)
    {
        var result = new float[w * h * 4];
        // The true ratio, not the power of two, so odd sizes lose no edge: width 5 shrunk to 2
        // gives 2.5, and the blocks cover columns 0-1 and 2-4.
        var sx = source.Width / (float)w;
        var sy = source.Height / (float)h;
        var src = source.Rgba;
        Span<float> sum = stackalloc float[4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The average of the source block under this pixel.
                int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx)), y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
                sum.Clear();
                var n = 0;
                for (var yy = y0; yy < y1 && yy < source.Height; yy++)
                {
                    for (var xx = x0; xx < x1 && xx < source.Width; xx++)
                    {
                        var i = (yy * source.Width + xx) * 4;
                        sum[0] += src[i];
                        sum[1] += src[i + 1];
                        sum[2] += src[i + 2];
                        sum[3] += src[i + 3];
                        n++;
                    }
                }

                var o = (y * w + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    result[o + c] = n == 0 ? 0f : sum[c] / n;
                }
            }
        }

        return result;
    }

    /// <summary>
    /// The two buffers must differ, since later sums still read unblurred neighbours. Each value
    /// sums 2 * radius + 1 samples afresh, so cost rises with the radius.
    /// </summary>
    private static void BoxPass(float[] from, float[] to, int w, int h, int radius, bool horizontal)
    {
        var lines = horizontal ? h : w;
        var length = horizontal ? w : h;
        for (var line = 0; line < lines; line++)
        {
            for (var c = 0; c < 4; c++)
            {
                for (var k = 0; k < length; k++)
                {
                    var sum = 0f;
                    var n = 0;
                    for (var d = -radius; d <= radius; d++)
                    {
                        // Past an edge the border pixel repeats: at k = 0 with radius 2 the
                        // samples are 0, 0, 0, 1, 2.
                        var p = Math.Clamp(k + d, 0, length - 1);
                        var i = horizontal ? (line * w + p) * 4 : (p * w + line) * 4;
                        sum += from[i + c];
                        n++;
                    }

                    var o = horizontal ? (line * w + k) * 4 : (k * w + line) * 4;
                    to[o + c] = sum / n;
                }
            }
        }
    }
}
