/*
 * Times two blur settings and a bare texture copy inside one window run and prints how they
 * compare. Run checks its arguments and the display, then gives WindowHost a callback that builds
 * the images and registers a render step. That step picks one side per frame by frame % 3, and the
 * local functions Blur and Bare do the work and return microseconds. Blur times wait in two
 * pending variables until the bare frame that ends the group of three, where both Ratios tallies
 * are fed. The same step closes repeats, prints the reports, frees the images and asks the engine
 * to quit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Raylib_cs;
using Tarnwick.Engine;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Bench;

/// <summary>
/// The screen blur of a 540×960 picture through the image step, with the client's settings (down-sampling
/// 2, spread 1.5, 2 iterations) and at full size (0, 1.5, 2), against one bare raylib pass drawing a
/// 540×960 render texture into another. The three sides take turns frame by frame in one window run
/// (under Xvfb here); each sample ends in a one-pixel read-back, so the graphics card's work counts.
/// Reports min/median/max over repeats after a warm-up. Arguments: [--frames N].
/// </summary>
public static class BlurBench
{
    public const string Description = "screen blur 540x960 (client settings and full size) against one bare raylib pass (aim: client settings under 2x)";

    private const int Warmup = 60;
    /// <summary>
    /// Counted in groups of three frames: a repeat spans 30 * 3 = 90 window frames and holds 30
    /// samples of each side.
    /// </summary>
    private const int PerRepeat = 30;

    public static int Run(string[] args)
    {
        // Counts window frames shared by the three sides, so the default 600 gives 200 samples of
        // each after the warm-up.
        var frames = 600;
        // Only no arguments at all or exactly one valid pair pass. NumberStyles.None refuses signs
        // and spaces, so "+5" ends in the usage message.
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            frames = n;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: blur [--frames N]");
            return 64;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("blur needs a display (run it under xvfb-run)");
            return 69;
        }

        EngineLog.EchoToConsole = false;
        var client = new Ratios();
        var full = new Ratios();
        var options = new WindowHostOptions { Audio = false, FixedFrameSeconds = 1f / 60f, Title = "blur bench" };
        return WindowHost.Run(options, host =>
        {
            host.Engine.MakeCurrent();
            host.Engine.TargetFrameRate = 100000;
            var images = host.Images;
            var step = ImageEffectSystem.For(host.Engine).Step;
            var blur = new GameObject("BlurCamera").AddComponent<CameraGaussianBlurPostEffect>();
            blur.CurrentShader = Tarnwick.Engine.Scene3D.Shader.Find(CameraGaussianBlurPostEffect.ShaderName);
            blur.Enabled = false; // driven by hand below, not by a camera
            var source = images.CreateImage(540, 960);
            var destination = images.CreateImage(540, 960);
            var pixel = images.CreateImage(1, 1);
            var bareSource = RL.LoadRenderTexture(540, 960);
            var bareTarget = RL.LoadRenderTexture(540, 960);
            var watch = new Stopwatch();
            var frame = 0;
            var pendingClient = 0.0;
            var pendingFull = 0.0;

            double Blur(int downSampleNum)
            {
                // The settings are applied before the watch restarts, so their cost stays out of
                // the sample.
                blur.SetParam(downSampleNum, 1.5f, 2);
                watch.Restart();
                blur.OnRenderImage(step, source, destination);
                ReadOnePixel(destination);
                return watch.Elapsed.TotalMicroseconds;
            }

            double Bare()
            {
                watch.Restart();
                // Draws still waiting in raylib's batch belong to the target bound now, so they
                // are flushed before the target changes. The negative source height flips the
                // picture, because render textures are stored bottom-up. The host's own target is
                // bound again at the end, or the rest of the frame would draw into the wrong
                // place.
                Rlgl.DrawRenderBatchActive();
                RL.EndTextureMode();
                RL.BeginTextureMode(bareTarget);
                RL.DrawTexturePro(bareSource.Texture, new Rectangle(0, 0, 540, -960), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0f, Color.White);
                RL.EndTextureMode();
                RL.BeginTextureMode(host.RenderTarget);
                // Reads the same image as the blur sides do, not bareTarget, so that the read-back
                // adds the same work to all three samples.
                ReadOnePixel(destination);
                return watch.Elapsed.TotalMicroseconds;
            }

            void ReadOnePixel(RenderImage image)
            {
                // Shrinking to one pixel keeps the transfer tiny, and the passes are ended before
                // the pixel is read.
                images.Blit(image, pixel, null, -1);
                images.EndPasses();
                _ = images.ReadPixels(pixel);
            }

            host.Engine.Systems.Add(FramePhase.Render, "bench.blur", () =>
            {
                frame++;
                var side = frame % 3;
                var us = side == 0 ? Bare() : Blur(side == 1 ? 2 : 0);
                // The sides already run during warm-up and only their times are dropped. 60 is a
                // multiple of 3, so counting starts at frame 61 with side 1 and no group is cut in
                // half.
                if (frame <= Warmup)
                {
                    return;
                }

                switch (side)
                {
                    case 1:
                        pendingClient = us;
                        break;
                    case 2:
                        pendingFull = us;
                        break;
                    // The bare frame comes last in its group, and its one time is booked against
                    // both blur settings, which keeps the tallies equally long.
                    default:
                        client.AddEngine(pendingClient);
                        client.AddBare(us);
                        full.AddEngine(pendingFull);
                        full.AddBare(us);
                        break;
                }

                // True first at frame 150 and then every 90 frames. These are multiples of 3, so a
                // repeat closes just after a bare frame has booked its group.
                if ((frame - Warmup) % (PerRepeat * 3) == 0)
                {
                    client.EndRepeat();
                    full.EndRepeat();
                }

                if (frame >= frames + Warmup)
                {
                    Console.WriteLine(client.Report("blur at the client settings (2, 1.5, 2)", "blur", "bare pass", 2.0, allocation: false));
                    Console.WriteLine(full.Report("blur at full size (0, 1.5, 2)", "blur", "bare pass", double.PositiveInfinity, allocation: false));
                    // Freed while the window is still open, since raylib can unload textures only
                    // as long as its graphics context exists.
                    images.DestroyImage(source);
                    images.DestroyImage(destination);
                    images.DestroyImage(pixel);
                    RL.UnloadRenderTexture(bareSource);
                    RL.UnloadRenderTexture(bareTarget);
                    host.Engine.RequestQuit();
                }
            }, 60);
        });
    }
}
