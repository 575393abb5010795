/*
 * Renders a short silent intro clip and writes it to Videos/Intro under the given folder. Write
 * asks Frame for 36 pictures, each drawn from nothing but its progress t and returned PNG-encoded,
 * then packs them with FrameSequence.
 */
using SkiaSharp;
using Tarnwick.Engine.Video;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>
/// The placeholder video of the streaming assets: a short title loop (a ball rolling along a path over the
/// theme colours, a filling bar) in our frame-sequence format, silent.
/// </summary>
public static class Video
{
    public const int Width = 180;
    public const int Height = 320;
    public const float Fps = 12f;
    /// <summary>
    /// At 12 frames per second this makes three seconds. Write divides by Frames - 1, so it must
    /// stay above 1.
    /// </summary>
    public const int Frames = 36;

    public static void Write(string streamingAssets)
    {
        var frames = new List<byte[]>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            // Dividing by 35 lets t reach exactly 1 on the last frame, so the bar ends full.
            frames.Add(Frame(i / (float)(Frames - 1)));
        }

        var dir = Path.Combine(streamingAssets, "Videos");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "Intro" + FrameSequence.FileExtension);
        File.WriteAllBytes(path, FrameSequence.Write(Width, Height, Fps, frames));
        Console.WriteLine($"video {path}: {Frames} frames at {Fps} fps");
    }

    private static byte[] Frame(float t)
    {
        // Four bytes per pixel with straight alpha; the encoder receives this memory as it stands,
        // so the format must suit it.
        using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            using var sky = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
                    [new SKColor(0x3B, 0x6F, 0xD8), new SKColor(0x9C, 0x5B, 0xE0)], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, Width, Height, sky);
            using var hill = Fill(new SKColor(0x4C, 0xC2, 0x6B));
            c.DrawOval(new SKRect(-60, 220, Width + 60, 420), hill);
            var x = 20 + ((Width - 40) * t);
            // Three hops: the ball is at 200 when t is 0, 1/3, 2/3 or 1, and peaks at 110 in
            // between, first at t = 1/6.
            var y = 200 - (float)(Math.Abs(Math.Sin(t * Math.PI * 3)) * 90);
            using var shadow = Fill(new SKColor(0, 0, 0, 60));
            c.DrawOval(new SKRect(x - 14, 226, x + 14, 234), shadow);
            using var ball = Fill(new SKColor(0xFF, 0x5A, 0x4E));
            c.DrawCircle(x, y, 16, ball);
            using var shine = Fill(new SKColor(255, 255, 255, 170));
            c.DrawCircle(x - 5, y - 6, 5, shine);
            using var font = new SKFont(Regular, 26) { Embolden = true };
            using var ink = Fill(SKColors.White);
            c.DrawText("Tarnwick", Width / 2f, 70, SKTextAlign.Center, font, ink);
            using var track = Fill(new SKColor(0, 0, 0, 90));
            c.DrawRoundRect(new SKRect(30, 284, Width - 30, 296), 6, 6, track);
            using var bar = Fill(new SKColor(0xFF, 0xD1, 0x4A));
            c.DrawRoundRect(new SKRect(30, 284, 30 + ((Width - 60) * t), 296), 6, 6, bar);
        }

        return PngEncoder.Encode(Width, Height, bmp.GetPixelSpan());
    }
}
