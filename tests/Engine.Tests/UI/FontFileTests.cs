/*
 * Checks that a font face goes back to its file whenever new characters are needed, and what
 * happens when that file is missing. The main test works on a copy in a temporary folder and
 * leaves the font itself to a helper, which hands back only a weak reference, so the test can
 * prove that the font is collected.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Tests.Resources;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>A face read from a font file keeps no bytes: each rasterising reads the file again.</summary>
public class FontFileTests
{
    [Fact]
    public void A_face_read_from_its_file_is_rasterised_again_with_new_characters_and_survives_the_file_going()
    {
        var dir = Directory.CreateTempSubdirectory("tarnwick-font-");
        try
        {
            var font = RasteriseAndLoseTheFile(dir.FullName);

            // Every live font is prepared for each new device: the one without its file must not reach later tests.
            GC.Collect();
            // Objects with finalizers are freed only by a collection after those have run, hence
            // the second one.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(font.TryGetTarget(out _));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Inlining could leave a strong reference to the font in the caller's frame and keep it alive
    /// through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<UIFont> RasteriseAndLoseTheFile(string dir)
    {
        var path = Path.Combine(dir, UIFonts.LatinFile);
        File.Copy(Path.Combine(UiFixture.SourceFontsFolder(), UIFonts.LatinFile), path);
        var device = new RecordingGraphicsDevice(new Vector2(100, 100));
        var font = new UIFont("test", UIFont.ReadFontFile(path)!);
        Assert.True(font.HasCharacter('A'));

        font.Prepare(device);
        var first = font.HandleOf(0);
        // A new character makes the next Prepare rasterise again, which shows as a different
        // handle.
        font.RequestCodepoints("é");
        font.Prepare(device);
        var second = font.HandleOf(0);

        Assert.NotEqual(0, first.Id);
        Assert.NotEqual(0, second.Id);
        Assert.NotEqual(first, second);
        Assert.True(font.IsReady(device));

        File.Delete(path);
        // Capturing starts after the good reads, so the error line found below comes from the
        // failed one.
        using var log = new LogCapture(LogType.Error);
        font.RequestCodepoints("ü");
        font.Prepare(device);

        // The failed read throws nothing: the face falls back to the default handle and logs the
        // path.
        Assert.Equal(FontHandle.Default, font.HandleOf(0));
        Assert.Contains(log.Lines, l => l.Contains(path));
        return new WeakReference<UIFont>(font);
    }

    [Fact]
    public void A_missing_font_file_gives_no_face_and_an_error_line()
    {
        using var log = new LogCapture(LogType.Error);

        Assert.Null(UIFont.ReadFontFile(Path.Combine(Path.GetTempPath(), "tarnwick-no-such-font.ttf")));
        Assert.Contains(log.Lines, l => l.Contains("tarnwick-no-such-font.ttf"));
    }
}
