/*
 * Compares the glyph codes in the bitmap-font atlas with the rows of BmpFontConfig, with the
 * digits that three further styles need, and with the font the engine loads. AtlasCodes parses the
 * atlas's sprite names as integers, and each test calls it for its own set. The last test loads
 * through a headless host, so it covers path lookup as well as data.
 */
using System.Text.Json;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

/// <summary>The bitmap-font atlas holds exactly the glyphs the inventory lists (and the digits of the unlisted styles).</summary>
public sealed class BmpFontArtTests
{
    private static HashSet<int> AtlasCodes()
    {
        var path = Path.Combine(ContentFiles.Resources, BmpFontText.AtlasPath + ".atlas.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => int.Parse(s.GetProperty("name").GetString()!)).ToHashSet();
    }

    [Fact]
    public void The_atlas_has_every_listed_glyph_and_nothing_the_inventory_leaves_out()
    {
        var codes = AtlasCodes();
        // The first config line is skipped as a header; later lines hold the code first and a
        // presence flag fourth.
        var listed = BmpFontConfig.config.Split('\n').Skip(1).Select(l => l.Split(',')).ToArray();

        foreach (var row in listed)
        {
            // The equality works both ways: a row flagged 1 must be in the atlas, any other row
            // must be absent.
            Assert.True(codes.Contains(int.Parse(row[0])) == (row[3] == "1"), "code " + row[0] + " (" + row[1] + " " + row[2] + ")");
        }
    }

    [Theory]
    [InlineData(BmpFontType.DengJiNumber, "0123456789")]
    [InlineData(BmpFontType.ZhanLiNumber, "0123456789")]
    [InlineData(BmpFontType.DailyNumber, "0123456789x")]
    public void The_unlisted_styles_have_their_digits(BmpFontType style, string glyphs)
    {
        var codes = AtlasCodes();
        var expected = glyphs.Select(c => BmpFontText.getAscii(style, c)).ToHashSet();
        // A style's block is 50 codes wide, so style value 2 covers 300 to 349, and a stray code
        // inside it fails too.
        var block = codes.Where(c => c >= 200 + 50 * (int)style && c < 250 + 50 * (int)style).ToHashSet();

        Assert.Equal(expected.Order(), block.Order());
    }

    [Fact]
    public void The_shipped_custom_font_path_loads_the_bitmap_font_with_every_glyph_of_the_atlas()
    {
        var paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "tarnwick-bmpfont-" + Guid.NewGuid().ToString("N")));
        paths.ResourcesPath = ContentFiles.Resources;
        using var host = new HeadlessHost(1f / 60f, paths);

        Assert.EndsWith(".fontsettings", RFontLoader.GetFontPath(BmpFontText.FontPath), StringComparison.Ordinal);
        var font = ResourceStore.For(host.Engine).Load<BitmapFont>(BmpFontText.FontPath);
        Assert.NotNull(font);
        Assert.Equal(AtlasCodes().Order(), font!.CodePoints.Order());
    }
}
