using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Who the game is on the device: its folder name, package id and installed version, and its folders built from them.</summary>
public static class GameIdentity
{
    public const string FolderName = "tarnwick";

    public const string AppVersion = "1.0.0";

    public static string PackageId => GameSettings.Current.DefaultPackageName;

    /// <summary>The game's folders under the XDG roots, with its package id and version.</summary>
    public static AppPaths Paths() => new(FolderName) { PackageId = PackageId, AppVersion = AppVersion };
}
