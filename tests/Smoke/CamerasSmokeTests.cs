/*
 * Runs the cameras scene once with a scripted drag, key presses and screenshots, then compares the
 * pictures by counting pixels, since exact images would be too strict for moving cameras. Count
 * finds the tank and the checker board's squares, Changed measures how far two views differ, and
 * Brightness judges the fade. The order of the steps matters: blur is compared with the orbit shot
 * just before it, and fade with the shake shot. The output folder is removed whether or not the
 * checks pass.
 */
using Xunit;

namespace Tarnwick.Smoke;

public sealed class CamerasSmokeTests
{
    /// <summary>The opening, a drag that orbits, the blur on and off, the path round the tank, the auto camera, a shake and a fade.</summary>
    private static readonly string[] Steps =
    [
        "--shot 40 opening", "--click 90 270 600", "--hold 92 left 120",
        "--move 95 300 600", "--move 98 330 600", "--move 101 360 600", "--move 104 390 600",
        "--move 107 420 600", "--move 110 450 600", "--move 113 480 600", "--move 116 500 590",
        "--shot 150 orbit", "--key 152 B", "--shot 156 blur", "--key 158 B",
        "--key 160 R", "--shot 230 rig", "--key 240 A", "--shot 320 auto", "--key 322 S", "--shot 326 shake",
        "--key 330 F", "--shot 345 fade",
    ];

    /// <summary>
    /// A mid-range green: the board's black squares fail the lower limits and its white ones the
    /// upper limits.
    /// </summary>
    private static bool IsTank((int R, int G, int B, int A) p) => p.R is > 60 and < 150 && p.G is > 90 and < 165 && p.B < 90 && p.G > p.R + 8;

    /// <summary>
    /// Near black or near white; the greys that a blur makes between the squares fail both halves,
    /// so the count falls as the edges soften.
    /// </summary>
    private static bool IsStark((int R, int G, int B, int A) p) =>
        (p.R < 30 && p.G < 30 && p.B < 30) || (p.R > 235 && p.G > 235 && p.B > 235);

    /// <summary>
    /// A negative right or bottom stands for the picture's edge. Left and top are included, right
    /// and bottom are not.
    /// </summary>
    private static int Count(PngImage png, Func<(int R, int G, int B, int A), bool> match, int left = 0, int top = 0, int right = -1, int bottom = -1)
    {
        right = right < 0 ? png.Width : right;
        bottom = bottom < 0 ? png.Height : bottom;
        var n = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                n += match(png[x, y]) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Gives the share of sampled pixels whose three channel differences add up to more than 60.
    /// Sampling every second pixel both ways leaves a quarter of them, hence the division by 4: in
    /// a 100 by 100 picture, 500 changed out of 2,500 gives 0.2. Both pictures must have the same
    /// size, as b is read at a's positions.
    /// </summary>
    private static double Changed(PngImage a, PngImage b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                var (p, q) = (a[x, y], b[x, y]);
                n += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60 ? 1 : 0;
            }
        }

        return n / (a.Width * a.Height / 4.0);
    }

    /// <summary>
    /// Averages every fourth pixel in both directions, on a scale from 0 to 255.
    /// </summary>
    private static double Brightness(PngImage png) =>
        Enumerable.Range(0, png.Height / 4).SelectMany(y => Enumerable.Range(0, png.Width / 4).Select(x => png[x * 4, y * 4]))
            .Average(p => (p.R + p.G + p.B) / 3.0);

    [WindowFact]
    public void The_cameras_show_the_tank_from_changing_bearings_then_blur_and_fade_the_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--scene", "cameras", "--smoke", "360", "--out", dir };
            args.AddRange(Steps.SelectMany(s => s.Split(' ')));
            var (code, errors) = DesktopRun.Run(args.ToArray());
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var shots = new[] { "opening", "orbit", "rig", "auto", "shake", "blur", "fade" }
                .ToDictionary(n => n, n => PngImage.Load(Path.Combine(dir, n + ".png")));

            var views = new[] { "opening", "orbit", "rig", "auto" };
            foreach (var v in views)
            {
                var tank = Count(shots[v], IsTank);
                Assert.True(tank > 3000, $"{v}: expected the tank in view, found {tank} tank pixels");
            }

            // Neighbouring views are compared, opening to orbit, orbit to rig and rig to auto, so
            // a camera that failed to take over shows up as too little change.
            for (var i = 1; i < views.Length; i++)
            {
                var changed = Changed(shots[views[i - 1]], shots[views[i]]);
                Assert.True(changed > 0.15, $"{views[i - 1]} → {views[i]}: only {changed:P0} of the picture changed");
            }

            // The checker board beside the tank: hard black and white squares, which the blur turns into gradients.
            var sharp = Count(shots["orbit"], IsStark, 0, 320, 160, 720);
            var blurred = Count(shots["blur"], IsStark, 0, 320, 160, 720);
            Assert.True(sharp > 4000, $"expected the checker board's squares, found {sharp} stark pixels");
            // Fewer than a quarter may remain: with 4,001 sharp pixels, at most 1,000.
            Assert.True(blurred * 4 < sharp, $"the blur should soften the squares: {blurred} stark pixels left of {sharp}");

            // The last shot before the fade key serves as the reference, so the limit follows the
            // scene's own brightness.
            var shake = Brightness(shots["shake"]);
            var fade = Brightness(shots["fade"]);
            Assert.True(fade < shake * 0.5, $"the fade should darken the picture: {fade:0} against {shake:0}");
        }
        finally
        {
            // The program is handed the path without the folder being made here, so it may be
            // absent if the run failed early.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
