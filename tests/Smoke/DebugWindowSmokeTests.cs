using Xunit;

namespace Tarnwick.Smoke;

#if DEBUG
/// <summary>The hidden debug window of a Debug build, reached as a developer would: right held, eleven clicks.</summary>
public sealed class DebugWindowSmokeTests
{
    private static readonly string[] Gesture = BuildGesture();

    private static string[] BuildGesture()
    {
        var args = new List<string> { "--click", "60", "270", "600", "--hold", "62", "right", "120" };
        for (var i = 0; i < 11; i++)
        {
            args.AddRange(new[] { "--click", (64 + (3 * i)).ToString(System.Globalization.CultureInfo.InvariantCulture), "270", "600" });
        }

        return args.ToArray();
    }

    private static bool IsButtonGrey((int R, int G, int B, int A) p) => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 12 && p.R is > 40 and < 170;

    private static bool IsBlack((int R, int G, int B, int A) p) => p.R < 20 && p.G < 20 && p.B < 20;

    private static bool IsTankGreen((int R, int G, int B, int A) p) => p.G > p.B + 40 && p.G >= p.R && p.R > 50 && p.G < 200;

    [WindowFact]
    public void The_gesture_shows_the_tools_and_the_command_line_changes_into_the_hall()
    {
        // The tools exist only in a Debug build of the game; a newer Release build found beside it has none.
        if (DesktopRun.FindDesktopAssembly().Contains("elease", StringComparison.Ordinal))
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--smoke", "460", "--out", dir };
            args.AddRange(Gesture);
            args.AddRange(new[]
            {
                "--shot", "58", "before", "--shot", "125", "tools", "--click", "130", "383", "20", "--shot", "138", "window",
                "--click", "140", "200", "562", "--type", "143", "changescene 3", "--click", "146", "406", "562",
                "--click", "250", "383", "20", "--shot", "455", "hall",
            });
            var (code, errors) = DesktopRun.Run(args.ToArray());
            Assert.True(code == 0, $"exit code {code}: {errors}");

            var tools = PngImage.Load(Path.Combine(dir, "tools.png"));
            Assert.True(IsButtonGrey(tools[383, 20]) && IsButtonGrey(tools[490, 20]), $"expected OpenSetting and ShowLog, got {tools[383, 20]} {tools[490, 20]}");
            var before = PngImage.Load(Path.Combine(dir, "before.png"));
            Assert.False(IsButtonGrey(before[383, 20]) && IsButtonGrey(before[490, 20]), "no debug buttons before the gesture");
            var window = PngImage.Load(Path.Combine(dir, "window.png"));
            Assert.True(IsBlack(window[270, 780]), $"expected the black debug window, got {window[270, 780]}");
            Assert.False(IsBlack(tools[270, 780]), "the game shows before the window opens");

            var hall = PngImage.Load(Path.Combine(dir, "hall.png"));
            var green = 0;
            for (var y = 480; y < 640; y += 8)
            {
                for (var x = 150; x < 450; x += 8)
                {
                    green += IsTankGreen(hall[x, y]) ? 1 : 0;
                }
            }

            Assert.True(green > 60, $"expected the hall's tank after changescene 3, found {green} green samples");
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
#endif
