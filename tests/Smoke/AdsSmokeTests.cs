/*
 * Starts the desktop program on its ads scene with scripted clicks and screenshots, then judges
 * the pictures by the colour of chosen pixels. One test walks through the video, interstitial,
 * banner and medium rectangle in a single run, closing or passing each before the next; the other
 * starts without fill and looks for the prompt. InFolder gives each run its own output folder and
 * removes it afterwards. Positions in the checks match the click positions in the steps, so a
 * change of layout has to be made in both.
 */
using Xunit;

namespace Tarnwick.Smoke;

public sealed class AdsSmokeTests
{
    /// <summary>Clicks on each button of the ads scene, with shots mid-advert, after the reward, and of both rectangles.</summary>
    private static readonly string[] Steps =
    [
        "--click 150 270 280", "--shot 270 video-mid", "--shot 480 video-reward", "--click 500 270 840",
        "--click 560 270 364", "--shot 620 interstitial-mid", "--click 760 270 840",
        "--click 800 270 448", "--shot 830 banner", "--click 860 270 532", "--shot 890 mrec",
    ];

    private static bool IsLight((int R, int G, int B, int A) p) => p.R > 220 && p.G > 210 && p.B > 170;

    /// <summary>
    /// Blue may go a little higher than red and green, so a dark backdrop with a blue tint still
    /// passes.
    /// </summary>
    private static bool IsDark((int R, int G, int B, int A) p) => p.R < 40 && p.G < 40 && p.B < 60;

    /// <summary>
    /// Green has to lead red and blue by more than 40, so a grey such as (160, 160, 160) fails
    /// however bright it is.
    /// </summary>
    private static bool IsGreen((int R, int G, int B, int A) p) => p.G > 150 && p.G > p.R + 40 && p.G > p.B + 40;

    [WindowFact]
    public void Each_kind_of_advert_shows_from_its_button()
    {
        InFolder(dir =>
        {
            // The run length of 900 lies past the last step at 890, so all the shots are taken
            // before the program ends.
            var args = new List<string> { "--scene", "ads", "--smoke", "900", "--out", dir };
            // Steps are cut at spaces into separate arguments, so no shot name may contain one.
            args.AddRange(Steps.SelectMany(s => s.Split(' ')));
            var (code, errors) = DesktopRun.Run(args.ToArray());
            Assert.True(code == 0, $"exit code {code}: {errors}");

            // Mid-countdown the dark backdrop covers the screen and the close button is grey; at the end it is green.
            var mid = PngImage.Load(Path.Combine(dir, "video-mid.png"));
            Assert.True(IsDark(mid[270, 150]) && IsDark(mid[20, 900]), $"expected the advert's backdrop, got {mid[270, 150]} {mid[20, 900]}");
            Assert.True(IsLight(mid[270, 500]), $"expected the advert's card, got {mid[270, 500]}");
            Assert.False(IsGreen(mid[270, 840]), $"the close button should be grey before the end, got {mid[270, 840]}");
            var reward = PngImage.Load(Path.Combine(dir, "video-reward.png"));
            Assert.True(IsGreen(reward[270, 840]), $"expected the green close button after the reward, got {reward[270, 840]}");

            // An interstitial shows no close button until its countdown ends.
            var interstitial = PngImage.Load(Path.Combine(dir, "interstitial-mid.png"));
            Assert.True(IsDark(interstitial[270, 840]), $"expected no close button mid-interstitial, got {interstitial[270, 840]}");

            // Both rectangles sit at the bottom centre: 480 x 75 and 450 x 375.
            var banner = PngImage.Load(Path.Combine(dir, "banner.png"));
            Assert.True(IsLight(banner[60, 945]) && IsLight(banner[45, 930]) && IsLight(banner[495, 930]), "expected the banner across the bottom");
            // A width of 480 centred on x 270 spans 30 to 510, so x 18 is just outside while 45
            // and 495 are inside. In height, 930 is inside and 870 is above it.
            Assert.False(IsLight(banner[18, 930]) || IsLight(banner[270, 870]), "the banner should be 480 x 75");
            var mrec = PngImage.Load(Path.Combine(dir, "mrec.png"));
            Assert.True(IsLight(mrec[270, 620]) && IsLight(mrec[60, 800]) && IsLight(mrec[480, 800]), "expected the medium rectangle at the bottom");
            // A width of 450 spans 45 to 495, so x 30 is outside; y 570 is above the top edge and
            // 620 below it.
            Assert.False(IsLight(mrec[30, 800]) || IsLight(mrec[270, 570]), "the medium rectangle should be 450 x 375");
        });
    }

    [WindowFact]
    public void Without_fill_the_video_button_tells_the_player()
    {
        InFolder(dir =>
        {
            var (code, errors) = DesktopRun.Run("--scene", "ads", "--ads", "nofill", "--smoke", "200", "--out", dir,
                "--click", "150", "270", "280", "--shot", "175", "nofill");
            Assert.True(code == 0, $"exit code {code}: {errors}");

            // The prompt's dark band over the buttons, no advert.
            var png = PngImage.Load(Path.Combine(dir, "nofill.png"));
            // The loop samples 125 points along one row. More than 100 must be dark, which leaves
            // room for the light letters of the prompt.
            var band = 0;
            for (var x = 20; x < 520; x += 4)
            {
                band += png[x, 400].R < 60 && png[x, 400].G < 60 ? 1 : 0;
            }

            Assert.True(band > 100, $"expected the prompt across the screen, found {band} dark pixels");
            // The same point is dark in the video test, where the advert's backdrop covers it.
            Assert.False(IsDark(png[270, 150]), "no advert should show without fill");
        });
    }

    private static void InFolder(Action<string> run)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            run(dir);
        }
        finally
        {
            // If the folder was never created, deleting it would throw and hide the first error.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
