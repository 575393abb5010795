using System.Diagnostics;
using System.Globalization;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tarnwick.Bench;

/// <summary>
/// Step cost of the physics bridge against bare Aether with the same bodies, in the same run:
/// 300 and 1,000 balls in a walled box, falling (the first second after they appear) and settled
/// (after ten seconds of play). The bridge's step includes pushing moved transforms, per-body gravity,
/// the pose write-back and the contact delivery. Arguments: [--repeats N] (9 by default; the median counts).
/// Prints one line per case with the ratio (aim: under 1.2) and whether both ended in the same positions.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    private const float Radius = 18f;

    public static int Run(string[] args)
    {
        var repeats = 9;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeats" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                repeats = n;
            }
        }

        EngineLog.EchoToConsole = false;
        var worst = 0.0;
        foreach (var count in new[] { 300, 1000 })
        {
            foreach (var settled in new[] { false, true })
            {
                var warmup = settled ? 600 : 0;
                var timed = settled ? 120 : 60;
                var bridge = new List<double>();
                var bare = new List<double>();
                var same = true;
                for (var r = 0; r < repeats + 1; r++)
                {
                    // Alternate the order so that neither side always runs on a warmer cache.
                    double tb, tg;
                    ulong hb, hg;
                    if (r % 2 == 0)
                    {
                        (tb, hb) = RunBare(count, warmup, timed);
                        (tg, hg) = RunBridge(count, warmup, timed);
                    }
                    else
                    {
                        (tg, hg) = RunBridge(count, warmup, timed);
                        (tb, hb) = RunBare(count, warmup, timed);
                    }

                    if (r == 0)
                    {
                        continue; // warm-up round for the JIT
                    }

                    bare.Add(tb);
                    bridge.Add(tg);
                    same &= hb == hg;
                }

                var mb = Median(bare);
                var mg = Median(bridge);
                var ratio = mg / mb;
                worst = Math.Max(worst, ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"physics.step balls={count} state={(settled ? "settled" : "falling")} bridge_ms={mg:F4} bare_ms={mb:F4} ratio={ratio:F3} same_positions={(same ? "yes" : "no")}"));
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics.step worst_ratio={worst:F3} aim=1.200"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>Ball centres in a grid above the floor, in UI units.</summary>
    private static IEnumerable<Vector2> BallPositions(int count)
    {
        const int perRow = 20;
        for (var i = 0; i < count; i++)
        {
            var row = i / perRow;
            var col = i % perRow;
            yield return new Vector2(-380f + col * 40f + (row % 2) * 10f, 60f + row * 40f);
        }
    }

    private static readonly (Vector2 Centre, Vector2 Size)[] Walls =
    {
        (new Vector2(0f, -20f), new Vector2(880f, 40f)),
        (new Vector2(-420f, 1500f), new Vector2(40f, 3000f)),
        (new Vector2(420f, 1500f), new Vector2(40f, 3000f)),
    };

    private static (double MsPerStep, ulong Hash) RunBridge(int count, int warmup, int timed)
    {
        var engine = new EngineCore();
        try
        {
            var world = PhysicsWorld.For(engine);
            world.AutoSimulation = false;
            foreach (var (centre, size) in Walls)
            {
                var wall = new GameObject("wall");
                wall.Transform.LocalPosition = new Vector3(centre, 0f);
                wall.AddComponent<BoxCollider>().Size = size;
            }

            var bodies = new List<PhysicsBody>(count);
            foreach (var p in BallPositions(count))
            {
                var ball = new GameObject("ball");
                ball.Transform.LocalPosition = new Vector3(p, 0f);
                bodies.Add(ball.AddComponent<PhysicsBody>());
                ball.AddComponent<CircleCollider>().Radius = Radius;
            }

            for (var i = 0; i < warmup; i++)
            {
                world.Simulate(Dt);
            }

            Quiet();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < timed; i++)
            {
                world.Simulate(Dt);
            }

            sw.Stop();
            var hash = 14695981039346656037UL;
            foreach (var b in bodies)
            {
                var p = b.Position;
                hash = Mix(Mix(hash, p.X), p.Y);
            }

            return (sw.Elapsed.TotalMilliseconds / timed, hash);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static (double MsPerStep, ulong Hash) RunBare(int count, int warmup, int timed)
    {
        const float m = 1f / PhysicsWorld.PixelsPerMeter;
        var world = new World(new AVector2(0f, -9.81f));
        foreach (var (centre, size) in Walls)
        {
            var wall = world.CreateBody(new AVector2(centre.X * m, centre.Y * m), 0f, BodyType.Static);
            var hx = size.X / 2f * m;
            var hy = size.Y / 2f * m;
            var box = new Vertices(4) { new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy) };
            var f = wall.CreateFixture(new PolygonShape(box, 1f));
            f.Friction = 0.4f;
        }

        var balls = new List<Body>(count);
        foreach (var p in BallPositions(count))
        {
            var body = world.CreateBody(new AVector2(p.X * m, p.Y * m), 0f, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            var f = body.CreateFixture(new CircleShape(Radius * m, 1f));
            f.Friction = 0.4f;
            balls.Add(body);
        }

        for (var i = 0; i < warmup; i++)
        {
            world.Step(Dt);
        }

        Quiet();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < timed; i++)
        {
            world.Step(Dt);
        }

        sw.Stop();
        var hash = 14695981039346656037UL;
        foreach (var b in balls)
        {
            hash = Mix(Mix(hash, b.Position.X * PhysicsWorld.PixelsPerMeter), b.Position.Y * PhysicsWorld.PixelsPerMeter);
        }

        return (sw.Elapsed.TotalMilliseconds / timed, hash);
    }

    /// <summary>No collection left over from setting up should land in the timed steps.</summary>
    private static void Quiet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static ulong Mix(ulong hash, float v) => (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
}
