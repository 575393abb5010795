using Xunit;

namespace Tarnwick.Smoke;

public class LevelUpSmokeTests
{
    // The GM button is a debug tool: the desktop host says it is a debug build of the app only when asked.
    private static readonly Dictionary<string, string> DebugHost = new() { ["TARNWICK_HOST_IS_DEBUG_BUILD"] = "true" };

    [WindowFact]
    public void A_level_up_opens_the_level_up_panel_with_its_strip_and_the_continue_button()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Adverts fill: the medium rectangle comes up at the bottom centre with the panel and must not cover its button.
            // Start, then the debug build's GM button, which gives the experience missing to the next level.
            var (code, errors) = DesktopRun.RunWith(DebugHost, "--ads", "fill", "--smoke", "420", "--out", dir, "--click", "150", "270", "650", "--shot", "230", "before",
                "--click", "240", "358", "938", "--shot", "400", "levelup");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var before = PngImage.Load(Path.Combine(dir, "before.png"));
            var after = PngImage.Load(Path.Combine(dir, "levelup.png"));

            // The continue button, a yellow pill low on the panel above the advert, has come in.
            Assert.False(IsYellow(before[200, 530]), $"no panel expected before the level-up, found {before[200, 530]}");
            Assert.True(IsYellow(after[200, 530]), $"the continue button expected, found {after[200, 530]}");

            // The strip's cells: light cells with a blue rim across the upper part of the panel.
            var rims = 0;
            for (var x = 30; x < 510; x += 2)
            {
                var p = after[x, 153];
                rims += p.B > 200 && p.R < 170 ? 1 : 0;
            }

            Assert.True(rims > 10, $"the level cells expected, {rims} rim pixels found");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static bool IsYellow((int R, int G, int B, int A) p) => p.R > 200 && p.G > 150 && p.B < 130;
}
