/*
 * Runs the 3D scene in the desktop game and checks its screenshots by colour. The first test looks
 * at the picture at rest; the other two take one shot before a key press and one after it, and
 * compare the same places in both. Single points are tested directly, while fire and smoke, whose
 * shape is loose, are counted over a rectangle with Count. The coordinates and colour limits
 * belong to this camera and lighting, so a change to either means measuring them again.
 */
using Xunit;

namespace Tarnwick.Smoke;

public sealed class Scene3DSmokeTests
{
    private static bool IsTankGreen((int R, int G, int B, int A) p) => p.G > p.B + 40 && p.G >= p.R && p.R > 50 && p.G < 200;

    /// <summary>
    /// Once blue passes 100 the last test is the strict one: with blue at 120, red must be above
    /// 220.
    /// </summary>
    private static bool IsFire((int R, int G, int B, int A) p) => p.R > 200 && p.G > 90 && p.B < 140 && p.R > p.B + 100;

    private static bool IsNearGround((int R, int G, int B, int A) p) => p.G > 150 && p.G > p.B + 50 && p.G > p.R;

    /// <summary>Points of the kind on a 3-pixel grid over the rectangle.</summary>
    private static int Count(PngImage shot, int x0, int x1, int y0, int y1, Func<(int R, int G, int B, int A), bool> kind)
    {
        // Both upper bounds are exclusive, and only about one pixel in nine is looked at, so
        // thresholds for this count are in grid points, not pixels.
        var n = 0;
        for (var x = x0; x < x1; x += 3)
        {
            for (var y = y0; y < y1; y += 3)
            {
                n += kind(shot[x, y]) ? 1 : 0;
            }
        }

        return n;
    }


    [WindowFact]
    public void The_hall_scene_shows_its_tank_fogged_ground_and_fire()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "scene3d", "--smoke", "120", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var shot = PngImage.Load(Path.Combine(dir, "smoke.png"));
            Assert.True(IsTankGreen(shot[300, 490]) && IsTankGreen(shot[420, 545]), $"expected the tank, got {shot[300, 490]} {shot[420, 545]}");
            Assert.True(IsFire(shot[470, 440]), $"expected the fire, got {shot[470, 440]}");
            // Fog pulls the far ground towards its pale blue.
            var near = shot[200, 900];
            var far = shot[380, 300];
            Assert.True(IsNearGround(near), $"expected near ground, got {near}");
            // Compared with the near point, not with fixed values: if that is (120, 180, 80), the
            // far one needs blue above 115 and red above 120.
            Assert.True(far.G > 150 && far.B > near.B + 35 && far.R > near.R, $"expected fogged far ground, got {far} against {near}");
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which is swallowed
            // so that tidying up cannot hide the test's own result.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [WindowFact]
    public void Key_F_plays_the_attack_fire_at_the_tanks_muzzle()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The key comes at frame 30, between the shots at 28 and 36, so the second picture
            // shows the fire six frames in.
            var (code, errors) = DesktopRun.Run("--scene", "scene3d", "--smoke", "60", "--out", dir, "--shot", "28", "before", "--key", "30", "F", "--shot", "36", "fire");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var before = PngImage.Load(Path.Combine(dir, "before.png"));
            var fire = PngImage.Load(Path.Combine(dir, "fire.png"));
            static bool IsFlash((int R, int G, int B, int A) p) => p.R > 200 && p.G > 150 && p.R > p.B + 60;
            // The rectangle gives 22 by 22 grid points, 484 in all, of which more than 20 must be
            // warm after the key.
            static int Flashes(PngImage shot) => Count(shot, 115, 180, 535, 600, IsFlash);

            // Around the muzzle: warm light after the key, none before.
            Assert.True(Flashes(fire) > 20, $"expected the muzzle fire, got {Flashes(fire)} warm points");
            // Up to two stray warm points are tolerated.
            Assert.True(Flashes(before) < 3, $"expected no fire before the key, got {Flashes(before)} warm points");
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
    /// <summary>
    /// The second shot waits until frame 50, 20 frames after the key, as the turret has to turn
    /// before the barrel and smoke are in their new places.
    /// </summary>
    [WindowFact]
    public void Key_A_plays_the_tanks_attack_clip_with_its_smoke()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "scene3d", "--smoke", "60", "--out", dir, "--shot", "28", "before", "--key", "30", "A", "--shot", "50", "attack");
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var before = PngImage.Load(Path.Combine(dir, "before.png"));
            var attack = PngImage.Load(Path.Combine(dir, "attack.png"));
            static bool IsBarrel((int R, int G, int B, int A) p) => p.R < 120 && Math.Abs(p.R - p.G) < 20 && Math.Abs(p.G - p.B) < 20;
            // Looser than IsBarrel, so the barrel's own grey would pass as well; the rectangle
            // counted below ends at column 56, left of the barrel point checked at column 120.
            static bool IsSmoke((int R, int G, int B, int A) p) => p.R < 150 && Math.Abs(p.R - p.G) < 30 && Math.Abs(p.G - p.B) < 30;
            static int Smoke(PngImage shot) => Count(shot, 8, 56, 525, 565, IsSmoke);

            // The turret turns to the left: the barrel leaves its resting place and lies across the rock's side.
            Assert.True(IsBarrel(before[175, 568]) && !IsBarrel(attack[175, 568]), $"expected the barrel to leave its rest, got {before[175, 568]} then {attack[175, 568]}");
            // Each point is checked in both pictures, so something dark that stands there all the
            // time cannot pass for the barrel.
            Assert.True(!IsBarrel(before[120, 528]) && IsBarrel(attack[120, 528]), $"expected the turned barrel, got {before[120, 528]} then {attack[120, 528]}");

            // Past the turned muzzle: grey smoke after the key, plain grass before.
            Assert.True(Smoke(attack) > 15, $"expected smoke at the muzzle, got {Smoke(attack)} grey points");
            // The same 16 by 14 grid is counted in both shots, which shows that the grey came with
            // the key and not from the scenery.
            Assert.True(Smoke(before) < 3, $"expected no smoke before the key, got {Smoke(before)} grey points");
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
