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
/// 300 and 1,000 balls in a walled box, falling (the first second after they appear), settled
/// (after ten seconds of play) and settled under a board that moves every step (both sides carry the
/// balls along). The bridge's step includes pushing moved transforms, per-body gravity, the pose
/// write-back and the contact delivery.
/// <para>Falling is a transient: each repeat builds both worlds anew and times its first 60 steps.
/// Settled and board are steady: both worlds are built and settled once, stepped in pairs until the
/// runtime has compiled nothing for half a second, and then sampled in alternation, each sample
/// timing as many steps as make at least <see cref="SampleMilliseconds"/> (a settled step is about
/// 50 µs, far too short to time alone on a shared machine).</para>
/// <para>Both sides do the same physical work: same bodies, shapes, friction, damping, gravity, step
/// and solver settings (the library's defaults on both); each line says whether both ended in the
/// same positions and how many balls were awake on each side at the end.</para>
/// <para>Under the moving board the two sides do not follow the same paths (the bridge's poses go
/// through the board's transform and round differently, and the difference grows), so one pair of
/// worlds is one draw of how many contacts and sub-steps each side happens to meet. The board case
/// therefore steps several pairs, each board swinging from another starting point, and a sample
/// times one step of every world of its side; the line gives both sides' contact counts at the end.</para>
/// <para>Each repeat takes at least <see cref="RepeatMilliseconds"/> of samples per side, and each
/// falling repeat several fresh pairs, so that one disturbed sample does not decide a repeat.</para>
/// Arguments: [--repeats N] (9 by default; the median counts), [--samples N] per side and repeat of
/// the steady cases (at least 7), [--boards N] pairs under a moving board (3), [--falls N] fresh
/// pairs per falling repeat (3), [--count 300|1000] and [--state falling|settled|board] to run one case only.
/// </summary>
public static class PhysicsBench
{
    public const string Description = "physics bridge step against bare Aether, 300 and 1,000 balls falling, settled, under a moving board (aim: 1.2x)";

    private const float Dt = 1f / 60f;
    private const float Radius = 18f;
    private const int SettleSteps = 600;
    private const int FallingSteps = 60;
    private const double SampleMilliseconds = 5.0;
    private const double RepeatMilliseconds = 100.0;

    public static int Run(string[] args)
    {
        var repeats = 9;
        var samples = 7;
        var boards = 3;
        var falls = 3;
        int? onlyCount = null;
        string? onlyState = null;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--repeats" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    repeats = n;
                    i++;
                    break;
                case "--samples" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    samples = n;
                    i++;
                    break;
                case "--boards" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    boards = n;
                    i++;
                    break;
                case "--falls" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    falls = n;
                    i++;
                    break;
                case "--count" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    onlyCount = n;
                    i++;
                    break;
                case "--state":
                    onlyState = args[++i];
                    break;
            }
        }

        EngineLog.EchoToConsole = false;
        var worst = 0.0;
        foreach (var count in onlyCount is { } c ? new[] { c } : new[] { 300, 1000 })
        {
            foreach (var state in new[] { State.Falling, State.Settled, State.Board })
            {
                if (onlyState != null && !string.Equals(onlyState, state.ToString(), StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                var (ratios, line) = state == State.Falling
                    ? Falling(count, repeats, falls)
                    : Steady(count, state, repeats, samples, state == State.Board ? boards : 1);
                worst = Math.Max(worst, ratios.MedianRatio);
                var label = state switch
                {
                    State.Falling => "falling",
                    State.Settled => "settled",
                    _ => "settled, parented under a moving board",
                };
                Console.WriteLine(ratios.Report($"physics step, {count} balls {label}", "bridge", "bare Aether", 1.2) + "; " + line);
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

    /// <summary>
    /// Fresh worlds every round, the first second of their fall timed, <paramref name="rounds"/> rounds to
    /// a repeat; rounds before the runtime settles are not counted.
    /// </summary>
    private static (Ratios, string) Falling(int count, int repeats, int rounds)
    {
        var ratios = new Ratios();
        var same = true;
        var warm = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var warming = true;
        var r = 0;
        var counted = 0;
        while (ratios.Repeats < repeats)
        {
            // Alternate the order so that neither side always runs on a warmer cache.
            var bridgeFirst = r++ % 2 == 1;
            var (tg, hg, bytes) = bridgeFirst ? TimeFall(new BridgeScene(count, false), FallingSteps) : default;
            var (tb, hb, bareBytes) = TimeFall(new BareScene(count, false), FallingSteps);
            if (!bridgeFirst)
            {
                (tg, hg, bytes) = TimeFall(new BridgeScene(count, false), FallingSteps);
            }

            if (warming)
            {
                // Until a whole round compiled nothing new (and at least a second and two rounds went by).
                var now = System.Runtime.JitInfo.GetCompiledMethodCount();
                warming = now != compiled || warm.Elapsed.TotalSeconds < 1.0 || r < 2;
                compiled = now;
                if (warming && r < 40)
                {
                    continue;
                }

                warming = false;
            }

            ratios.AddEngine(tg * 1000.0, bytes / FallingSteps);
            ratios.AddBare(tb * 1000.0, bareBytes / FallingSteps);
            if (++counted % rounds == 0)
            {
                ratios.EndRepeat();
            }

            same &= hb.Hash == hg.Hash;
        }

        return (ratios, string.Create(CultureInfo.InvariantCulture, $"{rounds} fresh pairs per repeat; same positions: {(same ? "yes" : "no")}"));
    }

    private static (double MsPerStep, (ulong Hash, int Awake) Look, long Bytes) TimeFall(IScene scene, int steps)
    {
        try
        {
            Quiet();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++)
            {
                scene.Step();
            }

            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (sw.Elapsed.TotalMilliseconds / steps, scene.Look(), bytes);
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>
    /// Settled worlds, <paramref name="pairs"/> per side (one board each), stepped in pairs; samples of many
    /// steps in alternation.
    /// </summary>
    private static (Ratios, string) Steady(int count, State state, int repeats, int samples, int pairs)
    {
        var board = state == State.Board;
        var bridge = new Scenes(Enumerable.Range(0, pairs).Select(k => (IScene)new BridgeScene(count, board, k)).ToArray());
        var bare = new Scenes(Enumerable.Range(0, pairs).Select(k => (IScene)new BareScene(count, board, k)).ToArray());
        try
        {
            for (var i = 0; i < SettleSteps; i++)
            {
                bridge.Step();
                bare.Step();
            }

            // Until the runtime compiled nothing for half a second (at least a second in all).
            var total = Stopwatch.StartNew();
            var quiet = Stopwatch.StartNew();
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            while (total.Elapsed.TotalSeconds < 30)
            {
                bridge.Step();
                bare.Step();
                var now = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (now != compiled)
                {
                    compiled = now;
                    quiet.Restart();
                }
                else if (quiet.Elapsed.TotalSeconds >= 0.5 && total.Elapsed.TotalSeconds >= 1.0)
                {
                    break;
                }
            }

            // As many steps per sample as make the sample last long enough on the quicker side.
            var probe = Stopwatch.StartNew();
            for (var i = 0; i < 20; i++)
            {
                bare.Step();
                bridge.Step();
            }

            var perPair = probe.Elapsed.TotalMilliseconds / 20;
            var steps = Math.Max(1, (int)Math.Ceiling(SampleMilliseconds / (perPair / 2)));
            var perRepeat = Math.Max(samples, (int)Math.Ceiling(RepeatMilliseconds / (steps * perPair / 2)));
            Quiet();
            var ratios = new Ratios();
            for (var r = 0; r < repeats; r++)
            {
                for (var s = 0; s < perRepeat; s++)
                {
                    if ((r + s) % 2 == 0)
                    {
                        Sample(bare, steps, ratios.AddBare);
                        Sample(bridge, steps, ratios.AddEngine);
                    }
                    else
                    {
                        Sample(bridge, steps, ratios.AddEngine);
                        Sample(bare, steps, ratios.AddBare);
                    }
                }

                ratios.EndRepeat();
            }

            var (hg, awakeG) = bridge.Look();
            var (hb, awakeB) = bare.Look();
            var same = board
                ? "not compared (the bridge's poses go through the board's transform and round differently)"
                : hg == hb ? "yes" : "no";
            var worlds = pairs == 1 ? "" : $"{pairs} boards per side, each sample one step of each; ";
            return (ratios, string.Create(CultureInfo.InvariantCulture,
                $"{worlds}{steps} steps per sample, {perRepeat} samples per side and repeat; same positions: {same}; " +
                $"awake at the end: bridge {awakeG}, bare {awakeB} of {count * pairs}; contacts at the end: bridge {bridge.Contacts}, bare {bare.Contacts}"));
        }
        finally
        {
            bridge.Dispose();
            bare.Dispose();
        }
    }

    private static void Sample(IScene scene, int steps, Action<double, long> add)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            scene.Step();
        }

        var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / steps;
        add(us, (GC.GetAllocatedBytesForCurrentThread() - before) / steps);
    }

    /// <summary>How far the board moves each step, and the balls with it; boards after the first start their swing later.</summary>
    private static Vector2 BoardShift(int step, int board) => new(MathF.Sin((step + board) * 0.05f) * 2f, 0f);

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

    /// <summary>One side of the comparison: a world of walls and balls stepped one fixed step at a time.</summary>
    private interface IScene : IDisposable
    {
        /// <summary>Contacts the simulation keeps now.</summary>
        int Contacts { get; }

        void Step();

        /// <summary>A hash of the ball positions in UI units, and how many balls are awake.</summary>
        (ulong Hash, int Awake) Look();
    }

    /// <summary>Worlds of one side stepped one after the other as one.</summary>
    private sealed class Scenes(IScene[] all) : IScene
    {
        public int Contacts => all.Sum(s => s.Contacts);

        public void Step()
        {
            foreach (var s in all)
            {
                s.Step();
            }
        }

        public (ulong Hash, int Awake) Look()
        {
            var hash = 14695981039346656037UL;
            var awake = 0;
            foreach (var s in all)
            {
                var (h, a) = s.Look();
                hash = (hash ^ h) * 1099511628211UL;
                awake += a;
            }

            return (hash, awake);
        }

        public void Dispose()
        {
            foreach (var s in all)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>Scene objects with bodies and colliders, stepped by the bridge.</summary>
    private sealed class BridgeScene : IScene
    {
        private readonly EngineCore engine = new();
        private readonly PhysicsWorld world;
        private readonly GameObject board = new("board");
        private readonly List<PhysicsBody> bodies;
        private readonly bool moving;
        private readonly int swing;
        private int step;

        public BridgeScene(int count, bool underBoard, int swing = 0)
        {
            moving = underBoard;
            this.swing = swing;
            world = PhysicsWorld.For(engine);
            world.AutoSimulation = false;
            foreach (var (centre, size) in Walls)
            {
                var wall = new GameObject("wall");
                wall.Transform.LocalPosition = new Vector3(centre, 0f);
                wall.AddComponent<BoxCollider>().Size = size;
            }

            bodies = new List<PhysicsBody>(count);
            foreach (var p in BallPositions(count))
            {
                var ball = new GameObject("ball");
                if (underBoard)
                {
                    ball.Transform.SetParent(board.Transform, false);
                }

                ball.Transform.LocalPosition = new Vector3(p, 0f);
                bodies.Add(ball.AddComponent<PhysicsBody>());
                ball.AddComponent<CircleCollider>().Radius = Radius;
            }
        }

        public void Step()
        {
            if (moving)
            {
                board.Transform.LocalPosition += new Vector3(BoardShift(step, swing), 0f);
            }

            step++;
            world.Simulate(Dt);
        }

        public int Contacts => world.ContactCount;

        public (ulong Hash, int Awake) Look()
        {
            var hash = 14695981039346656037UL;
            var awake = 0;
            foreach (var b in bodies)
            {
                var p = b.Position;
                hash = Mix(Mix(hash, p.X), p.Y);
                awake += b.IsAwake ? 1 : 0;
            }

            return (hash, awake);
        }

        public void Dispose() => engine.Shutdown();
    }

    /// <summary>The same walls and balls made straight in Aether, in metres.</summary>
    private sealed class BareScene : IScene
    {
        private const float M = 1f / PhysicsWorld.PixelsPerMeter;
        private readonly World world = new(new AVector2(0f, -9.81f));
        private readonly List<Body> balls;
        private readonly bool moving;
        private readonly int swing;
        private int step;

        public BareScene(int count, bool underBoard, int swing = 0)
        {
            moving = underBoard;
            this.swing = swing;
            foreach (var (centre, size) in Walls)
            {
                var wall = world.CreateBody(new AVector2(centre.X * M, centre.Y * M), 0f, BodyType.Static);
                var hx = size.X / 2f * M;
                var hy = size.Y / 2f * M;
                var box = new Vertices(4) { new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy) };
                var f = wall.CreateFixture(new PolygonShape(box, 1f));
                f.Friction = 0.4f;
            }

            balls = new List<Body>(count);
            foreach (var p in BallPositions(count))
            {
                var body = world.CreateBody(new AVector2(p.X * M, p.Y * M), 0f, BodyType.Dynamic);
                body.AngularDamping = 0.05f;
                var f = body.CreateFixture(new CircleShape(Radius * M, 1f));
                f.Friction = 0.4f;
                balls.Add(body);
            }
        }

        public void Step()
        {
            if (moving)
            {
                // The board carries every ball along.
                var shift = BoardShift(step, swing) * M;
                foreach (var b in balls)
                {
                    b.SetTransform(b.Position + new AVector2(shift.X, shift.Y), b.Rotation);
                    b.Awake = true;
                }
            }

            step++;
            world.Step(Dt);
        }

        public int Contacts => world.ContactCount;

        public (ulong Hash, int Awake) Look()
        {
            var hash = 14695981039346656037UL;
            var awake = 0;
            foreach (var b in balls)
            {
                hash = Mix(Mix(hash, b.Position.X * PhysicsWorld.PixelsPerMeter), b.Position.Y * PhysicsWorld.PixelsPerMeter);
                awake += b.Awake ? 1 : 0;
            }

            return (hash, awake);
        }

        public void Dispose() => world.Clear();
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
