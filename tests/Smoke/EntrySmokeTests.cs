/*
 * Runs the desktop game through DesktopRun with scripted clicks and named screenshots, then judges
 * the run by its exit code and by single pixels read with PngImage. One test starts a peer server
 * that forces an update and expects the game to end early; the other runs to its last frame and
 * checks two offer panels. Both write to their own temporary folder and delete it at the end,
 * whatever the result.
 */
using Tarnwick.PeerServer;
using Xunit;

namespace Tarnwick.Smoke;

public sealed class EntrySmokeTests
{
    [WindowFact]
    public async Task A_forced_update_shows_its_box_over_the_main_screen_and_cancel_ends_the_game()
    {
        // The server has to be up before the game starts, because its address goes onto the game's
        // command line; it is disposed only after the folder is removed.
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { AppVersion = "9.0.0", ForceUpdate = true });
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The box opens 2 s after the main screen; the cancel button sits at the panel's top right.
            var (code, errors) = DesktopRun.Run("--peer", peer.BaseAddress.ToString(), "--smoke", "900", "--out", dir,
                "--shot", "330", "box", "--click", "340", "482", "330");

            Assert.False(code == 0, "the game should have ended before its last frame: " + errors);
            // smoke.png belongs to a run that reaches its last frame, here 900, so its absence
            // backs up the non-zero exit code.
            Assert.False(File.Exists(Path.Combine(dir, "smoke.png")));
            var box = PngImage.Load(Path.Combine(dir, "box.png"))[270, 450];
            Assert.True(box.R > 230 && box.G > 220 && box.B > 190, $"the box's panel should be light, got {box}");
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
    public void The_title_bar_buttons_open_the_item_and_stamina_offers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Start closes the start panel; then the gold button's offer, closed, then the stamina button's.
            var (code, errors) = DesktopRun.Run("--smoke", "400", "--out", dir, "--click", "200", "270", "648",
                "--click", "250", "478", "56", "--shot", "290", "item", "--click", "300", "482", "242",
                "--click", "330", "224", "56", "--shot", "370", "stamina");

            Assert.True(code == 0, $"exit code {code}: {errors}");
            foreach (var shot in new[] { "item", "stamina" })
            {
                // The offer's blue title ribbon across the top of its panel.
                var ribbon = PngImage.Load(Path.Combine(dir, shot + ".png"))[150, 222];
                // The margin over red keeps a pale panel from passing: (230, 230, 230) is bright
                // enough in blue but would need 271.
                Assert.True(ribbon.B > 180 && ribbon.B > ribbon.R + 40, $"{shot}: the title ribbon should be blue, got {ribbon}");
            }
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
