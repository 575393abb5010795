/*
 * Takes the quiz scene through four screens in a single run, with a named screenshot of each, and
 * then counts pixels of an expected colour inside a rectangle of each picture. The local Count
 * does the counting, and AtLeast compares the result with a minimum set well below the rectangle's
 * area, so soft edges and lettering do not matter.
 */
using Xunit;

namespace Tarnwick.Smoke;

public sealed class QuizSmokeTests
{
    /// <summary>
    /// With screens opening near frames 104, 194, 284 and 374, the first three shots fall about 76
    /// frames into their screens and the login's about 266. A change to that pace means moving the
    /// shots too.
    /// </summary>
    [WindowFact]
    public void The_quiz_scene_shows_the_hall_the_stage_list_the_levels_of_a_stage_and_the_login_screen_in_turn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each screen opens 90 frames after the one before, from the main screen on (about frame 14).
            var (code, errors) = DesktopRun.Run("--scene", "quiz", "--smoke", "650", "--out", dir,
                "--shot", "180", "hall", "--shot", "270", "stages", "--shot", "360", "levels", "--shot", "640", "login");
            Assert.True(code == 0, $"exit code {code}: {errors}");

            int Count(string shot, int left, int right, int top, int bottom, Func<(int R, int G, int B, int A), bool> match)
            {
                var png = PngImage.Load(Path.Combine(dir, shot + ".png"));
                var n = 0;
                for (var y = top; y < bottom; y++)
                {
                    for (var x = left; x < right; x++)
                    {
                        n += match(png[x, y]) ? 1 : 0;
                    }
                }

                return n;
            }

            void AtLeast(string what, int wanted, int found) => Assert.True(found >= wanted, $"{what}: expected at least {wanted} pixels, found {found}");
            static bool Green((int R, int G, int B, int A) p) => p.G > 150 && p.R < 130 && p.B < 110;
            // Neighbouring channels may differ by at most 11, and the limits on red shut out
            // near-white and near-black.
            static bool Grey((int R, int G, int B, int A) p) => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 12 && p.R is > 90 and < 200;

            AtLeast("the hall's green play button", 8000, Count("hall", 130, 410, 610, 690, Green));
            AtLeast("the hall's yellow level-select button", 4000, Count("hall", 40, 240, 840, 900, p => p.R > 220 && p.G > 170 && p.B < 90));
            AtLeast("the open first stage's green badge", 2000, Count("stages", 80, 170, 195, 295, Green));
            // This is the first badge's rectangle moved down 150 rows, so an open second stage
            // would show up as missing grey.
            AtLeast("the closed second stage's grey badge", 2000, Count("stages", 80, 170, 345, 445, Grey));
            AtLeast("the grey, not yet reached levels of the second stage", 6000, Count("levels", 40, 500, 180, 540, Grey));
            AtLeast("the login's blue title", 800, Count("login", 140, 400, 195, 255, p => p.B > 130 && p.R < 90 && p.G < 120));
            AtLeast("the login's green guest button", 6000, Count("login", 140, 400, 655, 710, Green));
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
