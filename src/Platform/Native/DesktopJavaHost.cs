using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace Tarnwick.Platform.Native;

/// <summary>
/// The desktop stand-in for the phone's helper classes: it answers every static call the game makes into
/// them the way those classes would on a desktop. Device facts come from this machine, packaged assets from
/// the resource folder, exit and restart act on this process, share and update open an address in the
/// browser, and the hardware address is replaced by a random identifier made once per install and stored.
/// </summary>
public sealed class DesktopJavaHost : IJavaHost
{
    public const string NativeCodeClass = "com.stellbrak.enginenativecode.Engine3D.NativeCodeGlobalInterface";
    public const string AlarmReceiverClass = "com.stellbrak.enginenativecode.notification.AlarmReceiver";
    public const string NotchClass = "com.stellbrak.enginenativecode.notchInScreen.NotchInScreenManager";
    public const string PlayerClass = "com.stellbrak.engine.EnginePlayer";

    /// <summary>The channel SDK's two classes: the all-in-one class and the publisher's class.</summary>
    public const string AllInOneSdkClass = "com.pemvora.lib.AllInOneSdk";
    public const string EngineSdkClass = "cn.vantri.sdk.EngineSdk";
    public const string SocialSdkClass = "com.pemvora.social.SocialSdk";

    /// <summary>File in the persistent-data folder that keeps the install's stand-in hardware address.</summary>
    public const string InstallIdFileName = "device-address.txt";

    // An address is 17 characters; a file much longer is not one.
    private const long InstallIdMaxBytes = 256;

    // One for every host of the process: two hosts starting at once on one folder store a single identifier.
    private static readonly object s_idLock = new();

    private readonly List<(string Label, int SecondsFromNow, bool IsRepeatDay, int Type)> _alarms = [];
    private string? _installId;
    private ChannelSdkStandIn? _channelSdk;

    public DesktopJavaHost(UrlOpener? urlOpener = null)
    {
        UrlOpener = urlOpener ?? new UrlOpener();
    }

    public UrlOpener UrlOpener { get; }

    /// <summary>The resource folder that stands for the packaged assets; default: the current engine's.</summary>
    public Func<string?> AssetRoot { get; set; } = static () => EngineCore.Current?.Paths.ResourcesPath;

    /// <summary>Where the install identifier is kept; default: the current engine's persistent-data folder.</summary>
    public Func<string?> PersistentRoot { get; set; } = static () => EngineCore.Current?.Paths.PersistentDataPath;

    public Func<string> PackageName { get; set; } = static () => EngineCore.Current?.Paths.PackageId ?? "";

    public Func<string> VersionName { get; set; } = DefaultVersion;

    public string ChannelId { get; set; } = "";

    /// <summary>The build configuration's debug flag.</summary>
    public bool IsDebug { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The address that "toUpdate" opens; nothing is opened while it is empty.</summary>
    public string UpdatePageUrl { get; set; } = "";

    /// <summary>Shows a tip on screen; set by the UI once it exists. Until then tips are logged.</summary>
    public Action<string>? TipsHook { get; set; }

    public Action Exit { get; set; } = static () => Application.Quit();

    /// <summary>Starts a new copy of this program (same arguments); the host then quits.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; set; } = static info =>
    {
        using var p = Process.Start(info);
        return p != null;
    };

    /// <summary>Alarms set and not cleared (a desktop has no alarm service; they are only kept).</summary>
    public IReadOnlyList<(string Label, int SecondsFromNow, bool IsRepeatDay, int Type)> Alarms => _alarms;

    public string DeviceUniqueIdentifier => InstallId();

    /// <summary>The channel, social and orientation calls the game made, and the callbacks it is sent.</summary>
    public ChannelSdkStandIn ChannelSdk => _channelSdk ??= new ChannelSdkStandIn(VersionName);

    public object? CallStatic(string className, string methodName, Type? returnType, object?[] args)
    {
        var (result, declared) = className switch
        {
            NativeCodeClass => NativeCode(methodName, args),
            AlarmReceiverClass => Alarm(methodName, args),
            NotchClass => Notch(methodName, args),
            AllInOneSdkClass or EngineSdkClass or SocialSdkClass => ChannelSdk.Call(className, methodName, args),
            _ => throw new JavaCallException("java.lang.ClassNotFoundException: " + className),
        };

        if (declared != returnType)
        {
            throw new JavaCallException("java.lang.NoSuchMethodError: " + methodName + " of " + className +
                " does not return " + (returnType?.Name ?? "void"));
        }

        return result;
    }

    public object? GetStatic(string className, string fieldName)
    {
        if (className == PlayerClass && fieldName == "currentActivity")
        {
            return this;
        }

        throw new JavaCallException("java.lang.NoSuchFieldError: " + fieldName + " of " + className);
    }

    private (object? Result, Type? Declared) NativeCode(string method, object?[] args)
    {
        switch (method)
        {
            case "getModel": Expect(method, args); return (MachineModel(), typeof(string));
            case "getMacAddress": Expect(method, args); return (InstallId(), typeof(string));
            case "getTotalMemory": Expect(method, args); return (Megabytes(TotalMemoryBytes()), typeof(string));
            case "getAvailMemory": Expect(method, args); return (Megabytes(AvailableMemoryBytes()), typeof(string));
            case "getChannelId": Expect(method, args); return (ChannelId, typeof(string));
            case "isAssetExists": return (AssetPath(Text(method, args)) is { } p && File.Exists(p), typeof(bool));
            case "getAssetString": return (ReadAsset(Text(method, args)) is { } b ? Encoding.UTF8.GetString(b) : null, typeof(string));
            case "getAssetBytes": return (ReadAsset(Text(method, args)), typeof(byte[]));
            case "shareToWechatTimeLine": Share(Text(method, args)); return (null, null);
            case "exit": Expect(method, args); Exit(); return (null, null);
            case "restartApp": Expect(method, args); Restart(); return (null, null);
            case "isDebug": Expect(method, args); return (IsDebug, typeof(bool));
            case "getVersionCode": Expect(method, args); return (VersionName(), typeof(string));
            case "getPackageName": Expect(method, args); return (PackageName(), typeof(string));
            case "toUpdate":
                Expect(method, args);
                if (UpdatePageUrl.Length == 0)
                {
                    EngineLog.LogWarning("No update page is set for this desktop build");
                }
                else
                {
                    UrlOpener.Open(UpdatePageUrl);
                }

                return (null, null);
            case "updateByBrowser": UrlOpener.Open(Text(method, args)); return (null, null);
            case "getWifiIP": Expect(method, args); return (WifiAddress(false), typeof(int));
            case "getWifiNetMask": Expect(method, args); return (WifiAddress(true), typeof(int));
            case "showTips": ShowTips(Text(method, args)); return (null, null);
            default: throw new JavaCallException("java.lang.NoSuchMethodError: " + method + " of " + NativeCodeClass);
        }
    }

    private (object? Result, Type? Declared) Alarm(string method, object?[] args)
    {
        switch (method)
        {
            case "startAlarm":
                if (args is not [string label, int seconds, bool repeat, int type])
                {
                    throw Signature(method);
                }

                _alarms.Add((label, seconds, repeat, type));
                return (null, null);
            case "clearAlarm":
                Expect(method, args);
                _alarms.Clear();
                return (null, null);
            default: throw new JavaCallException("java.lang.NoSuchMethodError: " + method + " of " + AlarmReceiverClass);
        }
    }

    private static (object? Result, Type? Declared) Notch(string method, object?[] args)
    {
        if (method != "IsNotchInScreen")
        {
            throw new JavaCallException("java.lang.NoSuchMethodError: " + method + " of " + NotchClass);
        }

        Expect(method, args);
        return (false, typeof(bool)); // a desktop window has no display notch
    }

    private static void Expect(string method, object?[] args)
    {
        if (args.Length != 0)
        {
            throw Signature(method);
        }
    }

    private static string? Text(string method, object?[] args) =>
        args is [var a] && a is null or string ? (string?)a : throw Signature(method);

    private static JavaCallException Signature(string method) =>
        new("java.lang.NoSuchMethodError: no " + method + " with these argument types");

    private string? AssetPath(string? relative)
    {
        var root = AssetRoot();
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relative))
        {
            return null;
        }

        return PathGuard.TryResolveUnder(root, relative.Replace('\\', '/'), out var full) ? full : null;
    }

    private byte[]? ReadAsset(string? relative)
    {
        var path = AssetPath(relative);
        if (path == null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Could not read packaged asset " + relative + ": " + e.Message);
            return null;
        }
    }

    private void Share(string? message)
    {
        if (UrlOpener.IsAllowed(message, out _))
        {
            UrlOpener.Open(message);
            return;
        }

        UrlOpener.Open("mailto:?body=" + Uri.EscapeDataString(message ?? ""));
    }

    private void ShowTips(string? message)
    {
        if (TipsHook is { } hook)
        {
            hook(message ?? "");
        }
        else
        {
            EngineLog.Log("[Tips] " + message);
        }
    }

    private void Restart()
    {
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.LogError("Cannot restart: the program's path is unknown");
            return;
        }

        var info = RestartCommand(path, Environment.GetCommandLineArgs());
        try
        {
            if (StartProcess(info))
            {
                Exit();
            }
        }
        catch (Exception e)
        {
            EngineLog.LogError("Cannot restart: " + e.Message);
        }
    }

    /// <summary>
    /// The command that starts this program again with the arguments it was given. The first command-line
    /// argument is the program's own file: the program itself replaces it, unless it was started through the
    /// dotnet host ("dotnet Tarnwick.dll ..."), which needs that file as its first argument again.
    /// </summary>
    public static ProcessStartInfo RestartCommand(string processPath, IReadOnlyList<string> commandLine)
    {
        var info = new ProcessStartInfo(processPath) { UseShellExecute = false };
        var throughHost = string.Equals(Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase);
        foreach (var arg in commandLine.Skip(throughHost ? 0 : 1))
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }

    /// <summary>The install's stand-in hardware address: made once at random and kept in the persistent folder.</summary>
    public string InstallId()
    {
        lock (s_idLock)
        {
            if (_installId != null)
            {
                return _installId;
            }

            var root = PersistentRoot();
            var file = string.IsNullOrEmpty(root) ? null : Path.Combine(root, InstallIdFileName);
            var missing = true;
            if (file != null)
            {
                // Only a short regular file is read: a FIFO or device in its place would hold the start up.
                switch (SaveFiles.TryReadAll(file, InstallIdMaxBytes, out var stored, out var reason))
                {
                    case SaveReadStatus.Read:
                        if (IsAddress(Encoding.UTF8.GetString(stored).Trim()) is { } address)
                        {
                            return _installId = address;
                        }

                        EngineLog.LogWarning("The install identifier in " + file + " is not an address; a new one is made");
                        missing = false;
                        break;
                    case SaveReadStatus.Missing:
                        break;
                    default:
                        EngineLog.LogWarning("Could not read the install identifier " + file + ": " + reason);
                        missing = false;
                        break;
                }
            }

            var bytes = RandomNumberGenerator.GetBytes(6);
            bytes[0] = (byte)((bytes[0] | 0x02) & 0xFE); // locally administered, unicast
            var id = string.Join(':', bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
            if (file != null)
            {
                try
                {
                    Directory.CreateDirectory(root!);
                    foreach (var leftover in ProcessTempFiles.Leftovers(file))
                    {
                        File.Delete(leftover); // whatever was left there: writing into a FIFO would wait for a reader
                    }

                    // Each game writes its own temporary file, so a game starting beside it cannot take its write.
                    var temp = ProcessTempFiles.Own(file);
                    File.WriteAllText(temp, id);
                    if (!missing)
                    {
                        File.Move(temp, file, overwrite: true);
                    }
                    else if (PlaceFirst(file, temp) is { } theirs)
                    {
                        return _installId = theirs;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogWarning("Could not store the install identifier: " + e.Message);
                }
            }

            return _installId = id;
        }
    }

    /// <summary>
    /// Puts the new identifier written to <paramref name="temp"/> in place of a file that was missing, unless
    /// another game stored one meanwhile: that one is the install's and is returned, the new one is dropped.
    /// Null when the new one is in place.
    /// </summary>
    private static string? PlaceFirst(string file, string temp)
    {
        try
        {
            File.Move(temp, file, overwrite: false);
            return null;
        }
        catch (IOException) when (SaveFiles.KindOf(file) == SaveEntryKind.Regular)
        {
            if (SaveFiles.TryReadAll(file, InstallIdMaxBytes, out var stored, out _) == SaveReadStatus.Read &&
                IsAddress(Encoding.UTF8.GetString(stored).Trim()) is { } address)
            {
                File.Delete(temp);
                return address;
            }

            File.Move(temp, file, overwrite: true);
            return null;
        }
    }

    private static string? IsAddress(string text)
    {
        var parts = text.Split(':');
        return parts.Length == 6 && parts.All(p => p.Length == 2 && p.All(Uri.IsHexDigit)) ? text : null;
    }

    public static string MachineModel()
    {
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r');
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // fall back to the machine name
            }
        }

        return Environment.MachineName;
    }

    private static long TotalMemoryBytes() => ReadMemInfo("MemTotal:") ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    private static long AvailableMemoryBytes()
    {
        if (ReadMemInfo("MemAvailable:") is { } available)
        {
            return available;
        }

        var info = GC.GetGCMemoryInfo();
        return Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
    }

    private static long? ReadMemInfo(string key)
    {
        try
        {
            if (!File.Exists("/proc/meminfo"))
            {
                return null;
            }

            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    var number = line[key.Length..].Trim().Split(' ')[0];
                    return long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no memory figures on this machine
        }

        return null;
    }

    private static string Megabytes(long bytes) => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + "MB";

    /// <summary>The first IPv4 address (or its mask) of an interface that is up, packed lowest byte first; 0 for none.</summary>
    private static int WifiAddress(bool mask)
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                    {
                        var bytes = (mask ? unicast.IPv4Mask : unicast.Address).GetAddressBytes();
                        return bytes[0] | (bytes[1] << 8) | (bytes[2] << 16) | (bytes[3] << 24);
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // no network information: no address
        }

        return 0;
    }

    private static string DefaultVersion()
    {
        var engine = EngineCore.Current;
        if (engine != null)
        {
            return engine.Paths.AppVersion;
        }

        var assembly = Assembly.GetEntryAssembly() ?? typeof(DesktopJavaHost).Assembly;
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
