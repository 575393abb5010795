using com.brenmoor.Common;
using com.brenmoor.SDK;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Storage;
using Tarnwick.Engine.Web;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Platform.Native;

namespace Tarnwick.Game.Tests.Services;

/// <summary>A host that records every call into the channel SDK classes and answers "".</summary>
public sealed class RecordingJavaHost : IJavaHost
{
    public List<(string ClassName, string Method, object?[] Args)> Calls { get; } = new();

    public bool Throw { get; set; }

    public string DeviceUniqueIdentifier => "test-device";

    /// <summary>The (class, command, argument) of every "callSdkMethod".</summary>
    public IEnumerable<(string ClassName, string Command, string Argument)> Commands =>
        Calls.Where(c => c.Method == AllSDKManager.CallMethodName).Select(c => (c.ClassName, (string)c.Args[0]!, (string)c.Args[1]!));

    public object? CallStatic(string className, string methodName, Type? returnType, object?[] args)
    {
        Calls.Add((className, methodName, args));
        if (Throw)
        {
            throw new JavaCallException("java.lang.ClassNotFoundException: " + className);
        }

        return returnType == typeof(string) ? "" : returnType == typeof(bool) ? false : null;
    }

    public object? GetStatic(string className, string fieldName) => null;
}

/// <summary>
/// A headless engine with a fresh key-value store, a recording host, known settings and package, and the
/// services' process-wide state reset; everything is put back on dispose.
/// </summary>
public sealed class ServiceScope : IDisposable
{
    public const string Package = "com.brenmoor.tarnwick";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));
    private readonly Func<string> _packageBefore = AppInfoConfig.PackageNameSource;
    private readonly GameSettings _settingsBefore = GameSettings.Current;
    private readonly AppInfoConfig _appInfoBefore = ConfigManager.AppInfoConfig;

    public ServiceScope(string package = Package)
    {
        EngineLog.EchoToConsole = false;
        Host = new HeadlessHost();
        PlayerPrefsSystem.Store = new KeyValueStore(_folder, "prefs");
        UseJavaHost(Java);
        AppInfoConfig.PackageNameSource = () => package;
        GameSettings.Current = new GameSettings();
        ConfigManager.AppInfoConfig = new AppInfoConfig();
        AllSDKManager.ResetForTests();
        IdiomSDKManager.Reset();
        RedPacketPlayer.Reset();
        var login = LoginModel.Instance!;
        login.SDKData = null;
        login.AccountId = login.Password = null;
        login.ip = "";
    }

    public HeadlessHost Host { get; }

    public RecordingJavaHost Java { get; } = new();

    /// <summary>Binds the host the game reaches, as the executable's composition does.</summary>
    public void UseJavaHost(IJavaHost host) =>
        Tarnwick.Engine.IoC.Context.CrossContextBinderOf(Host.Engine).Bind<IJavaHost>().ToValue(host).CrossContext();

    /// <summary>Steps frames, waiting for the network in between, until the condition holds (at most 10 s of real time).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var pump = WebRequestPump.For(Host.Engine);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            pump.WaitForWork(TimeSpan.FromMilliseconds(20));
            Host.Step();
        }

        return condition();
    }

    public void Dispose()
    {
        while (NetworkManager.GetBufferedMessage() != null)
        {
        }

        AllSDKManager.ResetForTests();
        IdiomSDKManager.Reset();
        RedPacketPlayer.Reset();
        ContextEntranceUtils.EntranceRoot = null;
        AppInfoConfig.PackageNameSource = _packageBefore;
        GameSettings.Current = _settingsBefore;
        ConfigManager.AppInfoConfig = _appInfoBefore;
        Host.Dispose();
        ProcessState.EndServices();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
