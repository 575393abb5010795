/*
 * Writes PNG files byte by byte, so that the decoder is checked against known pixels, and then
 * follows pixels into grey copies on the device. Pattern makes RGBA pixels that the chosen colour
 * type can hold without loss, Encode stores them as a PNG, and TexturePixels.DecodePng must give
 * them back. For palette images the two helpers share the rule index = i % 7 and the same colour
 * formulas, so a change to one needs the same change in the other. The grey tests start from raw
 * bytes, from registered pixels, or from a PNG in a resource folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tarnwick.Engine.Tests.Resources;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>
/// PNG files made here with every colour type and row filter read back to the pixels they were made from,
/// damaged ones read as nothing with a log line, and grey copies keep the luminance and alpha of each pixel.
/// </summary>
public class TexturePixelsTests
{
    /// <summary>
    /// Four rows reach filters 0 to 3; the cases with 6 and 180 rows also reach 4. Images one pixel
    /// wide have no left neighbour at all, which tests the edge rule in every row.
    /// </summary>
    [Theory]
    [InlineData(6, 5, 4)]
    [InlineData(2, 5, 4)]
    [InlineData(4, 5, 4)]
    [InlineData(0, 5, 4)]
    [InlineData(3, 5, 4)]
    [InlineData(6, 1, 6)]
    [InlineData(2, 1, 6)]
    // Rows of 801 bytes: the image data is inflated in more than one block.
    [InlineData(6, 200, 180)]
    [InlineData(2, 200, 180)]
    public void Every_filter_reads_back_the_pixels_the_file_was_made_from(int colorType, int width, int height)
    {
        var rgba = Pattern(colorType, width, height);
        var png = Encode(colorType, width, height, rgba, y => (byte)(y % 5));

        var read = TexturePixels.DecodePng(png);

        Assert.NotNull(read);
        Assert.Equal((width, height), (read.Width, read.Height));
        Assert.Equal(rgba, read.Rgba);
    }

    [Theory]
    [InlineData("filter", "filter 7")]
    [InlineData("short", "image data ends early")]
    [InlineData("depth", "only 8-bit")]
    public void A_damaged_or_unread_kind_of_file_reads_as_nothing_with_a_log_line(string damage, string logged)
    {
        var rgba = Pattern(6, 4, 3);
        // The three kinds of damage are a filter number outside PNG's 0 to 4 in the last row, a
        // header that claims four rows over data for three, and a header that says 16 bits per
        // channel.
        var png = damage switch
        {
            "filter" => Encode(6, 4, 3, rgba, y => y == 2 ? (byte)7 : (byte)1),
            "short" => Encode(6, 4, 3, rgba, _ => 0, missingRows: 1),
            _ => Encode(6, 4, 3, rgba, _ => 0, depth: 16),
        };

        // Opened before decoding so that it catches the error logged during the call.
        using var log = new LogCapture(LogType.Error);
        Assert.Null(TexturePixels.DecodePng(png));
        Assert.Contains(log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    // r, g, b, a, grey: 0.299 R + 0.587 G + 0.114 B in single precision, cut (not rounded) to a byte.
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(255, 0, 0, 128, 76)]
    [InlineData(0, 255, 0, 7, 149)]
    [InlineData(0, 0, 255, 255, 29)]
    [InlineData(12, 200, 99, 1, 132)]
    [InlineData(200, 100, 50, 255, 124)]
    [InlineData(128, 128, 128, 255, 128)]
    [InlineData(37, 37, 37, 90, 36)]
    [InlineData(253, 253, 253, 200, 252)]
    public void A_grey_copy_has_each_pixels_luminance_and_keeps_its_alpha(byte r, byte g, byte b, byte a, byte grey)
    {
        // The pixel between two others, and two stray bytes after the last whole pixel.
        var rgba = new byte[] { 9, 9, 9, 9, r, g, b, a, 0, 0, 0, 255, 1, 2 };

        // Worked for pure red: 0.299 × 255 = 76.245, cut to 76. For 37, 37, 37 the
        // single-precision sum falls just under 37, so the cut gives 36.
        var copy = GreyTextures.Grey(rgba);

        // The copy is as long as the input, but the two stray bytes stay zero instead of being
        // copied.
        Assert.Equal(new byte[] { 9, 9, 9, 9, grey, grey, grey, a, 0, 0, 0, 255, 0, 0 }, copy);
    }

    [Fact]
    public void The_grey_copy_on_the_device_is_made_once_from_the_texture_pixels()
    {
        using var ui = new UiFixture();
        var device = ui.Host.Graphics;
        var texture = new Texture(device.CreateTexture(2, 1, new byte[8]), 2, 1);
        // This texture has no Path from which a file could be found, so its pixels are registered
        // before a grey copy is asked for.
        TexturePixels.Register(texture, new TexturePixels(2, 1, new byte[] { 255, 0, 0, 255, 37, 37, 37, 0 }));

        var first = GreyTextures.For(device, texture);

        Assert.True(first.IsValid);
        Assert.NotEqual(texture.Handle, first);
        Assert.Equal(new System.Numerics.Vector2(2, 1), device.GetTextureSize(first));
        // The second request must return the same handle, not upload another copy.
        Assert.Equal(first, GreyTextures.For(device, texture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_gets_a_grey_copy_from_its_png_in_the_resource_folder_and_none_without_one(bool withFile)
    {
        using var res = new ResourceFixture();
        var rgba = Pattern(6, 3, 2);
        if (withFile)
        {
            // The two rows use filters 3 and 4, average and Paeth.
            res.WriteBytes("Greys/Thumb.png", Encode(6, 3, 2, rgba, y => (byte)(y + 3)));
        }

        var device = res.Host.Graphics;
        // The path has no extension, yet it must lead to the file "Greys/Thumb.png".
        var texture = new Texture(device.CreateTexture(3, 2, rgba), 3, 2) { Path = "Greys/Thumb" };

        Assert.Equal(withFile, GreyTextures.For(device, texture).IsValid);
        // Without a file there are no pixels, so the null-conditional read compares null with
        // null.
        Assert.Equal(withFile ? rgba : null, TexturePixels.For(texture)?.Rgba);
    }

    /// <summary>Pixels with every channel varying; grey kinds repeat their grey, opaque kinds have alpha 255.</summary>
    private static byte[] Pattern(int colorType, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // The casts keep the low eight bits, so values wrap instead of stopping at 255: for i
            // = 7 red is 270, stored as 14.
            var r = (byte)(i * 37 + 11);
            var g = (byte)(i * 91 + 200);
            var b = (byte)(i * 13 + 7);
            var a = (byte)(i * 53 + 99);
            switch (colorType)
            {
                case 0:
                    g = b = r;
                    a = 255;
                    break;
                case 4:
                    g = b = r;
                    break;
                case 2:
                    a = 255;
                    break;
                case 3:
                    // The palette below: index i % 7, alpha from the transparency table for the first 4.
                    var idx = i % 7;
                    (r, g, b) = ((byte)(idx * 30), (byte)(255 - idx * 20), (byte)(idx * 7));
                    // The transparency table has four entries, and PNG treats palette entries
                    // beyond it as opaque, hence 255 for indices 4 to 6.
                    a = idx < 4 ? (byte)(idx * 60) : (byte)255;
                    break;
            }

            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = a;
        }

        return rgba;
    }

    /// <summary>
    /// A PNG of the pixels, each row filtered with the filter <paramref name="filterOf"/> names for it; its header
    /// may claim rows the data does not hold, or another bit depth.
    /// </summary>
    private static byte[] Encode(int colorType, int width, int height, byte[] rgba, Func<int, byte> filterOf, int missingRows = 0, int depth = 8)
    {
        // Bytes stored per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4. This
        // is for 8-bit data, also when the header claims another depth.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new byte[height * stride];
        for (var i = 0; i < width * height; i++)
        {
            var px = rgba.AsSpan(i * 4, 4);
            var at = raw.AsSpan(i * channels, channels);
            switch (colorType)
            {
                case 0:
                    at[0] = px[0];
                    break;
                case 4:
                    at[0] = px[0];
                    at[1] = px[3];
                    break;
                case 2:
                    px[..3].CopyTo(at);
                    break;
                case 3:
                    // The pixel bytes are not consulted here; the index is right only because
                    // Pattern uses the same i % 7.
                    at[0] = (byte)(i % 7);
                    break;
                default:
                    px.CopyTo(at);
                    break;
            }
        }

        var data = new MemoryStream();
        // The stream has to be disposed before the data is read below, as that writes the end of
        // the zlib data; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            // PNG treats the row above the first one as all zeros.
            var zeros = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                // Predictions come from the unfiltered bytes, which is what a decoder has rebuilt
                // by the time it reaches the same place.
                var row = raw.AsSpan(y * stride, stride);
                var up = y == 0 ? zeros : raw.AsSpan((y - 1) * stride, stride);
                var filter = filterOf(y);
                var line = new byte[stride + 1];
                line[0] = filter;
                for (var i = 0; i < stride; i++)
                {
                    // "Left" is the same channel of the previous pixel, so it lies a whole pixel
                    // back, not one byte.
                    int left = i >= channels ? row[i - channels] : 0, above = up[i], corner = i >= channels ? up[i - channels] : 0;
                    // The neighbours are ints, so the average of 255 and 255 does not overflow.
                    // Filter 0 and unknown numbers predict 0 and store the bytes as they are.
                    var predicted = filter switch
                    {
                        1 => left,
                        2 => above,
                        3 => (left + above) / 2,
                        4 => PaethPredictor(left, above, corner),
                        _ => 0,
                    };
                    // The difference wraps modulo 256: 5 - 10 is stored as 251, and adding 10 back
                    // gives 261, which is 5 again as a byte.
                    line[i + 1] = (byte)(row[i] - predicted);
                }

                z.Write(line);
            }
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height + missingRows);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        Chunk(png, "IHDR", header);
        // PNG wants the palette before the image data, and the transparency table between the two.
        if (colorType == 3)
        {
            var palette = new byte[7 * 3];
            var alpha = new byte[4];
            for (var idx = 0; idx < 7; idx++)
            {
                palette[idx * 3] = (byte)(idx * 30);
                palette[idx * 3 + 1] = (byte)(255 - idx * 20);
                palette[idx * 3 + 2] = (byte)(idx * 7);
                if (idx < 4)
                {
                    alpha[idx] = (byte)(idx * 60);
                }
            }

            Chunk(png, "PLTE", palette);
            Chunk(png, "tRNS", alpha);
        }

        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A chunk is its data length in big-endian order, a four-letter name, the data and a four-byte
    /// checksum. The length counts the data only.
    /// </summary>
    private static void Chunk(Stream png, string kind, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var name = System.Text.Encoding.ASCII.GetBytes(kind);
        png.Write(name);
        png.Write(data);

        // The reader does not check the sums.
        png.Write([0, 0, 0, 0]);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18 and the distances are 8, 2 and 6, so b is taken. Ints are needed because
    /// the estimate can leave the byte range.
    /// </summary>
    private static int PaethPredictor(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
