using Xunit;

namespace Tarnwick.Smoke;

public class MainScreenSmokeTests
{
    [WindowFact]
    public void A_click_on_start_closes_the_start_panel_and_brings_the_tool_buttons_in()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--smoke", "300", "--out", dir, "--shot", "150", "start", "--click", "200", "270", "650", "--shot", "260", "play");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var start = PngImage.Load(Path.Combine(dir, "start.png"));
            var play = PngImage.Load(Path.Combine(dir, "play.png"));

            // The start button is a green pill in the lower middle; once play starts it is gone.
            Assert.True(IsGreen(start[380, 660]), $"start button expected, found {start[380, 660]}");
            Assert.False(IsGreen(play[380, 660]), $"the start panel should have closed, found {play[380, 660]}");

            // The bomb tool's count badge: a red dot above the tool's right corner.
            var badge = play[154, 828];
            Assert.True(badge.R > 180 && badge.G < 110 && badge.B < 110, $"the bomb badge expected, found {badge}");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowTheory]
    [InlineData(1000, 500)] // wide: bars left and right
    [InlineData(300, 1000)] // tall: bars above and below
    [InlineData(100, 100)] // tiny
    public void After_a_resize_a_click_on_start_still_lands_on_it(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--smoke", "300", "--out", dir, "--resize", "120", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
                height.ToString(System.Globalization.CultureInfo.InvariantCulture), "--shot", "150", "start", "--click", "200", "270", "650", "--shot", "260", "play");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            Assert.Contains($"the screen is now {width}x{height}", errors);

            // The click, mapped into the letterboxed window and back, pressed the start button: its panel closed.
            Assert.True(IsGreen(PngImage.Load(Path.Combine(dir, "start.png"))[380, 660]), "the start button expected before the click");
            Assert.False(IsGreen(PngImage.Load(Path.Combine(dir, "play.png"))[380, 660]), "the start panel should have closed");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void After_start_a_click_on_the_blue_group_clears_it_and_the_score_rises()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Level 1 opens with five blue balls on its exit; the board plays under the HUD once Start is clicked.
            var (code, log) = DesktopRun.Run("--smoke", "430", "--out", dir, "--click", "200", "270", "650", "--shot", "300", "play",
                "--click", "320", "250", "790", "--shot", "336", "cleared", "--shot", "420", "scored");
            Assert.True(code == 0, $"exit code {code}: {log}");

            var play = PngImage.Load(Path.Combine(dir, "play.png"));
            var before = Count(play, IsBlue, 190, 350, 730, 820);
            var after = Count(PngImage.Load(Path.Combine(dir, "cleared.png")), IsBlue, 190, 350, 730, 820);
            Assert.True(before > 300, $"expected the blue group on the exit before the click, found {before} blue pixels");
            Assert.True(after < before / 5, $"expected the group gone after the click, found {after} blue pixels (before: {before})");
            Assert.Contains("board sound matchable_pop", log, StringComparison.Ordinal);

            // The credit fills the start of the experience bar under the score.
            var bar = Count(PngImage.Load(Path.Combine(dir, "scored.png")), IsGreen, 136, 160, 262, 280);
            Assert.Equal(0, Count(play, IsGreen, 136, 160, 262, 280));
            Assert.True(bar > 20, $"expected the experience bar to fill after the credit, found {bar} green pixels");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static bool IsBlue((int R, int G, int B, int A) p) => p.B > 190 && p.R < 120 && p.B - p.G > 40;

    private static int Count(PngImage png, Func<(int R, int G, int B, int A), bool> test, int left, int right, int top, int bottom)
    {
        var n = 0;
        for (var y = top; y < bottom; y += 2)
        {
            for (var x = left; x < right; x += 2)
            {
                n += test(png[x, y]) ? 1 : 0;
            }
        }

        return n;
    }

    private static bool IsGreen((int R, int G, int B, int A) p) => p.G > 150 && p.G > p.R + 40 && p.G > p.B + 40;

    [WindowFact]
    public void While_a_level_is_played_the_settings_restart_button_stands_above_the_medium_rectangle_ad()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A player on level 2: Start, then the settings button; adverts fill, so the ad comes up at the bottom centre.
            var data = Path.Combine(dir, "data");
            WheelSmokeTests.SeedSave(Path.Combine(data, "tarnwick"));
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["TARNWICK_PEER_SCRIPTS"] = "redPackRand=NoOffer" };
            var (code, errors) = DesktopRun.RunWith(environment, "--ads", "fill", "--smoke", "420", "--out", dir,
                "--click", "120", "270", "650", "--click", "220", "493", "148", "--shot", "400", "settings");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var shot = PngImage.Load(Path.Combine(dir, "settings.png"));

            // The green restart pill across the panel's lower part, clear of the ad's cream card below it.
            foreach (var x in new[] { 140, 380, 400 })
            {
                Assert.True(IsGreen(shot[x, 468]), $"the restart button expected at ({x}, 468), found {shot[x, 468]}");
            }

            var ad = shot[330, 700];
            Assert.True(ad.R > 230 && ad.G > 220 && ad.B > 200, $"the ad's card expected at (330, 700), found {ad}");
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
