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
            var badge = play[238, 828];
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

    private static bool IsGreen((int R, int G, int B, int A) p) => p.G > 150 && p.G > p.R + 40 && p.G > p.B + 40;
}
