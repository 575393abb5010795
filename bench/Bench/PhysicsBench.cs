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
/// (after ten seconds of play), and settled under a board that moves every step (both sides carry the
/// balls along). The bridge's step includes pushing moved transforms, per-body gravity,
/// the pose write-back and the contact delivery. Arguments: [--repeats N] (9 by default; the median counts).
/// Prints one line per case with the ratio (aim: under 1.2) and whether both ended in the same positions.
/// </summary>
public static class PhysicsBench
{
    public const string Description = "physics bridge step against bare Aether, 300 and 1,000 balls falling, settled, under a moving board (aim: 1.2x)";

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
            foreach (var state in new[] { State.Falling, State.Settled, State.Board })
            {
                var warmup = state == State.Falling ? 0 : 600;
                var timed = state == State.Falling ? 60 : 120;
                var ratios = new Ratios();
                var same = true;
                for (var r = 0; r < repeats + 1; r++)
                {
                    // Alternate the order so that neither side always runs on a warmer cache.
                    double tb, tg;
                    ulong hb, hg;
                    long bytes, bareBytes;
                    if (r % 2 == 0)
                    {
                        (tb, hb, bareBytes) = RunBare(count, warmup, timed, state);
                        (tg, hg, bytes) = RunBridge(count, warmup, timed, state);
                    }
                    else
                    {
                        (tg, hg, bytes) = RunBridge(count, warmup, timed, state);
                        (tb, hb, bareBytes) = RunBare(count, warmup, timed, state);
                    }

                    if (r == 0)
                    {
                        continue; // warm-up round for the JIT
                    }

                    ratios.AddEngine(tg * 1000.0, bytes / timed);
                    ratios.AddBare(tb * 1000.0, bareBytes / timed);
                    ratios.EndRepeat();
                    same &= hb == hg;
                }

                worst = Math.Max(worst, ratios.MedianRatio);
                var label = state switch
                {
                    State.Falling => "falling",
                    State.Settled => "settled",
                    _ => "settled, parented under a moving board",
                };
                Console.WriteLine(ratios.Report($"physics step, {count} balls {label}", "bridge", "bare Aether", 1.2) +
                                  $"; same positions: {(same ? "yes" : "no")}");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics step: worst median ratio {worst:F3} (aim 1.2)"));
        return 0;
    }

    private enum State
    {
        Falling,
        Settled,
        Board,
    }

    /// <summary>How far the board moves each step, and the balls with it.</summary>
    private static Vector2 BoardShift(int step) => new(MathF.Sin(step * 0.05f) * 2f, 0f);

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

    private static (double MsPerStep, ulong Hash, long Bytes) RunBridge(int count, int warmup, int timed, State state)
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

            var board = new GameObject("board");
            var bodies = new List<PhysicsBody>(count);
            foreach (var p in BallPositions(count))
            {
                var ball = new GameObject("ball");
                if (state == State.Board)
                {
                    ball.Transform.SetParent(board.Transform, false);
                }

                ball.Transform.LocalPosition = new Vector3(p, 0f);
                bodies.Add(ball.AddComponent<PhysicsBody>());
                ball.AddComponent<CircleCollider>().Radius = Radius;
            }

            for (var i = 0; i < warmup; i++)
            {
                world.Simulate(Dt);
            }

            Quiet();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < timed; i++)
            {
                if (state == State.Board)
                {
                    board.Transform.LocalPosition += new Vector3(BoardShift(i), 0f);
                }

                world.Simulate(Dt);
            }

            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var hash = 14695981039346656037UL;
            foreach (var b in bodies)
            {
                var p = b.Position;
                hash = Mix(Mix(hash, p.X), p.Y);
            }

            return (sw.Elapsed.TotalMilliseconds / timed, hash, bytes);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static (double MsPerStep, ulong Hash, long Bytes) RunBare(int count, int warmup, int timed, State state)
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
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < timed; i++)
        {
            if (state == State.Board)
            {
                // The board carries every ball along.
                var shift = BoardShift(i) * m;
                foreach (var b in balls)
                {
                    b.SetTransform(b.Position + new AVector2(shift.X, shift.Y), b.Rotation);
                    b.Awake = true;
                }
            }

            world.Step(Dt);
        }

        sw.Stop();
        var hash = 14695981039346656037UL;
        foreach (var b in balls)
        {
            hash = Mix(Mix(hash, b.Position.X * PhysicsWorld.PixelsPerMeter), b.Position.Y * PhysicsWorld.PixelsPerMeter);
        }

        return (sw.Elapsed.TotalMilliseconds / timed, hash, GC.GetAllocatedBytesForCurrentThread() - before);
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
