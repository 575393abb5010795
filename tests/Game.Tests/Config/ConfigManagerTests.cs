/*
 * Checks how ConfigManager fills its typed configurations from a packed file, an optional update
 * file and the app information, and how GameSettings merges environment, file and defaults. The
 * configuration tests start from the Complete entries, alter or drop one, pack them with Packed
 * and hand the bytes to Load, which runs ReInit on a new manager inside a temporary folder. What
 * went wrong is read from a LineCapture opened before the load. Tests that replace the static
 * GameSettings.Current put it back in a finally block. The collection defined here also holds the
 * app-information tests, since they share process-wide state.
 */
using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Config;

/// <summary>The configuration store reads its files in fixtures of its own; the app information it keeps is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppInformationCollection
{
    /// <summary>
    /// A constant because attributes take constant arguments; sharing it keeps the classes in one
    /// collection.
    /// </summary>
    public const string Name = "app information";
}

[Collection(AppInformationCollection.Name)]
public class ConfigManagerTests
{
    /// <summary>
    /// A set that loads without an error, so an error in a test comes from the entry that test
    /// altered. The last two names have no class of their own and get one from their spelling.
    /// </summary>
    private static readonly (string Name, string Json)[] Complete =
    [
        ("game_constants", """{"EveryoneTiLiRecoverTime":60,"MaxTiLiCount":20}"""),
        ("appinfo", """{"_appMap":[{"BundleID":"com.brenmoor.tarnwick","Version":"1.0.0"}]}"""),
        ("affiche", """{"IsShowBeforeLogin":true}"""),
        ("affiche_after_login", """{"IsShowAferLogin":true,"_loginNoticePictures":[{"Index":1,"SpriteName":"Panel_Bg"}]}"""),
        ("channel", """{"ChannelID":7,"OrvaneThirdRegGameId":3}"""),
        ("client", """{"Channel":"desktop","DatumResolution":{"X":540,"Y":960},"DebugLogInReleaseBuild":true}"""),
        ("client_game", """{"HallCameraFieldOfView":40,"DefaultHallTankTemplateIds":[1,2]}"""),
        ("UIConfig", """{"_values":{"_keys":["Main"],"_values":[{"UIName":"Main","OpenOptionString":"FullScreen","CacheTypeString":"Cache30"}]}}"""),
        ("UIDynamicEffectConfig", """{"_values":{"_keys":["Prompt"],"_values":[{"UIDynamicEffectNameString":"Prompt","ControllerData":{"_controllerTypeString":"Move2To2D","LogicTime":1.5}}]}}"""),
        ("UIEffectConfig", """{"PlayFullScreenTime":2}"""),
        ("serverlist", """{"_infos":[{"Index":1,"Id":11,"IsShow":1}],"_groups":[{"Id":1,"Name":"A"}]}"""),
        ("FuBenStage1", "{}"),
        ("HallScene", "{}"),
    ];

    /// <summary>
    /// Used for the packaged file and for the update file alike, so both have the same format.
    /// </summary>
    private static byte[] Packed(IEnumerable<(string Name, string Json)> entries) =>
        PackedFileWriter.WriteConfig(entries.Select(e => new KeyValuePair<string, string>(e.Name, e.Json)).ToList(), "AllConfigData.bytes");

    /// <summary>
    /// A null for packaged makes the reader return nothing, as for a missing file. A null for
    /// update writes no file, so its path leads nowhere.
    /// </summary>
    private static ConfigManager Load(TempFolder folder, byte[]? packaged, byte[]? update = null)
    {
        var updatePath = folder.Sub("updateconfig.bytes");
        if (update != null)
        {
            File.WriteAllBytes(updatePath, update);
        }

        var config = new ConfigManager();
        // The app-information and server-list paths point into the temporary folder, where no such
        // files are written, so these two come from the packed entries as well.
        config.ReInit(new ConfigManager.Sources
        {
            UpdateConfigPath = updatePath,
            IsUpdateVouched = UpdateFileGuard.Any,
            PackagedConfigPath = "Bytes/AllConfigData.bytes",
            ReadPackaged = _ => packaged,
            AppInfoFilePath = folder.Sub("appinfo.json"),
            ServerListFilePath = folder.Sub("serverlist.json"),
        });
        return config;
    }

    [Fact]
    public void EveryEntryIsReadIntoItsClassAndTheFieldsAreFilled()
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var config = Load(folder, Packed(Complete));

        // The joined lines become the failure message, so a failing run shows what was logged.
        Assert.True(log.Errors.Count == 0, string.Join("\n", log.Errors));
        Assert.Equal(new System.Numerics.Vector2(540, 960), config.ClientConfig.DatumResolution);
        Assert.Equal((7, 3), (config.ChannelConfig.ChannelID, config.ChannelConfig.OrvaneThirdRegGameId));
        Assert.Equal(20, config.GameConstantsConfig.MaxTiLiCount);
        Assert.Equal([1, 2], config.ClientGameConfig.DefaultHallTankTemplateIds);
        Assert.Equal(UIConfig.CacheType.Cache30, config.UIConfig.Find(UIDefine.Name.Main)!.CacheType);
        // The entry in Complete does not name a field of view, so this is the class's own default
        // surviving the read. The -1 and "Default" of the prompt below are defaults in the same
        // way.
        Assert.Equal(UIConfig.CameraFieldOfView.WideAngle, config.UIConfig.Find(UIDefine.Name.Main)!.UI3DCameraFieldOfView);
        var prompt = config.UIDynamicEffectConfig.Find(UIDynamicEffectName.Prompt)!;
        Assert.Equal((UIDynamicEffectControllerType.Move2To2D, 1.5f, -1, "Default"), (prompt.ControllerData.ControllerType, prompt.ControllerData.LogicTime, prompt.ControllerData.SameTimeShowMaxCount, prompt.SortingLayerTypeString));
        Assert.Equal(2f, config.UIEffectConfig.PlayFullScreenTime);
        Assert.True(config.AfficheConfig.IsShowBeforeLogin);
        Assert.True(config.ServerListConfig.ExistId(11));
        // The app information is kept in a static as well, and it must be the very object that was
        // loaded, not a copy.
        Assert.Same(config.LoadedData["appinfo"], ConfigManager.AppInfoConfig);
        Assert.Equal("Panel_Bg", config.GetConfig<AfficheAfterLoginConfig>()!.GetNoticePictrues[0].SpriteName);
        Assert.IsType<FuBenStageMapToolsData>(config.GetConfig<FuBenStageMapToolsData>("FuBenStage1"));
        Assert.IsType<SceneConfig>(config.GetConfig<SceneConfig>("HallScene"));
    }

    /// <summary>
    /// The stage-map class goes to names that begin with FuBen in this exact case. MyFuBen has it
    /// further in and fuben1 in small letters, so both become scenes, while known names keep their
    /// own class.
    /// </summary>
    [Theory]
    [InlineData("FuBenStage1", typeof(FuBenStageMapToolsData))]
    [InlineData("FuBen", typeof(FuBenStageMapToolsData))]
    [InlineData("MyFuBen", typeof(SceneConfig))]
    [InlineData("fuben1", typeof(SceneConfig))]
    [InlineData("Hall", typeof(SceneConfig))]
    [InlineData("client", typeof(ClientConfig))]
    [InlineData("affiche_after_login", typeof(AfficheAfterLoginConfig))]
    public void UnknownNamesAreStageMapsOrSceneDescriptions(string name, Type expected) =>
        Assert.Equal(expected, ConfigManager.ConfigTypeOf(name));

    [Fact]
    public void TheUpdateFileWinsNameByNameAndThePackagedEntryIsNotParsed()
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        // The packaged client entry is broken on purpose. As the update brings its own, the
        // absence of errors proves that the packaged one was never parsed.
        var packaged = Complete.Select(e => e.Name == "client" ? (e.Name, "{ not json") : e);
        var config = Load(folder, Packed(packaged), Packed([("client", """{"Channel":"updated"}""")]));

        Assert.Equal("updated", config.ClientConfig.Channel);
        // The update has no channel entry, so the packaged one still counts: the choice is made
        // for each name and not for the file as a whole.
        Assert.Equal(7, config.ChannelConfig.ChannelID);
        Assert.True(log.Errors.Count == 0, string.Join("\n", log.Errors));
    }

    [Fact]
    public void AMalformedEntryIsReportedByNameAndTheOthersAreStillFilled()
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var packaged = Complete.Select(e => e.Name == "channel" ? (e.Name, """{"ChannelID":"seven"}""") : e);
        var config = Load(folder, Packed(packaged));

        // One bad entry gives two lines, first from the failed parse and then from the field that
        // finds nothing to read. ChannelID stays 0, and the other entries are filled as usual.
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("无法解析配置文件channel", log.Errors[0], StringComparison.Ordinal);
        Assert.EndsWith("Can't read config channel", log.Errors[1], StringComparison.Ordinal);
        Assert.Equal(0, config.ChannelConfig.ChannelID);
        Assert.Equal("desktop", config.ClientConfig.Channel);
        Assert.Equal(20, config.GameConstantsConfig.MaxTiLiCount);
        Assert.True(config.ServerListConfig.ExistId(11));
        Assert.NotNull(config.GetConfig<SceneConfig>("HallScene"));
    }

    [Fact]
    public void AMissingEntryIsReportedAndItsFieldKeepsItsValue()
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var config = Load(folder, Packed(Complete.Where(e => e.Name != "channel")));

        // Just one line this time, since there was no text to parse.
        Assert.EndsWith("Can't read config channel", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.NotNull(config.ChannelConfig);
        Assert.Equal("desktop", config.ClientConfig.Channel);
        // The field still holds its earlier object, but the lookup goes to the loaded entries and
        // gives null. Callers of GetConfig must expect that for an absent name.
        Assert.Null(config.GetConfig<ChannelConfig>());
        Assert.Null(config.GetConfig<SceneConfig>("NoSuchScene"));
        Assert.EndsWith("Can't read config NoSuchScene", log.Errors[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnreadableOrTruncatedFileIsReportedWithItsPath()
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var config = Load(folder, null);
        Assert.Contains("读取解压配置文件失败:Bytes/AllConfigData.bytes", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Empty(config.LoadedData);

        var bytes = Packed(Complete);
        // Cuts the file in the middle. The error names the packaged path, as it does when nothing
        // could be read at all.
        Load(folder, bytes[..(bytes.Length / 2)]);
        Assert.Contains("读取解压配置文件失败:Bytes/AllConfigData.bytes", log.Errors[^1], StringComparison.Ordinal);
    }

    /// <summary>Only a packaged file read to its end lets the game start; a bad entry inside it is reported on its own.</summary>
    [Theory]
    [InlineData("whole", true)]
    [InlineData("an entry that does not parse", true)]
    [InlineData("missing", false)]
    [InlineData("half", false)]
    [InlineData("one byte short", false)]
    [InlineData("empty", false)]
    public void ThePackagedFileCountsAsReadOnlyToItsEnd(string damage, bool read)
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        // The bad entry sits in a file that is whole, so this case counts as read even though the
        // client configuration fails to parse.
        var bytes = Packed(damage == "an entry that does not parse" ? Complete.Select(e => e.Name == "client" ? (e.Name, "{ not json") : e) : Complete);
        // The file that lacks its last byte is the narrowest case: a reader that did not check the
        // very end would take it for complete.
        var packaged = damage switch
        {
            "missing" => null,
            "half" => bytes[..(bytes.Length / 2)],
            "one byte short" => bytes[..^1],
            "empty" => [],
            _ => bytes,
        };

        var config = Load(folder, packaged);
        Assert.Equal(read, config.IsPackagedRead);

        // A later load of a whole file counts again.
        Assert.True(Load(folder, Packed(Complete)).IsPackagedRead);
    }

    [Fact]
    public void TheLoginReportKeyComesFromTheSettingsNotTheConfiguration()
    {
        using var folder = new TempFolder();
        // Current is shared by the whole process, so the old settings are kept and put back even
        // when the assertion throws.
        var previous = GameSettings.Current;
        try
        {
            // The channel entry of Complete has no such key, so the value can have come from the
            // settings alone. A table passed in place of the real environment keeps the test
            // independent of the machine.
            GameSettings.Current = GameSettings.Load(null, new Hashtable { ["TARNWICK_ORVANE_THIRD_REG_KEY"] = "from-env" });
            Assert.Equal("from-env", Load(folder, Packed(Complete)).ChannelConfig.OrvaneThirdRegKey);
        }
        finally
        {
            GameSettings.Current = previous;
        }
    }

    /// <summary>
    /// Eight threads ask at the same moment while nothing is loaded. They must all get one object,
    /// and the one error in the file must be logged once, which a second load would repeat.
    /// </summary>
    [Fact]
    public async Task Threads_that_ask_for_the_settings_first_at_once_share_one_load_and_one_error_line()
    {
        // Current takes no path, so the file has to lie beside the running program where the first
        // use looks for it.
        var file = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        var previous = GameSettings.Current;
        var errors = new List<string>();
        void OnMessage(string message, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                // Messages may arrive from several of the threads at once, and a List does not
                // allow additions at the same time.
                lock (errors)
                {
                    errors.Add(message);
                }
            }
        }

        // The number given for QumakPackageName is a deliberate error, there to be counted: one
        // load logs it once.
        File.WriteAllText(file, """{"DefaultPackageName":"com.file.app","QumakPackageName":7}""");
        EngineLog.MessageReceived += OnMessage;
        try
        {
            GameSettings.Current = null!; // as at the start: nothing loaded yet
            // Releases the tasks when all eight have arrived, which makes them read Current as
            // nearly together as possible. The time limit below ends the wait if that never
            // happens.
            using var start = new Barrier(8);
            var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            {
                start.SignalAndWait();
                return GameSettings.Current;
            }))).WaitAsync(TimeSpan.FromSeconds(20));

            Assert.All(seen, settings => Assert.Same(seen[0], settings));
            Assert.Equal("com.file.app", seen[0].DefaultPackageName);
            Assert.Contains("QumakPackageName takes a text", Assert.Single(errors), StringComparison.Ordinal);
        }
        finally
        {
            // The listener, the file and the settings are all visible to later tests, so the three
            // are undone whatever happened above.
            EngineLog.MessageReceived -= OnMessage;
            File.Delete(file);
            GameSettings.Current = previous;
        }
    }

    [Fact]
    public void SettingsComeFromTheEnvironmentOverTheFileOverTheDefaultsAndNeverShowKeys()
    {
        using var folder = new TempFolder();
        var file = folder.Write("tarnwick.settings.json", """{"RedPacketSignKey":"file-key","DefaultPackageName":"com.file.app","QumakPackageName":7}""");
        var settings = GameSettings.Load(file, new Hashtable { ["TARNWICK_DEFAULT_PACKAGE_NAME"] = "com.env.app" });

        // Each value has a different source: the package name is in both places and the
        // environment wins, the sign key is in the file alone, and the third is a number in the
        // file, so the default stands.
        Assert.Equal(("com.env.app", "file-key", "com.qumak.tarnwick"), (settings.DefaultPackageName, settings.RedPacketSignKey, settings.QumakPackageName));
        Assert.Equal("TarnwickLoginReportKey", settings.OrvaneThirdRegKey);
        // The printed form may show package names but not keys, so that settings can be logged.
        Assert.DoesNotContain("file-key", settings.ToString(), StringComparison.Ordinal);
        Assert.Contains("DefaultPackageName=com.env.app", settings.ToString(), StringComparison.Ordinal);

        using var log = new LineCapture();
        // An unfinished object cannot be parsed, so all settings fall back to their defaults with
        // one error instead of an exception.
        var broken = GameSettings.Load(folder.Write("bad.json", "{"), null);
        Assert.Equal("com.brenmoor.tarnwick", broken.DefaultPackageName);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// An array at the root voids the whole file, so the package name is the default. A key of the
    /// wrong type voids that key alone, and the package name beside it still counts.
    /// </summary>
    [Theory]
    [InlineData("""["com.file.app"]""", "com.brenmoor.tarnwick", "settings file")]
    [InlineData("""{"DefaultPackageName":"com.file.app","RedPacketSignKey":123456}""", "com.file.app", "RedPacketSignKey takes a text")]
    [InlineData("""{"DefaultPackageName":"com.file.app","RedPacketSignKey":{"k":"secret-part"}}""", "com.file.app", "RedPacketSignKey takes a text")]
    public void A_settings_file_of_the_wrong_shape_names_what_it_ignores_and_shows_no_value(string text, string package, string error)
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var settings = GameSettings.Load(folder.Write("tarnwick.settings.json", text), null);

        Assert.Equal((package, "TarnwickLocalSignKey"), (settings.DefaultPackageName, settings.RedPacketSignKey));
        var line = Assert.Single(log.Errors);
        Assert.Contains(error, line, StringComparison.Ordinal);
        // The message has to name the setting but not quote what was in it, because the refused
        // value may be a key typed in the wrong shape.
        Assert.DoesNotContain("123456", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-part", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Letter case does not matter and 1 or 0 will do. The word yes is refused with an error and
    /// leaves the switch off. In the last case the environment's 0 decides over the file's text.
    /// </summary>
    [Theory]
    [InlineData(null, "true", true, 0)]
    [InlineData(null, "1", true, 0)]
    [InlineData(null, "FALSE", false, 0)]
    [InlineData(null, "yes", false, 1)]
    [InlineData("""{"HostIsDebugBuild":true}""", null, true, 0)]
    [InlineData("""{"HostIsDebugBuild":"true"}""", "0", false, 0)]
    public void ASwitchSettingTakesTrueOrFalseFromTheFileOrTheEnvironment(string? fileText, string? environment, bool expected, int errors)
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var env = new Hashtable();
        // A null leaves the variable out of the table altogether, which is not the same as setting
        // it to an empty text.
        if (environment != null)
        {
            env["TARNWICK_HOST_IS_DEBUG_BUILD"] = environment;
        }

        var settings = GameSettings.Load(fileText == null ? null : folder.Write("tarnwick.settings.json", fileText), env);

        Assert.Equal(expected, settings.HostIsDebugBuild);
        Assert.Equal(errors, log.Errors.Count());
    }

    /// <summary>
    /// The escapes are well-formed JSON, but half a surrogate pair makes no valid text. The whole
    /// file is dropped, so even the sound package name beside it goes back to the default.
    /// </summary>
    [Theory]
    [InlineData("""{"DefaultPackageName":"com.file.app","RedPacketSignKey":"\ud800"}""")]
    [InlineData("""{"DefaultPackageName":"com.file.app","RedPacketSignKey":"ab\udc00"}""")]
    public void ASettingsFileWithHalfASurrogatePairGivesTheDefaultsAndAnErrorLine(string text)
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var settings = GameSettings.Load(folder.Write("tarnwick.settings.json", text), null);
        Assert.Equal(("com.brenmoor.tarnwick", "TarnwickLocalSignKey"), (settings.DefaultPackageName, settings.RedPacketSignKey));
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("byte-order mark", "com.file.app", 0)]
    [InlineData("fifo", "com.brenmoor.tarnwick", 1)]
    [InlineData("over the cap", "com.brenmoor.tarnwick", 1)]
    public async Task ASettingsFileIsReadOnlyAsARegularFileOfASettingsFilesSize(string kind, string package, int errors)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs as Linux has them
        }

        using var folder = new TempFolder();
        var path = folder.Sub("tarnwick.settings.json");
        // The text is the same valid one for all kinds, so a default package name in the result
        // means that the file was refused for its kind or size and not for its content.
        OddFiles.Plant(path, kind, """{"DefaultPackageName":"com.file.app"}""", GameSettings.MaxFileBytes);

        var (settings, errorLines) = await Task.Run(() =>
        {
            using var log = new LineCapture();
            // The tuple is evaluated from left to right, so the load has finished before the
            // errors are counted, and both values are taken before the capture is disposed.
            return (GameSettings.Load(path, null), log.Errors.Count);
        }).WaitAsync(TimeSpan.FromSeconds(10)); // a TimeoutException: the read hung
        Assert.Equal(package, settings.DefaultPackageName);
        Assert.Equal(errors, errorLines);
    }
}
