using System.Globalization;
using Tarnwick.Desktop.Scripting;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Desktop;

public static class Program
{
    public const int UsageExitCode = 64;

    public const float SmokeFrameSeconds = 1f / 60f;

    public const int SmokeSeed = 20260101;

    /// <summary>The longest a frame of a settled smoke run waits for web requests.</summary>
    public static readonly TimeSpan SettleLongest = TimeSpan.FromSeconds(30);

    /// <summary>The folder of the start-up compilation profiles, under the temporary cache.</summary>
    public const string JitProfileFolder = "jit";

    /// <summary>One profile per scene and kind of build: each compiles other code.</summary>
#if DEBUG
    private static string JitProfileName(string scene) => scene + "-debug";
#else
    private static string JitProfileName(string scene) => scene;
#endif

    public static int Main(string[] args)
    {
        // Before the window, the driver and the peer server take their first large blocks. raylib's library loads
        // while the command line is read.
        NativeHeap.MapLargeBlocks();
        _ = WindowHost.LoadNativeAhead();
        if (!Boot.DesktopBoot.TryTakePeer(args, out args, out var peer, out var peerError))
        {
            Console.Error.WriteLine("Tarnwick: " + peerError);
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        var patches = Boot.DesktopBoot.TakePatches(args, out args);
        if (!CommandLine.TryParse(args, out var cl, out var error))
        {
            Console.Error.WriteLine("Tarnwick: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        // What the last start of this scene compiled is compiled again on background threads from here on; the
        // settings (the package id) and the in-process peer server come up on a worker while the window opens.
        var paths = new AppPaths(com.brenmoor.Common.GameIdentity.FolderName) { AppVersion = com.brenmoor.Common.GameIdentity.AppVersion };
        _ = Task.Run(() => Boot.StartupJitProfile.Start(Path.Combine(paths.TemporaryCachePath, JitProfileFolder), JitProfileName(cl.Scene)));
        _ = Boot.DesktopBoot.PrepareBeforeWindow();
        var ahead = Boot.DesktopBoot.StartAhead(paths, cl.Scene is CommandLine.BootScene or CommandLine.QuizScene, peer, patches);
        var options = new WindowHostOptions
        {
            WindowWidth = cl.WindowWidth,
            WindowHeight = cl.WindowHeight,

            Paths = paths,

            // Smoke runs are repeatable: every frame is 1/60 s long and the random numbers start from one seed.
            FixedFrameSeconds = cl.SmokeFrames != null ? SmokeFrameSeconds : null,
            RandomSeed = SmokeSeed,
        };

        var screenshotSaved = true;

        // The game's services and its first scene are made on a worker while the window opens: none of it reaches
        // the graphics card before the first frame draws. The proof scenes are built once the window is open.
        var buildAhead = cl.Scene == CommandLine.BootScene;
        void Compose(WindowHost host)
        {
            // The settings and the peer server's start were begun before the window: their results are used from here on.
            var pendingPeer = ahead.GetAwaiter().GetResult();

            // The fonts are made on a worker while the services are composed.
            _ = Boot.DesktopBoot.PrepareAhead(host.Engine);

            // Sound plays through the sound card when there is one and is silent otherwise. While the window opens,
            // raylib keeps to its error lines; its warnings come once the window is open.
            Engine.Raylib.Audio.RaylibAudioDevice.AttachTo(host.Engine, buildAhead ? Raylib_cs.TraceLogLevel.Error : Raylib_cs.TraceLogLevel.Warning);
            Ads.DesktopAds.Compose(host.Engine, cl.Ads);

            // The quiz proof scene boots the game too, against the same peer.
            var game = cl.Scene is CommandLine.BootScene or CommandLine.QuizScene;
            var services = Composition.DesktopComposition.Compose(
                host.Engine,
                host.Letterbox.Window,
                game ? Boot.DesktopBoot.PeerFor(host.Engine, peer, pendingPeer) : null,
                new Composition.WindowCapture(host),
                game ? Boot.DesktopBoot.PatchesFor(patches) : null);
            host.LetterboxChanged += box => services.Screen.Resize((int)box.Window.X, (int)box.Window.Y);
            if (cl.Scene == CommandLine.BootScene)
            {
                Boot.DesktopBoot.Run(host.Engine);
            }
            else
            {
                CommandLine.Scenes[cl.Scene](host.Engine);
            }
        }

        var code = WindowHost.Run(options, buildAhead ? Compose : null, host =>
        {
            if (buildAhead)
            {
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            }
            else
            {
                Compose(host);
            }

            if (!cl.Script.IsEmpty)
            {
                PlayScript(host, cl.Script, cl.SmokeOut);
            }

            if (cl.SettleRequests)
            {
                // Each frame starts only once the web requests of the frames before it are answered, so the picture
                // of a frame does not depend on how fast the peer answered.
                // A request that never ends would hold every frame: after one long wait the run goes on unsettled.
                // The first frame does not wait: the in-process peer only starts once it is shown, so nothing made
                // before it can be answered earlier.
                var pump = Engine.Web.WebRequestPump.For(host.Engine);
                var settling = true;
                host.FrameStarting += n =>
                {
                    if (settling && n > 1 && !pump.RunUntilIdle(SettleLongest))
                    {
                        settling = false;
                        Console.Error.WriteLine("Tarnwick: web requests still unanswered after " + SettleLongest.TotalSeconds + " s; the rest of the run does not wait for them");
                    }
                };
            }

            if (cl.SmokeFrames is { } frames)
            {
                screenshotSaved = false;
                var path = Path.Combine(cl.SmokeOut!, "smoke.png");
                host.FrameEnded += n =>
                {
                    if (n == frames)
                    {
                        // The picture at design resolution now; the whole window as the next frame is shown.
                        screenshotSaved = host.SaveScreenshot(path);
                        host.SaveWindowScreenshotNextFrame(Path.Combine(cl.SmokeOut!, "smoke-window.png"));
                    }
                    else if (n > frames)
                    {
                        screenshotSaved &= host.WindowScreenshotSaved;
                        host.Engine.RequestQuit();
                    }
                };
            }
        });

        // A start shorter than the recorded span seals its profile here, so the next start can use it.
        Boot.StartupJitProfile.Finish();
        if (code == 0 && !screenshotSaved)
        {
            Console.Error.WriteLine("Tarnwick: the smoke screenshot was not saved");
            return 1;
        }

        return code;
    }

    /// <summary>Scripted input enters through the window's own input source; shots are saved as their frames end.</summary>
    private static void PlayScript(WindowHost host, InputScript script, string? outFolder)
    {
        var player = new ScriptPlayer(script, () => host.Letterbox, host.Input.EnqueueWindowEvent, host.ResizeWindow);
        host.FrameStarting += player.BeforeFrame;
        host.FrameEnded += n =>
        {
            foreach (var name in player.ShotsAfter(n))
            {
                host.SaveScreenshot(Path.Combine(outFolder!, name + ".png"));
            }
        };
    }
}

/// <summary>The command line: window size and the smoke run.</summary>
public sealed class CommandLine
{
    /// <summary>The game itself: the boot shell, then the game root.</summary>
    public const string BootScene = "game";

    /// <summary>The game with the quiz-era screens opened in turn once its main screen is up.</summary>
    public const string QuizScene = "quiz";

    /// <summary>The scenes the window can start with, by their command-line name (the game and the proof scenes).</summary>
    public static readonly IReadOnlyDictionary<string, Action<EngineCore>> Scenes = new Dictionary<string, Action<EngineCore>>
    {
        [BootScene] = _ => { },
        ["proof"] = engine => ProofScene.Build(engine),
        ["physics"] = engine => Desktop.Scenes.PhysicsProofScene.Build(engine),
        ["widgets"] = engine => Desktop.Scenes.WidgetProofScene.Build(engine),
        ["messagebox"] = engine => Desktop.Scenes.MessageBoxProofScene.Build(engine),
        ["prompts"] = engine => Desktop.Scenes.PromptProofScene.Build(engine),
        ["playfield"] = engine => Desktop.Scenes.PlayfieldScene.Build(engine),
        ["lists"] = engine => Desktop.Scenes.ListsProofScene.Build(engine),
        ["ads"] = engine => Desktop.Scenes.AdsProofScene.Build(engine),
        ["scene3d"] = engine => Desktop.Scenes.Scene3DProofScene.Build(engine),
        ["actors"] = engine => Desktop.Scenes.ActorsProofScene.Build(engine),
        ["cameras"] = engine => Desktop.Scenes.CamerasProofScene.Build(engine),
        ["video"] = engine => Desktop.Scenes.VideoProofScene.Build(engine),
        [QuizScene] = engine => Desktop.Scenes.QuizProofScene.Build(engine),
        ["level"] = engine => Desktop.Scenes.LevelScene.Build(engine, play: false),
        ["level-play"] = engine => Desktop.Scenes.LevelScene.Build(engine, play: true),
    };

    public const string SettleOption = "--settle-requests";

    public static string Usage =>
        "usage: Tarnwick [--width W] [--height H] [--scene " + string.Join("|", Scenes.Keys) + "] [--peer URL] [--patches] [--ads " + string.Join("|", Platform.Ads.AdScript.Names) + "] [--smoke FRAMES --out DIR [--settle-requests on]]" +
        " [--level N] [--click FRAME X Y] [--key FRAME NAME] [--shot FRAME NAME] [--resize FRAME W H] [--hold FRAME BUTTON UNTIL] [--move FRAME X Y] [--type FRAME TEXT] [--chord FRAME KEYS] [--script FILE]";

    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    /// <summary>The start-up scene: one of <see cref="Scenes"/>, the game by default.</summary>
    public string Scene { get; private set; } = BootScene;

    public int? SmokeFrames { get; private set; }

    /// <summary>How the desktop ad SDK's units behave ("--ads").</summary>
    public Platform.Ads.AdScript Ads { get; private set; } = Platform.Ads.AdScript.Default;

    public string? SmokeOut { get; private set; }

    /// <summary>
    /// "--settle-requests on": a smoke run whose frames wait for the web requests of the frames before them (the
    /// frame clock held meanwhile), so its pictures repeat however loaded the machine is. Smoke runs only.
    /// </summary>
    public bool SettleRequests { get; private set; }

    /// <summary>Scripted clicks, keys and screenshots ("--click", "--key", "--shot", "--script").</summary>
    public InputScript Script { get; } = new();

    public static bool TryParse(string[] args, out CommandLine result, out string error)
    {
        result = new CommandLine();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            var scriptValues = InputScript.ValueCount(name);
            if (name.StartsWith("--", StringComparison.Ordinal) && scriptValues > 0)
            {
                var values = args.Skip(i + 1).Take(scriptValues).ToArray();
                if (!result.Script.TryAdd(name, values, out error))
                {
                    return false;
                }

                i += scriptValues;
                continue;
            }

            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unknown argument: {name}";
                return false;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }

            var value = args[++i];
            switch (name)
            {
                case "--width" when TryPositive(value, 16, 16384, out var w):
                    result.WindowWidth = w;
                    break;
                case "--height" when TryPositive(value, 16, 16384, out var h):
                    result.WindowHeight = h;
                    break;
                case "--smoke" when TryPositive(value, 1, 1_000_000, out var f):
                    result.SmokeFrames = f;
                    break;
                case "--scene" when Scenes.ContainsKey(value):
                    result.Scene = value;
                    break;
                case Desktop.Scenes.LevelScene.LevelOption when TryPositive(value, 1, 1_000_000, out _):
                    break;
                case "--out":
                    result.SmokeOut = value;
                    break;
                case SettleOption when value is "on" or "off":
                    result.SettleRequests = value == "on";
                    break;
                case Desktop.Ads.DesktopAds.Option when Platform.Ads.AdScript.TryNamed(value, out var ads):
                    result.Ads = ads;
                    break;
                case "--script":
                    if (!result.Script.TryAddFile(value, out error))
                    {
                        return false;
                    }

                    break;
                default:
                    error = $"unknown option or bad value: {name} {value}";
                    return false;
            }
        }

        if (result.SmokeFrames != null && string.IsNullOrWhiteSpace(result.SmokeOut))
        {
            error = "--smoke needs --out DIR";
            return false;
        }

        if (result.SettleRequests && result.SmokeFrames == null)
        {
            error = SettleOption + " needs --smoke FRAMES";
            return false;
        }

        if (result.Script.HasShots && string.IsNullOrWhiteSpace(result.SmokeOut))
        {
            error = "--shot needs --out DIR";
            return false;
        }

        return true;
    }

    private static bool TryPositive(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
