using System.Runtime.CompilerServices;
using Tarnwick.Engine.Raylib;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Desktop.Tests.Window;

/// <summary>
/// The window's device reads its textures back exactly as they were made: grey copies are made from those pixels
/// instead of reading the image file again, so they must be the pixels our own PNG reader gives for that file.
/// </summary>
public class TextureReadBackTests
{
    [DisplayTheory]
    [InlineData("content/Resources/MainLogic/Themes/Theme3/Thumb.png")]
    [InlineData("content/Resources/MainLogic/Themes/Default/Image_GuanQia_Suo_Bi_Hong.png")]
    public void A_texture_loaded_from_a_png_reads_back_as_our_reader_decodes_the_file(string file)
    {
        var png = File.ReadAllBytes(Path.Combine(RepoRoot(), file));
        var expected = TexturePixels.DecodePng(png);
        Assert.NotNull(expected);

        // Pixels made in code, with every alpha from clear to opaque, read back unchanged too.
        var made = new byte[16 * 16 * 4];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = (byte)(i * 7 + i / 4);
        }

        byte[]? fromFile = null, fromCode = null;
        var wrongSizeRead = true;
        Assert.Equal(0, WindowHost.Run(WindowStartTests.Small, _ => { }, host =>
        {
            var device = host.Graphics;
            var loaded = device.LoadTexture(png, ".png");
            fromFile = new byte[expected.Width * expected.Height * 4];
            Assert.True(device.ReadTexture(loaded, fromFile));
            wrongSizeRead = device.ReadTexture(loaded, new byte[fromFile.Length - 4]);

            var created = device.CreateTexture(16, 16, made);
            fromCode = new byte[made.Length];
            Assert.True(device.ReadTexture(created, fromCode));
            host.Engine.RequestQuit();
        }));

        Assert.Equal(expected.Rgba, fromFile);
        Assert.Equal(made, fromCode);
        Assert.False(wrongSizeRead, "a buffer of the wrong size was filled");
    }

    private static string RepoRoot([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tarnwick.slnx")))
                {
                    return d.FullName;
                }
            }
        }

        throw new DirectoryNotFoundException("Tarnwick.slnx not found above the tests");
    }
}
