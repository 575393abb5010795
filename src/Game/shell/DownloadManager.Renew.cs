using com.brenmoor.Common;

namespace com.brenmoor.shell;

/// <summary>
/// The download service's forced-update check (the game has its own check in its entry flow; nothing calls
/// this one) and the library-name helper of the patch tooling.
/// </summary>
public sealed partial class DownloadManager
{
    /// <summary>Whether this build reports itself as a debug build (which never asks for a forced update).</summary>
    public static Func<bool> IsDebugBuild { get; set; } = static () => NativeCodeGlobalInterface.IsDebug();

    /// <summary>
    /// True when the installed version is older than the app information's, compared part by part (1.0.10 is newer
    /// than 1.0.9, where the Part's digit-joined numbers would disagree), the app information marks a forced update,
    /// and the build is not a debug build. A version text that is not dotted numbers asks nothing.
    /// </summary>
    public static bool IsRenewInstall()
    {
        var info = ConfigManager.AppInfoConfig;
        var installed = com.brenmoor.Common.Version.GetAndroidAppVersion();
        var offered = info.GetAppVersionText();
        var isForce = info.IsForceUpdate();
        LogManager.LogWarning(installed, "  ", offered, "   ", isForce ? "True" : "False");
        return com.brenmoor.Common.Version.IsVersion(installed) && com.brenmoor.Common.Version.IsVersion(offered) &&
               com.brenmoor.Common.Version.CompareVersion(installed, offered) < 0 && isForce && !IsDebugBuild();
    }

    /// <summary>When a forced update is due: hides the bar and asks with the app information's download text; true then.</summary>
    public static bool CheckRenewInstall()
    {
        if (!IsRenewInstall())
        {
            return false;
        }

        var ui = UIManager.Instance;
        ui?.ShellLoadingUiView?.HideProgress();
        ui?.ShellMessageBoxUiView?.Show(ConfigManager.AppInfoConfig.GetAppDownloadInfo(), OnRenewClick);
        return true;
    }

    /// <summary>
    /// The forced-update box: confirm updates through the host's store, or — when the app updates by browser — opens
    /// the download address, which must be https; every other answer leaves the app.
    /// </summary>
    internal static void OnRenewClick(bool isConfirm)
    {
        var info = ConfigManager.AppInfoConfig;
        if (isConfirm && !info.IsUpdateByBrowser())
        {
            NativeCodeGlobalInterface.ToUpdate();
            return;
        }

        var url = info.GetAppDownloadUrl();
        if (isConfirm && IsHttps(url))
        {
            NativeCodeGlobalInterface.UpdateByBrowser(url);
            return;
        }

        if (isConfirm && url.Length > 0)
        {
            LogManager.LogError("the download address is not an https address and is not opened: ", url);
        }

        Quit();
    }

    private static bool IsHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !url.Any(char.IsControl);

    /// <summary>A managed library's path with the extension "dll", an unmanaged one's with ".so"; any other path as it is.</summary>
    public static string GetLibraryNameFromProjectPath(string projectPath)
    {
        var name = Path.GetFileNameWithoutExtension(projectPath);
        if (ManagedLibrary.Any(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase)))
        {
            return Path.ChangeExtension(projectPath, "dll");
        }

        if (UnmanagedLibrary.Any(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase)))
        {
            return Path.ChangeExtension(projectPath, ".so");
        }

        return projectPath;
    }
}
