using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Loading;

/// <summary>
/// The start-up load touches the loader cache, the row indexes, the current table store, the app information and
/// the log's debug-line switch, all process-wide: these tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupLoadingCollection
{
    public const string Name = "start-up loading";
}

/// <summary>
/// A headless engine over a temporary folder: packed table and configuration files written into its resource
/// folder ("Bytes/..."), update and downloaded files in an archive folder of its own, a store to load and a log
/// capture. Everything process-wide that a load changes is put back at the end.
/// </summary>
public sealed class LoadingHost : IDisposable
{
    private readonly AppInfoConfig _previousAppInfo = ConfigManager.AppInfoConfig;
    private readonly bool _previousDebugSwitch = LogManager.Instance!.DebugLogInReleaseBuild;
    private readonly IDisposable _current;

    /// <param name="builtResources">Read the resource folder that the build fills beside the tests instead of an empty one.</param>
    public LoadingHost(bool builtResources = false)
    {
        AbstractResourceLoader.ResetAll();
        TableRowIndexes.Clear();
        Folder = new TempFolder();
        Paths = AppPaths.UnderRoot(Folder.Path);
        if (builtResources)
        {
            Paths.ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        }

        Host = new HeadlessHost(1f / 60f, Paths);
        Log = new LineCapture();
        _current = ProcessState.UseTables(Store);

        // The game root hosts the loaders' clean-up routines; here a bare object stands in for it.
        _previousEntranceRoot = ContextEntranceUtils.EntranceRoot;
        ContextEntranceUtils.EntranceRoot = new GameObject("EntranceRoot").AddComponent<EntranceRootStandIn>();
    }

    private readonly Behaviour? _previousEntranceRoot;

    public TempFolder Folder { get; }

    public AppPaths Paths { get; }

    public HeadlessHost Host { get; }

    public LineCapture Log { get; }

    public DataManager Store { get; } = new();

    /// <summary>The paths each read asked for, in order: table files, then the packaged configuration.</summary>
    public List<string> Reads { get; } = [];

    public string UpdateTablePath => Folder.Sub("archive", "1.0.5", "updatetable.bytes");

    public string UpdateConfigPath => Folder.Sub("archive", "1.0.5", "updateconfig.bytes");

    public IReadOnlyList<string> Errors => Log.Errors.Concat(Log.Faults).ToList();

    public static PackedTable Sprites(params (int Id, string Name, string Atlas)[] rows) =>
        new("sprite", 3, rows.Select(r => (IReadOnlyList<string>)[r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Name, r.Atlas]).ToList());

    public static PackedTable Wheel(params (int Id, int Weight)[] rows) =>
        new("zhuan_pan", 4, rows.Select(r => (IReadOnlyList<string>)[r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "1", "1", r.Weight.ToString(System.Globalization.CultureInfo.InvariantCulture)]).ToList());

    public static PackedTable Texts(params (int Id, string Name)[] rows) =>
        new("text_dict", 2 + LanguageManager.LanguageTypeCount, rows.Select(r => (IReadOnlyList<string>)Rows.GameTables.TextRow(r.Id, r.Name, r.Name)).ToList());

    public static byte[] Tables(params PackedTable[] tables) => PackedFileWriter.WriteTables(tables, "Test.bytes");

    public static byte[] Config(params (string Name, string Json)[] entries) =>
        PackedFileWriter.WriteConfig(entries.Select(e => new KeyValuePair<string, string>(e.Name, e.Json)).ToList(), "AllConfigData.bytes");

    /// <summary>Writes a packaged file under the resource folder, "Bytes/PublicTableData.bytes" for one.</summary>
    public void Package(string resourcePath, byte[] bytes) => WriteFile(Path.Combine(Paths.ResourcesPath, resourcePath), bytes);

    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The device's sources redirected into this host's folders, with every read recorded in <see cref="Reads"/>.</summary>
    public DataManager.RegisterSources Sources()
    {
        var defaults = new DataManager.RegisterSources();
        return new DataManager.RegisterSources
        {
            UpdateTableDataPath = UpdateTablePath,
            IsUpdateVouched = UpdateFileGuard.Any,
            ReadAnyPath = (path, callback) =>
            {
                Reads.Add(path);
                defaults.ReadAnyPath(path, callback);
            },
            ReadPackaged = (path, callback) =>
            {
                Reads.Add(path);
                return defaults.ReadPackaged(path, callback);
            },
            Config = new ConfigManager.Sources
            {
                UpdateConfigPath = UpdateConfigPath,
                IsUpdateVouched = UpdateFileGuard.Any,
                ReadPackaged = path =>
                {
                    Reads.Add(path);
                    return DataManager.RegisterSources.ReadPackagedBytes(path);
                },
                AppInfoFilePath = Folder.Sub("archive", "appinfo.json"),
                ServerListFilePath = Folder.Sub("archive", "serverlist.json"),
            },
        };
    }

    /// <summary>Starts a routine on the engine (its first step runs at once) and steps frames until it ends; the frames it took.</summary>
    public int RunToEnd(System.Collections.IEnumerator routine, int maxFrames = 100)
    {
        var running = Host.Engine.Routines.Start(routine);
        var frames = 0;
        while (!running.IsDone && frames < maxFrames)
        {
            Host.Step();
            frames++;
        }

        Assert.True(running.IsDone, "the routine did not end");
        Assert.False(running.Faulted, "the routine ended by an exception");
        return frames;
    }

    public void Dispose()
    {
        ContextEntranceUtils.EntranceRoot = _previousEntranceRoot;
        _current.Dispose();
        ConfigManager.AppInfoConfig = _previousAppInfo;
        LogManager.Instance!.DebugLogInReleaseBuild = _previousDebugSwitch;
        TableRowIndexes.Clear();
        Log.Dispose();
        Host.Dispose();
        ProcessState.EndServices();
        Folder.Dispose();
    }
}

/// <summary>A behaviour with nothing of its own, to host routines in tests.</summary>
public sealed class EntranceRootStandIn : Behaviour
{
}
