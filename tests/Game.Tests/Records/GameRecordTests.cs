/*
 * Checks that the system, account and role records keep their stored format, survive restarts and
 * damaged files, and hold personal data sealed on disk. Most tests fill a GameRecord, save it,
 * call Restart on the store to imitate a new run, and read through a new record. The store, the
 * key store and the server lookups are reached through static members, so the class belongs to a
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Text.Json;
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Records;

[Collection(RecordStoreCollection.Name)]
public sealed class GameRecordTests : IDisposable
{
    private readonly RecordStore _store = new();
    private readonly List<string> _blindFolders = new();

    public void Dispose()
    {
        _store.Dispose();
        // These folders are made by BlindKeyPath in the system's temporary directory, so they are
        // removed separately from the store.
        foreach (var folder in _blindFolders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The role id is also the storage key of the role's text, which is why other tests write to
    /// and look for "300".
    /// </summary>
    private static GameRecord NewRecord(long roleId = 300) => new() { RoleId = roleId };

    [Fact]
    public void First_start_gives_the_defaults()
    {
        var record = NewRecord();
        var system = record.System;
        Assert.True(system.IsMusicOn && system.IsSoundEffectOn && system.IsUploadLogFiles);
        Assert.False(system.IsVibrateOn);
        Assert.Equal(-1, system.PreLastServerId);
        var role = record.Role;
        Assert.Equal((3, 3, 1, "Theme1", true), (role.BombTool, role.RandomTool, role.Level, role.Theme, role.BeginnerGuidFirstPlayGame));
    }

    [Fact]
    public void The_role_text_is_compact_in_declaration_order()
    {
        // The whole text is compared, so renaming, moving or adding a member fails here. A rename
        // matters to players: a stored value under the old name would be ignored and the default
        // used.
        Assert.Equal(
            "{\"Stage\":0,\"Score\":0,\"Exp\":0,\"BombTool\":3,\"RandomTool\":3,\"Level\":1,\"LevelExp\":0,\"Theme\":\"Theme1\","
            + "\"TurntableCount\":0,\"TurntableTotalCount\":0,\"TargetLevel\":0,\"RandomTargetLevel\":0,\"TiLi\":0,\"ExtraTiLi\":0,"
            + "\"SceneLevel\":0,\"RecoverTiLiEndTime\":0,\"Gold\":0,\"HighestIntegral\":0,\"IsPassLevel\":false,\"RefreshPartsTimes\":0,"
            + "\"FirstRedPackageIsGet\":false,\"FirstTurntableIsDone\":false,\"BeginnerGuidFirstPlayGame\":true,\"RemainTimesTurntable\":0,"
            + "\"LastTimeTurntable\":0,\"CurrentEliminateData\":\"\",\"GetBoxSceneIds\":[],\"RandomSceneMaskIds\":[],\"ShowVideoCount\":0,"
            + "\"OpenRedPacketCount\":0,\"LastGetChouJiangTime\":0,\"LastSignTime\":0,\"SignDay\":0}",
            JsonUtil.ToJson(new RoleSetting()));
    }

    [Fact]
    public void The_system_and_account_texts_hold_their_members_in_order()
    {
        string[] systemMembers =
        [
            "LastAccount", "EnteredGame", "_lastServerId", "ServerIds", "PreLastServerId", "AccountServerInfoList", "QualityLevel",
            "IsUploadLogFiles", "IsMusicOn", "IsSoundEffectOn", "IsVibrateOn", "Name", "IdCard", "TodayOnlineTime", "StopTime",
            "EndTime", "RedPacketNum", "IsGradeGame",
        ];
        // _lastServerId is stored under its field name, so renaming that field changes the format
        // too.
        Assert.Equal(systemMembers, Members(JsonUtil.ToJson(new SystemSetting())));
        // SDKData is given a value to show that it stays out of the text even when it is set.
        Assert.Equal(["LastChannel", "LastPassword"], Members(JsonUtil.ToJson(new AccountSetting { SDKData = new object() })));
        Assert.StartsWith("{\"LastAccount\":\"\",\"EnteredGame\":false,\"_lastServerId\":0,\"ServerIds\":[],\"PreLastServerId\":-1,", JsonUtil.ToJson(new SystemSetting()));
    }

    /// <summary>
    /// EnumerateObject follows the order of the text, so comparing the arrays checks order as well
    /// as names.
    /// </summary>
    private static string[] Members(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_saved_game_reads_back_after_a_restart_with_personal_data_sealed()
    {
        var record = NewRecord();
        // This call has to come before the role is filled in, or the reload would throw those
        // values away.
        record.SaveAccoundInfo("player@example", "pa55word!", "channel-9", null); // a new account reloads the role
        record.System.Name = "张三丰";
        record.System.IdCard = "110101199003074514";
        record.System.SetServerIds(7);
        record.Role.Stage = 42;
        // The largest ulong shows that the score does not pass through a signed or floating-point
        // number on its way to the file and back.
        record.Role.Score = ulong.MaxValue;
        record.Role.RandomSceneMaskIds = [3, 1, 2];
        record.SetSystemSettingPlayerInfo(7, "hero", "12");
        record.Save();

        var file = _store.StoreText;
        Assert.DoesNotContain("110101199003074514", file);
        Assert.DoesNotContain("pa55word!", file);
        // JSON may write these characters as escapes, so the start of the name is looked for in
        // both forms; a search for the plain characters alone would miss an unsealed name.
        Assert.DoesNotContain("\\u5F20\\u4E09", file, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("张三", file);

        _store.Restart();
        var again = NewRecord();
        Assert.Equal("张三丰", again.System.Name);
        Assert.Equal("110101199003074514", again.System.IdCard);
        Assert.Equal([7], again.System.ServerIds);
        Assert.Equal("hero", again.System.AccountServerInfoList[7]!.RoleName);
        Assert.Equal("player@example", again.System.LastAccount);
        Assert.Equal("pa55word!", again.Account.LastPassword);
        Assert.Equal("channel-9", again.Account.LastChannel);
        Assert.Equal(42, again.Role.Stage);
        Assert.Equal(ulong.MaxValue, again.Role.Score);
        Assert.Equal([3, 1, 2], again.Role.RandomSceneMaskIds);
    }

    [Theory]
    [InlineData("torn-temp")]
    [InlineData("truncated-store")]
    [InlineData("missing-store")]
    public void A_kill_or_damaged_file_never_crashes_and_keeps_what_the_files_still_hold(string damage)
    {
        var record = NewRecord();
        // Two flushes are needed: afterwards the main file holds stage 6 and the backup holds
        // stage 5 from the flush before it.
        record.Role.Stage = 5;
        record.Save();
        record.Role.Stage = 6;
        record.SaveRole();

        switch (damage)
        {
            // The half-written temporary file must be ignored, leaving the main file and its 6 in
            // force.
            case "torn-temp":
                // Killed in the middle of the next flush: the temporary file is half written.
                File.WriteAllText(_store.Store.TempPath, "TKV1 00\n{\"300\":{\"s\":\"{\\\"Sta");
                break;
            case "truncated-store":
                var bytes = File.ReadAllBytes(_store.Store.FilePath);
                // Half a file must be rejected as a whole, so that loading falls back to the
                // backup.
                File.WriteAllBytes(_store.Store.FilePath, bytes[..(bytes.Length / 2)]);
                break;
            default:
                // With the backup gone too, nothing is left to load and the role starts at the
                // default stage 0.
                File.Delete(_store.Store.FilePath);
                File.Delete(_store.Store.BackupPath);
                break;
        }

        _store.Restart();
        var expected = damage switch
        {
            "torn-temp" => 6,
            "truncated-store" => 5, // the previous flush
            _ => 0,
        };
        Assert.Equal(expected, NewRecord().Role.Stage);
    }

    /// <summary>
    /// The three texts fail in different ways: JSON that is cut off, a root that is not an object,
    /// and a member of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"Stage\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Stage\":\"seven\"}")]
    public void A_corrupt_record_text_loads_as_a_new_record_and_the_next_save_replaces_it(string bad)
    {
        // Both texts are stored before the record is made, because setting its RoleId loads the
        // role.
        PlayerPrefsSystem.Instance!.SetString("300", bad);
        PlayerPrefsSystem.Instance!.SetString(GameRecord._systemSettingKey, "{\"IsMusicOn\":false}");
        var record = NewRecord();
        Assert.Equal(3, record.Role.BombTool);
        Assert.False(record.System.IsMusicOn); // other records are unaffected
        record.Role.Stage = 2;
        record.SaveRole();
        _store.Restart();
        Assert.Equal(2, NewRecord().Role.Stage);

        // The unreadable text outlives the save that replaced it, for the player or support to recover.
        Assert.Equal(bad, PlayerPrefsSystem.Instance!.GetString("300" + GameRecord.UnreadableSuffix));
        // The system text could be read, so no copy of it may be kept under the suffix.
        Assert.False(PlayerPrefsSystem.Instance!.HasPref(GameRecord._systemSettingKey + GameRecord.UnreadableSuffix));
    }

    [Fact]
    public void A_text_lacking_members_keeps_the_stored_ones_and_defaults_the_rest()
    {
        // An unknown member is skipped. A missing one keeps the default of the setting, not of its
        // type, so IsSoundEffectOn stays true although a bool starts as false.
        PlayerPrefsSystem.Instance!.SetString(GameRecord._systemSettingKey, "{\"IsMusicOn\":false,\"RedPacketNum\":4,\"Unknown\":1}");
        var system = new GameRecord().System;
        Assert.False(system.IsMusicOn);
        Assert.Equal(4, system.RedPacketNum);
        Assert.False(system.IsVibrateOn);
        Assert.True(system.IsSoundEffectOn);
    }

    [Fact]
    public void A_plain_value_from_before_protection_loads_and_is_sealed_at_the_next_save()
    {
        PlayerPrefsSystem.Instance!.SetString(GameRecord._systemSettingKey, "{\"IdCard\":\"110101199003074514\",\"Name\":\"Li\"}");
        var record = new GameRecord();
        // A value without the marker is taken as it stands, so older records need no separate
        // conversion; saving alone seals them.
        Assert.Equal("110101199003074514", record.System.IdCard);
        record.SaveSystem();
        Assert.DoesNotContain("110101199003074514", _store.StoreText);
        Assert.Contains(ProtectedText.Marker, PlayerPrefsSystem.Instance!.GetString(GameRecord._systemSettingKey));
    }

    [Fact]
    public void A_sealed_value_that_does_not_open_reads_as_empty()
    {
        var record = new GameRecord();
        record.System.IdCard = "110101199003074514";
        record.System.Name = "Li";
        record.SaveSystem();

        // Another install's key (the key file lost or replaced).
        File.Delete(Path.Combine(_store.Folder, "install.key"));
        _store.Restart();
        var again = new GameRecord();
        Assert.Equal("", again.System.IdCard);
        Assert.Equal("", again.System.Name);
        Assert.True(again.System.IsMusicOn);
    }

    [Theory]
    [InlineData("unreadable file")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link to the key")]
    public void While_the_key_file_cannot_be_read_a_save_keeps_the_sealed_values_for_a_later_run(string kind)
    {
        if (!File.Exists("/proc/self/mem"))
        {
            return; // needs a file that exists but cannot be read, FIFOs and links, which Linux gives
        }

        var record = new GameRecord();
        record.System.IdCard = "110101199003074514";
        record.System.Name = "Li";
        record.SaveSystem();

        // A run that cannot read the key: the values stay sealed in memory and go back unchanged.
        _store.Restart();
        // The replacement comes after the restart and before the record is made, so that this run
        // loads with it. BlindKeyPath runs before the assignment, so the link case still gets the
        // path of the real key.
        ProtectedText.KeyStore = new Tarnwick.Engine.Storage.ProtectedKeyStore(BlindKeyPath(kind));
        var blind = new GameRecord();
        // The member holds the sealed text itself, marker included, and not an empty string that
        // the next save would write over the real value.
        Assert.StartsWith(ProtectedText.Marker, blind.System.IdCard);
        // Another setting is changed to show that this run can still save while it carries the
        // sealed values along.
        blind.System.IsMusicOn = false;
        blind.SaveSystem();
        Assert.DoesNotContain("110101199003074514", _store.StoreText);

        // The next run has its key again and reads everything back.
        _store.Restart();
        var again = new GameRecord();
        Assert.Equal("110101199003074514", again.System.IdCard);
        Assert.Equal("Li", again.System.Name);
        Assert.False(again.System.IsMusicOn);
    }

    /// <summary>Where a run looks for its key and finds something it must not use: a key file of its own kind.</summary>
    private string BlindKeyPath(string kind)
    {
        if (kind == "unreadable file")
        {
            // This path exists on Linux, but reading it from the start fails. It is not in a
            // temporary folder, so it is not added to the list for deletion.
            return "/proc/self/mem";
        }

        var folder = Directory.CreateTempSubdirectory("blind-key-").FullName;
        _blindFolders.Add(folder);
        var path = Path.Combine(folder, "install.key");
        if (kind == "link to the key")
        {
            // Following the link would reach the key that opens the values; the test expects the
            // link to be refused instead.
            File.CreateSymbolicLink(path, ProtectedText.KeyStore.KeyFilePath);
        }
        else
        {
            // The kinds left at this point are the folder and the FIFO, planted where a key file
            // is expected.
            Data.OddFiles.Plant(path, kind);
        }

        return path;
    }

    [Fact]
    public void Setting_the_role_id_again_discards_unsaved_changes()
    {
        var record = NewRecord();
        record.Role.Gold = 10;
        record.SaveRole();
        record.Role.Gold = 99;
        // The id does not change, yet setting it reloads the role from the store, so the unsaved
        // 99 gives way to the saved 10.
        record.RoleId = 300;
        Assert.Equal(10, record.Role.Gold);
    }

    [Fact]
    public void Invalid_role_id_and_empty_account_write_nothing()
    {
        // No role id is set and no account is given, so Save has a valid key for the system record
        // alone; the gold and the channel are not stored.
        var record = new GameRecord();
        record.Role.Gold = 5;
        record.Account.LastChannel = "c";
        record.Save();
        Assert.Equal([GameRecord._systemSettingKey], _store.Store.Keys);
    }

    [Fact]
    public void Server_ids_stay_unique_most_recent_first_and_at_most_twelve()
    {
        var system = new SystemSetting();
        for (var id = 1; id <= 12; id++)
        {
            system.SetServerIds(id);
        }

        // The thirteenth id pushes out the oldest, which is 1.
        system.SetServerIds(13);
        Assert.Equal(12, system.ServerIds.Count);
        Assert.Equal(13, system.ServerIds[0]);
        Assert.DoesNotContain(1, system.ServerIds);

        // An id already in the list moves to the front instead of being added again, so the count
        // stays at twelve and nothing is dropped.
        system.SetServerIds(5);
        Assert.Equal([5, 13, 12, 11, 10, 9, 8, 7, 6, 4, 3, 2], system.ServerIds);
    }

    [Fact]
    public void Last_server_id_prefers_a_shown_stored_id_then_the_cache_then_the_default()
    {
        // Counts the calls to FirstServerId. It returns null, which gives -1, and the second read
        // must reuse that answer without asking again.
        var asked = 0;
        SystemSetting.FirstServerId = () =>
        {
            asked++;
            return null;
        };
        var system = new SystemSetting();
        Assert.Equal(-1, system.LastServerId);
        Assert.Equal(-1, system.LastServerId);
        Assert.Equal(1, asked);

        system.ServerIds = [4, 9];
        // 4 comes first in the list but does not exist, so the search moves on to 9.
        SystemSetting.ServerExists = id => id == 9;
        Assert.Equal(9, system.LastServerId);
        // With no stored id accepted any more, the 9 found by the previous read is still returned.
        SystemSetting.ServerExists = _ => false;
        Assert.Equal(9, system.LastServerId);
    }
}
