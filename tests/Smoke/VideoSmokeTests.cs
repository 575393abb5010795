/*
 * Plays the desktop program's video scene for 40 frames into a temporary folder and judges the
 * saved picture by the colour of single pixels and by how far a yellow bar has filled.
 */
using Xunit;

namespace Tarnwick.Smoke;

public class VideoSmokeTests
{
    [WindowFact]
    public void The_video_scene_shows_a_frame_of_the_title_loop_mid_play()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "video", "--smoke", "40", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));

            // The sky at the top, the hill at the bottom, and the bar part filled: a frame after the first.
            var sky = png[270, 20];
            Assert.True(sky.B > 180 && sky.R < 120, $"sky should be blue, is {sky}");
            var hill = png[270, 800];
            Assert.True(hill.G > 150 && hill.R < 120, $"hill should be green, is {hill}");
            var filled = 0;
            for (var x = 90; x < 450; x++)
            {
                var p = png[x, 870];
                filled += p.R > 200 && p.G > 170 && p.B < 120 ? 1 : 0;
            }

            // The loop reads 360 pixels, x 90 to 449. Fewer than 10 yellow ones would mean a bar
            // still at its start, more than 300 one that is nearly full.
            Assert.InRange(filled, 10, 300);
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
