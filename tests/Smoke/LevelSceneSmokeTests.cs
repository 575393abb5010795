/*
 * Plays level 100 in the viewer scene for 420 frames and checks the run twice: by its log, which
 * must name the level, a clean checker result and the eighth tap, and by the final picture, where
 * the yellow mark at the exit is counted pixel by pixel.
 */
using Xunit;

namespace Tarnwick.Smoke;

/// <summary>The level viewer: a showpiece level in the window, its marks over it, and the scripted player tapping it.</summary>
public sealed class LevelSceneSmokeTests
{
    private static bool IsMouthMark((int R, int G, int B, int A) p) => p.R > 200 && p.G > 160 && p.B < 120;

    [WindowFact]
    public void The_scripted_player_plays_level_100_in_the_window_under_the_checkers_marks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, log) = DesktopRun.Run("--scene", "level-play", "--level", "100", "--smoke", "420", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {log}");
            Assert.Contains("level viewer: level 100 (template 100), checker: no findings", log, StringComparison.Ordinal);
            Assert.Contains("level viewer: tap 8 at", log, StringComparison.Ordinal);

            // the exit mouth's mark across the bottom of the shaft
            var shot = PngImage.Load(Path.Combine(dir, "smoke.png"));
            var mark = 0;
            for (var x = 232; x < 308; x += 2)
            {
                for (var y = 930; y < 944; y++)
                {
                    mark += IsMouthMark(shot[x, y]) ? 1 : 0;
                }
            }

            // The loops look at 38 columns by 14 rows, 532 points in all, so 61 yellow ones
            // suffice and the mark need not fill the strip.
            Assert.True(mark > 60, $"expected the exit mouth's mark, found {mark} pixels");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
