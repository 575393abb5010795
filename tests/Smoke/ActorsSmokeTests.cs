using Xunit;

namespace Tarnwick.Smoke;

public sealed class ActorsSmokeTests
{
    private static bool IsTankGreen((int R, int G, int B, int A) p) => p.G > p.B + 40 && p.G >= p.R && p.R > 50 && p.G < 200;

    private static bool IsBarrel((int R, int G, int B, int A) p) => p.R < 120 && Math.Abs(p.R - p.G) < 20 && Math.Abs(p.G - p.B) < 20;

    private static bool IsShell((int R, int G, int B, int A) p) => p.R > 220 && p.G > 200 && p.B < 160;

    [WindowFact]
    public void The_tank_walks_its_path_turns_its_turret_to_the_marker_and_fires_on_an_arc_beside_the_screen_tank()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "actors", "--smoke", "160", "--out", dir,
                "--shot", "30", "start", "--key", "60", "T", "--shot", "90", "turret", "--key", "120", "B", "--shot", "150", "arc");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var start = PngImage.Load(Path.Combine(dir, "start.png"));
            var arc = PngImage.Load(Path.Combine(dir, "arc.png"));

            // The walker starts on the left behind the parked tank and is on the right by the shot.
            Assert.True(IsTankGreen(start[60, 420]) && !IsTankGreen(arc[60, 420]), $"expected the tank to leave the path's start, got {start[60, 420]} then {arc[60, 420]}");
            Assert.True(!IsTankGreen(start[400, 420]) && IsTankGreen(arc[400, 420]), $"expected the tank further along, got {start[400, 420]} then {arc[400, 420]}");

            // Its barrel points left, at the marker; the turret's right side is bare hull.
            Assert.True(IsBarrel(arc[200, 412]) && IsBarrel(arc[210, 412]), $"expected the barrel towards the marker, got {arc[200, 412]} {arc[210, 412]}");
            Assert.True(IsTankGreen(arc[380, 398]), $"expected no barrel on the far side, got {arc[380, 398]}");

            // Half way through its flight the shell is near the top of its arc, over the roof.
            Assert.True(IsShell(arc[160, 275]) && !IsShell(start[160, 275]), $"expected the shell at half flight, got {arc[160, 275]} (before {start[160, 275]})");

            // The inset: the screen tank on its camera's dark blue.
            var back = arc[350, 40];
            Assert.True(back.B > back.R + 20 && back.R < 70, $"expected the inset's background, got {back}");
            Assert.True(IsTankGreen(arc[440, 140]), $"expected the screen tank in the inset, got {arc[440, 140]}");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
