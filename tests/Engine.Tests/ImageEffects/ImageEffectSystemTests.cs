/*
 * Checks that image effects on a camera read and rewrite its picture, and that textures can be
 * read back as pixels, against a headless host that records device calls as text. The effect tests
 * attach TintEffect components to a camera, step the host and compare two records: TintEffect.Log
 * for which effects ran and in what order, and host.Images.Calls for the blits they caused. The
 * log is static, so the test class clears it in its constructor, which xUnit runs before each
 * test. The picture reader tests plug in a pixel source and look at what comes back.
 */
using System.Numerics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.ImageEffects;

/// <summary>Draws its source into its destination through a material named after the effect, and notes the call.</summary>
public sealed class TintEffect : Behaviour, IImageEffect
{
    public static readonly List<string> Log = new();

    public string Label { get; set; } = "tint";

    public bool Throw { get; set; }

    public bool TurnOffAfterStep { get; set; }

    /// <summary>
    /// Makes two blits: the source into a half-size temporary through the material, then that
    /// temporary into the destination. The label is logged first, so a run that throws is counted
    /// too.
    /// </summary>
    public void OnRenderImage(ImageStep step, RenderImage source, RenderImage destination)
    {
        Log.Add(Label);
        var half = step.GetTemporary(source.Width / 2, source.Height / 2);
        step.Blit(source, half, new Material("Fx/" + Label), 0);
        // Throws between the two blits, when the destination has not been written and the
        // temporary is still held, so the system is left with a half-finished step.
        if (Throw)
        {
            throw new InvalidOperationException("boom");
        }

        step.Blit(half, destination);
        step.ReleaseTemporary(half);
        if (TurnOffAfterStep)
        {
            Enabled = false;
        }
    }
}

/// <summary>Adds an effect to a camera during its own frame step.</summary>
public sealed class AddsEffectLater : Behaviour
{
    public Camera? Camera { get; set; }

    protected internal override void StepFrame()
    {
        // Adding just when the camera has no TintEffect keeps repeated steps from stacking up more
        // of them.
        if (Camera != null && Camera.GetComponent<TintEffect>() == null)
        {
            Camera.GameObject.AddComponent<TintEffect>().Label = "late";
        }
    }
}

public sealed class ImageEffectSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(screenSize: new Vector2(540, 960));

    public ImageEffectSystemTests() => TintEffect.Log.Clear();

    public void Dispose() => host.Dispose();

    private Camera NewCamera(bool perspective, float depth = 0f)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Orthographic = !perspective;
        cam.Depth = depth;
        return cam;
    }

    private List<string> Blits() => host.Images.Calls.Where(c => c.StartsWith("blit", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Effects_run_in_component_order_on_a_copy_of_the_picture_and_write_it_back(bool perspective)
    {
        var cam = NewCamera(perspective);
        cam.GameObject.AddComponent<TintEffect>().Label = "a";
        cam.GameObject.AddComponent<TintEffect>().Label = "b";
        host.Step();

        Assert.Equal(new[] { "a", "b" }, TintEffect.Log);
        var blits = Blits();
        // copy in; a: down to half, back up into a temporary; b: down to half, back up into the frame itself
        Assert.Equal(5, blits.Count);
        // The recorded text has the form source > destination, with the material and the last
        // argument of Blit at the end where a material is used. 540 / 2 and 960 / 2 give the
        // 270x480 of the next check.
        Assert.StartsWith("blit frame > 540x960", blits[0]);
        Assert.Contains("> 270x480", blits[1]);
        Assert.EndsWith("Fx/a#0", blits[1]);
        Assert.EndsWith("Fx/b#0", blits[3]);
        Assert.Matches(@"^blit 270x480#\d+ > frame copy$", blits[4]);
        Assert.Equal(0, ImageEffectSystem.For(host.Engine).Step.TemporariesInUse);
    }

    [Fact]
    public void Temporaries_are_reused_the_next_frame_and_given_back_once_no_effect_needs_them()
    {
        var cam = NewCamera(perspective: false);
        var fx = cam.GameObject.AddComponent<TintEffect>();
        host.Step();
        var made = host.Images.LiveImages;
        Assert.True(made >= 2);

        host.Step();
        // Calls has to cover the latest step alone for this to work, since the first step had to
        // create its images.
        Assert.DoesNotContain(host.Images.Calls, c => c.StartsWith("create", StringComparison.Ordinal));
        Assert.Equal(made, host.Images.LiveImages);

        fx.Enabled = false;
        // Leaves six frames without a running effect for the release; the test does not fix in
        // which of them it happens.
        host.Step(6);
        Assert.Equal(0, host.Images.LiveImages);
        Assert.Empty(Blits());
    }

    [Fact]
    public void An_effect_added_during_a_frame_acts_on_that_frames_picture()
    {
        var cam = NewCamera(perspective: true);
        new GameObject("Adder").AddComponent<AddsEffectLater>().Camera = cam;
        host.Step(); // the adder adds the effect in its first step
        Assert.Equal(new[] { "late" }, TintEffect.Log);
    }

    [Fact]
    public void A_disabled_effect_is_skipped_and_one_that_turns_itself_off_runs_no_more()
    {
        var cam = NewCamera(perspective: false);
        cam.GameObject.AddComponent<TintEffect>().Label = "off";
        // GetComponent gives back the first effect added; fetching it before the second one exists
        // makes sure that the right one is switched off.
        cam.GetComponent<TintEffect>()!.Enabled = false;
        var once = cam.GameObject.AddComponent<TintEffect>();
        once.Label = "once";
        once.TurnOffAfterStep = true;
        host.Step(3);
        Assert.Equal(new[] { "once" }, TintEffect.Log);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_the_frame_still_gets_a_picture_back()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t)
        {
            if (t == LogType.Error)
            {
                errors.Add(m);
            }
        }

        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when the step throws; otherwise later log messages would still land in this
        // list.
        EngineLog.MessageReceived += OnLog;
        try
        {
            var cam = NewCamera(perspective: true);
            cam.GameObject.AddComponent<TintEffect>().Throw = true;
            host.Step();
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Contains(errors, e => e.Contains("TintEffect", StringComparison.Ordinal));
        // The effect threw before writing its destination, so this last blit has to come from the
        // system itself.
        Assert.EndsWith("> frame copy", Blits()[^1]);
    }

    [Fact]
    public void Two_dimensional_cameras_take_their_step_in_depth_order_after_the_canvases()
    {
        // The camera with the higher depth is made first, so creation order would give high, low
        // and fail the test.
        var high = NewCamera(perspective: false, depth: 5);
        high.GameObject.AddComponent<TintEffect>().Label = "high";
        var low = NewCamera(perspective: false, depth: -5);
        low.GameObject.AddComponent<TintEffect>().Label = "low";
        host.Step();
        Assert.Equal(new[] { "low", "high" }, TintEffect.Log);
        var names = host.Engine.Systems.Names(FramePhase.Render).ToList();
        Assert.True(names.IndexOf("ui.render") < names.IndexOf("images.ui"));
    }

    [Fact]
    public void A_camera_with_a_target_texture_works_on_that_picture()
    {
        var cam = NewCamera(perspective: true);
        cam.TargetTexture = new RenderTexture(64, 32);
        cam.GameObject.AddComponent<TintEffect>();
        host.Step();
        Assert.StartsWith("blit 64x32#", Blits()[0]);
        Assert.Contains("> 32x16", Blits()[1]);
    }

    [Fact]
    public void Releasing_something_that_is_no_temporary_in_use_is_ignored()
    {
        var step = ImageEffectSystem.For(host.Engine).Step;
        // Sizes below one are raised to one. TintEffect profits from it on tiny pictures, as 1 / 2
        // is 0 in integer division.
        var t = step.GetTemporary(0, -3);
        Assert.Equal((1, 1), (t.Width, t.Height));
        step.ReleaseTemporary(t);
        step.ReleaseTemporary(t);
        // The second release and the frame picture, which GetTemporary did not hand out, must
        // leave the count at 0 and not push it below.
        step.ReleaseTemporary(host.Images.FramePicture);
        Assert.Equal(0, step.TemporariesInUse);
    }
}

public sealed class PictureReaderTests : IDisposable
{
    private readonly HeadlessHost host = new(screenSize: new Vector2(8, 4));

    public void Dispose() => host.Dispose();

    [Fact]
    public void Render_textures_and_the_frame_are_read_back_from_the_device_each_time()
    {
        var rt = new RenderTexture(3, 2, new Graphics.TextureHandle(7));
        var reads = 0;
        // The counter rises once per device read and fills every byte of the result, so the first
        // byte tells which read produced it; the 3x2 picture gets 24 equal bytes.
        host.Images.Pixels = image => new TexturePixels(image.Width, image.Height, Enumerable.Repeat((byte)(++reads), image.Width * image.Height * 4).ToArray());
        Assert.Equal(1, PictureReader.Read(rt)!.Rgba[0]);
        Assert.Equal(2, PictureReader.Read(rt)!.Rgba[0]); // never cached: the picture changes
        var screen = PictureReader.ReadScreen()!;
        Assert.Equal((8, 4), (screen.Width, screen.Height));
        Assert.Contains("read frame", host.Images.Calls);
    }

    [Fact]
    public void A_texture_made_from_pixels_stays_readable_and_one_without_pixels_reads_none()
    {
        var pixels = new TexturePixels(1, 1, new byte[] { 1, 2, 3, 4 });
        var made = PictureReader.CreateReadable(pixels)!;
        // The same object comes back, so these pixels are kept with the texture and not read from
        // the device.
        Assert.Same(pixels, PictureReader.Read(made));
        Assert.Null(PictureReader.Read(new Texture2D(new Graphics.TextureHandle(3), 1, 1)));
        Assert.Null(PictureReader.Read(null));
    }
}
