using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Raylib;

// Inside the namespace: raylib's type names (Texture2D, Font, Color...) win over the engine's own.
using Raylib_cs;
using Tarnwick.Engine.Graphics;
using RL = Raylib_cs.Raylib;

/// <summary>Settings of the desktop window.</summary>
public sealed class WindowHostOptions
{
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public string Title { get; init; } = "Tarnwick";

    /// <summary>The resolution the game is drawn at, letterboxed into the window.</summary>
    public Vector2 DesignResolution { get; init; } = new(540, 960);

    public bool Resizable { get; init; } = true;

    /// <summary>Frames a second when the game asks for none.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    public AppPaths? Paths { get; init; }

    /// <summary>Open the sound device (without one raylib only warns).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>raylib's own messages at this level and above reach standard error.</summary>
    public TraceLogLevel NativeLogLevel { get; init; } = TraceLogLevel.Error;

    /// <summary>
    /// When set, every frame counts exactly this many seconds on a clock of the host's own instead of the
    /// machine's (smoke runs: the same frames see the same times on any machine).
    /// </summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>Seed of the engine's random generator.</summary>
    public int RandomSeed { get; init; }

    /// <summary>Background of the bars around the letterboxed picture.</summary>
    public Vector4 BarColor { get; init; } = new(0, 0, 0, 1);
}

/// <summary>
/// The desktop window: opens it, runs the engine's frames at the target rate, draws the design-size
/// picture letterboxed into the window, maps the pointer back, turns focus changes into pause and
/// focus notifications and a close request into the quit notification followed by a clean shutdown
/// (GPU resources released before the window closes).
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int NoDisplayExitCode = 2;

    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D target;
    private bool closed;
    private bool focused = true;
    private int appliedFrameRate = -2;
    private int framesRun;
    private readonly System.Diagnostics.Stopwatch minimisedFrame = new();
    private string? windowShotPath;
    private readonly ManualClock? fixedClock;

    /// <summary>
    /// The engine and the devices that draw for it, before the window exists: none of this reaches the graphics
    /// card yet (textures go to it on their first draw), so it can be made on a worker thread while the window
    /// opens. The letterbox is the asked-for window size's until <see cref="AfterWindow"/>.
    /// </summary>
    private WindowHost(WindowHostOptions options)
    {
        Options = options;
        if (options.FixedFrameSeconds is { } step && !(step > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "the fixed frame time must be positive");
        }

        fixedClock = options.FixedFrameSeconds != null ? new ManualClock() : null;
        Engine = new EngineCore(new EngineOptions
        {
            Clock = fixedClock ?? (IClock)SystemClock.Instance,
            Paths = options.Paths,
            RandomSeed = options.RandomSeed,
            ScreenSize = options.DesignResolution,
        });
        Graphics = new RaylibGraphicsDevice(options.DesignResolution);
        Engine.Graphics = Graphics;
        Scene3D = new Scene3D.RaylibScene3DDevice(Graphics, () => target);
        Tarnwick.Engine.Scene3D.Scene3DSystem.For(Engine).Device = Scene3D;
        Images = new ImageEffects.RaylibImageDevice(() => target, Scene3D.TargetOf, options.DesignResolution);
        Tarnwick.Engine.ImageEffects.ImageEffectSystem.For(Engine).Device = Images;
        Input = new RaylibInputSource(() => Letterbox);
        Engine.Input.AddSource(Input);
        Engine.Input.AddSource(Injector);
        Engine.Systems.Add(FramePhase.Render, "window.beginFrame", BeginFrame, int.MinValue);
        Engine.Systems.Add(FramePhase.Render, "window.present", Present, int.MaxValue);
        Letterbox = Letterbox.Fit(new Vector2(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight)), options.DesignResolution);
    }

    /// <summary>Opens the window (on the drawing thread: the graphics context belongs to it).</summary>
    private static void OpenWindow(WindowHostOptions options)
    {
        // No multisampling: everything is drawn into the design-size target, which has none, and the window only
        // shows that picture as one quad. Four samples a pixel would hold four times the window's colour and depth
        // buffers in the driver and cost about 0.1 s of start-up under a software renderer.
        // Always run: raylib would otherwise wait inside WindowShouldClose for as long as the window is minimised,
        // and neither the game's clock, the stop signals nor a close would be handled until it is restored. The
        // loop leaves the drawing out and sleeps out each frame instead.
        RL.SetConfigFlags(ConfigFlags.AlwaysRunWindow | (options.Resizable ? ConfigFlags.ResizableWindow : 0));

        RL.InitWindow(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight), options.Title);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        RL.SetWindowMinSize(90, 160);
    }

    /// <summary>The design-size target, made as soon as the window is open (while the work ahead may still run).</summary>
    private static RenderTexture2D MakeTarget(WindowHostOptions options)
    {
        var made = RL.LoadRenderTexture((int)options.DesignResolution.X, (int)options.DesignResolution.Y);
        RL.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        return made;
    }

    /// <summary>
    /// Takes the window's target. <paramref name="fitLetterbox"/>: the letterbox is fitted to the window now;
    /// otherwise the first frame fits it and reports a change to <see cref="LetterboxChanged"/> (the set-up that
    /// ran ahead composed with the asked-for size).
    /// </summary>
    private void AfterWindow(RenderTexture2D windowTarget, bool fitLetterbox)
    {
        target = windowTarget;
        if (fitLetterbox)
        {
            Letterbox = Letterbox.Fit(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), Options.DesignResolution);
        }
    }

    public WindowHostOptions Options { get; }

    public EngineCore Engine { get; }

    public RaylibGraphicsDevice Graphics { get; }

    /// <summary>Draws what the perspective cameras see.</summary>
    public Scene3D.RaylibScene3DDevice Scene3D { get; }

    /// <summary>The render texture the frame is drawn into (design resolution).</summary>
    public RenderTexture2D RenderTarget => target;

    /// <summary>Runs the cameras' image effects and reads pictures back.</summary>
    public ImageEffects.RaylibImageDevice Images { get; }

    /// <summary>The window's mouse and keyboard; scripted window events join the devices' here.</summary>
    public RaylibInputSource Input { get; }

    /// <summary>Input fed by code in design coordinates, read through the same snapshot path as the devices.</summary>
    public InputInjector Injector { get; } = new();

    public Letterbox Letterbox { get; private set; }

    /// <summary>Called when the window's size, and so the letterbox, changed (before the frame that uses it).</summary>
    public event Action<Letterbox>? LetterboxChanged;

    /// <summary>Called before each frame, its input not yet read, with the number of the frame (1 for the first).</summary>
    public event Action<int>? FrameStarting;

    /// <summary>Called after each frame with the number of frames run so far.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>
    /// Loads the native library on a worker thread (by asking it something that changes nothing), so that the window
    /// opens without waiting for it. Call it first thing; a library that cannot load fails later, where it did before.
    /// </summary>
    public static Task LoadNativeAhead() => Task.Run(static () => RL.IsWindowReady());

    /// <summary>Why no window can be opened here, or null when a display is available.</summary>
    public static string? MissingDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)
            ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run on a machine without a screen)"
            : null;
    }

    /// <summary>
    /// Opens the window, lets <paramref name="setup"/> build the first scene (textures can be loaded there),
    /// then runs frames until the window is closed or the game quits. Returns the process exit code:
    /// 0, or <see cref="NoDisplayExitCode"/> without a display, or 1 when setup failed.
    /// </summary>
    public static int Run(WindowHostOptions options, Action<WindowHost> setup) => Run(options, null, setup);

    /// <summary>
    /// As <see cref="Run(WindowHostOptions, Action{WindowHost})"/>, with <paramref name="ahead"/> run first on a worker
    /// thread while the window opens: the engine exists and the sound device is open, but the window and its
    /// graphics context do not (nothing may reach the graphics card there; textures go to it on their first
    /// draw), and the letterbox is the asked-for size's until the first frame. <paramref name="setup"/> runs on
    /// this thread once both are done. A failure of either ends the start the same way.
    /// </summary>
    public static int Run(WindowHostOptions options, Action<WindowHost>? ahead, Action<WindowHost> setup)
    {
        var reason = MissingDisplayReason();
        if (reason != null)
        {
            Console.Error.WriteLine("Tarnwick: " + reason);
            return NoDisplayExitCode;
        }

        // The sound device needs no window: it opens on a worker thread while the window does, and is ready
        // before anything that plays a sound exists. So are the engine and, when given, the set-up ahead.
        RL.SetTraceLogLevel(options.NativeLogLevel);
        var audio = options.Audio ? Task.Run(RL.InitAudioDevice) : Task.CompletedTask;
        var early = Task.Run(() =>
        {
            var made = new WindowHost(options);
            Exception? failed = null;
            if (ahead != null)
            {
                try
                {
                    audio.GetAwaiter().GetResult();
                    ahead(made);
                }
                catch (Exception e)
                {
                    failed = e;
                }
            }

            return (Host: made, Failed: failed);
        });
        OpenWindow(options);
        var windowTarget = MakeTarget(options);
        audio.GetAwaiter().GetResult();
        var (host, failure) = early.GetAwaiter().GetResult();
        using (host)
        {
            host.AfterWindow(windowTarget, fitLetterbox: ahead == null);
            host.Engine.MakeCurrent(); // made on the worker: this thread's engine too, as when it was made here
            try
            {
                if (failure != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
                }

                setup(host);
            }
            catch (Exception e)
            {
                EngineLog.LogError("start-up failed");
                EngineLog.LogException(e);
                return 1;
            }

            using (StopSignals(host.Engine))
            {
                host.Loop();
            }
        }

        return 0;
    }

    /// <summary>
    /// The system's stop, interrupt and hang-up signals end the game the way closing the window does: the loop ends
    /// after its frame and the quit notification saves what the game holds. A second signal, while that quit has
    /// not finished, ends the process at once.
    /// </summary>
    private static IDisposable StopSignals(EngineCore engine)
    {
        var registrations = new List<PosixSignalRegistration>();
        var asked = 0;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref asked) == 1)
                    {
                        context.Cancel = true;
                        engine.RequestQuit();
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // This system does not deliver that signal: its default stays.
            }
        }

        return new SignalRegistrations(registrations);
    }

    private sealed class SignalRegistrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations)
            {
                r.Dispose();
            }
        }
    }

    private void Loop()
    {
        while (!closed)
        {
            if (RL.WindowShouldClose())
            {
                ReportMemory();
                Engine.Quit();
                break;
            }

            var nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Engine.NotifyFocus(focused);
                Engine.NotifyPause(!focused);
            }

            var fps = Engine.TargetFrameRate > 0 ? Engine.TargetFrameRate : Options.DefaultFrameRate;
            if (fps != appliedFrameRate)
            {
                appliedFrameRate = fps;
                RL.SetTargetFPS(fps);
            }

            var box = Letterbox.Fit(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), Options.DesignResolution);
            if (box != Letterbox)
            {
                Letterbox = box;
                try
                {
                    LetterboxChanged?.Invoke(box);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }

            try
            {
                FrameStarting?.Invoke(framesRun + 1);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }

            // A minimised window shows nothing: the game ticks on, but nothing is drawn. Drawing is what waits for
            // the frame's time and reads the window's events, so that is done here instead.
            var minimised = RL.IsWindowMinimized();
            Engine.SkipsRender = minimised;
            minimisedFrame.Restart();
            fixedClock?.Advance(Options.FixedFrameSeconds!.Value);
            Engine.RunFrame();
            framesRun++;
            if (minimised)
            {
                RL.PollInputEvents();
                var rest = (1.0 / Math.Max(1, fps)) - minimisedFrame.Elapsed.TotalSeconds;
                if (rest > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(rest));
                }
            }

            try
            {
                FrameEnded?.Invoke(framesRun);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }

            if (Engine.QuitRequested)
            {
                ReportMemory();
                Engine.Quit();
                break;
            }
        }
    }

    private void BeginFrame()
    {
        Graphics.BeginFrame();
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    private void Present()
    {
        Graphics.BeginFrame(); // closes any scissor left open
        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(RaylibGraphicsDevice.ToColor(Options.BarColor));
        var picture = Letterbox.PictureInWindow;
        var size = Options.DesignResolution;
        // The picture is copied as it is: its alpha (lowered where translucent things were drawn) must not
        // let the bars' colour through. Render textures are stored bottom-up: a negative source height
        // draws them the right way up.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, size.X, -size.Y),
            new Rectangle(picture.X, picture.Y, picture.Width, picture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndBlendMode();
        if (windowShotPath != null)
        {
            var path = windowShotPath;
            windowShotPath = null;
            var shot = RL.LoadImageFromScreen();
            WindowScreenshotSaved = Export(shot, path);
        }

        RL.EndDrawing();
        Graphics.Heap.AfterFrame();
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            EngineLog.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame shown {since.TotalMilliseconds:0} ms after the process started"));
        }
    }

    private bool firstFrameShown;
    private bool memoryReported;

    /// <summary>
    /// Logs the resident memory once, as the game quits: after its last frame and before the shutdown releases
    /// its textures and scene, so the figure is what the running game holds.
    /// </summary>
    private void ReportMemory()
    {
        if (memoryReported)
        {
            return;
        }

        memoryReported = true;
        var (resident, peak) = ResidentMemory();
        if (resident > 0)
        {
            var gc = GC.GetGCMemoryInfo();
            EngineLog.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"resident memory at quit {resident / 1024.0:0.0} MiB (peak {peak / 1024.0:0.0} MiB, managed heap " +
                $"{gc.HeapSizeBytes / 1048576.0:0.0} MiB of {gc.TotalCommittedBytes / 1048576.0:0.0} MiB committed) " +
                $"after {Engine.Time.FrameCount} frames, {GC.CollectionCount(0)} gen-0 collections; " +
                $"textures and render targets on the device {DeviceBytes() / 1048576.0:0.0} MiB"));
        }
    }

    /// <summary>Pixel storage of every texture, font atlas and render target the game has on the device now.</summary>
    private long DeviceBytes() =>
        Graphics.TextureBytes() + RaylibGraphicsDevice.TargetBytes(target) + Images.TargetBytes() + Scene3D.TargetBytes();

    /// <summary>Resident and peak resident memory of this process in KiB, from the system's process table (zero where there is none).</summary>
    private static (long Resident, long Peak) ResidentMemory()
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = KiB(line);
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = KiB(line);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return (rss, hwm);

        static long KiB(string line) =>
            long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>Saves the last frame's picture (design resolution) as a PNG; false (logged) on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!EnsureFolder(path))
        {
            return false;
        }

        var image = RL.LoadImageFromTexture(target.Texture);

        // Read back from a render texture the picture is upside down.
        RL.ImageFlipVertical(ref image);
        return Export(image, path);
    }

    /// <summary>Sets the window's client size, as a player dragging its border would; the letterbox follows before a later frame.</summary>
    public void ResizeWindow(int width, int height) => RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    /// <summary>
    /// The frame drawn so far at design resolution as a new texture whose pixels stay readable (for a blurred copy
    /// of the screen); none before the first frame. Read it in the end-of-frame phase, after the frame was drawn.
    /// </summary>
    public Tarnwick.Engine.Texture2D? CaptureFrame()
    {
        if (target.Id == 0 || Engine.Graphics is not { } device)
        {
            return null;
        }

        var image = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref image);
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var (w, h) = (image.Width, image.Height);
        unsafe
        {
            if (image.Data == null || w <= 0 || h <= 0)
            {
                RL.UnloadImage(image);
                EngineLog.LogError("the window picture could not be read");
                return null;
            }
        }

        var rgba = new byte[w * h * 4];
        unsafe
        {
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        }

        RL.UnloadImage(image);
        var texture = new Tarnwick.Engine.Texture2D(device.CreateTexture(w, h, rgba), w, h);
        Tarnwick.Engine.UI.TexturePixels.Register(texture, new Tarnwick.Engine.UI.TexturePixels(w, h, rgba));
        return texture;
    }

    /// <summary>True once the window picture asked for by <see cref="SaveWindowScreenshotNextFrame"/> has been written.</summary>
    public bool WindowScreenshotSaved { get; private set; }

    /// <summary>Saves the whole window (bars included) as the next frame is presented.</summary>
    public void SaveWindowScreenshotNextFrame(string path)
    {
        if (EnsureFolder(path))
        {
            windowShotPath = path;
        }
    }

    private static bool EnsureFolder(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.LogError($"screenshot folder for \"{path}\" could not be made: {e.Message}");
            return false;
        }
    }

    private static bool Export(Image image, string path)
    {
        try
        {
            // Only the colour counts: the alpha of a read-back picture is not what the screen shows.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!RL.ExportImage(image, path))
            {
                EngineLog.LogError($"screenshot \"{path}\" could not be written");
                return false;
            }

            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        ReportMemory();
        Engine.Quit(); // quit notification and destruction while the GPU is still there
        Images.Dispose();
        Scene3D.Dispose();
        Graphics.Dispose();
        RL.UnloadRenderTexture(target);
        if (Options.Audio && RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }

        RL.CloseWindow();
    }
}
