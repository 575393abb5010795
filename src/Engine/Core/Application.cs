using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Static view of the running engine's application state, folders and events for game code.</summary>
public static class Application
{
    private static EngineCore? E => EngineCore.Current;

    /// <summary>An engine is running (created and not shut down).</summary>
    public static bool IsPlaying => E is { IsShutDown: false };

    public static bool IsQuitting => E?.IsQuitting ?? false;

    public static bool IsPaused => E?.IsPaused ?? false;

    public static bool IsFocused => E?.IsFocused ?? true;

    /// <summary>This build never runs inside an authoring editor.</summary>
    public static bool IsEditor => false;

    public static bool IsDebugBuild => E?.IsDebugBuild ?? false;

    /// <summary>Asks the host to quit after the current frame: quit notification, then clean shutdown.</summary>
    public static void Quit() => E?.RequestQuit();

    public static int TargetFrameRate
    {
        get => E?.TargetFrameRate ?? -1;
        set
        {
            if (E != null)
            {
                E.TargetFrameRate = value;
            }
        }
    }

    public static AppPaths Paths => EngineCore.RequireCurrent().Paths;

    public static string DataPath => Paths.DataPath;

    public static string ResourcesPath => Paths.ResourcesPath;

    public static string StreamingAssetsPath => Paths.StreamingAssetsPath;

    public static string PersistentDataPath => Paths.PersistentDataPath;

    public static string TemporaryCachePath => Paths.TemporaryCachePath;

    public static string PackageId => Paths.PackageId;

    public static string Version => Paths.AppVersion;

    public static event Action<bool> Paused
    {
        add => EngineCore.RequireCurrent().Paused += value;
        remove
        {
            if (E != null)
            {
                E.Paused -= value;
            }
        }
    }

    public static event Action<bool> FocusChanged
    {
        add => EngineCore.RequireCurrent().FocusChanged += value;
        remove
        {
            if (E != null)
            {
                E.FocusChanged -= value;
            }
        }
    }

    public static event Action Quitting
    {
        add => EngineCore.RequireCurrent().Quitting += value;
        remove
        {
            if (E != null)
            {
                E.Quitting -= value;
            }
        }
    }
}

/// <summary>Static view of the screen: the design resolution the game draws at.</summary>
public static class Screen
{
    public static int Width => (int)(EngineCore.Current?.ScreenSize.X ?? 540);

    public static int Height => (int)(EngineCore.Current?.ScreenSize.Y ?? 960);

    public static Vector2 Size => EngineCore.Current?.ScreenSize ?? new Vector2(540, 960);

    /// <summary>When true the host keeps the screen (and the machine) from sleeping.</summary>
    public static bool NeverSleep
    {
        get => EngineCore.Current?.ScreenNeverSleeps ?? false;
        set
        {
            if (EngineCore.Current is { } e)
            {
                e.ScreenNeverSleeps = value;
            }
        }
    }
}
