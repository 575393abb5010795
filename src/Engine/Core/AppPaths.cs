namespace Tarnwick.Engine;

/// <summary>
/// The application's folders and identity. Defaults: the data path is the executable's folder, the
/// packaged resources are "Resources" and the streaming assets "StreamingAssets" beside it; the
/// persistent data folder is <c>$XDG_DATA_HOME/NAME</c> (default <c>~/.local/share/NAME</c>),
/// the temporary cache <c>$XDG_CACHE_HOME/NAME</c> (default <c>~/.cache/NAME</c>), NAME being the
/// application's folder name. The identity (folder name, package id, version) is the application's to give;
/// the engine's own is a neutral placeholder. Every folder can be set (settings, tests with temporary
/// folders). Folders are not created here.
/// </summary>
public sealed class AppPaths
{
    /// <summary>The folder name of an application that gave none.</summary>
    public const string DefaultFolderName = "engine-app";

    public AppPaths()
        : this(DefaultFolderName)
    {
    }

    public AppPaths(string appFolderName)
    {
        if (string.IsNullOrWhiteSpace(appFolderName) || appFolderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 ||
            appFolderName is "." or "..")
        {
            throw new ArgumentException($"\"{appFolderName}\" is not a folder name", nameof(appFolderName));
        }

        DataPath = Trim(AppContext.BaseDirectory);
        ResourcesPath = Path.Combine(DataPath, "Resources");
        StreamingAssetsPath = Path.Combine(DataPath, "StreamingAssets");
        PersistentDataPath = Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share")), appFolderName);
        TemporaryCachePath = Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), appFolderName);
    }

    /// <summary>All folders under one root (tests): root/data, root/Resources, root/StreamingAssets, root/persistent, root/cache.</summary>
    public static AppPaths UnderRoot(string root)
    {
        var full = Trim(Path.GetFullPath(root));
        return new AppPaths
        {
            DataPath = Path.Combine(full, "data"),
            ResourcesPath = Path.Combine(full, "Resources"),
            StreamingAssetsPath = Path.Combine(full, "StreamingAssets"),
            PersistentDataPath = Path.Combine(full, "persistent"),
            TemporaryCachePath = Path.Combine(full, "cache"),
        };
    }

    /// <summary>The application's own folder (the executable's), without a trailing separator.</summary>
    public string DataPath { get; set; }

    /// <summary>Packaged resources, loaded by path without extension.</summary>
    public string ResourcesPath { get; set; }

    public string StreamingAssetsPath { get; set; }

    public string PersistentDataPath { get; set; }

    public string TemporaryCachePath { get; set; }

    /// <summary>The app's package id.</summary>
    public string PackageId { get; set; } = "app.engine.default";

    /// <summary>The installed app version text.</summary>
    public string AppVersion { get; set; } = "0.0.0";

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, fallbackUnderHome);
    }

    private static string Trim(string path) =>
        path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : path;
}

/// <summary>Keeps paths built from data inside their root folder.</summary>
public static class PathGuard
{
    /// <summary>
    /// The full path of <paramref name="relativePath"/> under <paramref name="root"/>; false when the
    /// relative path is empty, rooted, holds a NUL or resolves outside the root ("..", for instance).
    /// </summary>
    public static bool TryResolveUnder(string root, string relativePath, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0') ||
            Path.IsPathRooted(relativePath))
        {
            return false;
        }

        string rootFull;
        string candidate;
        try
        {
            rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            candidate = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, comparison))
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }

    /// <summary>As <see cref="TryResolveUnder"/>, but throws <see cref="UnauthorizedAccessException"/> for a path that leaves its root.</summary>
    public static string ResolveUnder(string root, string relativePath)
    {
        if (TryResolveUnder(root, relativePath, out var full))
        {
            return full;
        }

        throw new UnauthorizedAccessException($"path \"{relativePath}\" is not inside \"{root}\"");
    }
}
