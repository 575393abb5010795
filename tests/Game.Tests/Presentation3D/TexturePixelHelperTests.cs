/*
 * Checks texture helpers that combine, scale and cut out pixels, and the crossing point of two
 * lines. Red() turns a short list of numbers into a texture, a helper works on it, and Reds()
 * reads the numbers back; both count rows from the bottom, so the expected arrays start with the
 * lowest row. A headless host exists for the length of each test. Error messages from the engine
 * log are gathered in _errors, so that refused input can be asserted.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class TexturePixelHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public TexturePixelHelperTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting messages from later tests.
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
        ProcessState.EndServices();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Error)
        {
            _errors.Add(message);
        }
    }

    /// <summary>A readable texture whose red channel holds the values, given row by row from the bottom; other channels as given.</summary>
    private static Texture2D Red(int width, params int[] reds)
    {
        // The number of values must be a multiple of the width, as the division drops a remainder:
        // 8 values at width 4 make 2 rows.
        var height = reds.Length / width;
        var rgba = new byte[reds.Length * 4];
        for (var n = 0; n < reds.Length; n++)
        {
            // The byte array starts with the top row, so the rows are flipped. In a 3 × 2 texture
            // value 0 belongs to row 1 from the top and lands at byte (1 × 3 + 0) × 4 = 12.
            var yFromTop = height - 1 - n / width;
            var i = (yFromTop * width + n % width) * 4;
            rgba[i] = (byte)reds[n];
            // Green and blue stay 0; alpha is full, which the combining test relies on.
            rgba[i + 3] = 255;
        }

        return PictureReader.CreateReadable(new TexturePixels(width, height, rgba))!;
    }

    private static int[] Reds(Texture? t)
    {
        var p = PictureReader.Read(t)!;
        var reds = new List<int>();
        for (var y = 0; y < p.Height; y++)
        {
            // The picture from Read supplies just the size. The pixels come from GetPixelRow, four
            // bytes to a pixel with red first.
            var row = TextureHelper.GetPixelRow(t, y)!;
            reds.AddRange(Enumerable.Range(0, p.Width).Select(x => (int)row[x * 4]));
        }

        return reds.ToArray();
    }

    [Fact]
    public void Combining_adds_up_channels_saturating_and_skips_missing_and_other_sized_sources()
    {
        // The first source sets the size to 2 × 1. The sums are 100 + 100 = 200 and 200 + 100 =
        // 300, which is held at 255; the texture three wide adds nothing.
        var sum = TextureHelper.CombineTexture2Ds(new Texture?[] { Red(2, 100, 200), null, Red(2, 100, 100), Red(3, 1, 1, 1) });
        Assert.Equal(new[] { 200, 255 }, Reds(sum));
        Assert.Equal(255, PictureReader.Read(sum)!.Rgba[3]); // alpha 255 + 255 stays 255
        Assert.Contains(_errors, e => e.Contains("参数错误", StringComparison.Ordinal));

        // A missing first source refuses the whole call, even with a usable one after it. This
        // call and the next two together log three errors.
        Assert.Null(TextureHelper.CombineTexture2Ds(new Texture?[] { null, Red(2, 1, 1) }));
        Assert.Null(TextureHelper.CombineTexture2Ds(Array.Empty<Texture?>()));
        Assert.Null(TextureHelper.CombineTexture2Ds(null));
        Assert.Equal(3, _errors.Count(e => e.Contains("参数有误", StringComparison.Ordinal)));
    }

    [Fact]
    public void Scaling_two_by_two_to_four_by_four_samples_at_the_lower_left_corners()
    {
        // bottom row 0, 200; top row 100, 100
        var scaled = TextureHelper.ScaleTexture(Red(2, 0, 200, 100, 100), 4, 4);
        // Target pixel k samples the source at k × 2/4 - 0.5, giving -0.5, 0, 0.5 and 1, held at
        // the edge below 0. The bottom row 0, 200 so becomes 0, 0, 100, 200, and the third row is
        // the mean of bottom and top.
        Assert.Equal(new[]
        {
            0, 0, 100, 200,
            0, 0, 100, 200,
            50, 50, 100, 150,
            100, 100, 100, 100,
        }, Reds(scaled));
        Assert.Null(TextureHelper.ScaleTexture(Red(2, 0, 0), 0, 3));
    }

    /// <summary>
    /// In the second case 1.7, 1.2, 2.9, 1.5 becomes 1, 1, 2, 1, which picks 5 and 6 from the upper
    /// row. In the third the block keeps its full 3 × 3 size and the part outside the source stays
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f, 2f, new[] { 2, 3, 5, 6 })]
    [InlineData(1.7f, 1.2f, 2.9f, 1.5f, new[] { 5, 6 })]
    [InlineData(2f, 1f, 3f, 3f, new[] { 6, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Extracting_takes_the_block_rounded_down_and_clipped_to_the_source(float x, float y, float w, float h, int[] reds)
    {
        // 3 × 2, rows from the bottom: 1 2 3 / 4 5 6
        var block = TextureHelper.ExtractTexture(Red(3, 1, 2, 3, 4, 5, 6), new DrawRect(x, y, w, h));
        Assert.Equal(reds, Reds(block));
    }

    [Fact]
    public void Rows_of_sprites_are_laid_side_by_side_and_the_left_half_gives_its_right_half()
    {
        // A 4 × 2 sheet, rows from the bottom: 1 2 3 4 / 5 6 7 8. Sprite rectangles count from the top.
        var sheet = Red(4, 1, 2, 3, 4, 5, 6, 7, 8);
        var bottomRow = new Sprite(sheet, new DrawRect(0, 1, 4, 1)); // 1 2 3 4
        var topLeft = new Sprite(sheet, new DrawRect(0, 0, 2, 1));   // 5 6
        // The first list entry becomes the bottom row of the result, and only the first sprite of
        // a row is halved.
        var rows = new List<IReadOnlyList<Sprite?>> { new Sprite?[] { bottomRow, topLeft }, new Sprite?[] { topLeft, null, topLeft } };

        var made = TextureHelper.ExtractTextures(rows, new DrawRect(0, 0, 5, 2), isLeftHalf: true);
        Assert.Equal(new[]
        {
            3, 4, 5, 6, 0, // right half of 1 2 3 4, then 5 6, the rest clear
            6, 5, 6, 0, 0, // right half of 5 6, then 5 6; the missing sprite is skipped
        }, Reds(made));
    }

    /// <summary>
    /// The result lies on the line p1–p2, with its height held to that of up. In the first case y =
    /// x meets y = 10 - 2.5x at x = 10 / 3.5 = 20/7. In the fifth the lines meet at (5, 8), above
    /// up's 3, so the point drops to (5, 3).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2?> CrossPoints => new()
    {
        // p1, p2, up, down, expected
        { new(0, 0), new(4, 4), new(0, 10), new(4, 0), new Vector2(20f / 7f, 20f / 7f) },
        { new(0, 0), new(1, 1), new(2, 3), new(2, 0), new Vector2(2, 2) },
        { new(0, 0), new(1, 1), new(2, 1), new(2, 0), new Vector2(1, 1) }, // crossing above up: the point at up's height
        { new(0, 0), new(1, 1), new(0, 1), new(1, 2), null },             // parallel
        { new(5, 0), new(5, 1), new(0, 3), new(-1, 2), new Vector2(5, 3) }, // vertical p1–p2 crossing above up
        { new(0, 5), new(1, 5), new(2, 3), new(3, 0), null },             // level at 5, never at up's height 3
    };

    [Theory]
    [MemberData(nameof(CrossPoints))]
    public void Cross_points_of_two_lines(Vector2 p1, Vector2 p2, Vector2 up, Vector2 down, Vector2? expected)
    {
        var got = VectorHelper.CalcuCrossPoint2D(p1, p2, up, down);
        Assert.Equal(expected.HasValue, got.HasValue);
        if (expected is { } e)
        {
            // Three decimals are compared because values such as 20/7 have no exact float.
            Assert.Equal(e.X, got!.Value.X, 3);
            Assert.Equal(e.Y, got.Value.Y, 3);
        }
    }
}
