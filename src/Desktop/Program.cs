using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Desktop;

public static class Program
{
    public const int UsageExitCode = 64;

    public static int Main(string[] args)
    {
        if (!Boot.DesktopBoot.TryTakePeer(args, out args, out var peer, out var peerError))
        {
            Console.Error.WriteLine("Tarnwick: " + peerError);
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        if (!CommandLine.TryParse(args, out var cl, out var error))
        {
            Console.Error.WriteLine("Tarnwick: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageExitCode;
        }

        var options = new WindowHostOptions
        {
            WindowWidth = cl.WindowWidth,
            WindowHeight = cl.WindowHeight,
        };

        var screenshotSaved = true;
        var code = WindowHost.Run(options, host =>
        {
            // Blurred backgrounds read the drawn frame through the window.
            com.brenmoor.Common.ScreenUtils.ScreenShotSource = host.CaptureFrame;

            // Sound plays through the sound card when there is one and is silent otherwise.
            Engine.Raylib.Audio.RaylibAudioDevice.AttachTo(host.Engine);

            if (cl.Scene == CommandLine.BootScene)
            {
                Boot.DesktopBoot.Run(host.Engine, peer);
            }
            else
            {
                CommandLine.Scenes[cl.Scene](host.Engine);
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

        if (code == 0 && !screenshotSaved)
        {
            Console.Error.WriteLine("Tarnwick: the smoke screenshot was not saved");
            return 1;
        }

        return code;
    }
}

/// <summary>The command line: window size and the smoke run.</summary>
public sealed class CommandLine
{
    /// <summary>The game itself: the boot shell, then the game root.</summary>
    public const string BootScene = "game";

    /// <summary>The scenes the window can start with, by their command-line name (the game and the proof scenes).</summary>
    public static readonly IReadOnlyDictionary<string, Action<EngineCore>> Scenes = new Dictionary<string, Action<EngineCore>>
    {
        [BootScene] = _ => { },
        ["proof"] = engine => ProofScene.Build(engine),
        ["physics"] = engine => Desktop.Scenes.PhysicsProofScene.Build(engine),
        ["widgets"] = engine => Desktop.Scenes.WidgetProofScene.Build(engine),
        ["messagebox"] = engine => Desktop.Scenes.MessageBoxProofScene.Build(engine),
        ["prompts"] = engine => Desktop.Scenes.PromptProofScene.Build(engine),
        ["lists"] = engine => Desktop.Scenes.ListsProofScene.Build(engine),
    };

    public static string Usage =>
        "usage: Tarnwick [--width W] [--height H] [--scene " + string.Join("|", Scenes.Keys) + "] [--peer URL] [--smoke FRAMES --out DIR]";

    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    /// <summary>The start-up scene: one of <see cref="Scenes"/>, the game by default.</summary>
    public string Scene { get; private set; } = BootScene;

    public int? SmokeFrames { get; private set; }

    public string? SmokeOut { get; private set; }

    public static bool TryParse(string[] args, out CommandLine result, out string error)
    {
        result = new CommandLine();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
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
                case "--out":
                    result.SmokeOut = value;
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

        return true;
    }

    private static bool TryPositive(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
