using Xunit;

namespace Tarnwick.Smoke;

public class SettledBootSmokeTests
{
    /// <summary>
    /// Without the option the boot's picture at frame 300 depends on how fast the in-process peer answered. With it,
    /// two boots started at once (each slowing the other) show the same main screen, byte for byte.
    /// </summary>
    [WindowFact]
    public async Task A_boot_that_settles_its_requests_shows_the_same_picture_at_its_300th_frame_every_run()
    {
        var dirs = new[] { NewDir(), NewDir() };
        try
        {
            var runs = await Task.WhenAll(dirs.Select(dir => Task.Run(() => DesktopRun.Run("--smoke", "300", "--out", dir, "--settle-requests", "on"))));
            foreach (var (code, errors) in runs)
            {
                Assert.True(code == 0, $"exit code {code}: {errors}");
            }

            var first = File.ReadAllBytes(Path.Combine(dirs[0], "smoke.png"));
            Assert.Equal(first, File.ReadAllBytes(Path.Combine(dirs[1], "smoke.png")));

            // The main screen, not a picture that repeats for another reason (a box, an empty window): the start button.
            var start = PngImage.Load(Path.Combine(dirs[0], "smoke.png"))[380, 660];
            Assert.True(start.G > 150 && start.G > start.R + 40 && start.G > start.B + 40, $"the start button expected, found {start}");
        }
        finally
        {
            foreach (var dir in dirs.Where(Directory.Exists))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
}
