using Tarnwick.Engine;
using Tarnwick.Platform.Native;

namespace com.brenmoor.Common;

/// <summary>
/// One helper class of the host application: static calls by name, each obtaining the class, calling and
/// releasing it. Every failure is logged and answered with the neutral result (false, 0, none); in the
/// engine's editor, and where the host bound no host application (tools, tests), nothing is called at all.
/// </summary>
public abstract class JavaClassStaticAgent<T>
    where T : JavaClassStaticAgent<T>, new()
{
    private static T? s_Singleton;

    /// <summary>The agent, made on first access and kept for the process (main thread only, no lock).</summary>
    public static T Singleton => s_Singleton ??= new T();

    /// <summary>The fully qualified class name on the host side.</summary>
    public abstract string JavaClassName { get; }

    public void CallStatic(string methodName, params object?[] args)
    {
        if (NativeCodeGlobalInterface.IsInEditor || NativeCodeGlobalInterface.Host is not { } host)
        {
            return;
        }

        try
        {
            host.CallStatic(JavaClassName, methodName, null, args);
        }
        catch (Exception e)
        {
            LogManager.LogError("Could not get class ", JavaClassName);
            LogManager.LogException(e);
        }
    }

    public R? CallStatic<R>(string methodName, params object?[] args)
    {
        if (NativeCodeGlobalInterface.IsInEditor || NativeCodeGlobalInterface.Host is not { } host)
        {
            return default;
        }

        try
        {
            var result = host.CallStatic(JavaClassName, methodName, typeof(R), args);
            return result is R typed ? typed : default;
        }
        catch (Exception e)
        {
            LogManager.LogError("Could not call class method ", methodName, " of class ", JavaClassName);
            LogManager.LogException(e);
            return default;
        }
    }

    public R? GetStatic<R>(string fieldName)
    {
        if (NativeCodeGlobalInterface.IsInEditor || NativeCodeGlobalInterface.Host is not { } host)
        {
            return default;
        }

        try
        {
            return host.GetStatic(JavaClassName, fieldName) is R typed ? typed : default;
        }
        catch (Exception e)
        {
            LogManager.LogError("Could not get class field ", fieldName, " of class ", JavaClassName);
            LogManager.LogException(e);
            return default;
        }
    }
}

/// <summary>The host's general helper class: device facts, packaged assets, exit, restart, updates and tips.</summary>
public sealed class NativeCodeGlobalInterfaceAndroid : JavaClassStaticAgent<NativeCodeGlobalInterfaceAndroid>
{
    public override string JavaClassName => "com.stellbrak.enginenativecode.Engine3D.NativeCodeGlobalInterface";

    public string? GetDeviceName() => CallStatic<string>("getModel");

    public string? GetMacAddress() => CallStatic<string>("getMacAddress");

    public string? GetTotalMemory() => CallStatic<string>("getTotalMemory");

    public string? GetAvailMemory() => CallStatic<string>("getAvailMemory");

    public string? GetChannelId() => CallStatic<string>("getChannelId");

    public bool IsAssetExists(string path) => CallStatic<bool>("isAssetExists", path);

    public string? GetAssetString(string path) => CallStatic<string>("getAssetString", path);

    public byte[]? GetAssetBytes(string path) => CallStatic<byte[]>("getAssetBytes", path);

    public void ShareToWechatTimeLine(string msg) => CallStatic("shareToWechatTimeLine", msg);

    public void Exit() => CallStatic("exit");

    public void RestartApp() => CallStatic("restartApp");

    public bool IsDebug() => CallStatic<bool>("isDebug");

    public string? GetVersion() => CallStatic<string>("getVersionCode");

    public string? GetPackageName() => CallStatic<string>("getPackageName");

    public void ToUpdate() => CallStatic("toUpdate");

    public void UpdateByBrowser(string url) => CallStatic("updateByBrowser", url);

    /// <summary>The Wi-Fi address as the host packs it (lowest byte first); 0 without Wi-Fi.</summary>
    public uint GetWifiIP() => unchecked((uint)CallStatic<int>("getWifiIP"));

    public uint GetWifiNetMask() => unchecked((uint)CallStatic<int>("getWifiNetMask"));

    public void ShowTips(string message) => CallStatic("showTips", message);
}

/// <summary>The host's alarm helper.</summary>
public sealed class AlarmReceiver : JavaClassStaticAgent<AlarmReceiver>
{
    public override string JavaClassName => "com.stellbrak.enginenativecode.notification.AlarmReceiver";

    public static void StartAlarm(string label, int secondsFromNow, bool isRepeatDay, int type) =>
        Singleton.CallStatic("startAlarm", label, secondsFromNow, isRepeatDay, type);

    public static void ClearAlarm() => Singleton.CallStatic("clearAlarm");
}

/// <summary>The host's display-notch query.</summary>
public sealed class NotchInScreenManager : JavaClassStaticAgent<NotchInScreenManager>
{
    public override string JavaClassName => "com.stellbrak.enginenativecode.notchInScreen.NotchInScreenManager";

    public bool IsNotchInScreen() => CallStatic<bool>("IsNotchInScreen");
}

/// <summary>The engine's own player class on the host side, read only for its current activity.</summary>
public sealed class EnginePlayer : JavaClassStaticAgent<EnginePlayer>
{
    public override string JavaClassName => "com.stellbrak.engine.EnginePlayer";

    public static object? CurrentActivity => Singleton.GetStatic<object>("currentActivity");
}

/// <summary>
/// A callback object the host holds as an implementation of a named interface: its "OnSuccess" and "OnError"
/// calls with one text reach the matching handler; a missing handler ignores the call.
/// </summary>
public sealed class AndroidCallback
{
    private readonly Action<string>? _successHandler;
    private readonly Action<string>? _errorHandler;

    public AndroidCallback(string javaInterface, Action<string>? successHandler, Action<string>? errorHandler)
    {
        JavaInterface = javaInterface;
        _successHandler = successHandler;
        _errorHandler = errorHandler;
    }

    public string JavaInterface { get; }

    /// <summary>A call from the host side by method name.</summary>
    public void Invoke(string methodName, string? text)
    {
        switch (methodName)
        {
            case "OnSuccess":
                _successHandler?.Invoke(text ?? "");
                break;
            case "OnError":
                _errorHandler?.Invoke(text ?? "");
                break;
        }
    }
}

/// <summary>The iOS counterpart of the front; it has no operations in this game.</summary>
public static class NativeCodeGlobalInterfaceIOS
{
}

/// <summary>
/// The static front every subsystem calls for the host application's services. The host is the one the
/// executable bound (on the desktop a stand-in that answers as the phone's helper classes would); without one
/// every call is neutral.
/// </summary>
public static class NativeCodeGlobalInterface
{
    /// <summary>The host application the executable bound, or null.</summary>
    public static IJavaHost? Host => HostServices.Find<IJavaHost>();

    /// <summary>Whether the game runs inside the authoring editor, where no host call is made.</summary>
    public static bool IsInEditor => Application.IsEditor;

    private static NativeCodeGlobalInterfaceAndroid Agent => NativeCodeGlobalInterfaceAndroid.Singleton;

    public static string GetUniqueId()
    {
        try
        {
            return Host?.DeviceUniqueIdentifier ?? "";
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
            return "";
        }
    }

    public static string? GetDeviceName() => Agent.GetDeviceName();

    public static bool IsNotchInScreen() => NotchInScreenManager.Singleton.IsNotchInScreen();

    public static string? GetMacAddress() => Agent.GetMacAddress();

    public static string? GetTotalMemory() => Agent.GetTotalMemory();

    public static string? GetAvailMemory() => Agent.GetAvailMemory();

    public static string? GetChannelId() => Agent.GetChannelId();

    public static bool IsAssetExists(string path) => Agent.IsAssetExists(path);

    public static string? GetAssetString(string path) => Agent.GetAssetString(path);

    public static byte[]? GetAssetBytes(string path) => Agent.GetAssetBytes(path);

    public static void ShareToWechatTimeLine(string msg) => Agent.ShareToWechatTimeLine(msg);

    public static void Exit() => Agent.Exit();

    public static void RestartApp() => Agent.RestartApp();

    /// <summary>Always false outside the editor.</summary>
    public static bool IsEditor() => false;

    public static bool IsDebug() => Agent.IsDebug();

    public static string? GetVersion() => Agent.GetVersion();

    public static string? GetPackageName() => Agent.GetPackageName();

    public static void ToUpdate() => Agent.ToUpdate();

    public static void UpdateByBrowser(string url) => Agent.UpdateByBrowser(url);
}
