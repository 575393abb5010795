/*
 * Checks the camera image effects: blur, fade, motion blur and the highlight camera, along with
 * the main camera's setup and the blurred screenshot. CameraEffectFixture supplies a headless
 * engine whose image device writes down its draw calls as text, a client configuration with blur
 * settings and a list of logged errors. A test adds an effect to a camera, steps the host and
 * reads the recorded blits, which name source, target, shader pass and parameters. Disposing the
 * fixture undoes its process-wide bindings, so it has to happen after each test.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>A headless engine whose image device records, with a client configuration for the screen blur.</summary>
public sealed class CameraEffectFixture : IDisposable
{
    private readonly IDisposable current;

    public CameraEffectFixture()
    {
        // The working sizes expected by the blur tests derive from this screen: 540 by 960 halved
        // twice is 135 by 240.
        Host = new HeadlessHost(screenSize: new Vector2(540, 960));
        Store = new DataManager();
        // MakeBlur reads its three settings from here, so the expected 2, 1.5 and 2 in the tests
        // follow these lines.
        Store.ConfigManager.ClientConfig.ScreenBlurDownSampleNum = 2;
        Store.ConfigManager.ClientConfig.ScreenBlurSpreadSize = 1.5f;
        Store.ConfigManager.ClientConfig.ScreenBlurIterations = 2;
        current = ProcessState.UseTables(Store);
        // The log event belongs to the process and not to this host, so Dispose has to
        // unsubscribe; otherwise later tests would keep adding to this list.
        EngineLog.MessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public DataManager Store { get; }

    public List<string> Errors { get; } = new();

    /// <summary>
    /// Filtered anew from the device's calls at each read. The recording covers the latest step,
    /// which is why a test can step twice and still count the blits of the second frame alone.
    /// </summary>
    public List<string> Blits => Host.Images.Calls.Where(c => c.StartsWith("blit", StringComparison.Ordinal)).ToList();

    public Camera Camera(string name = "Cam", bool perspective = false, float depth = 0f)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Orthographic = !perspective;
        cam.Depth = depth;
        return cam;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            Errors.Add(message);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        current.Dispose();
        Host.Dispose();
        ProcessState.EndServices();
    }
}

public sealed class CameraPostEffectTests : IDisposable
{
    private readonly CameraEffectFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(0, 1, 540, 960, "0:1.5 1:1.5 2:1.5 -1:0")]
    [InlineData(2, 2, 135, 240, "0:0.375 1:0.375 2:0.375 1:1.375 2:1.375 -1:0")]
    [InlineData(10, 0, 1, 1, "0:0.0015 -1:0")]
    [InlineData(-3, 1, 540, 960, "0:1.5 1:1.5 2:1.5 -1:0")]
    [InlineData(2, -1, 135, 240, "0:0.375 -1:0")]
    public void The_blur_plan_lists_the_working_size_the_spacings_and_the_passes(int n, int iterations, int w, int h, string passes)
    {
        // Each listed pass is its number and sample spacing, with -1 for the closing copy. Two
        // halvings give 1.5 / 4 = 0.375, and the second iteration adds 1 to make 1.375. Ten
        // halvings would bring the size to zero, so it is held at 1 by 1; a negative halving or
        // iteration count acts as zero.
        var plan = BlurPlan.Make(540, 960, n, 1.5f, iterations);
        Assert.Equal((w, h), (plan.Width, plan.Height));
        // Invariant formatting keeps the decimal point whatever the machine's culture, and
        // rounding turns 1.5 / 1024 into 0.0015.
        Assert.Equal(passes, string.Join(" ", plan.Passes.Select(p => FormattableString.Invariant($"{p.Pass}:{Math.Round(p.DownSampleValue, 4)}"))));
    }

    [Fact]
    public void The_blur_draws_its_plan_and_gives_back_every_temporary()
    {
        var cam = fx.Camera();
        CameraHelper.MakeBlur(cam, true);
        fx.Host.Step();

        var blits = fx.Blits;
        // copy in, pass 0 down, (1, 2) twice, the blur's copy up into the frame itself
        Assert.Equal(7, blits.Count);
        // The temporary's number is matched by a pattern, so the test does not depend on which one
        // is handed out.
        Assert.Matches(@"> 135x240#\d+ Camera/Gaussian Blur#0 _DownSampleValue=0.375$", blits[1]);
        Assert.EndsWith("Camera/Gaussian Blur#1 _DownSampleValue=0.375", blits[2]);
        Assert.EndsWith("Camera/Gaussian Blur#2 _DownSampleValue=0.375", blits[3]);
        Assert.EndsWith("Camera/Gaussian Blur#1 _DownSampleValue=1.375", blits[4]);
        Assert.EndsWith("Camera/Gaussian Blur#2 _DownSampleValue=1.375", blits[5]);
        Assert.Matches(@"^blit 135x240#\d+ > frame copy$", blits[6]);
        // A temporary that is not given back would stay counted here and pile up frame after
        // frame.
        Assert.Equal(0, ImageEffectSystem.For(fx.Host.Engine).Step.TemporariesInUse);
    }

    [Fact]
    public void MakeBlur_twice_reuses_the_blur_and_off_takes_it_away_at_once()
    {
        var cam = fx.Camera();
        CameraHelper.MakeBlur(cam, false); // none yet: nothing
        CameraHelper.MakeBlur(cam, true);
        var blur = cam.GetComponent<CameraGaussianBlurPostEffect>()!;
        // The setting is spoilt on purpose, to show that a second MakeBlur on the same component
        // applies the configuration again.
        blur.DownSampleNum = 0;
        CameraHelper.MakeBlur(cam, true);
        Assert.Same(blur, cam.GetComponent<CameraGaussianBlurPostEffect>());
        Assert.Equal((2, 1.5f, 2), (blur.DownSampleNum, blur.BlurSpreadSize, blur.BlurIterations));

        CameraHelper.MakeBlur(cam, false);
        // Checked before any step, since the component must be gone at once and not at the end of
        // the frame.
        Assert.Null(cam.GetComponent<CameraGaussianBlurPostEffect>());
        fx.Host.Step();
        Assert.Empty(fx.Blits);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Two_blurs_take_the_settings_of_the_one_started_last()
    {
        var first = fx.Camera("A").GameObject.AddComponent<CameraGaussianBlurPostEffect>();
        first.SetParam(1, 2f, 3);
        fx.Host.Step();
        var second = fx.Camera("B").GameObject.AddComponent<CameraGaussianBlurPostEffect>();
        second.SetParam(3, 0.5f, 1);
        fx.Host.Step();
        // The second blur takes its settings over when it starts; one more frame lets the first
        // blur run after that and pick them up.
        fx.Host.Step();
        Assert.Equal((3, 0.5f, 1), (first.DownSampleNum, first.BlurSpreadSize, first.BlurIterations));
        Assert.Equal((3, 0.5f, 1), (second.DownSampleNum, second.BlurSpreadSize, second.BlurIterations));
    }

    [Fact]
    public void Without_its_shader_the_blur_copies_and_without_image_support_it_turns_itself_off()
    {
        var cam = fx.Camera();
        var blur = cam.GameObject.AddComponent<CameraGaussianBlurPostEffect>();
        fx.Host.Step();
        // The shader is cleared after a first step, when the effect has started. The frame is then
        // copied in and back out unchanged, which makes two plain copies.
        blur.CurrentShader = null;
        fx.Host.Step();
        Assert.Equal(2, fx.Blits.Count);
        Assert.All(fx.Blits, b => Assert.EndsWith("copy", b));

        // Support is switched off before the other blur's first step, so that its start finds no
        // image support and disables the component.
        fx.Host.Images.SupportsImageEffects = false;
        var other = fx.Camera("Other").GameObject.AddComponent<CameraGaussianBlurPostEffect>();
        fx.Host.Step();
        Assert.False(other.Enabled);
    }

    [Theory]
    [InlineData(30, 0.5f, true)]
    [InlineData(59, 1f / 60f, true)]
    [InlineData(61, 0f, false)]
    public void The_fade_runs_from_one_to_zero_and_then_turns_itself_off(int frames, float fade, bool running)
    {
        var f = fx.Camera().GameObject.AddComponent<CameraFadeRender>();
        f.FadeTimeInSeconds = 1f;
        fx.Host.Step(frames);
        // With a fade of one second the value is 1 - frames / 60: 0.5 after 30 frames and 1/60
        // after 59. The rows lie on either side of frame 60 and fix nothing about that frame
        // itself.
        Assert.Equal(fade, f.FadeValue, 3);
        Assert.Equal(running, f.Enabled);
        Assert.Equal(ImageShaderNames.Fade, f.Material!.ShaderName);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(null)]
    public void A_fade_of_no_time_ends_at_its_first_image_step(float? seconds)
    {
        var f = fx.Camera().GameObject.AddComponent<CameraFadeRender>();
        // The null row leaves the property untouched, so the default fade time must behave like
        // zero.
        if (seconds is { } s)
        {
            f.FadeTimeInSeconds = s;
        }

        fx.Host.Step();
        Assert.False(f.Enabled);
        Assert.Equal(0f, f.FadeValue);
        // The last image is still drawn through the shader with a fade of 0, even though the
        // component has turned itself off by the end of the step.
        Assert.Contains(fx.Blits, b => b.EndsWith("Custom/Camera/Fade#0 _Fade=0", StringComparison.Ordinal));
    }

    [Fact]
    public void Motion_blur_copies_share_one_material_and_without_a_shader_pass_the_picture_through()
    {
        var cam = fx.Camera();
        var template = new GameObject("Template").AddComponent<MotionBlurEffects>();
        template.CurShader = new ShaderAsset(Shader.Find(ImageShaderNames.MotionBlur)!);
        template.Intensity = 0.3f;
        var blur = cam.GameObject.AddComponent<MotionBlurEffects>();
        // Copying from null must leave the effect as it was, here without a shader, so its image
        // step falls back to plain copies.
        blur.Copy(null);
        Assert.Null(blur.CurShader);
        fx.Host.Step();
        Assert.All(fx.Blits, b => Assert.EndsWith("copy", b));

        blur.Copy(template);
        // The material is shared and not cloned, so a parameter set through one effect shows in
        // the other as well.
        Assert.Same(template.Material, blur.Material);
        Assert.Equal(0.3f, blur.Intensity);
        fx.Host.Step();
        Assert.Contains(fx.Blits, b => b.Contains("Custom/Camera/MotionBlur#0", StringComparison.Ordinal) && b.Contains("Intensity=0.3", StringComparison.Ordinal));
        // The effect writes the frame's width and height into the material while drawing, so this
        // holds only after a step.
        Assert.Equal(new Vector4(540, 960, 0, 0), blur.Material!.GetColor("_ScreenResolution"));
    }

    [Fact]
    public void The_highlight_camera_draws_only_the_highlight_layer_over_the_picture_until_stopped()
    {
        var host = fx.Camera("Scene", perspective: true);
        host.FieldOfView = 40f;
        host.Transform.LocalPosition = new Vector3(1, 2, 3);
        var helper = host.GameObject.AddComponent<CameraHighlightHelper>();
        helper.Stop(); // without a play: nothing to take away
        helper.Play((int)Layer.SceneHighlight, (int)CameraDepth.SceneHighlight, false);
        var hl = helper.HighlightCamera!;
        Assert.Equal(CameraHighlightHelper.HighlightCameraName, hl.GameObject.Name);
        // The layer number 9 becomes a mask with just bit 9 set, and the depth is 20. Clearing
        // nothing is what leaves the scene's picture beneath the highlights.
        Assert.Equal((1 << 9, 20f, CameraClearFlags.Nothing, 9), (hl.CullingMask, hl.Depth, hl.ClearFlags, hl.GameObject.Layer));
        // The new camera takes over the host's field of view and local position, so the highlights
        // line up with the scene.
        Assert.Equal((40f, new Vector3(1, 2, 3)), (hl.FieldOfView, hl.Transform.LocalPosition));

        // A second play with the same layer and depth must reuse the camera instead of stacking
        // another on top.
        helper.Play(9, 20, false);
        Assert.Same(hl, helper.HighlightCamera);
        helper.Stop();
        fx.Host.Step();
        Assert.Null(helper.HighlightCamera);
        Assert.Empty(fx.Errors);

        // On an object without a camera the play logs an error, whose text says that the helper
        // can only be added to a Camera, and does not throw.
        new GameObject("NoCamera").AddComponent<CameraHighlightHelper>().Play(9, 20, false);
        Assert.Contains(fx.Errors, e => e.Contains("只能添加到Camera上", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_camera_is_tagged_and_loses_only_the_ui_layer()
    {
        var cam = fx.Camera("Main");
        cam.CullingMask = 1 << 3;
        CameraHelper.FormatMainCamera(cam);
        // A mask without the UI bit comes through unchanged; a full mask, -1, loses bit 5 and
        // keeps the others.
        Assert.Equal(("MainCamera", 1 << 3), (cam.GameObject.Tag, cam.CullingMask));
        cam.CullingMask = -1;
        CameraHelper.FormatMainCamera(cam);
        Assert.Equal(~(1 << 5), cam.CullingMask);
    }

    [Fact]
    public void The_blurred_screenshot_reads_a_frame_whose_ui_camera_drew_the_blur_and_then_drops_it()
    {
        var ui = fx.Camera("UI2DCamera");
        UIModel.Instance!.UI2DCamera = ui;
        try
        {
            var blurredAtCapture = false;
            // The question is asked inside the capture call, because by the end of the test the
            // blur is gone. Pass 2 among the recorded calls proves that the blur was drawn before
            // the picture was taken.
            var capture = new BlurWatchingCapture(() => blurredAtCapture =
                fx.Host.Images.Calls.Any(c => c.Contains("Camera/Gaussian Blur#2", StringComparison.Ordinal)));
            Texture2D? got = null;
            var called = 0;
            // The replacement capture is bound for this block, so both the request and the steps
            // that carry it out must stay inside.
            using (new Tarnwick.Game.Tests.Core.HostBinding<Tarnwick.Platform.Screen.IScreenCapture>(capture))
            {
                var helper = new GameObject("Root").AddComponent<ScreenBehaviourHelper>();
                helper.CalcScreenShotWithBlur(t =>
                {
                    got = t;
                    called++;
                });
                fx.Host.Step(2);
            }

            Assert.Equal(1, called);
            Assert.True(blurredAtCapture);
            Assert.Null(ui.GetComponent<CameraGaussianBlurPostEffect>());
            // One more frame without a blit shows that the blur is out of the drawing too, beyond
            // the component being gone.
            fx.Host.Step();
            Assert.Empty(fx.Blits);
        }
        finally
        {
            // UIModel outlives the test, so the camera is cleared even when an assertion fails.
            UIModel.Instance!.UI2DCamera = null;
        }
    }

    private sealed class BlurWatchingCapture : Tarnwick.Platform.Screen.IScreenCapture
    {
        private readonly Action _taken;

        public BlurWatchingCapture(Action taken) => _taken = taken;

        /// <summary>
        /// Reports the moment of capture and returns no texture, so the screenshot callback must be
        /// called once even without a picture.
        /// </summary>
        public Texture2D? Capture()
        {
            _taken();
            return null;
        }
    }
}
