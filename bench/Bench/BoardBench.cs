/*
 * Measures what the engine adds on a crowded board, first in drawing and then in physics. Run
 * parses the options and lets FrameMeasurement work inside a headless or window host, where its
 * Step is called once a frame until enough samples exist. CallCapture sits between the UI renderer
 * and the device for one frame, so the same calls can later be replayed without the UI. If frames
 * were measured, MeasurePhysics builds fresh headless boards and times the bridge against a world
 * made by BareCopy. Both halves rely on the same order: BuildBoard, wait for Ready, AddBalls, then
 * let the balls settle for SettleFrames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.UI;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tarnwick.Bench;

/// <summary>
/// The full play field: Level 1 on the shipped board template (background, walls, light) with about 260 settled
/// balls and the stage and score texts. Frame: the UI's drawing of the board against replaying the very same
/// device calls bare, in alternate frames of one run (into a raylib window when there is a display, else into the
/// recording device). Physics: the bridge's step of the board's bodies against bare Aether with the same bodies.
/// Arguments: [--frames N] [--repeats N] [--headless].
/// </summary>
public static class BoardBench
{
    public const string Description = "full board: UI frame against bare drawing of the same calls, physics step against bare Aether (aim: under 1.2x)";

    /// <summary>
    /// The number of balls asked for. Generating one can yield null, so the frame report counts
    /// what the board really holds.
    /// </summary>
    public const int Balls = 260;
    /// <summary>
    /// Shared by both halves, so drawing and physics are measured after the same settling time, 10
    /// seconds at 60 steps a second.
    /// </summary>
    private const int SettleFrames = 600;
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = 600;
        var repeats = 9;
        var headless = false;
        for (var i = 0; i < args.Length; i++)
        {
            // This flag stands alone, while the other two take the next argument as their value
            // and skip it with the extra i++. A missing, zero or signed value falls through to the
            // error.
            if (args[i] == "--headless")
            {
                headless = true;
            }
            else if (i + 1 < args.Length && args[i] is "--frames" or "--repeats" &&
                     int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                if (args[i] == "--frames")
                {
                    frames = n;
                }
                else
                {
                    repeats = n;
                }

                i++;
            }
            else
            {
                Console.Error.WriteLine($"bad argument {args[i]}");
                return 64;
            }
        }

        EngineLog.EchoToConsole = false;
        LogManager.SetAddLogInConsoleDelegate(null);
        var frame = new FrameMeasurement(frames);
        if (headless || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            using var host = new HeadlessHost();
            frame.Setup(host.Engine, host.Graphics, "recording device (headless)");
            // Ends when enough samples exist or when the host refuses another step. In the second
            // case Report decides whether there is anything to print.
            while (!frame.Done && host.Step())
            {
            }
        }
        else
        {
            var code = Tarnwick.Engine.Raylib.WindowHost.Run(new Tarnwick.Engine.Raylib.WindowHostOptions { Audio = false }, host =>
            {
                // A high cap keeps the window from pacing the run at a normal display rate.
                host.Engine.TargetFrameRate = 1000;
                frame.Setup(host.Engine, host.Graphics, "raylib window");
            });
            if (code != 0)
            {
                Console.Error.WriteLine($"window host ended with {code}");
                return code;
            }
        }

        var result = frame.Report();
        // Physics is measured only after a usable frame result, so a failed first half sets the
        // exit code by itself.
        return result != 0 ? result : MeasurePhysics(repeats);
    }

    /// <summary>Level 1 on the board template under a canvas, with the stage and score texts; balls are added once it plays.</summary>
    private static GameContainer BuildBoard(EngineCore engine)
    {
        // The objects below are constructed without naming an engine, so the right one has to be
        // current first. This matters in the physics half, which makes a new host for each round.
        engine.MakeCurrent();
        var canvasGo = new GameObject("BenchCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        engine.Systems.Add(FramePhase.Step, "bench services", () => CommonManager.Instance?.Tick(engine.Time.DeltaTime), int.MinValue);
        var progress = new MemoryBoardProgress();
        // Without the template there is nothing to measure, so the bench stops here with an
        // exception.
        var board = PlayField.Create(canvas.Transform, progress) ?? throw new InvalidOperationException("no board template in the resources");
        foreach (var (name, y, text) in new[] { ("Stage", 430f, "Stage 1"), ("Score", 370f, "12,345") })
        {
            var go = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(canvas.Transform, false);
            rt.AnchoredPosition = new Vector2(0, y);
            rt.SizeDelta = new Vector2(220, 50);
            var t = go.AddComponent<Text>();
            t.FontSize = 32;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Value = text;
        }

        PlayField.Reset(board);
        // The board may not be playable yet when this returns. Callers step the engine until Ready
        // holds before they add balls.
        board.Play();
        return board;
    }

    /// <summary>Fills the basin with a grid of balls in the three colours of the level.</summary>
    private static void AddBalls(GameContainer board)
    {
        var layer = board.BaseLayer!.Transform;
        for (var i = 0; i < Balls; i++)
        {
            // Eleven columns 72 apart run from -360 to 360, rows are 74 apart, and odd rows shift
            // right by 8 so that balls do not stack in exact columns. The last ball, i = 259, is
            // in row 23, column 6: x = -360 + 432 + 8 = 80, y = -260 + 1702 = 1442.
            var x = -360f + i % 11 * 72f;
            var y = -260f + i / 11 * 74f;
            // The colour number cycles through 0, 1 and 3: i = 0 gives 0, i = 1 gives 7 % 3 = 1,
            // and i = 2 gives 14 % 3 = 2, which is replaced by 3.
            var ball = Ball.Generate((Ball.Color)(i * 7 % 3 == 2 ? 3 : i * 7 % 3), new Vector2(x + (i / 11 % 2) * 8f, y), layer, false);
            if (ball != null)
            {
                // A generated ball has to be reported to the board as well, since Generate is
                // given only the layer and not the board.
                board.OnBallGenerated(ball);
            }
        }
    }

    /// <summary>
    /// A stage must exist and no stage change may be running. Both measurements wait for this
    /// before they fill the basin.
    /// </summary>
    private static bool Ready(GameContainer board) => board.currentStage != null && !board.IsChangeStage;

    // ---------------------------------------------------------------- frame

    private sealed class FrameMeasurement
    {
        private readonly int frames;
        private readonly List<double> ui = new();
        private readonly List<double> bare = new();
        private readonly Stopwatch sw = new();
        private readonly CallCapture capture = new();
        private EngineCore? engine;
        private IGraphicsDevice? device;
        private GameContainer? board;
        private string where = "";
        private int frame;
        /// <summary>
        /// The frame in which the balls were added, or -1 while the board is still getting ready.
        /// The later phases are counted from it.
        /// </summary>
        private int filledAt = -1;

        public FrameMeasurement(int frames) => this.frames = frames;

        public bool Done { get; private set; }

        public void Setup(EngineCore e, IGraphicsDevice d, string label)
        {
            engine = e;
            device = d;
            where = label;
            board = BuildBoard(e);
            // The UI must not draw by itself any more: Step decides in each frame whether the UI
            // or the replay draws, and a second drawing would spoil the comparison.
            UISystem.For(e).AutoRender = false;
            e.Systems.Add(FramePhase.Render, "bench.board", Step);
        }

        /// <summary>
        /// Moves through four phases by frame number. If the balls are added in frame 50, frames 51
        /// to 649 draw normally while they settle, frame 650 is captured, and from 651 on odd
        /// frames replay the calls and even frames draw through the UI. Only this last phase is
        /// timed.
        /// </summary>
        private void Step()
        {
            var uiSystem = UISystem.For(engine!);
            frame++;
            if (filledAt < 0)
            {
                if (Ready(board!))
                {
                    AddBalls(board!);
                    filledAt = frame;
                }

                uiSystem.Renderer.Draw(device!);
                return;
            }

            if (frame < filledAt + SettleFrames)
            {
                uiSystem.Renderer.Draw(device!);
                return;
            }

            if (frame == filledAt + SettleFrames)
            {
                // The calls the UI makes for the settled board, captured once and replayed bare.
                capture.Begin(device!);
                // Drawing into the capture still reaches the real device, so this frame looks like
                // the others. It is not timed, because recording adds work of its own.
                uiSystem.Renderer.Draw(capture);
                return;
            }

            sw.Restart();
            if (frame % 2 == 0)
            {
                uiSystem.Renderer.Draw(device!);
            }
            else
            {
                capture.Replay(device!);
            }

            (frame % 2 == 0 ? ui : bare).Add(sw.Elapsed.TotalMicroseconds);
            // The sides alternate, so their sample counts never differ by more than one. Done is
            // tested so that quitting is requested once, even if further frames arrive.
            if (ui.Count >= frames && bare.Count >= frames && !Done)
            {
                Done = true;
                engine!.RequestQuit();
            }
        }

        public int Report()
        {
            // Percentile needs at least one value. An empty list means the host stopped before the
            // timed phase, and the 1 returned here keeps the physics half from running.
            if (ui.Count == 0 || bare.Count == 0)
            {
                Console.Error.WriteLine("board bench: no frames measured");
                return 1;
            }

            var u = Percentile(ui, 0.5);
            var b = Percentile(bare, 0.5);
            var balls = board!.balls.Values.Sum(s => s.Count);
            // The ratio compares medians, so single slow frames hardly move it. The floor of 1e-9
            // avoids a division by zero if the bare median is 0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"board.frame balls={balls} calls={capture.Count} on the {where}: UI p50 {u:0.0} us, p99 {Percentile(ui, 0.99):0.0} us; " +
                $"bare p50 {b:0.0} us, p99 {Percentile(bare, 0.99):0.0} us; ratio {u / Math.Max(b, 1e-9):0.00}x (aim < 1.2x)"));
            return 0;
        }
    }

    /// <summary>Records the drawing calls of one frame in full and replays them straight to a device.</summary>
    private sealed class CallCapture : IGraphicsDevice
    {
        /// <summary>
        /// One closure per drawing call, in drawing order, holding that call's arguments. Replay
        /// passes the same texture and font handles again, so they have to stay loaded for as long
        /// as the list is used.
        /// </summary>
        private readonly List<Action<IGraphicsDevice>> calls = new();
        private IGraphicsDevice inner = null!;

        public int Count => calls.Count;

        /// <summary>
        /// Forwarded to the device given to Begin, like the loading and measuring calls below. None
        /// of these may be used before Begin, as inner is null until then.
        /// </summary>
        public Vector2 Size => inner.Size;

        public void Begin(IGraphicsDevice device)
        {
            inner = device;
            calls.Clear();
        }

        public void Replay(IGraphicsDevice device)
        {
            foreach (var call in calls)
            {
                call(device);
            }
        }

        /// <summary>
        /// Loading, unloading and measuring go straight through and are not recorded. A replay
        /// therefore repeats only drawing, and text measuring done by the renderer counts for the
        /// UI side alone.
        /// </summary>
        public TextureHandle LoadTexture(string path) => inner.LoadTexture(path);

        public TextureHandle LoadTexture(byte[] encoded, string fileType) => inner.LoadTexture(encoded, fileType);

        public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);

        public Vector2 GetTextureSize(TextureHandle texture) => inner.GetTextureSize(texture);

        public void UnloadTexture(TextureHandle texture) => inner.UnloadTexture(texture);

        public FontHandle LoadFont(string path, int baseSize, IReadOnlyCollection<int> codePoints) => inner.LoadFont(path, baseSize, codePoints);

        public FontHandle LoadFont(byte[] data, string fileType, int baseSize, IReadOnlyCollection<int> codePoints) => inner.LoadFont(data, fileType, baseSize, codePoints);

        public void UnloadFont(FontHandle font) => inner.UnloadFont(font);

        public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

        public int GetGlyphAdvance(FontHandle font, int codePoint, float size) => inner.GetGlyphAdvance(font, codePoint, size);

        public void Clear(Vector4 color) => Keep(d => d.Clear(color));

        public void DrawTexture(TextureHandle texture, DrawRect source, DrawRect dest, Vector4 tint) => Keep(d => d.DrawTexture(texture, source, dest, tint));

        public void DrawTexture(TextureHandle texture, DrawRect source, Vector2 center, Vector2 size, float rotationDegrees, Vector4 tint) =>
            Keep(d => d.DrawTexture(texture, source, center, size, rotationDegrees, tint));

        public void DrawTriangles(TextureHandle texture, ReadOnlySpan<DrawVertex> vertices)
        {
            // A span cannot be captured by a lambda and its memory may be reused after the call,
            // so the vertices are copied into an array that the closure owns.
            var copy = vertices.ToArray();
            Keep(d => d.DrawTriangles(texture, copy));
        }

        public void FillRectangle(DrawRect rect, Vector4 color) => Keep(d => d.FillRectangle(rect, color));

        public void FillRoundedRectangle(DrawRect rect, float radius, Vector4 color) => Keep(d => d.FillRoundedRectangle(rect, radius, color));

        public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Vector4 color) =>
            Keep(d => d.DrawText(font, text, topLeft, size, spacing, color));

        public void PushScissor(DrawRect rect) => Keep(d => d.PushScissor(rect));

        public void PopScissor() => Keep(d => d.PopScissor());

        private void Keep(Action<IGraphicsDevice> call)
        {
            // Every drawing member goes through here: the call is stored for later and also
            // carried out now. A new drawing member must do the same, or it would be missing from
            // the replay.
            calls.Add(call);
            call(inner);
        }
    }

    // ---------------------------------------------------------------- physics

    private static int MeasurePhysics(int repeats)
    {
        const int timed = 120;
        var bridge = new List<double>();
        var bare = new List<double>();
        var bodies = 0;
        // Runs one round more than asked. Round 0 serves as warm-up and its times are dropped
        // below, so the default 9 repeats mean 10 boards built.
        for (var r = 0; r <= repeats; r++)
        {
            using var host = new HeadlessHost();
            var board = BuildBoard(host.Engine);
            // Waits at most 600 frames for the stage before the balls are added.
            host.StepUntil(() => Ready(board), 600);
            AddBalls(board);
            host.Step(SettleFrames);
            var world = PhysicsWorld.For(host.Engine);
            // From here the bridge moves only when Simulate is called, so the timed calls are its
            // only steps.
            world.AutoSimulation = false;
            // Copied after settling and before either side is timed, so both worlds start from the
            // same positions and speeds and then advance 120 steps on their own.
            var native = BareCopy(host.Engine, out bodies);

            // Alternate the order so that neither side always runs on a warmer cache.
            double tb, tg;
            if (r % 2 == 0)
            {
                tb = Time(() => native.Step(Dt), timed);
                tg = Time(() => world.Simulate(Dt), timed);
            }
            else
            {
                tg = Time(() => world.Simulate(Dt), timed);
                tb = Time(() => native.Step(Dt), timed);
            }

            if (r > 0)
            {
                bare.Add(tb);
                bridge.Add(tg);
            }
        }

        bare.Sort();
        bridge.Sort();
        // Takes the middle of the sorted times, index 4 of 9. With an even count it is the upper
        // of the two middle values. Option parsing keeps repeats at 1 or more, so the lists are
        // never empty here.
        var mb = bare[bare.Count / 2];
        var mg = bridge[bridge.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board.physics bodies={bodies} settled: bridge {mg:0.000} ms/step (min {bridge[0]:0.000}, max {bridge[^1]:0.000}), " +
            $"bare Aether {mb:0.000} ms/step (min {bare[0]:0.000}, max {bare[^1]:0.000}); ratio {mg / mb:0.00}x (aim < 1.2x)"));
        return 0;
    }

    private static double Percentile(List<double> values, double p)
    {
        // Sorts a copy and leaves the samples in their order. The index is rounded down: for 600
        // values, p = 0.5 gives 299 and p = 0.99 gives 593. An empty list is not allowed.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private static double Time(Action step, int count)
    {
        // One watch spans the whole run of calls and the result is the mean in milliseconds, which
        // keeps the timer's own cost out of the single steps.
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            step();
        }

        return sw.Elapsed.TotalMilliseconds / count;
    }

    /// <summary>A bare Aether world with a body for every simulated body and standing collider of the scene, at its place now.</summary>
    private static World BareCopy(EngineCore engine, out int count)
    {
        // Converts the engine's pixels to Aether's metres. Positions, sizes and velocities are all
        // multiplied by it.
        const float m = 1f / PhysicsWorld.PixelsPerMeter;
        var world = new World(new AVector2(0f, -9.81f));
        count = 0;
        foreach (var collider in FindAll<PhysicsCollider>(engine))
        {
            if (!collider.IsInSimulation)
            {
                continue;
            }

            var owner = collider.AttachedBody;
            var t = collider.Transform;
            var p = t.Position;
            // A collider without a body is standing scenery and becomes static, as does any body
            // type not named here.
            var type = owner == null ? BodyType.Static : owner.BodyType switch
            {
                PhysicsBodyType.Dynamic => BodyType.Dynamic,
                PhysicsBodyType.Kinematic => BodyType.Kinematic,
                _ => BodyType.Static,
            };
            var body = world.CreateBody(new AVector2(p.X * m, p.Y * m), 0f, type);
            var scale = t.LossyScale.X;
            // Sizes are scaled to the world and then to metres. CreateRectangle expects half
            // extents, hence the division by 2. An edge needs at least two points to form a chain,
            // and shorter ones fall to null together with unknown collider types.
            Fixture? fixture = collider switch
            {
                CircleCollider c => body.CreateFixture(new CircleShape(c.Radius * scale * m, c.Density)),
                BoxCollider b => body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(b.Size.X * scale * m / 2, b.Size.Y * scale * m / 2), b.Density)),
                EdgeCollider e when e.Points.Length >= 2 => body.CreateFixture(new ChainShape(new Vertices(e.Points.Select(q =>
                {
                    // The matrix gives the point's place in the world. Subtracting the collider's
                    // position makes it relative to the body, which already stands at that
                    // position, so rotation and scale are contained in the points.
                    var w = Vector3.Transform(new Vector3(q, 0), t.LocalToWorldMatrix) - p;
                    return new AVector2(w.X * m, w.Y * m);
                })), e.Loop)),
                _ => null,
            };
            // The body was created before its shape was known, so it is taken out again. Otherwise
            // it would stay in the world without a shape.
            if (fixture == null)
            {
                world.Remove(body);
                continue;
            }

            fixture.Friction = collider.Friction;
            fixture.Restitution = collider.Restitution;
            fixture.IsSensor = collider.IsTrigger;
            // Damping is a rate per time and is copied unchanged, while velocity contains a length
            // and is converted to metres.
            if (owner != null)
            {
                body.AngularDamping = owner.AngularDamping;
                body.LinearDamping = owner.LinearDamping;
                body.LinearVelocity = new AVector2(owner.Velocity.X * m, owner.Velocity.Y * m);
            }

            count++;
        }

        return world;
    }

    private static List<T> FindAll<T>(EngineCore engine)
        where T : class
    {
        // Gathers the components from the root objects of all the engine's scenes. The caller
        // sorts out the ones that take no part in the simulation.
        var found = new List<T>();
        foreach (var scene in engine.Scenes.AllScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                found.AddRange(root.GetComponentsInChildren<T>(true));
            }
        }

        return found;
    }
}
