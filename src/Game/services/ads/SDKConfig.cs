namespace com.brenmoor.Common;

/// <summary>The package id at ad start-up and the red-packet package names of the sibling editions.</summary>
public static class SDKConfig
{
    /// <summary>The running package id as the host reports it (the app information's package id when the host has none).</summary>
    public static string PackageName => (NativeCodeGlobalInterface.GetPackageName() ?? AppInfoConfig.PackageNameSource() ?? "").Trim();

    public static void InitID() => LogManager.LogWarning("IdiomSDKManager.InitID:packageName=", PackageName);

    /// <summary>The red-packet package name of the running package: the sibling editions' own, else the package id.</summary>
    public static string GetRedPackageName()
    {
        var package = PackageName;
        if (package == Global.Marliven182PackageName || package == Global.Tolvaren425PackageName)
        {
            return Global.DefaultPackageName;
        }

        return package;
    }
}
