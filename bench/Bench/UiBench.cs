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
/// Arguments: [--frames N] [--moving N] [--headless].
/// </summary>
public static class UiBench
{
    public const string Description = "UI frame of 300 images + 50 texts against direct device drawing (aim: under 1.5x)";

    private const int Images = 300;
    private const int Texts = 50;

    public static int Run(string[] args)
    {
        var frames = 600;
        var moving = 0;
        var headless = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--headless")
            {
                headless = true;
            }
            else if (args[i] == "--frames" && i + 1 < args.Length &&
                     int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                frames = n;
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
        var hostType = headless || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : FindWindowHost();
        var run = new Measurement(frames, moving);
        if (hostType == null)
        {
            using var host = new HeadlessHost();
            run.Setup(host.Engine, host.Graphics, "recording device (headless)");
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

    private static int RunWindowed(Type hostType, Measurement run)
    {
        var optionsType = hostType.Assembly.GetType("Tarnwick.Engine.Raylib.WindowHostOptions")!;
        var options = Activator.CreateInstance(optionsType)!;
        optionsType.GetProperty("Audio")?.GetSetMethod()?.Invoke(options, new object[] { false });
        var param = Expression.Parameter(hostType, "host");
        var body = Expression.Call(typeof(UiBench).GetMethod(nameof(SetupWindowed), BindingFlags.NonPublic | BindingFlags.Static)!,
            Expression.Convert(param, typeof(object)), Expression.Constant(run));
        var setup = Expression.Lambda(typeof(Action<>).MakeGenericType(hostType), body, param).Compile();
        var runMethod = hostType.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { optionsType, setup.GetType() })!;
        return (int)runMethod.Invoke(null, new object[] { options, setup })!;
    }

    private static void SetupWindowed(object host, Measurement run)
    {
        var t = host.GetType();
        var engine = (EngineCore)t.GetProperty("Engine")!.GetValue(host)!;
        var device = (IGraphicsDevice)t.GetProperty("Graphics")!.GetValue(host)!;
        engine.TargetFrameRate = 1000;
        run.Setup(engine, device, "raylib window");
    }

    private sealed class Measurement
    {
        private readonly int frames;
        private readonly List<double> uiTimes = new();
        private readonly List<double> direct = new();
        private readonly Stopwatch sw = new();
        private readonly List<(TextureHandle Tex, DrawRect Src, DrawRect Dst, Vector4 Tint)> sprites = new();
        private readonly List<(Text Text, Vector2 TopLeft)> texts = new();
        private EngineCore? engine;
        private IGraphicsDevice? device;
        private string where = "";
        private int frame;

        private readonly int moving;
        private readonly List<RectTransform> movers = new();

        public Measurement(int frames, int moving)
        {
            this.frames = frames;
            this.moving = moving;
        }

        public bool Done { get; private set; }

        public void Setup(EngineCore e, IGraphicsDevice d, string label)
        {
            engine = e;
            device = d;
            where = label;
            e.MakeCurrent();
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
            var ui = UISystem.For(e);
            ui.AutoRender = false;
            for (var i = 0; i < Images; i++)
            {
                var go = new GameObject("img" + i, typeof(RectTransform));
                var rt = (RectTransform)go.Transform;
                rt.SetParent(root, false);
                rt.SizeDelta = new Vector2(24, 24);
                rt.AnchoredPosition = new Vector2(-250 + i % 20 * 26, 420 - i / 20 * 26);
                var img = go.AddComponent<Image>();
                img.Sprite = sprite;
                if (i < moving)
                {
                    movers.Add(rt);
                }

                img.Color = new Vector4(1, 1, 1, 1);
            }

            var font = UIFonts.ForLanguage();
            for (var i = 0; i < Texts; i++)
            {
                var go = new GameObject("text" + i, typeof(RectTransform));
                var rt = (RectTransform)go.Transform;
                rt.SetParent(root, false);
                rt.SizeDelta = new Vector2(250, 26);
                rt.AnchoredPosition = new Vector2(i % 2 == 0 ? -130 : 130, -20 - i / 2 * 18);
                var text = go.AddComponent<Text>();
                text.Font = font;
                text.FontSize = 16;
                text.Value = $"Level {i + 1}: score {1000 + i * 37}";
            }

            ui.UpdateLayout();
            e.Systems.Add(FramePhase.Render, "bench.ui", Step);
        }

        private void Step()
        {
            var ui = UISystem.For(engine!);
            frame++;
            if (frame == 2)
            {
                // The same calls the UI makes, captured once, drawn straight through the device.
                ui.Renderer.Draw(device!);
                foreach (var item in ui.Renderer.CollectDrawOrder())
                {
                    if (item.Graphic is Image img)
                    {
                        var b = UIRenderer.ScreenBounds(img.RectTransform, null);
                        sprites.Add((img.MainTexture, new DrawRect(0, 0, 64, 64), b, img.Color));
                    }
                    else if (item.Graphic is Text t)
                    {
                        var b = UIRenderer.ScreenBounds(t.RectTransform, null);
                        texts.Add((t, new Vector2(b.X, b.YMax - 2)));
                    }
                }

                return;
            }

            if (frame < 2)
            {
                ui.Renderer.Draw(device!);
                return;
            }

            var shift = new Vector2(MathF.Sin(frame * 0.05f) * 3f, 0f);
            sw.Restart();
            if (frame % 2 == 0)
            {
                foreach (var rt in movers)
                {
                    rt.AnchoredPosition += shift;
                }

                ui.UpdateLayout();
                ui.Renderer.Draw(device!);
            }
            else
            {
                for (var k = 0; k < sprites.Count; k++)
                {
                    var s = sprites[k];
                    if (k < moving)
                    {
                        s.Dst = s.Dst with { X = s.Dst.X + shift.X };
                        sprites[k] = s;
                    }

                    device!.DrawTexture(s.Tex, s.Src, s.Dst, s.Tint);
                }

                foreach (var (t, topLeft) in texts)
                {
                    device!.DrawText(t.Font.HandleOf(0), t.Value, topLeft, t.Font.FaceCellHeight(0, t.FontSize), 0f, t.Color);
                }
            }

            var us = sw.Elapsed.TotalMicroseconds;
            if (frame > 600)
            {
                (frame % 2 == 0 ? uiTimes : direct).Add(us);
            }

            if (uiTimes.Count >= frames && direct.Count >= frames && !Done)
            {
                Done = true;
                engine!.RequestQuit();
            }
        }

        public int Report()
        {
            if (uiTimes.Count == 0 || direct.Count == 0)
            {
                Console.Error.WriteLine("ui bench: no frames measured");
                return 1;
            }

            var u = Percentile(uiTimes, 0.5);
            var d = Percentile(direct, 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ui: {Images} images ({moving} moving) + {Texts} texts on the {where}; UI p50 {u:0.0} us, p99 {Percentile(uiTimes, 0.99):0.0} us; " +
                $"direct p50 {d:0.0} us, p99 {Percentile(direct, 0.99):0.0} us; ratio {u / Math.Max(d, 1e-9):0.00}x (aim < 1.5x)"));
            return 0;
        }

        private static double Percentile(List<double> values, double p)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
        }
    }
}
