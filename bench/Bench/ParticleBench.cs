/*
 * Compares the CPU time of simulating and drawing UI particle emitters with that of issuing one
 * plain textured quad per particle. Run builds the emitters under one canvas, lays the UI out
 * once, then drives simulation and drawing by hand instead of stepping the host. Within a frame
 * the emitter side goes first, because the bare side reads the positions it has just produced.
 * Frame times are reduced by Median to one figure per round, and the report is made from those
 * figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;

namespace Tarnwick.Bench;

/// <summary>
/// Three UI particle emitters of 200 live particles each, simulated and drawn through the UI renderer, against
/// drawing the same number of sprite quads at the same places straight through the same device, in alternate
/// frames of one run after a warm-up. CPU work on the recording device; min, median and max over repeats.
/// Arguments: [--frames N] [--repeats N].
/// </summary>
public static class ParticleBench
{
    public const string Description = "3 particle emitters x 200 particles against the same quads drawn bare (aim: under 1.5x)";

    private const int Emitters = 3;
    private const int PerEmitter = 200;

    public static int Run(string[] args)
    {
        var frames = 400;
        var repeats = 7;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // The value is checked before the name, so "--frames 0" and "--frames x" both stop
            // here with exit code 64.
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                return 64;
            }

            switch (args[i])
            {
                case "--frames":
                    frames = n;
                    break;
                case "--repeats":
                    repeats = n;
                    break;
                default:
                    Console.Error.WriteLine($"bad argument {args[i]}");
                    return 64;
            }
        }

        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var device = host.Graphics;
        engine.MakeCurrent();
        var rgba = new byte[32 * 32 * 4];
        Array.Fill(rgba, (byte)255);
        var texture = new Texture2D(device.CreateTexture(32, 32, rgba), 32, 32);
        var sprite = new Sprite(texture, new DrawRect(0, 0, 32, 32));
        var canvas = new GameObject("BenchCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var ui = UISystem.For(engine);
        // The loop calls Renderer.Draw itself, so drawing happens inside the timed span.
        ui.AutoRender = false;
        var emitters = new ParticleEmitter[Emitters];
        for (var e = 0; e < Emitters; e++)
        {
            var go = new GameObject("Emitter" + e, typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            var emitter = go.AddComponent<ParticleEmitter>()!;
            emitter.Sprite = sprite;
            emitter.MaxParticles = PerEmitter;
            // The burst equals the cap, so an emitter can fill up at once instead of growing
            // during the measurement.
            emitter.Burst = PerEmitter;
            emitter.Rate = 1000f;
            emitter.Duration = 0f;
            // Lifetimes far outlast the run: by default 8 rounds of 400 steps of 1/60 add up to
            // about 53, against 1000. The particle count, and with it the work per frame, can so
            // stay level.
            emitter.Lifetime = new Vector2(1000f, 1000f);
            emitter.Gravity = new Vector2(0f, -1f);
            emitter.Speed = new Vector2(1f, 5f);
            // Fixed seeds 17, 18 and 19 give each emitter its own sequence and repeat it from run
            // to run.
            emitter.Seed = 17 + e;
            emitter.Play();
            emitters[e] = emitter;
        }

        // Done once before the rounds, so layout is not part of the frame times.
        ui.UpdateLayout();
        const float dt = 1f / 60f;
        var uiMedians = new List<double>();
        var bareMedians = new List<double>();
        var uiTimes = new List<double>(frames);
        var bareTimes = new List<double>(frames);
        var ownTimes = new List<double>(frames);
        var ownMedians = new List<double>();
        var sw = new Stopwatch();
        // Starts at -1 to fit in one extra round; the particles carry on from round to round and
        // are not restarted.
        for (var r = -1; r < repeats; r++)
        {
            uiTimes.Clear();
            bareTimes.Clear();
            ownTimes.Clear();
            for (var f = 0; f < frames; f++)
            {
                sw.Restart();
                foreach (var emitter in emitters)
                {
                    emitter.Simulate(dt);
                    // The mesh is requested here, its result unused, so that building it counts
                    // towards the emitters' own time.
                    emitter.GetMesh();
                }

                // The watch keeps running past this reading, so the UI time includes this share,
                // and the difference between the two is the draw call.
                var own = sw.Elapsed.TotalMicroseconds;
                ui.Renderer.Draw(device);
                uiTimes.Add(sw.Elapsed.TotalMicroseconds);
                ownTimes.Add(own);

                sw.Restart();
                foreach (var emitter in emitters)
                {
                    for (var p = 0; p < emitter.ParticleCount; p++)
                    {
                        // Looking up the position is timed as part of the bare side, along with
                        // the draw call.
                        var at = emitter.GetParticlePosition(p);
                        // Centres a 24-unit quad on the particle, with (270, 480) as origin and Y
                        // flipped to point down: a particle at (10, 20) lands at left 268, top
                        // 448.
                        device.DrawTexture(texture.Handle, new DrawRect(0, 0, 32, 32), new DrawRect(270 + at.X - 12, 480 - at.Y - 12, 24, 24), Vector4.One);
                    }
                }

                bareTimes.Add(sw.Elapsed.TotalMicroseconds);
            }

            if (r >= 0)
            {
                // The first round warms up and is not counted.
                uiMedians.Add(Median(uiTimes));
                bareMedians.Add(Median(bareTimes));
                ownMedians.Add(Median(ownTimes));
            }
        }

        var alive = emitters.Sum(e => e.ParticleCount);
        // Each ratio pairs the two medians of the same round, so the median ratio printed need not
        // equal the quotient of the printed medians. The 1e-9 floor avoids dividing by zero.
        var ratios = uiMedians.Zip(bareMedians, (u, b) => u / Math.Max(b, 1e-9)).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"particles: {alive} live in {Emitters} emitters, recording device; frame medians over {repeats} repeats of {frames}: " +
            $"emitters min {uiMedians.Min():0.0} / median {Median(uiMedians):0.0} / max {uiMedians.Max():0.0} us, " +
            $"of which simulation and meshes median {Median(ownMedians):0.0} us; bare quads min {bareMedians.Min():0.0} / median {Median(bareMedians):0.0} / max {bareMedians.Max():0.0} us; " +
            $"ratio min {ratios.Min():0.00} / median {Median(ratios):0.00} / max {ratios.Max():0.00}x (aim < 1.5x)"));
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order intact. An even count yields the upper of the two
    /// middle values (index 200 of 400). The list must not be empty, which holds because frames and
    /// repeats are at least 1.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
