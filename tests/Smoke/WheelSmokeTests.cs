using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Tarnwick.Smoke;

public class WheelSmokeTests
{
    /// <summary>
    /// The wheel's light steps round by 15 degrees every 0.7 s from the wheel's opening; when it stands upside down it
    /// is drawn as a mirrored upright picture, which must read its own rays and not the neighbouring pictures of its
    /// atlas (pale panels, buttons and clouds over the panel). 550 frames after the click on the wheel button is such a
    /// moment, 480 frames after it one where the light is turned.
    /// </summary>
    [WindowFact]
    public void The_wheel_light_upside_down_draws_only_its_rays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A player past the tutorial, on level 2: Start once the start panel is up, then the wheel button once the
            // main screen is. The boot's requests are answered before each frame, so the panel is up at the same frame
            // however loaded the machine is.
            var data = Path.Combine(dir, "data");
            SeedSave(Path.Combine(data, "tarnwick"));
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["TARNWICK_PEER_SCRIPTS"] = "redPackRand=NoOffer" };
            const int start = 60, wheel = start + 40, turned = wheel + 480, upside = wheel + 550;
            var (code, errors) = DesktopRun.RunWith(environment, "--settle-requests", "on", "--smoke", F(upside + 1), "--out", dir,
                "--click", F(start), "270", "650", "--click", F(wheel), "475", "730", "--shot", F(turned), "turned", "--shot", F(upside), "upside");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            foreach (var name in new[] { "turned", "upside" })
            {
                var shot = PngImage.Load(Path.Combine(dir, name + ".png"));

                // The wheel is up: its golden rim on the right.
                Assert.True(IsGold(shot[437, 390]), $"{name}: the wheel's rim expected, found {shot[437, 390]}");

                // Between the rim and the panel's border only the cream panel and the yellow rays show.
                for (var y = 290; y <= 600; y += 3)
                {
                    for (var x = 446; x <= 488; x += 3)
                    {
                        var p = shot[x, y];
                        Assert.True(p.R >= p.B && p.R + 6 >= p.G, $"{name}: a foreign shape over the panel at ({x}, {y}): {p}");
                    }
                }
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

    private static string F(int frame) => frame.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsGold((int R, int G, int B, int A) p) => p.R > 200 && p.G > 100 && p.B < 60;

    /// <summary>A save of a player on level 2 with the first play's guide behind them.</summary>
    internal static void SeedSave(string folder)
    {
        var role = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Stage"] = 2, ["Level"] = 12, ["LevelExp"] = 249, ["Exp"] = 2000, ["Score"] = 12345, ["BombTool"] = 3,
            ["RandomTool"] = 3, ["Theme"] = "Theme1", ["BeginnerGuidFirstPlayGame"] = false, ["TiLi"] = 20,
        });
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, object> { ["300"] = new Dictionary<string, string> { ["s"] = role } }));
        Directory.CreateDirectory(folder);
        var head = Encoding.ASCII.GetBytes("TKV1 " + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n");
        File.WriteAllBytes(Path.Combine(folder, "prefs.kv"), [.. head, .. body]);
    }
}
