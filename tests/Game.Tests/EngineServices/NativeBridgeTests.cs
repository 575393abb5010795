/*
 * Checks the native-code wrappers and the desktop host that answers them. Static wrapper calls go
 * to whichever IJavaHost is bound; the constructor binds a DesktopJavaHost whose opener records
 * the start request instead of launching anything. Each test has its own temporary root with one
 * file in the resource folder and one outside it. Tests of the install identifier also create
 * further hosts on the same folder, which act as other runs of the game.
 */
using System.Diagnostics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Platform.Native;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>A host whose helper classes are all missing.</summary>
internal sealed class EmptyHost : IJavaHost
{
    public string DeviceUniqueIdentifier => "";

    /// <summary>
    /// Throws the exception a missing class causes, so that the wrappers' own handling turns it
    /// into neutral results.
    /// </summary>
    public object? CallStatic(string className, string methodName, Type? returnType, object?[] args) =>
        throw new JavaCallException("java.lang.ClassNotFoundException: " + className);

    public object? GetStatic(string className, string fieldName) => throw new JavaCallException("missing");
}

/// <summary>
/// Keeps these tests from running beside others of the collection, as the bound host and the engine
/// services are shared by the process.
/// </summary>
[Collection(EngineServicesCollection.Name)]
public sealed class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs at the same time out of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarnwick-native-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _engine;
    private readonly List<ProcessStartInfo> _started = [];

    public NativeBridgeTests()
    {
        _engine = new HeadlessHost(1f / 60f, AppPaths.UnderRoot(_root));
        Directory.CreateDirectory(_engine.Engine.Paths.ResourcesPath);
        File.WriteAllText(Path.Combine(_engine.Engine.Paths.ResourcesPath, "hello.txt"), "hello");
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "secret");
        // Returning true without starting a process lets tests read the exact file name and
        // arguments from _started.
        Desktop = new DesktopJavaHost(new UrlOpener(info =>
        {
            _started.Add(info);
            return true;
        }));
        _bound = new HostBinding<IJavaHost>(Desktop);
    }

    private readonly HostBinding<IJavaHost> _bound;

    private DesktopJavaHost Desktop { get; }

    public void Dispose()
    {
        _bound.Dispose();
        _engine.Dispose();
        ProcessState.EndServices();
        // Comes last, after the binding and the engine that use the folder are gone.
        Directory.Delete(_root, true);
    }

    [Fact]
    public void AMissingHelperClassGivesNeutralResultsAndOneErrorNamingMethodAndClass()
    {
        // Takes the place of the desktop host for this test and is released before the class's own
        // binding.
        using var empty = new HostBinding<IJavaHost>(new EmptyHost());
        using var log = new LogCapture();

        var answers = (NativeCodeGlobalInterface.GetDeviceName(), NativeCodeGlobalInterface.IsAssetExists("a"),
            NativeCodeGlobalInterface.GetAssetBytes("a"), NativeCodeGlobalInterfaceAndroid.Singleton.GetWifiIP(), NativeCodeGlobalInterface.IsNotchInScreen());
        NativeCodeGlobalInterface.Exit();

        Assert.Equal(((string?)null, false, (byte[]?)null, 0u, false), answers);
        var errors = log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        // Five queries and Exit make six calls, and each logs a single error.
        Assert.Equal(6, errors.Count);
        Assert.Contains(errors, e => e.Contains("Could not call class method getModel of class com.stellbrak.enginenativecode.Engine3D.NativeCodeGlobalInterface", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Could not get class com.stellbrak.enginenativecode.Engine3D.NativeCodeGlobalInterface", StringComparison.Ordinal));
        // An Exit that could not be delivered must not quit the engine.
        Assert.False(_engine.Engine.QuitRequested);
    }

    [Fact]
    public void ACallWithAnotherSignatureIsRefusedLikeAMissingMethod()
    {
        using var log = new LogCapture();

        // One call adds an argument and the next asks for another return type. Both are refused
        // with the type's default value and one error each.
        Assert.Null(NativeCodeGlobalInterfaceAndroid.Singleton.CallStatic<string>("getModel", "unexpected"));
        Assert.False(NativeCodeGlobalInterfaceAndroid.Singleton.CallStatic<bool>("getModel"));
        Assert.Equal(2, log.Errors);
    }

    [Fact]
    public void TheDesktopAnswersDeviceFactsFromTheMachineAndTheBuild()
    {
        Assert.False(string.IsNullOrEmpty(NativeCodeGlobalInterface.GetDeviceName()));
        Assert.EndsWith("MB", NativeCodeGlobalInterface.GetTotalMemory());
        Assert.Equal(_engine.Engine.Paths.PackageId, NativeCodeGlobalInterface.GetPackageName());
        Assert.Equal(_engine.Engine.Paths.AppVersion, NativeCodeGlobalInterface.GetVersion());
        Assert.False(NativeCodeGlobalInterface.IsNotchInScreen());
        Assert.False(NativeCodeGlobalInterface.IsEditor());
    }

    [Fact]
    public void TheHardwareAddressIsARandomIdentifierMadeOncePerInstall()
    {
        var first = NativeCodeGlobalInterface.GetMacAddress()!;
        // A new host instance gives the same value, so the identifier is kept in storage and not
        // in the object.
        var again = new DesktopJavaHost().InstallId();

        Assert.Matches("^[0-9A-F]{2}(:[0-9A-F]{2}){5}$", first);
        Assert.Equal(first, again);
        // The mask keeps the two lowest bits of the first byte. The value 2 marks an address as
        // locally administered and not multicast; 5A, for example, gives 2 as well.
        Assert.Equal(0x02, Convert.ToByte(first[..2], 16) & 0x03);

        var device = new GameObject("device").AddComponent<PlatformDevice>()!;
        Assert.Equal((first, StringUtils.GetMD5(first)), (device.MacAddress, device.Udid));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("over the cap")]
    [InlineData("not an address")]
    public async Task An_unusable_install_identifier_file_gives_a_new_identifier_with_a_warning_and_never_holds_the_start(string kind)
    {
        // Elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs as Linux has them
        }

        var file = Path.Combine(_engine.Engine.Paths.PersistentDataPath, DesktopJavaHost.InstallIdFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (kind == "not an address")
        {
            File.WriteAllText(file, "garbage");
        }
        else
        {
            Tarnwick.Game.Tests.Data.OddFiles.Plant(file, kind, "02:00:00:00:00:01", 256);
        }

        // Read here so that the task works on a plain path.
        var root = _engine.Engine.Paths.PersistentDataPath;
        // Opening a FIFO that has no writer can block for good. Running the read as a task with a
        // time limit turns such a hang into a failed test.
        var (id, lines) = await Task.Run(() =>
        {
            using var log = new LogCapture();
            return (new DesktopJavaHost { PersistentRoot = () => root }.InstallId(), log.Lines);
        }).WaitAsync(TimeSpan.FromSeconds(20)); // a TimeoutException: the read hung

        Assert.Matches("^[0-9A-F]{2}(:[0-9A-F]{2}){5}$", id);
        Assert.Contains(lines, l => l.Type == LogType.Warning && l.Message.Contains(DesktopJavaHost.InstallIdFileName, StringComparison.Ordinal));
    }

    /// <summary>
    /// A temporary file carries the id of the process writing it. Leftovers of an ended process, or
    /// with the plain .tmp name, are removed when a new identifier is made, while one whose process
    /// still runs stays.
    /// </summary>
    [Theory]
    [InlineData("ended game", false)]
    [InlineData("earlier shared name", false)]
    [InlineData("running game", true)]
    public void A_new_identifier_clears_ended_writes_and_leaves_a_running_games_write(string leftover, bool kept)
    {
        var root = _engine.Engine.Paths.PersistentDataPath;
        var file = Path.Combine(root, DesktopJavaHost.InstallIdFileName);
        Directory.CreateDirectory(root);
        string temp;
        if (leftover == "ended game")
        {
            // The command exits at once, so its id belongs to a process that has ended by the time
            // the file is planted.
            using var ended = Process.Start("true")!;
            ended.WaitForExit();
            temp = Tarnwick.Engine.Storage.ProcessTempFiles.PathFor(file, ended.Id);
        }
        else
        {
            // Process 1 runs for as long as the system does, so its file counts as a write in
            // progress.
            temp = leftover == "running game" ? Tarnwick.Engine.Storage.ProcessTempFiles.PathFor(file, 1) : file + ".tmp";
        }

        // Cut short on purpose, as a write broken off midway would be.
        File.WriteAllText(temp, "02:00:00:0");
        var id = new DesktopJavaHost { PersistentRoot = () => root }.InstallId();

        Assert.Equal(id, File.ReadAllText(file));
        Assert.Equal(kept, File.Exists(temp));
        // Also shows that the new identifier's own temporary file is gone after the write.
        Assert.Equal(kept ? [temp] : [], Directory.GetFiles(root, "*.tmp"));
    }

    [Fact]
    public async Task Games_starting_at_once_on_one_folder_store_and_answer_one_identifier()
    {
        var root = _engine.Engine.Paths.PersistentDataPath;
        // Holds the eight hosts until they are all ready, so that they look for the missing file
        // at nearly the same moment.
        using var start = new Barrier(8);
        var ids = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            var host = new DesktopJavaHost { PersistentRoot = () => root };
            start.SignalAndWait();
            return host.InstallId();
        }))).WaitAsync(TimeSpan.FromSeconds(20));

        var stored = File.ReadAllText(Path.Combine(root, DesktopJavaHost.InstallIdFileName));
        // Hosts that lose the race must answer with the identifier that was stored and not with
        // the one they made themselves.
        Assert.All(ids, id => Assert.Equal(stored, id));
        Assert.Empty(Directory.GetFiles(root, "*.tmp"));
    }

    /// <summary>
    /// A rooted path is among the cases because Path.Combine returns such a path unchanged,
    /// dropping the folder before it. Paths outside the folder look the same as missing files:
    /// false and null.
    /// </summary>
    [Theory]
    [InlineData("hello.txt", true)]
    [InlineData("missing.txt", false)]
    [InlineData("../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    public void PackagedAssetsAreReadFromTheResourceFolderOnly(string path, bool present)
    {
        Assert.Equal(present, NativeCodeGlobalInterface.IsAssetExists(path));
        Assert.Equal(present ? "hello" : null, NativeCodeGlobalInterface.GetAssetString(path));
        Assert.Equal(present ? 5 : null, NativeCodeGlobalInterface.GetAssetBytes(path)?.Length);
    }

    /// <summary>
    /// Web and mail schemes are passed on; other schemes, option-like text and the empty string
    /// start nothing. Characters such as ; and $( ) stay plain text because the address is a single
    /// entry of the argument list and no shell is used.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/app?x=1;y=2", true)]
    [InlineData("http://example.com/$(reboot)", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void UpdatesOpenOnlyWebAndMailAddressesAsOneArgumentOfTheOpener(string url, bool opened)
    {
        NativeCodeGlobalInterface.UpdateByBrowser(url);

        if (!opened)
        {
            Assert.Empty(_started);
            return;
        }

        var info = Assert.Single(_started);
        Assert.Equal((UrlOpener.DefaultOpener, false), (info.FileName, info.UseShellExecute));
        // The opener receives the normalised form of the address, so the expected value goes
        // through Uri as well.
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
    }

    [Fact]
    public void ShareOpensAMailDraftAndTipsGoToTheHookOnceSet()
    {
        var tips = new List<string>();
        NativeCodeGlobalInterface.ShareToWechatTimeLine("look at this");
        // No hook is set yet, so this tip must not turn up later in the list.
        NativeCodeGlobalInterfaceAndroid.Singleton.ShowTips("before");
        Desktop.TipsHook = tips.Add;
        NativeCodeGlobalInterfaceAndroid.Singleton.ShowTips("after");

        // Spaces are escaped as %20 to keep the text within one mail address.
        Assert.StartsWith("mailto:?body=look%20at%20this", Assert.Single(_started).ArgumentList[0]);
        Assert.Equal(["after"], tips);
    }

    [Fact]
    public void ExitQuitsAndRestartStartsTheProgramAgainBeforeQuitting()
    {
        var device = new GameObject("device").AddComponent<PlatformDevice>()!;
        var restarts = new List<ProcessStartInfo>();
        // Records the request, so the test run does not start a second copy of itself.
        Desktop.StartProcess = info =>
        {
            restarts.Add(info);
            return true;
        };

        device.RestartApp();
        Assert.Equal(Environment.ProcessPath, Assert.Single(restarts).FileName);
        Assert.False(restarts[0].UseShellExecute);
        Assert.True(_engine.Engine.QuitRequested);
    }

    /// <summary>
    /// The first command-line entry is the program's dll. It is dropped when the process is the
    /// program itself, but kept when the process is dotnet, which needs it to know what to run.
    /// </summary>
    [Theory]
    [InlineData("/opt/tarnwick/Tarnwick", "/opt/tarnwick/Tarnwick.dll|--patches|--smoke|10", "--patches|--smoke|10")]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/tarnwick/Tarnwick.dll|--patches|--smoke|10", "/opt/tarnwick/Tarnwick.dll|--patches|--smoke|10")]
    [InlineData("/opt/tarnwick/Tarnwick", "/opt/tarnwick/Tarnwick.dll", "")]
    public void RestartStartsTheSameProgramWithTheSameArguments(string processPath, string commandLine, string arguments)
    {
        var info = DesktopJavaHost.RestartCommand(processPath, commandLine.Split('|'));

        Assert.Equal(processPath, info.FileName);
        // Splitting an empty string gives one empty entry, so the case without arguments is mapped
        // to an empty list.
        Assert.Equal(arguments.Length == 0 ? [] : arguments.Split('|'), info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void AlarmsAreKeptUntilCleared()
    {
        AlarmReceiver.StartAlarm("daily", 60, true, 1);
        Assert.Single(Desktop.Alarms);

        // Setting the notification clears the alarm started above.
        new GameObject("notification").AddComponent<NotificationScript>()!.SetNotification();
        Assert.Empty(Desktop.Alarms);
    }

    /// <summary>
    /// The lowest byte is written first: 0x0700000A holds 0A, 00, 00, 07 from the bottom up, which
    /// reads 10.0.0.7. Zero means no address and gives null.
    /// </summary>
    [Theory]
    [InlineData(0x0700000Au, "10.0.0.7")]
    [InlineData(0x0101A8C0u, "192.168.1.1")]
    [InlineData(0u, null)]
    public void TheWifiAddressIsWrittenLowestByteFirst(uint packed, string? text)
    {
        Assert.Equal(text, PlatformDevice.FormatWifiIP(packed));
    }
}
