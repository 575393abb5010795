/*
 * Checks the packed game data by loading it into a fresh DataManager and then asking whether the
 * ids, names and texts that rows and code refer to are really there. xUnit builds a new instance
 * for each test case, so the constructor repeats the whole load: tables first, then the
 * configuration, then GameTables.Finish, with the logged errors kept for one of the tests. Loading
 * also touches static state (row indexes, current tables, app info, sprite names), which Dispose
 * resets. The tests that look for several faults collect them as text and hand the list to
 * NoProblems, so one run reports many faults instead of stopping at the first.
 */
using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Game.Tests.Rows;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

/// <summary>
/// The authored game data as the build packs it (Resources/Bytes beside the tests): it loads without a single
/// error line, and every text, language row and sprite that a row or the code names is there, so no screen
/// shows a fallback text or a missing picture by accident.
/// </summary>
[Collection(GameTablesCollection.Name)]
public sealed class DataIntegrityTests : IDisposable
{
    private static readonly string BytesFolder = Path.Combine(AppContext.BaseDirectory, "Resources", "Bytes");

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the static value as it was
    /// before ReInit, ready for Dispose to put back.
    /// </summary>
    private readonly AppInfoConfig _previousAppInfo = ConfigManager.AppInfoConfig;
    private readonly DataManager _store = new();
    private readonly ConfigManager _config;
    /// <summary>
    /// Messages of the Error and Exception lines logged while the constructor ran; warnings and
    /// plain lines are left out.
    /// </summary>
    private readonly List<string> _loadErrors;
    /// <summary>
    /// Handle from ProcessState.UseTables, held as long as the test runs and released in Dispose.
    /// </summary>
    private readonly IDisposable _current;

    public DataIntegrityTests()
    {
        // The indexes are static and would outlive the store they were built for, so they are
        // cleared both before loading and in Dispose.
        TableRowIndexes.Clear();
        LanguageManager.SwitchLanguage(LanguageManager.StartLanguage);
        _current = ProcessState.UseTables(_store);
        // Opened before the first table is read, so that errors from the tables, the configuration
        // and the finishing step all land in it.
        using var log = new LineCapture();
        using var archive = new TempFolder();
        foreach (var file in new[] { "PublicTableData.bytes", "ClientTableData.bytes", "LanguageTableData.bytes" })
        {
            // Asserting that the file exists first gives a message naming the missing build
            // output, where the read below would only throw.
            var path = Path.Combine(BytesFolder, file);
            Assert.True(File.Exists(path), "the build did not pack " + path);
            Assert.True(TableLoader.LoadTables(new TableUnPacker(new MemoryStream(File.ReadAllBytes(path)), file), _store), file + " did not load");
        }

        _config = _store.ConfigManager;
        // The update config, app info and server list paths point into the temporary folder, away
        // from any real player files. ReadPackaged ignores the path it is asked for and returns
        // the AllConfigData.bytes beside the tests.
        _config.ReInit(new ConfigManager.Sources
        {
            UpdateConfigPath = archive.Sub("updateconfig.bytes"),
            PackagedConfigPath = "Bytes/AllConfigData.bytes",
            ReadPackaged = _ => File.ReadAllBytes(Path.Combine(BytesFolder, "AllConfigData.bytes")),
            AppInfoFilePath = archive.Sub("appinfo.json"),
            ServerListFilePath = archive.Sub("serverlist.json"),
        });
        // Runs once both tables and configuration are in the store, and before the log is read, so
        // errors logged here count as load errors too.
        GameTables.Finish(_store);
        // ToList runs the query now, because the capture is disposed when the constructor ends and
        // a lazy query would read it later.
        _loadErrors = log.Lines.Where(l => l.Type is Tarnwick.Engine.LogType.Error or Tarnwick.Engine.LogType.Exception).Select(l => l.Message).ToList();
    }

    public void Dispose()
    {
        // The tables handle goes first, then the statics that a later test in this process would
        // otherwise inherit from this data.
        _current.Dispose();
        ConfigManager.AppInfoConfig = _previousAppInfo;
        TableRowIndexes.Clear();
        TableTemplateSprite.SpriteNameIds.Clear();
    }

    /// <summary>
    /// Collects the rows through the store's visitor into a new list, so a caller may filter or
    /// loop over it without touching the store.
    /// </summary>
    private List<T> Rows<T>()
        where T : TableTemplateBase
    {
        var rows = new List<T>();
        _store.TableTemplatesForeach<T>(rows.Add);
        return rows;
    }

    /// <summary>
    /// Fails if there is at least one problem. The sequence is turned into a list once, since
    /// callers pass lazy queries, and the message shows at most 40 entries: with 55 problems the
    /// test fails and prints the first 40.
    /// </summary>
    private static void NoProblems(IEnumerable<string> problems, string what)
    {
        var list = problems.ToList();
        Assert.True(list.Count == 0, what + ":\n" + string.Join("\n", list.Take(40)));
    }

    /// <summary>
    /// Does no loading itself: it judges what the constructor captured, so a bad row shows up here
    /// even when no other test looks at its table.
    /// </summary>
    [Fact]
    public void TheDataLoadsWithoutASingleErrorLine() => NoProblems(_loadErrors, "loading logged errors");

    [Fact]
    public void EveryTableTheGameReadsHasRows()
    {
        // Goes from the code to the data: each defined row type must have at least one row in the
        // store. EveryPackedTableHasARowClass checks the opposite direction.
        var missing = TableLoader.TableDefines.Values.Select(d => d.RowType).Where(t => _store.GetTableRowCount(t) == 0).Select(t => t.Name);
        NoProblems(missing, "tables without rows");
    }

    [Fact]
    public void EveryPackedTableHasARowClass()
    {
        var orphans = new List<string>();
        foreach (var file in new[] { "PublicTableData.bytes", "ClientTableData.bytes", "LanguageTableData.bytes" })
        {
            // Reads the packed file afresh instead of asking the store, so that the names come
            // from the file itself, including names that TableDefines does not know.
            var unpacker = new TableUnPacker(new MemoryStream(File.ReadAllBytes(Path.Combine(BytesFolder, file))), file);
            unpacker.UnpackAll();
            orphans.AddRange(unpacker.TableNames.Where(n => !TableLoader.TableDefines.ContainsKey(n)).Select(n => file + ": " + n));
        }

        NoProblems(orphans, "packed tables without a row class");
    }

    [Fact]
    public void TheStartUpSceneNamesItsMusicAndTheInheritedRowsNameRealSoundsAndTexts()
    {
        // The enum value is the row id, so the cast is the lookup key. The scene must name exactly
        // AudioId.BGM, and that id must have an audio row as well.
        var start = _store.GetTableData<TableTemplateScene>((int)SceneId.SceneLoader);
        Assert.NotNull(start);
        Assert.Equal(AudioId.BGM, start!.NormalBgmAudioId);
        Assert.True(_store.HasRow<TableTemplateAudio>((int)start.NormalBgmAudioId), "the start-up music has no audio row");

        var problems = new List<string>();
        // An id of -1 means that the row names no sound and passes; any other id must be an audio
        // row.
        void Sound(string table, int row, int id)
        {
            if (id != -1 && !_store.HasRow<TableTemplateAudio>(id))
            {
                problems.Add($"{table} row {row}: sound {id} is not an audio row");
            }
        }

        // Unlike Sound, this grants no exception for -1: these columns must name a language row.
        void Text(string table, int row, int id)
        {
            if (!_store.HasRow<TableTemplateLanguage>(id))
            {
                problems.Add($"{table} row {row}: {id} is not a language row");
            }
        }

        foreach (var row in Rows<TableTemplateModelAudio>())
        {
            // Asks for each audio type in turn, so one model_audio row can add several problems,
            // one for each type whose sound is missing.
            foreach (var type in Enum.GetValues<TableTemplateModelAudio.AudioType>())
            {
                Sound("model_audio", row.TemplateId, row.GetAudioId(type));
            }
        }

        foreach (var row in Rows<TableTemplateVoice>())
        {
            row.AudioIds.ForEach(id => Sound("voice", row.TemplateId, id));
        }

        foreach (var row in Rows<TableTemplateModel>())
        {
            // Here too -1 is not excused: a model must point to an existing model_audio row.
            if (!_store.HasRow<TableTemplateModelAudio>(row.ModelAudioId))
            {
                problems.Add($"model row {row.TemplateId}: {row.ModelAudioId} is not a model_audio row");
            }
        }

        Rows<TableTemplateLoadingText>().ForEach(r => Text("loading_text", r.TemplateId, r.HintId));
        Rows<TableTemplateClientGuangbo>().ForEach(r => Text("client_guangbo", r.TemplateId, r.ContentId));
        Rows<TableTemplateChiji>().ForEach(r => Text("chiji", r.TemplateId, r.TimeFrameNameId));
        Rows<TableTemplateChiji>().ForEach(r => Text("chiji", r.TemplateId, r.NotificationContentId));
        NoProblems(problems, "inherited rows naming missing rows");
    }

    [Fact]
    public void EveryInterfaceTextExistsInEveryLanguage()
    {
        var problems = new List<string>();
        foreach (var id in Enum.GetValues<TextDictType>())
        {
            var row = _store.FindRow<TableTemplateTextDict>((int)id);
            // Without a row there is nothing more to compare, so the loop moves on; the checks
            // below read the row's fields.
            if (row == null)
            {
                problems.Add($"text_dict has no row {(int)id} ({id})");
                continue;
            }

            // Finding a row by number is not enough. If the enum and the table were shifted
            // against each other by one, each id could still have a row but show the wrong text;
            // comparing the names catches that.
            if (row.EnumString != id.ToString())
            {
                problems.Add($"text_dict row {(int)id} is named {row.EnumString}, not {id}");
            }

            problems.AddRange(EmptyLanguages("text_dict", row.TemplateId, row.Contents));
        }

        // These rows have no enum to go by, so the table itself is walked; an id that is missing
        // altogether is found by EveryLanguageIdThatARowNamesExists.
        foreach (var row in Rows<TableTemplateLanguage>())
        {
            problems.AddRange(EmptyLanguages("language", row.TemplateId, row.Contents));
        }

        NoProblems(problems, "missing texts");
    }

    [Theory]
    [InlineData(TextDictType.TurntablePanelTips)]  // the wheel's spins left to the bonus prize
    [InlineData(TextDictType.SignInDesc1)]         // the days checked in
    [InlineData(TextDictType.SignInDesc2)]         // the days left to the red packet
    [InlineData(TextDictType.DiffLevelUpgrade)]    // the levels left to a role
    public void A_count_that_can_be_one_reads_for_one_where_nouns_take_a_plural(TextDictType id)
    {
        // "1 more spins", "Checked in 1 days", "Faltan 1 días": a count the player can see at one must not stand
        // before a plural in the languages whose nouns take one.
        foreach (var language in new[] { LanguageType.English, LanguageType.XiBanYa, LanguageType.BaXi })
        {
            // Contents is indexed by the number of the LanguageType, the same order EmptyLanguages
            // relies on.
            var text = _store.FindRow<TableTemplateTextDict>((int)id)!.Contents[(int)language];
            // The count 1 fills {0} and "Hero" fills {1}; string.Format ignores the second
            // argument where a text has only {0}.
            var shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 1, "Hero");
            // Matches a lone 1, an optional word for "more", and then a word ending in s. "1 more
            // spins" matches and fails, "1 more spin" passes, and so does "Spins left: 1", where
            // no word follows the number. The 1 in "11 spins" does not match, because a digit
            // follows or precedes it.
            Assert.DoesNotMatch(@"\b1 (more |más |mais )?\p{L}+s\b", shown);
        }
    }

    [Fact]
    public void EveryLanguageIdThatARowNamesExists()
    {
        var problems = new List<string>();
        // An id of -1 stands for a column left without text and passes; the column name goes into
        // the message because one row can have several text columns.
        void Need(string table, int row, string column, int id)
        {
            if (id != -1 && !_store.HasRow<TableTemplateLanguage>(id))
            {
                problems.Add($"{table} row {row}: {column} {id} is not a language row");
            }
        }

        foreach (var item in Rows<TableTemplateItem>())
        {
            Need("item", item.TemplateId, "NameId", item.NameId);
            Need("item", item.TemplateId, "DescribeId", item.DescribeId);
        }

        foreach (var box in Rows<TableTemplateMessageBox>())
        {
            Need("message_box", box.TemplateId, "TitleId", box.TitleId);
            Need("message_box", box.TemplateId, "Content1Id", box.Content1Id);
            Need("message_box", box.TemplateId, "Content2Id", box.Content2Id);
            Need("message_box", box.TemplateId, "WarningContentId", box.WarningContentId);
            Need("message_box", box.TemplateId, "ConfirmTextId", box.ConfirmTextId);
            Need("message_box", box.TemplateId, "CancelTextId", box.CancelTextId);
        }

        var themes = Rows<TableTemplateTheme>();
        for (var p = 0; p < themes.Count; p++)
        {
            // A theme stores no text ids: they are computed as a base id plus LineIndex, one for
            // the title and one for the description. LineIndex 0 uses the base ids themselves and
            // LineIndex 2 uses base + 2, so adding a theme calls for two more rows, and these are
            // in text_dict, not language.
            foreach (var id in new[] { TableTemplateTheme.FirstTitleTextId + themes[p].LineIndex, TableTemplateTheme.FirstDescTextId + themes[p].LineIndex })
            {
                if (!_store.HasRow<TableTemplateTextDict>(id))
                {
                    problems.Add($"theme at position {themes[p].LineIndex} needs text {id}");
                }
            }
        }

        NoProblems(problems, "missing language rows");
    }

    [Fact]
    public void EverySpriteThatARowOrTheCodeNamesExists()
    {
        var problems = new List<string>();
        // The lookup goes by sprite name, not by row id, which is why enum values and icons are
        // turned into text before the call.
        void Need(string where, string name)
        {
            if (!TableTemplateSprite.IsExist(name))
            {
                problems.Add($"{where}: sprite \"{name}\" is not in the sprite table");
            }
        }

        // The names of the enum members are themselves the sprite names, so renaming a member
        // without its row fails here.
        foreach (var name in Enum.GetNames<SpriteId>())
        {
            Need("SpriteId", name);
        }

        Rows<TableTemplateItem>().ForEach(r => { Need($"item {r.TemplateId}", r.SpriteId); Need($"item {r.TemplateId}", r.BigSpriteId); });
        Rows<TableTemplateSevenday>().ForEach(r => Need($"sevenday {r.TemplateId}", r.Icon.ToString()));
        Rows<TableTemplatePhoneSign>().ForEach(r => Need($"phone_sign {r.TemplateId}", r.Icon.ToString()));
        Rows<TableTemplatePhoneDrawShow>().ForEach(r => Need($"phone_draw_show {r.TemplateId}", r.Icon));
        Rows<TableTemplateQuestionLevel>().ForEach(r => Need($"question_level {r.TemplateId}", r.SpriteId));
        // Withdrawal methods name sprites of the cash-out list and of the red-packet pay strip.
        Rows<TableTemplateWithdrawal>().ForEach(r => r.Sprites.ForEach(s =>
        {
            Need($"withdrawal {r.TemplateId}", "Image_TiXian_" + s);
            Need($"withdrawal {r.TemplateId}", "Image_RedPacket_" + s);
        }));
        // A row that exists can still be unusable, so the sprite table is also checked for rows
        // with an empty name or atlas path.
        Rows<TableTemplateSprite>().Where(r => r.SpriteName.Length == 0 || r.AtlasResourcePath.Length == 0)
            .ToList().ForEach(r => problems.Add($"sprite {r.TemplateId} lacks its name or atlas"));

        NoProblems(problems, "missing sprites");
    }

    [Fact]
    public void EveryEnumerationOfRowIdsHasItsRows()
    {
        var problems = new List<string>();
        foreach (var id in Enum.GetValues<AudioId>())
        {
            var row = _store.FindRow<TableTemplateAudio>((int)id);
            // The null test comes first so that the others can read the row. The name must match
            // the enum member, and the stored AudioType must be a declared value, since an enum
            // field can hold any number.
            if (row == null || row.EnumString != id.ToString() || !Enum.IsDefined(row.AudioType))
            {
                problems.Add($"audio row {(int)id} ({id}) is missing, misnamed or has no channel group");
            }
        }

        foreach (var id in Enum.GetValues<MessageBoxDictType>())
        {
            var row = _store.FindRow<TableTemplateMessageBox>((int)id);
            if (row == null || row.EnumString != id.ToString() || !Enum.IsDefined(row.UIName))
            {
                problems.Add($"message_box row {(int)id} ({id}) is missing, misnamed or names no UI");
            }
        }

        // Ties the configuration to the tables: the channel id comes from the loaded config, the
        // row from the store.
        if (_store.FindRow<TableTemplateChannel>(_config.ChannelConfig.ChannelID) == null)
        {
            problems.Add($"no channel row for the configured channel {_config.ChannelConfig.ChannelID}");
        }

        var levels = _store.GetTableIds<TableTemplateLevel>() ?? [];
        // Compares order as well as content: 1, 2, 3 passes, while 1, 2, 4 and 1, 3, 2 both fail.
        // A null id list is treated as empty.
        if (!levels.SequenceEqual(Enumerable.Range(1, levels.Count)))
        {
            problems.Add("LV_EXP ids are not the levels 1, 2, 3... without gaps");
        }

        if (TableTemplateZhuanPan.WeightTotal <= 0)
        {
            problems.Add("the prize wheel has no weight");
        }

        NoProblems(problems, "rows the code names");
    }

    [Fact]
    public void TheConfigurationServesTheScreens()
    {
        var problems = new List<string>();
        if (_config.ClientConfig.DatumResolution != new System.Numerics.Vector2(540, 960))
        {
            problems.Add($"client DatumResolution is {_config.ClientConfig.DatumResolution}, not 540x960");
        }

        foreach (var box in Rows<TableTemplateMessageBox>())
        {
            // When UIConfig has no rows the check is skipped, rather than reporting each message
            // box in turn.
            if (_config.UIConfig.Count > 0 && !HasUIRow(box.UIName))
            {
                problems.Add($"message box {box.TemplateId} opens {box.UIName}, which has no UIConfig row");
            }
        }

        _config.UIConfig.Foreach((key, row) =>
        {
            // The dictionary key must be the text of the row's own Id, because HasUIRow looks
            // screens up by key. The open option is compared as an exact, case-sensitive string.
            if (row.Id.ToString() != key || row.OpenOptionString is not ("FullScreen" or "PopUp") || row.TemplatePath.Length == 0)
            {
                problems.Add($"UIConfig row {key} is inconsistent");
            }

            // The visitor's return value says whether to go on; true makes Foreach visit the
            // remaining rows.
            return true;
        });

        foreach (var name in new[] { UIDynamicEffectName.Prompt, UIDynamicEffectName.QiPao, UIDynamicEffectName.CheckResultEffect, UIDynamicEffectName.ConsumeTiLi, UIDynamicEffectName.YunMove })
        {
            var found = false;
            // The lambda stores the result in found and returns its opposite, so the visit stops
            // at the first match. Stopping matters: found is overwritten on each visit, and going
            // on past the match would set it back to false.
            _config.UIDynamicEffectConfig.Foreach((key, data) => !(found = key == name.ToString() && data.Id == name && Enum.IsDefined(data.ControllerData.ControllerType)));
            if (!found)
            {
                problems.Add($"UI effect {name} has no usable configuration");
            }
        }

        // AppInfoConfig is static, so this reads the value in place after the constructor's
        // ReInit, not the one saved in _previousAppInfo.
        if (!ConfigManager.AppInfoConfig.ExistBundleID(Global.DefaultPackageName))
        {
            problems.Add($"appinfo has no record for the default package {Global.DefaultPackageName}");
        }

        if (_config.ServerListConfig.GetFirstServer() == null)
        {
            problems.Add("the server list shows no server");
        }

        NoProblems(problems, "configuration");
    }

    /// <summary>
    /// Uses the same stop-at-match visit as the effect check above: returning false on a match
    /// keeps the next row from overwriting found.
    /// </summary>
    private bool HasUIRow(UIDefine.Name name)
    {
        var found = false;
        _config.UIConfig.Foreach((key, _) => !(found = key == name.ToString()));
        return found;
    }

    /// <summary>
    /// Walks the language numbers rather than the array, so an array that is too short is reported
    /// too. With three languages and contents "a" and " ", numbers 1 and 2 are reported: one is
    /// blank, the other lies past the end. The length test must stay first, as it guards the index.
    /// </summary>
    private static IEnumerable<string> EmptyLanguages(string table, int id, string[] contents) =>
        Enumerable.Range(0, LanguageManager.LanguageTypeCount)
            .Where(i => i >= contents.Length || string.IsNullOrWhiteSpace(contents[i]))
            .Select(i => $"{table} row {id} has no {(LanguageType)i} text");
}
