/*
 * Measures what a UI screen costs per frame by drawing the same content in turn through the UI
 * system and straight through the graphics device. Run reads the arguments, picks a window host
 * found by reflection or the headless host, and hands either one a Measurement. Its Setup builds
 * the screen and adds Step to the engine's render phase, so from then on the host's frame loop
 * drives the work. Step first captures the direct side's draw list from the UI, then warms up,
 * then fills the Ratios until Done is set. Report reads those results after the loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of a UI screen of 300 images and 50 texts (layout, draw order, meshes and the device
/// calls) against drawing the same sprites and texts straight through the same drawing device, in
/// alternate frames of one run. With a display and the raylib back end beside the program it draws
/// into a real window; otherwise into the recording device (then the ratio is of CPU work only).
/// With --moving N, N of the images move every frame (both sides draw them at their new places).
/// With --board the images are the balls of a board: textured, with circle hit areas, under a board
/// container that scrolls every frame, a third of them (or --moving N) also moving on their own, a
/// HUD bar and the texts above them. Both sides warm up until their cost settled, then alternate
/// frames; each repeat of --frames frames gives one ratio, printed as min/median/max.
/// With --split the UI side's measured frames are also split into the position sets, the layout step and the
/// renderer's draw (medians over all measured UI frames; the split's own clock reads add about 0.1 us).
/// Arguments: [--frames N] [--repeats N] [--moving N] [--board] [--headless] [--split].
/// </summary>
public static class UiBench
{
    public const string Description = "UI frame of 300 images (or a 300-ball board) + texts against direct device drawing (aim: 1.2x windowed, 2x headless)";

    private const int Images = 300;
    private const int Texts = 50;

    /// <summary>
    /// Returns 64 for a bad argument, the window host's own code if that is not zero, and otherwise
    /// what Report returns.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 300;
        var repeats = 9;
        // Minus one means not given, which keeps an explicit --moving 0 apart from the default
        // chosen further down.
        var moving = -1;
        var churn = 0;
        var headless = false;
        var board = false;
        var split = false;
        // NumberStyles.None admits digits only, so a signed or padded number fails to parse and
        // ends in the bad-argument branch. That is why --moving and --churn need only an upper
        // bound.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--headless")
            {
                headless = true;
            }
            else if (args[i] == "--board")
            {
                board = true;
            }
            else if (args[i] == "--split")
            {
                split = true;
            }
            else if (args[i] == "--repeats" && i + 1 < args.Length &&
                     int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var rp) && rp > 0)
            {
                repeats = rp;
                i++;
            }
            else if (args[i] == "--frames" && i + 1 < args.Length &&
                     int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                frames = n;
                i++;
            }
            else if (args[i] == "--churn" && i + 1 < args.Length &&
                     int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var ch) && ch <= Images)
            {
                // At most Images, so the index arithmetic in UiFrame cannot pick the same ball
                // twice in one frame.
                churn = ch;
                i++;
            }
            else if (args[i] == "--moving" && i + 1 < args.Length &&
                     int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var mv) && mv <= Images)
            {
                moving = mv;
                i++;
            }
            else
            {
                Console.Error.WriteLine($"bad argument {args[i]}");
                return 64;
            }
        }

        EngineLog.EchoToConsole = false;
        // A null host type selects the headless run; it comes from --headless, from an unset or
        // empty DISPLAY, or from a window assembly that was not found.
        var hostType = headless || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : FindWindowHost();
        if (moving < 0)
        {
            // A board moves 300 / 3 = 100 balls by default, a plain screen none.
            moving = board ? Images / 3 : 0;
        }

        var run = new Measurement(frames, repeats, moving, board, churn, split);
        if (hostType == null)
        {
            using var host = new HeadlessHost();
            run.Setup(host.Engine, host.Graphics, "recording device (headless)");
            // Step sets Done from inside host.Step, so the loop ends after the frame that closes
            // the last repeat.
            while (!run.Done)
            {
                host.Step();
            }
        }
        else
        {
            var code = RunWindowed(hostType, run);
            if (code != 0)
            {
                Console.Error.WriteLine($"window host ended with {code}");
                return code;
            }
        }

        return run.Report();
    }

    /// <summary>
    /// Looks the type up by name first, which gives null if the assembly cannot be resolved, then
    /// tries the DLL beside the program. Null means there is no window back end, and the caller
    /// falls back to the headless host.
    /// </summary>
    private static Type? FindWindowHost()
    {
        var type = Type.GetType("Tarnwick.Engine.Raylib.WindowHost, Tarnwick.Engine.Raylib");
        if (type != null)
        {
            return type;
        }

        var path = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Engine.Raylib.dll");
        return File.Exists(path) ? Assembly.LoadFrom(path).GetType("Tarnwick.Engine.Raylib.WindowHost") : null;
    }

    /// <summary>
    /// Calls the host's static Run(options, setup) by reflection, as its types are known only at
    /// run time. An exception thrown inside Run arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static int RunWindowed(Type hostType, Measurement run)
    {
        var optionsType = hostType.Assembly.GetType("Tarnwick.Engine.Raylib.WindowHostOptions")!;
        var options = Activator.CreateInstance(optionsType)!;
        // The null-conditional calls let an options type without a public Audio setter pass, with
        // its audio setting left as it is.
        optionsType.GetProperty("Audio")?.GetSetMethod()?.Invoke(options, new object[] { false });
        // Run wants an Action of the host's own type, which cannot be written here at compile
        // time. The compiled lambda has that exact type, casts the host to object and passes it
        // with this run to SetupWindowed.
        var param = Expression.Parameter(hostType, "host");
        var body = Expression.Call(typeof(UiBench).GetMethod(nameof(SetupWindowed), BindingFlags.NonPublic | BindingFlags.Static)!,
            Expression.Convert(param, typeof(object)), Expression.Constant(run));
        var setup = Expression.Lambda(typeof(Action<>).MakeGenericType(hostType), body, param).Compile();
        // The overload is matched on the exact delegate type, so the lambda has to be built before
        // this lookup.
        var runMethod = hostType.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { optionsType, setup.GetType() })!;
        return (int)runMethod.Invoke(null, new object[] { options, setup })!;
    }

    /// <summary>
    /// Reached only through the expression tree in RunWindowed, by name, so its parameters must
    /// stay in step with the call built there.
    /// </summary>
    private static void SetupWindowed(object host, Measurement run)
    {
        var t = host.GetType();
        var engine = (EngineCore)t.GetProperty("Engine")!.GetValue(host)!;
        var device = (IGraphicsDevice)t.GetProperty("Graphics")!.GetValue(host)!;
        // The default run has 2 x 300 x 9 = 5400 measured frames besides the warm-up; at 60 frames
        // a second those alone would take 90 seconds.
        engine.TargetFrameRate = 1000;
        // Report picks the windowed aim by the prefix "raylib" of this label, so the label has to
        // keep it.
        run.Setup(engine, device, "raylib window");
    }

    /// <summary>
    /// Holds one run's state. Setup must come first, as it sets the engine and device that Step and
    /// Report use without a null check.
    /// </summary>
    private sealed class Measurement
    {
        private const int HudTexts = 6;

        private readonly int frames;
        private readonly int repeats;
        private readonly int moving;
        private readonly bool board;
        private readonly int churn;
        private readonly bool split;
        /// <summary>
        /// Times in microseconds of the position sets, the layout and the draw, in that order;
        /// filled only with --split.
        /// </summary>
        private readonly List<double>[] parts = new List<double>[3];
        private readonly List<GameObject> balls = new();
        private readonly Ratios ratios = new();
        private readonly Stopwatch sw = new();
        private readonly Stopwatch warm = new();
        private readonly List<double> warmSamples = new();
        private readonly List<DirectSprite> sprites = new();
        private readonly List<(Text Text, Vector2 TopLeft)> texts = new();
        private readonly List<RectTransform> movers = new();
        private readonly HashSet<Graphic> movingGraphics = new();
        private readonly HashSet<Graphic> boardGraphics = new();
        private EngineCore? engine;
        private IGraphicsDevice? device;
        private RectTransform? boardRect;
        private string where = "";
        private int frame;
        /// <summary>
        /// Counts direct frames only; a UI frame does not advance it.
        /// </summary>
        private int measured;
        /// <summary>
        /// The huge start value keeps the first batch of 200 from ever counting as settled.
        /// </summary>
        private double lastWarm = double.MaxValue;
        private int warmFrames;
        private bool warmedUp;
        /// <summary>
        /// Holds the collection count at the end of the warm-up, and from Done on the number of
        /// collections since then.
        /// </summary>
        private int gen0;

        /// <summary>
        /// One image as the direct side draws it. Dst is running state that DirectFrame moves on;
        /// the two flags say which shifts apply to it.
        /// </summary>
        private struct DirectSprite
        {
            public TextureHandle Tex;
            public DrawRect Src;
            public DrawRect Dst;
            public Vector4 Tint;
            public bool OnBoard;
            public bool Moving;
        }

        public Measurement(int frames, int repeats, int moving, bool board, int churn, bool split)
        {
            this.split = split;
            for (var i = 0; i < parts.Length; i++)
            {
                // Room for one entry per measured UI frame and a few more, so the lists do not
                // grow, and allocate, inside a timed frame.
                parts[i] = new List<double>(split ? frames * repeats + 16 : 0);
            }

            this.churn = churn;
            this.frames = frames;
            this.repeats = repeats;
            this.moving = moving;
            this.board = board;
        }

        public bool Done { get; private set; }

        public void Setup(EngineCore e, IGraphicsDevice d, string label)
        {
            engine = e;
            device = d;
            where = label;
            e.MakeCurrent();
            // A 64 x 64 disc: i / 4 is the pixel index, and a pixel within 31 of the centre at
            // 31.5 is opaque. The corner pixel lies at (-31.5, -31.5), a squared distance of
            // 1984.5 against 961, so it is transparent.
            var rgba = new byte[64 * 64 * 4];
            for (var i = 0; i < rgba.Length; i += 4)
            {
                var x = i / 4 % 64 - 31.5f;
                var y = i / 4 / 64 - 31.5f;
                var inside = x * x + y * y < 31 * 31;
                rgba[i] = 230;
                rgba[i + 1] = (byte)(120 + i % 100);
                rgba[i + 2] = 90;
                rgba[i + 3] = (byte)(inside ? 255 : 0);
            }

            var tex = new Texture2D(d.CreateTexture(64, 64, rgba), 64, 64);
            var sprite = new Sprite(tex, new DrawRect(0, 0, 64, 64));
            var canvasGo = new GameObject("BenchCanvas", typeof(RectTransform));
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var root = (RectTransform)canvasGo.Transform;
            var parent = root;
            if (board)
            {
                boardRect = (RectTransform)new GameObject("Board", typeof(RectTransform)).Transform;
                boardRect.SetParent(root, false);
                boardRect.SizeDelta = new Vector2(560, 360);
                parent = boardRect;
            }

            var ui = UISystem.For(e);
            // Step calls the renderer itself, so that the direct frames do not contain a UI draw
            // as well.
            ui.AutoRender = false;
            for (var i = 0; i < Images; i++)
            {
                var go = new GameObject((board ? "ball" : "img") + i, typeof(RectTransform));
                var rt = (RectTransform)go.Transform;
                rt.SetParent(parent, false);
                rt.SizeDelta = new Vector2(24, 24);
                // Rows of 20 at a pitch of 26, so images 24 wide leave gaps of 2. Image 45 sits in
                // column 5 of row 2, at x = -250 + 130 = -120.
                rt.AnchoredPosition = new Vector2(-250 + i % 20 * 26, (board ? 180 : 420) - i / 20 * 26);
                balls.Add(go);
                var img = go.AddComponent<Image>();
                img.Sprite = sprite;
                img.Color = new Vector4(1, 1, 1, 1);
                if (board)
                {
                    go.AddComponent<CircleHitArea>();
                    boardGraphics.Add(img);
                }

                // Spreads the movers evenly: 100 of 300 takes every third image. With 7 the step
                // is 42 and image 294 would be an eighth, which the count check stops; with 0 the
                // same check refuses image 0.
                if (i % Math.Max(1, Images / Math.Max(1, moving)) == 0 && movers.Count < moving)
                {
                    movers.Add(rt);
                    movingGraphics.Add(img);
                }
            }

            var font = UIFonts.ForLanguage();
            if (board)
            {
                // The HUD above the board: a bar and its texts.
                var bar = new GameObject("HudBar", typeof(RectTransform));
                var barRect = (RectTransform)bar.Transform;
                barRect.SetParent(root, false);
                barRect.SizeDelta = new Vector2(600, 60);
                barRect.AnchoredPosition = new Vector2(0, 440);
                bar.AddComponent<Image>().Color = new Vector4(0.2f, 0.3f, 0.6f, 0.9f);
            }

            // The texts hang under the root, not the board, so they stay still while the board
            // scrolls and the direct side can draw them at fixed places.
            var textCount = board ? HudTexts : Texts;
            for (var i = 0; i < textCount; i++)
            {
                var go = new GameObject("text" + i, typeof(RectTransform));
                var rt = (RectTransform)go.Transform;
                rt.SetParent(root, false);
                rt.SizeDelta = new Vector2(250, 26);
                rt.AnchoredPosition = board
                    ? new Vector2(-200 + i % 3 * 200, 450 - i / 3 * 22)
                    : new Vector2(i % 2 == 0 ? -130 : 130, -20 - i / 2 * 18);
                var text = go.AddComponent<Text>();
                text.Font = font;
                text.FontSize = 16;
                text.Value = board ? $"Score {1000 + i * 37}" : $"Level {i + 1}: score {1000 + i * 37}";
            }

            // The first two frames only draw, so the layout has to be done before them for Capture
            // to read the final bounds.
            ui.UpdateLayout();
            e.Systems.Add(FramePhase.Render, "bench.ui", Step);
        }

        /// <summary>
        /// A step added to the last position, not a position. Each side adds it every second frame,
        /// so its phase advances by 0.06 a step and the sum swings only about 2 / 0.06 = 33 units
        /// either way.
        /// </summary>
        private Vector2 BoardShift => board ? new Vector2(MathF.Cos(frame * 0.03f) * 2f, 0f) : Vector2.Zero;

        private Vector2 OwnShift => new(MathF.Sin(frame * 0.05f) * 3f, 0f);

        private void Step()
        {
            var ui = UISystem.For(engine!);
            frame++;
            // Capture runs before any shift has been applied, so both sides start from the same
            // places. Frame 3 is then the first direct frame and frame 4 the first UI frame.
            if (frame <= 2)
            {
                ui.Renderer.Draw(device!);
                if (frame == 2)
                {
                    Capture(ui);
                }

                return;
            }

            sw.Restart();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var isUi = frame % 2 == 0;
            if (isUi)
            {
                UiFrame(ui);
            }
            else
            {
                DirectFrame();
            }

            var us = sw.Elapsed.TotalMicroseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!warmedUp)
            {
                WarmUp(isUi, us);
                return;
            }

            if (isUi)
            {
                ratios.AddEngine(us, bytes);
            }
            else
            {
                ratios.AddBare(us);
                // Warm-up ends on a UI frame, so measuring starts with a direct one. With 300
                // frames a repeat closes at the 300th direct frame, and the UI frame after it
                // counts towards the next repeat.
                if (++measured % frames == 0)
                {
                    ratios.EndRepeat();
                }
            }

            // The check on Done keeps a further frame after the quit request from subtracting the
            // collection count a second time.
            if (ratios.Repeats >= repeats && !Done)
            {
                Done = true;
                gen0 = GC.CollectionCount(0) - gen0;
                engine!.RequestQuit();
            }
        }

        /// <summary>At least a second and 600 frames, then until the median of 200 UI frames is within 5 % of the 200 before.</summary>
        private void WarmUp(bool isUi, double us)
        {
            if (!warm.IsRunning)
            {
                warm.Start();
            }

            // Direct frames start the clock but give no sample; the 200 and 600 below count UI
            // frames, so 600 of them span about 1200 frames.
            if (!isUi)
            {
                return;
            }

            warmSamples.Add(us);
            if (warmSamples.Count < 200)
            {
                return;
            }

            var median = Ratios.Median(warmSamples);
            warmSamples.Clear();
            warmFrames += 200;
            // After a median of 100 us, one of 96 is settled, as 4 is less than 5; one of 94 is
            // not.
            var settled = Math.Abs(median - lastWarm) < 0.05 * lastWarm;
            lastWarm = median;
            // The cap of 20000 UI frames ends the warm-up even if the cost never settles, so a
            // noisy machine cannot hold the run for ever.
            if ((settled && warm.Elapsed.TotalSeconds >= 1.0 && warmFrames >= 600) || warmFrames >= 20000)
            {
                warmedUp = true;
                gen0 = GC.CollectionCount(0);
            }
        }

        private void UiFrame(UISystem ui)
        {
            var t0 = split ? Stopwatch.GetTimestamp() : 0;
            var own = OwnShift;
            if (boardRect != null)
            {
                // One set on the parent moves the whole board here, while DirectFrame has to shift
                // each ball on its own.
                boardRect.AnchoredPosition += BoardShift;
            }

            for (var i = 0; i < movers.Count; i++)
            {
                movers[i].AnchoredPosition += own;
            }

            // Balls cleared and spawned again in the same places (the picture stays the same).
            for (var i = 0; i < churn; i++)
            {
                // The window of balls moves with the frame number and wraps round: with a churn of
                // 10, frame 4 takes balls 40 to 49 and frame 6 takes 60 to 69. The direct side has
                // no matching work, so this cost falls on the UI alone.
                var ball = balls[(frame * churn + i) % balls.Count];
                ball.SetActive(false);
                ball.SetActive(true);
            }

            var t1 = split ? Stopwatch.GetTimestamp() : 0;
            ui.UpdateLayout();
            var t2 = split ? Stopwatch.GetTimestamp() : 0;
            ui.Renderer.Draw(device!);
            // Warm-up frames are left out, so the medians cover the same UI frames as the ratios.
            if (split && warmedUp)
            {
                var t3 = Stopwatch.GetTimestamp();
                parts[0].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
                parts[1].Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
                parts[2].Add(Stopwatch.GetElapsedTime(t2, t3).TotalMicroseconds);
            }
        }

        private void DirectFrame()
        {
            var own = OwnShift;
            var shift = BoardShift;
            for (var k = 0; k < sprites.Count; k++)
            {
                var s = sprites[k];
                if (s.OnBoard || s.Moving)
                {
                    // A moving ball on the board gets both shifts, as its own position adds to its
                    // parent's in the UI.
                    var dx = (s.OnBoard ? shift.X : 0f) + (s.Moving ? own.X : 0f);
                    s.Dst = s.Dst with { X = s.Dst.X + dx };
                    // DirectSprite is a struct, so s is a copy; without writing it back the shift
                    // would be lost and the ball would stay near its captured place.
                    sprites[k] = s;
                }

                // An image captured without a valid texture is drawn as a plain rectangle in its
                // tint.
                if (s.Tex.IsValid)
                {
                    device!.DrawTexture(s.Tex, s.Src, s.Dst, s.Tint);
                }
                else
                {
                    device!.FillRectangle(s.Dst, s.Tint);
                }
            }

            foreach (var (t, topLeft) in texts)
            {
                device!.DrawText(t.Font.HandleOf(0), t.Value, topLeft, t.Font.FaceCellHeight(0, t.FontSize), 0f, t.Color);
            }
        }

        /// <summary>The same calls the UI makes, captured once, drawn straight through the device.</summary>
        private void Capture(UISystem ui)
        {
            // Images keep their draw order among themselves, but texts go to a list of their own
            // that DirectFrame draws last. This matches the screen only as long as Setup places
            // the texts above the images.
            foreach (var item in ui.Renderer.CollectDrawOrder())
            {
                if (item.Graphic is Image img)
                {
                    var b = UIRenderer.ScreenBounds(img.RectTransform, null);
                    sprites.Add(new DirectSprite
                    {
                        Tex = img.MainTexture, Src = new DrawRect(0, 0, 64, 64), Dst = b, Tint = img.Color,
                        OnBoard = boardGraphics.Contains(img), Moving = movingGraphics.Contains(img),
                    });
                }
                else if (item.Graphic is Text t)
                {
                    var b = UIRenderer.ScreenBounds(t.RectTransform, null);
                    texts.Add((t, new Vector2(b.X, b.YMax - 2)));
                }
            }
        }

        public int Report()
        {
            // Happens when the host returned before the first repeat closed. If at least one did
            // close, the report covers the repeats there are.
            if (ratios.Repeats == 0)
            {
                Console.Error.WriteLine("ui bench: no frames measured");
                return 1;
            }

            var what = board ? $"board of {Images} balls ({moving} moving, {churn} cleared and spawned, board scrolling) + HUD" : $"{Images} images ({moving} moving) + {Texts} texts";
            var aim = where.StartsWith("raylib", StringComparison.Ordinal) ? 1.2 : 2.0;
            // Taken from the UI's last draw; the direct side makes one call per captured image or
            // text, so 300 images and 50 texts give 350.
            var calls = UISystem.For(engine!).Renderer.LastCallCount;
            Console.WriteLine(ratios.Report($"ui: {what} on the {where}, {frames} frames x {repeats}", "UI", "direct", aim) +
                              $"; device calls UI {calls}, direct {sprites.Count + texts.Count}; gen-0 collections {gen0}" +
                              $"; draw order collected whole {UISystem.For(engine!).Renderer.WholeCollects}, by section {UISystem.For(engine!).Renderer.SectionCollects}");
            if (split && parts[0].Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ui split (medians of {parts[0].Count} UI frames): sets {Ratios.Median(parts[0]):0.0} us, layout {Ratios.Median(parts[1]):0.0} us, draw {Ratios.Median(parts[2]):0.0} us"));
            }

            return 0;
        }
    }
}
