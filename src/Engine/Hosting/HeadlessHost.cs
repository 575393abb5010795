using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.Hosting;

/// <summary>
/// An engine without a window, for tests and tools: a manual clock, frames stepped one at a time with
/// a fixed frame time (1/60 s by default), and input injected through the same snapshot path the
/// window uses. Disposing it quits the engine cleanly.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameSeconds = 1f / 60f, AppPaths? paths = null, int randomSeed = 0, Vector2? screenSize = null)
    {
        if (!(frameSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), "the frame time must be positive");
        }

        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Engine = new EngineCore(new EngineOptions
        {
            Clock = Clock,
            Paths = paths,
            RandomSeed = randomSeed,
            ScreenSize = screenSize ?? new Vector2(540, 960),
        });
        Engine.Input.AddSource(Input);
        Graphics = new RecordingGraphicsDevice(Engine.ScreenSize);
        Engine.Graphics = Graphics;
        Scene3D.Scene3DSystem.For(Engine).Device = Graphics3D;
        Images = new ImageEffects.RecordingImageDevice((int)Engine.ScreenSize.X, (int)Engine.ScreenSize.Y);
        ImageEffects.ImageEffectSystem.For(Engine).Device = Images;
        Engine.Systems.Add(FramePhase.Render, "headless.beginFrame", BeginFrame, int.MinValue);
    }

    /// <summary>The image-effect calls of the last frame (pictures made, passes drawn).</summary>
    public ImageEffects.RecordingImageDevice Images { get; }

    /// <summary>The 3D drawing calls of the last frame (what the perspective cameras drew).</summary>
    public Scene3D.RecordingScene3DDevice Graphics3D { get; } = new();

    /// <summary>The drawing calls of the last frame.</summary>
    public RecordingGraphicsDevice Graphics { get; }

    public EngineCore Engine { get; }

    public ManualClock Clock { get; }

    /// <summary>Injected pointer, key and text input; it enters the next frame's snapshot.</summary>
    public InputInjector Input { get; } = new();

    /// <summary>Seconds the clock advances before each frame.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Advances the clock by the frame time and runs one frame. False once the engine has quit.</summary>
    public bool Step() => Step(FrameSeconds);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public bool Step(double seconds)
    {
        if (Engine.IsShutDown)
        {
            return false;
        }

        Clock.Advance(seconds);
        Engine.RunFrame();
        if (Engine.QuitRequested)
        {
            Engine.Quit();
            return false;
        }

        return true;
    }

    /// <summary>Runs <paramref name="frames"/> frames; stops early when the engine quits.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!Step())
            {
                return;
            }
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (!Step())
            {
                return condition();
            }
        }

        return condition();
    }

    /// <summary>Injects a window focus change (pause and focus notifications as on the desktop).</summary>
    public void SetFocus(bool focused)
    {
        Engine.MakeCurrent();
        Engine.NotifyFocus(focused);
        Engine.NotifyPause(!focused);
    }

    /// <summary>Quit notification, then clean shutdown (as closing the window).</summary>
    public void Quit()
    {
        Engine.MakeCurrent();
        Engine.Quit();
    }

    public void Dispose() => Quit();

    /// <summary>First in the render phase: the recording devices start the frame empty (one step for all three).</summary>
    private void BeginFrame()
    {
        Graphics.BeginFrame();
        Graphics3D.Calls.Clear();
        Images.Calls.Clear();
    }
}
