/*
 * Compares the engine's 3D layer with plain raylib calls inside a single window, so both sides
 * share the same device and frame loop. Build creates the scene, and DirectDraw copies its camera,
 * box positions and particle counts into direct drawing. On each frame start a handler enables
 * either the layer's camera and renderers or, by leaving the camera off, the direct drawing
 * callback; the frame end files the elapsed time under the side that ran. After the last frame
 * Report prints both lists. Colours, field of view and particle size are repeated as literals in
 * DirectDraw, so a change in Build needs the same change there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Engine.Scene3D;
using RL = Raylib_cs.Raylib;
using Shader = Tarnwick.Engine.Scene3D.Shader;
using Camera = Tarnwick.Engine.UI.Camera;
using EngineMaterial = Tarnwick.Engine.Material;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of 200 lit boxes and three 200-particle systems drawn through the 3D layer (perspective
/// camera, renderers, particle systems, the raylib 3D device) against raylib drawing the same boxes
/// and camera-facing quads directly, in alternate frames of one window run (under Xvfb on this
/// machine). Reports min/median/max of each side after a warm-up and their ratio.
/// Arguments: [--frames N].
/// </summary>
public static class Scene3DBench
{
    public const string Description = "200 boxes + 3 x 200 particles through the 3D layer against direct raylib (aim: under 1.3x)";

    private const int Boxes = 200;
    private const int ParticlesEach = 200;
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        var frames = 600;
        // NumberStyles.None accepts digits only, so a sign or a space in the count leads to the
        // usage message.
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            frames = n;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: scene3d [--frames N]");
            return 64;
        }

        // Checked before any window is opened, so a missing display ends in a message and an exit
        // code.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("scene3d needs a display (run it under xvfb-run)");
            return 69;
        }

        EngineLog.EchoToConsole = false;
        var layer = new List<double>();
        var direct = new List<double>();
        var options = new WindowHostOptions { Audio = false, FixedFrameSeconds = 1f / 60f, Title = "scene3d bench" };
        return WindowHost.Run(options, host =>
        {
            host.Engine.MakeCurrent();
            // A rate this high allows 10 microseconds a frame, so a frame cap adds no meaningful
            // waiting to the timings.
            host.Engine.TargetFrameRate = 100000;
            var scene = Build(host.Engine);
            // Created inside the host callback because its constructor uploads a texture, which
            // raylib can do only once a window and its graphics context exist.
            var directDraw = new DirectDraw(scene);
            // The camera's enabled flag is the only switch between the sides: this callback draws
            // exactly when the layer's camera is off.
            host.Engine.Systems.Add(FramePhase.Render, "bench.direct", () =>
            {
                if (!scene.Camera.Enabled)
                {
                    directDraw.Draw();
                }
            }, -100);
            var watch = new Stopwatch();
            host.FrameStarting += i =>
            {
                // Odd frames through the layer, even ones straight to raylib.
                var viaLayer = i % 2 == 1;
                scene.Camera.Enabled = viaLayer;
                // Only the mesh renderers and the camera are toggled. The particle systems stay
                // active on both kinds of frame.
                foreach (var r in scene.Renderers)
                {
                    r.Enabled = viaLayer;
                }

                // Started after the toggling loop, so switching 200 renderers is not counted in
                // either side's time.
                watch.Restart();
            };
            host.FrameEnded += i =>
            {
                var ms = watch.Elapsed.TotalMilliseconds;
                // With 600 frames, numbers 61 to 660 are kept: 300 odd ones for the layer and 300
                // even ones for raylib.
                if (i > Warmup)
                {
                    (i % 2 == 1 ? layer : direct).Add(ms);
                }

                if (i >= frames + Warmup)
                {
                    Report(layer, direct);
                    // The texture has to be released while the window's graphics context is still
                    // alive, so this comes before the quit request.
                    directDraw.Dispose();
                    host.Engine.RequestQuit();
                }
            };
        });
    }

    private sealed record Scene(Camera Camera, List<MeshRenderer> Renderers, ParticleSystem[] Particles, Tarnwick.Engine.Scene3D.Mesh Box, EngineMaterial[] Materials);

    private static Scene Build(EngineCore engine)
    {
        var cam = new GameObject("BenchCamera").AddComponent<Camera>();
        cam.Orthographic = false;
        // DirectDraw passes the same 50 degrees to its own camera; the two must agree for the
        // views to match.
        cam.FieldOfView = 50f;
        cam.ClearFlags = Tarnwick.Engine.UI.CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Vector4(0.7f, 0.8f, 0.9f, 1f);
        cam.Transform.Position = new Vector3(0, 12, -30);
        cam.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        var settings = Scene3DSystem.For(engine).RenderSettings;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogStartDistance = 20f;
        settings.FogEndDistance = 90f;
        // Fading into the background colour lets distant boxes blend into the cleared screen. The
        // direct side sets up no fog.
        settings.FogColor = cam.BackgroundColor;
        var box = PrimitiveMeshes.Box();
        var materials = new[]
        {
            new EngineMaterial(Shader.Lit) { Color = new Vector4(0.4f, 0.5f, 0.25f, 1f) },
            new EngineMaterial(Shader.Lit) { Color = new Vector4(0.8f, 0.7f, 0.55f, 1f) },
        };
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < Boxes; i++)
        {
            var go = new GameObject("Box" + i);
            // Lays out ten rows of 20 along z, the last five rows one unit higher because i / 100
            // is an integer division. Box 137 has column 17 and row 6, so it stands at x 15.4, y
            // 1.5, z 15.
            go.Transform.Position = new Vector3((i % 20 - 10) * 2.2f, 0.5f + (i / 100), (i / 20 % 10) * 2.5f);
            go.AddComponent<MeshFilter>().SharedMesh = box;
            var r = go.AddComponent<MeshRenderer>();
            // Even boxes take the first material and odd ones the second; DirectDraw picks its two
            // colours by the same parity.
            r.SharedMaterial = materials[i % 2];
            renderers.Add(r);
        }

        var particles = new ParticleSystem[3];
        for (var k = 0; k < 3; k++)
        {
            var go = new GameObject("Fire" + k);
            // Kept inactive while the component is added and configured, so that it becomes active
            // only with its settings complete.
            go.SetActive(false);
            go.Transform.Position = new Vector3(-8 + k * 8, 1, 5);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Duration = 1f;
            // 200 particles a second living one second each settle at about 200 alive, which is
            // also the cap.
            ps.RateOverTime = ParticlesEach;
            ps.StartLifetime = 1f;
            ps.StartSpeed = 2f;
            ps.StartSize = 0.6f;
            ps.MaxParticles = ParticlesEach;
            ps.RandomSeed = (uint)(k + 1);
            ps.Material = new EngineMaterial(Shader.ParticlesAdditive) { Color = new Vector4(1f, 0.6f, 0.2f, 1f) };
            go.SetActive(true);
            // Runs past the one-second lifetime, so the system is already filled when the first
            // frame is drawn.
            ps.Simulate(1.5f);
            particles[k] = ps;
        }

        return new Scene(cam, renderers, particles, box, materials);
    }

    /// <summary>The same picture straight through raylib: a lit-free cube per box and a quad per live particle.</summary>
    private sealed class DirectDraw : IDisposable
    {
        private readonly Scene scene;
        private readonly Raylib_cs.Texture2D dot;

        public DirectDraw(Scene scene)
        {
            this.scene = scene;
            var image = RL.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
            dot = RL.LoadTextureFromImage(image);
            // The pixels now live in the texture, so the copy in main memory can be freed.
            RL.UnloadImage(image);
        }

        public void Draw()
        {
            var t = scene.Camera.Transform;
            // Raylib wants a target point, so one is made a unit ahead of the camera along its
            // local z axis.
            var camera = new Camera3D(t.Position, t.Position + t.TransformDirection(Vector3.UnitZ), Vector3.UnitY, 50f, CameraProjection.Perspective);
            // The layer's background in bytes: 0.7, 0.8 and 0.9 times 255 round to 179, 204 and
            // 230. The box and particle colours below are converted the same way.
            RL.ClearBackground(new Color(179, 204, 230, 255));
            RL.BeginMode3D(camera);
            for (var i = 0; i < scene.Renderers.Count; i++)
            {
                var p = scene.Renderers[i].Transform.Position;
                RL.DrawCube(p, 1f, 1f, 1f, i % 2 == 0 ? new Color(102, 128, 64, 255) : new Color(204, 179, 140, 255));
            }

            RL.BeginBlendMode(BlendMode.Additive);
            foreach (var ps in scene.Particles)
            {
                // The layer's particles move on; here the same count of quads is drawn around the emitter.
                var c = ps.Transform.Position;
                // Reading the live count each frame keeps the number of quads equal to what the
                // layer holds at that moment.
                for (var k = 0; k < ps.ParticleCount; k++)
                {
                    // Places quad k on a circle of radius 0.8 around the emitter, at one of 20
                    // heights from 0 to 2.85, without any random numbers.
                    var offset = new Vector3(MathF.Sin(k) * 0.8f, (k % 20) * 0.15f, MathF.Cos(k) * 0.8f);
                    RL.DrawBillboard(camera, dot, c + offset, 0.6f, new Color(255, 153, 51, 255));
                }
            }

            RL.EndBlendMode();
            RL.EndMode3D();
        }

        public void Dispose() => RL.UnloadTexture(dot);
    }

    private static void Report(List<double> layer, List<double> direct)
    {
        // Sorts a copy, so the sample lists keep their order. An empty list gives zeros, as
        // happens to the direct side with --frames 1, where only frame 61 is kept.
        static (double Min, double Median, double Max) Stats(List<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length == 0 ? (0, 0, 0) : (s[0], s[s.Length / 2], s[^1]);
        }

        var a = Stats(layer);
        var b = Stats(direct);
        Console.WriteLine($"through the 3D layer  ms/frame min {a.Min:0.000} median {a.Median:0.000} max {a.Max:0.000} ({layer.Count} frames)");
        Console.WriteLine($"raylib directly       ms/frame min {b.Min:0.000} median {b.Median:0.000} max {b.Max:0.000} ({direct.Count} frames)");
        // Prints 0 as the ratio when the direct side has no samples, which avoids dividing by
        // zero.
        Console.WriteLine($"ratio of medians {(b.Median > 0 ? a.Median / b.Median : 0):0.00}x (aim: under 1.3x)");
    }
}
