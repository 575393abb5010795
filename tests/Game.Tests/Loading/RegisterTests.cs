/*
 * Checks the start-up load of tables and configuration, from the order of the file reads to the
 * finishing pass over the loaded rows. PackageAll writes small packed files into the host's
 * temporary folder, RegisterAsync loads them through the host's recording sources, and the tests
 * compare the reads, the failed files, the log and the resulting rows. Tables are taken whole from
 * the first file that supplies them, and a bad file must not stop the rest. A last test loads the
 * packed game data that the build places beside the tests.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Loading;

[Collection(StartupLoadingCollection.Name)]
public sealed class RegisterTests
{
    private const string Public = "Bytes/PublicTableData.bytes";
    private const string Client = "Bytes/ClientTableData.bytes";
    private const string Language = "Bytes/LanguageTableData.bytes";
    private const string AllConfig = "Bytes/AllConfigData.bytes";

    /// <summary>
    /// The update table file is not listed, since it is read only when it exists, and then before
    /// these.
    /// </summary>
    private static readonly string[] PackagedOrder = [Public, Client, Language, AllConfig];

    /// <summary>
    /// Each packaged file holds a table of its own plus the sprite table, which the file read first supplies; the
    /// configuration sets the log's debug-line switch.
    /// </summary>
    private static void PackageAll(LoadingHost host, string? missing = null, string? truncated = null)
    {
        // The sprite rows carry the name of their file, so the surviving names tell which file
        // won. The wheel table is only in the public file and the texts only in the language file,
        // so their presence shows whether that file was loaded.
        var files = new Dictionary<string, byte[]>
        {
            [Public] = LoadingHost.Tables(LoadingHost.Wheel((1, 30), (2, 70)), LoadingHost.Sprites((1, "FromPublic", "A"))),
            [Client] = LoadingHost.Tables(LoadingHost.Sprites((1, "FromClient", "A"), (2, "FromClient2", "A"))),
            [Language] = LoadingHost.Tables(LoadingHost.Texts((1000, "Percent"), (7, "Seven")), LoadingHost.Sprites((9, "FromLanguage", "B"))),
            [AllConfig] = LoadingHost.Config(("client", """{"DebugLogInReleaseBuild":true}""")),
        };
        foreach (var (path, bytes) in files)
        {
            if (path == missing)
            {
                continue;
            }

            // Cutting the last three bytes leaves a file that can be opened but not parsed to its
            // end.
            host.Package(path, path == truncated ? bytes[..^3] : bytes);
        }
    }

    /// <summary>The error lines of a load, less those of the configuration entries the fixture leaves out.</summary>
    private static IEnumerable<string> LoadErrors(LoadingHost host) =>
        host.Errors.Where(e => !e.Contains("Can't read config ", StringComparison.Ordinal));

    private static string SpriteNames(DataManager store)
    {
        var names = new List<string>();
        store.TableTemplatesForeach<TableTemplateSprite>(row => names.Add(row.SpriteName));
        return string.Join(",", names);
    }

    [Fact]
    public void WithoutAnUpdateFileThePackagedFilesAndTheConfigurationLoadInOrderAndTheRowsAreFinished()
    {
        using var host = new LoadingHost();
        PackageAll(host);
        // The switch starts opposite to the configured value, so that the final check proves the
        // configuration was applied.
        LogManager.Instance!.DebugLogInReleaseBuild = false;

        host.RunToEnd(host.Store.RegisterAsync(host.Sources()));

        Assert.Empty(LoadErrors(host));
        Assert.Equal(PackagedOrder, host.Reads);
        Assert.True(host.Store.IsRegisterComplete);
        Assert.Empty(host.Store.FailedTableFiles);
        // FromClient2 is absent although its id 2 does not occur in the public file: tables are
        // not merged row by row.
        Assert.Equal("FromPublic", SpriteNames(host.Store));
        // WeightTotal is worked out from the loaded rows, here 30 + 70.
        Assert.Equal(100, TableTemplateZhuanPan.WeightTotal);
        Assert.Equal("Percent/BaXi", host.Store.TextDict.GetString(TextDictType.Percent));
        Assert.Equal("Seven/BaXi", host.Store.TextDict.GetString("7"));
        Assert.Equal(0, host.Store.FindRow<TableTemplateSprite>(1)!.SpriteIndex);
        Assert.True(LogManager.Instance.DebugLogInReleaseBuild);
    }

    /// <summary>
    /// When the public file fails, the sprites come from the client file and the wheel table is
    /// lost. The truncated cases show that nothing of a damaged file is kept: the wheel and text
    /// tables stand first in their files, before the cut, and are still missing afterwards.
    /// </summary>
    [Theory]
    [InlineData(Public, "missing", "FromClient,FromClient2", false, true)]
    [InlineData(Client, "missing", "FromPublic", true, true)]
    [InlineData(Language, "missing", "FromPublic", true, false)]
    [InlineData(Public, "truncated", "FromClient,FromClient2", false, true)]
    [InlineData(Language, "truncated", "FromPublic", true, false)]
    [InlineData(Client, "read throws", "FromPublic", true, true)]
    public void AFileThatCannotBeReadIsReportedAndTheNextFilesStillLoad(string failing, string how, string sprites, bool wheel, bool texts)
    {
        using var host = new LoadingHost();
        PackageAll(host, missing: how == "missing" ? failing : null, truncated: how == "truncated" ? failing : null);
        var recorded = host.Sources();
        var sources = how != "read throws" ? recorded : new DataManager.RegisterSources
        {
            UpdateTableDataPath = recorded.UpdateTableDataPath,
            IsUpdateVouched = UpdateFileGuard.Any,
            ReadPackaged = (path, callback) =>
            {
                if (path != failing)
                {
                    return recorded.ReadPackaged(path, callback);
                }

                // The read is recorded before the exception, so the order check below also holds
                // for the throwing case.
                host.Reads.Add(path);
                throw new IOException("device gone");
            },
            Config = recorded.Config,
        };

        host.RunToEnd(host.Store.RegisterAsync(sources));

        Assert.Equal(PackagedOrder, host.Reads);
        Assert.Equal([failing], host.Store.FailedTableFiles);
        // A missing file and a throwing read give the same read-failure message, while a truncated
        // file is read and fails later, so only its path is looked for.
        Assert.Contains(host.Log.Errors, e => e.Contains(how == "truncated" ? failing : "读取表格文件失败" + failing, StringComparison.Ordinal));
        // The summary must be the last error line, after any messages about single files or
        // configuration entries.
        Assert.EndsWith("tables loaded without 1 file(s): " + failing, host.Log.Errors[^1]);
        Assert.Equal(sprites, SpriteNames(host.Store));
        Assert.Equal(wheel, host.Store.GetTableRowCount<TableTemplateZhuanPan>() == 2);
        Assert.Equal(texts, host.Store.TextDict.GetString(TextDictType.Percent).Length > 0);
        Assert.True(host.Store.ConfigManager.ClientConfig.DebugLogInReleaseBuild, "the configuration was not read after the failure");
        Assert.True(host.Store.IsRegisterComplete);
    }

    [Fact]
    public void UpdateFilesAreReadFirstAndReplaceWholeTablesAndConfigurationsByName()
    {
        using var host = new LoadingHost();
        PackageAll(host);
        // The update holds a single sprite row, and it replaces the packaged sprite table
        // entirely. Tables that the update does not contain, such as the wheel, still come from
        // the package.
        LoadingHost.WriteFile(host.UpdateTablePath, LoadingHost.Tables(LoadingHost.Sprites((5, "FromUpdate", "U"))));
        LoadingHost.WriteFile(host.UpdateConfigPath, LoadingHost.Config(("client", """{"DebugLogInReleaseBuild":false,"Channel":"update"}""")));
        LogManager.Instance!.DebugLogInReleaseBuild = true;

        host.RunToEnd(host.Store.RegisterAsync(host.Sources()));

        Assert.Empty(LoadErrors(host));
        // The update configuration does not appear here, because the host records only reads of
        // table files and of the packaged configuration.
        Assert.Equal([host.UpdateTablePath, .. PackagedOrder], host.Reads);
        Assert.Equal("FromUpdate", SpriteNames(host.Store));
        Assert.Equal(2, host.Store.GetTableRowCount<TableTemplateZhuanPan>());
        Assert.Equal("update", host.Store.ConfigManager.ClientConfig.Channel);
        Assert.False(LogManager.Instance.DebugLogInReleaseBuild);
    }

    [Fact]
    public void AnUnreadableUpdateFileIsReportedWithItsFullPathAndThePackageIsUsed()
    {
        using var host = new LoadingHost();
        PackageAll(host);
        LoadingHost.WriteFile(host.UpdateTablePath, [1, 2, 3]);

        host.RunToEnd(host.Store.RegisterAsync(host.Sources()));

        // The damaged update counts as failed, and since it supplied no sprite table the public
        // file's rows are taken as if there were no update.
        Assert.Equal([host.UpdateTablePath], host.Store.FailedTableFiles);
        Assert.Contains(host.Log.Errors, e => e.Contains(host.UpdateTablePath, StringComparison.Ordinal));
        Assert.Equal("FromPublic", SpriteNames(host.Store));
    }

    [Fact]
    public void EverythingIsReadyOnlyWhenTheRoutineEndsAfterItsLastStep()
    {
        using var host = new LoadingHost();
        PackageAll(host);
        LogManager.Instance!.DebugLogInReleaseBuild = false;
        var running = host.Host.Engine.Routines.Start(host.Store.RegisterAsync(host.Sources()));
        // Each entry is taken after a frame, so it shows what other code could see at that moment.
        // IsRegisterComplete is already true in the first entry, while texts, sprites and the log
        // switch are not ready; code that needs those has to wait for the routine to end.
        var seen = new List<(bool Tables, bool Texts, bool Sprites, bool DebugSwitch, bool Done)>();
        for (var frame = 0; frame < 7; frame++)
        {
            host.Host.Step();
            seen.Add((host.Store.IsRegisterComplete, !host.Store.TextDict.UnInitOrNull(), TableTemplateSprite.IsExist("FromPublic"),
                LogManager.Instance.DebugLogInReleaseBuild, running.IsDone));
        }

        // One frame before the reads, one after the language file, one after the configuration, then the four
        // post-import steps: the table flag turns true long before the end, the routine ends one frame after the
        // last step.
        Assert.Equal(
            [
                (true, false, false, false, false),
                (true, false, false, false, false),
                (true, true, false, false, false),
                (true, true, false, false, false),
                (true, true, false, false, false),
                (true, true, true, true, false),
                (true, true, true, true, true),
            ],
            seen);
    }

    /// <summary>
    /// Stands for a row whose finishing step throws, to show how far the pass gets.
    /// </summary>
    private sealed class FailingRow : TableTemplateBase
    {
        public FailingRow(int lineIndex)
            : base(lineIndex)
        {
        }

        public override void PostImportData() => throw new InvalidOperationException("row cannot finish");
    }

    [Fact]
    public void AFailingRowEndsThePostImportPassWithAFaultLineButNotTheStartUp()
    {
        using var host = new LoadingHost();
        // The tables are put into the store directly, with no file read. Their order matters: the
        // wheel comes before the failing table and is finished, while the texts and sprites come
        // after it and must stay unfinished.
        host.Store.LoadedDatas[typeof(TableTemplateZhuanPan)] = new SortedList<int, IData> { [1] = new TableTemplateZhuanPan(0) { TemplateId = 1, Weight = 5 } };
        host.Store.LoadedDatas[typeof(FailingRow)] = new SortedList<int, IData> { [4] = new FailingRow(0) { TemplateId = 4 } };
        host.Store.LoadedDatas[typeof(TableTemplateTextDict)] = new SortedList<int, IData> { [1000] = new TableTemplateTextDict(0) { TemplateId = 1000 } };
        host.Store.LoadedDatas[typeof(TableTemplateSprite)] = new SortedList<int, IData> { [1] = new TableTemplateSprite(0) { TemplateId = 1, SpriteName = "Late" } };

        // RunToEnd also asserts that the routine did not end by an exception, so the error has to
        // be caught and logged inside the pass.
        host.RunToEnd(host.Store.AllTablePostImportData(new DataManager.RegisterSources()));

        var fault = Assert.Single(host.Log.Faults);
        // The line names the row type and its key, 4, which leads a maintainer to the row at
        // fault.
        Assert.Contains("FailingRow row 4", fault, StringComparison.Ordinal);
        Assert.Contains("row cannot finish", fault, StringComparison.Ordinal);
        Assert.Equal(5, TableTemplateZhuanPan.WeightTotal);
        Assert.True(host.Store.TextDict.UnInitOrNull());
        Assert.False(TableTemplateSprite.IsExist("Late"));
    }
}

[Collection(StartupLoadingCollection.Name)]
public sealed class HeadlessStartupTests
{
    [Fact]
    public void TheContainersStartUpLoadsThePackedGameDataWithoutAnErrorLine()
    {
        // Uses the resource folder filled by the build, so this test depends on the packed files
        // being there.
        using var host = new LoadingHost(builtResources: true);
        var common = new CommonManager(() => 0);

        host.RunToEnd(common.InitAsync());

        // The lines are joined into the failure message so that a broken build shows every error
        // at once. Nothing is filtered out here, unlike in LoadErrors: the real data must also
        // have all its configuration entries.
        Assert.True(host.Errors.Count == 0, string.Join("\n", host.Errors));
        var store = common.DataManager!;
        Assert.Empty(store.FailedTableFiles);
        Assert.True(store.IsRegisterComplete);
        // Each defined table must have at least one row; the names of empty ones appear in the
        // failure message.
        var missing = TableLoader.TableDefines.Values.Where(d => store.GetTableRowCount(d.RowType) == 0).Select(d => d.RowType.Name);
        Assert.Empty(missing);
        Assert.False(store.TextDict.UnInitOrNull());
        Assert.NotEmpty(TableTemplateSprite.SpriteNameIds);
        Assert.Equal(store.ConfigManager.ClientConfig.DebugLogInReleaseBuild, LogManager.Instance!.DebugLogInReleaseBuild);
        Assert.True(ConfigManager.AppInfoConfig.ExistBundleID(Global.DefaultPackageName));
    }
}
