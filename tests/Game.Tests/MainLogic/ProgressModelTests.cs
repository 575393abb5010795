/*
 * Checks the rules of the progress model: stage templates, level-ups, record repair, stamina, item
 * grants, settings from the app information, and saving. Apart from the numbering test, each test
 * builds a ProgressFixture, which resets the shared model and runs its Init over a fresh record
 * store, then changes the role or the hand-set clock, calls the model and reads back the role, the
 * signals or the stored record. Times are in milliseconds on the fixture's clock, while stamina
 * settings are in seconds per point. Input that the tests expect to be refused leaves the old
 * value or a default in place.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Config;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

public class StageNumberingTests
{
    /// <summary>
    /// Up to 74 a stage plays its own number. The later rows fit stage % 74 + 1: 75 gives 2, 148
    /// gives 1, and 1000 (13 * 74 + 38) gives 39. Stages 100 and 900 are exceptions that keep their
    /// own number, and 1000 is not one of them.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(74, 74)]
    [InlineData(75, 2)]
    [InlineData(99, 26)]
    [InlineData(100, 100)]
    [InlineData(101, 28)]
    [InlineData(148, 1)]
    [InlineData(900, 900)]
    [InlineData(1000, 39)]
    public void A_stage_plays_its_own_template_or_one_of_the_cycle(int stage, int template) =>
        Assert.Equal(template, StageNumbering.TemplateNumber(stage));
}

/// <summary>
/// The fixture works on the one shared model instance and the record store, so these classes sit in
/// one collection and run one after another.
/// </summary>
[Collection(Records.RecordStoreCollection.Name)]
public sealed class ProgressModelTests
{
    /// <summary>
    /// Level 2 costs 60 and level 3 costs 80. A credit of 200 pays 60 and leaves 140, which would
    /// cover level 3 too, yet the level stops at 2 until another credit comes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]      // (0, 0) changes nothing
    [InlineData(10, 59, 1, 59)]   // short of level 2
    [InlineData(10, 60, 2, 0)]    // exactly level 2
    [InlineData(10, 200, 2, 140)] // worth two levels: one level-up, the rest kept
    public void A_credit_raises_at_most_one_level_and_keeps_the_surplus(int score, int exp, int level, int levelExp)
    {
        using var f = new ProgressFixture();
        var levelUps = 0;
        var refreshes = 0;
        Action up = () => levelUps++;
        Action refresh = () => refreshes++;
        // The signals belong to a shared manager that outlives the fixture, so the listeners come
        // off in the finally block even when the call throws.
        f.Signals.LevelUpSignal.AddListener(up);
        f.Signals.RefreshScoreAndExpSignal.AddListener(refresh);
        try
        {
            f.Model.AddScoreAndExp(score, exp);
        }
        finally
        {
            f.Signals.LevelUpSignal.RemoveListener(up);
            f.Signals.RefreshScoreAndExpSignal.RemoveListener(refresh);
        }

        Assert.Equal(level, f.Role.Level);
        Assert.Equal(levelExp, f.Role.LevelExp);
        Assert.Equal((ulong)score, f.Role.Score);
        // Exp counts everything earned, while LevelExp holds only what is left after paying for
        // levels.
        Assert.Equal(exp, f.Role.Exp);
        Assert.Equal(level - 1, levelUps);
        // The refresh is signalled once per credit, also for the (0, 0) row.
        Assert.Equal(1, refreshes);
        Assert.True(f.Model.Saver.IsDirty);
    }

    [Fact]
    public void Surplus_experience_raises_the_next_level_on_a_later_credit_and_the_last_row_prices_every_level_after_it()
    {
        using var f = new ProgressFixture();
        // 140 less 60 leaves 80. The next credit of 1 makes 81, pays the 80 for level 3 and leaves
        // 1.
        f.Model.AddScoreAndExp(0, 140);   // level 2, 80 left: exactly the cost of level 3
        f.Model.AddScoreAndExp(0, 1);
        Assert.Equal(3, f.Role.Level);
        Assert.Equal(1, f.Role.LevelExp);

        // The 1 left over and these 99 make exactly the 100 that level 4 costs, so the next two
        // credits start from zero.
        f.Model.AddScoreAndExp(0, 99);    // level 4 (row 4 = 100)
        f.Model.AddScoreAndExp(0, 100);   // beyond the table: still 100 a level
        f.Model.AddScoreAndExp(0, 100);
        Assert.Equal(6, f.Role.Level);
        Assert.Equal(0, f.Role.LevelExp);
    }

    [Fact]
    public void Only_reaching_level_two_stamps_the_interstitial_time()
    {
        using var f = new ProgressFixture();
        var start = f.Model.LastShowInterstitalAdTime;
        // The clock moves before each credit, so a fresh stamp can be told from an older one.
        f.Now += 5_000;
        f.Model.AddScoreAndExp(0, 60);
        Assert.Equal(f.Now, f.Model.LastShowInterstitalAdTime);

        f.Now += 5_000;
        f.Model.AddScoreAndExp(0, 80);
        Assert.Equal(3, f.Role.Level);
        // Level 3 leaves the stamp where level 2 put it, now 5 s behind the clock.
        Assert.Equal(f.Now - 5_000, f.Model.LastShowInterstitalAdTime);
        Assert.NotEqual(start, f.Model.LastShowInterstitalAdTime);
    }

    /// <summary>
    /// Each table breaks one rule: costs after the first row must be above zero, ids must follow
    /// each other without a gap, and there must be a second row.
    /// </summary>
    public static TheoryData<string, string[][]> BadLevelTables => new()
    {
        { "a zero cost", [["1", "0"], ["2", "0"], ["3", "80"]] },
        { "a gap in the ids", [["1", "0"], ["2", "60"], ["4", "80"]] },
        { "a single row", [["1", "0"]] },
        { "a negative cost", [["1", "0"], ["2", "-5"]] },
    };

    [Theory]
    [MemberData(nameof(BadLevelTables))]
    public void A_bad_level_table_is_logged_at_load_and_gives_no_level_ups(string what, string[][] rows)
    {
        // The capture starts before the fixture because the fixture's constructor runs Init, and
        // the error would otherwise be missed.
        using var log = new LogCapture();
        using var f = new ProgressFixture(rows);
        Assert.False(f.Model.Levels.IsValid, what);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("LV_EXP"));

        // Each credit of 100 would pay for a level in the normal table. Here the experience just
        // piles up to 500 at level 1.
        for (var i = 0; i < 5; i++)
        {
            f.Model.AddScoreAndExp(1, 100);
        }

        Assert.Equal(1, f.Role.Level);
        Assert.Equal(500, f.Role.LevelExp);
    }

    [Fact]
    public void The_stage_steps_by_one_and_the_next_template_follows_the_numbering()
    {
        using var f = new ProgressFixture(stored: r => r.Stage = 74);
        // Stage 75 is next, and 75 % 74 + 1 gives template 2.
        Assert.Equal(2, f.Model.NextStageNumber);
        f.Model.NextStage();
        Assert.Equal(75, f.Model.DataStage);
        Assert.Equal(2, f.Model.CurrentStageNumber);

        // Stage 100 is one of those with a template of its own, so the cycle is left for it.
        f.Role.Stage = 99;
        Assert.Equal(100, f.Model.NextStageNumber);
    }

    /// <summary>
    /// Each row holds the damage written to the stored role and the check after loading. Stage and
    /// level go up to at least 1, counts to at least 0, and the wheel charge is held within 0 to 5.
    /// A theme must match a table id exactly, so Theme03 falls back to Theme1 although theme 3
    /// exists. The last row shows that a sound record passes unchanged.
    /// </summary>
    public static TheoryData<string, Action<RoleSetting>, Action<RoleSetting>> Repairs => new()
    {
        { "stage -5", r => r.Stage = -5, r => Assert.Equal(1, r.Stage) },
        { "stage 0", r => r.Stage = 0, r => Assert.Equal(1, r.Stage) },
        { "tools -3", r => { r.BombTool = -3; r.RandomTool = -3; }, r => { Assert.Equal(0, r.BombTool); Assert.Equal(0, r.RandomTool); } },
        { "level 0", r => r.Level = 0, r => Assert.Equal(1, r.Level) },
        { "negative exp and stamina", r => { r.Exp = -1; r.LevelExp = -9; r.TiLi = -2; r.ExtraTiLi = -4; }, r => Assert.Equal(0, r.Exp + r.LevelExp + r.TiLi + r.ExtraTiLi) },
        { "wheel charge 9", r => r.TurntableCount = 9, r => Assert.Equal(5, r.TurntableCount) },
        { "wheel charge -1", r => r.TurntableCount = -1, r => Assert.Equal(0, r.TurntableCount) },
        { "theme ../x", r => r.Theme = "../x", r => Assert.Equal("Theme1", r.Theme) },
        { "theme Theme99", r => r.Theme = "Theme99", r => Assert.Equal("Theme1", r.Theme) },
        { "theme Theme03", r => r.Theme = "Theme03", r => Assert.Equal("Theme1", r.Theme) },
        { "theme Theme3", r => r.Theme = "Theme3", r => Assert.Equal("Theme3", r.Theme) },
        { "a sound record", r => { r.Stage = 12; r.Level = 3; r.BombTool = 2; }, r => Assert.Equal((12, 3, 2), (r.Stage, r.Level, r.BombTool)) },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_damaged_record_is_repaired_at_load(string what, Action<RoleSetting> damage, Action<RoleSetting> check)
    {
        // The fixture saves the damaged role and reads it back through a new GameRecord before
        // Init, so the repair works on loaded data and not on the object changed here.
        using var f = new ProgressFixture(stored: damage);
        check(f.Role);
        // The model must work on the record's own role object; with a copy, repairs and later
        // changes would miss what gets saved.
        Assert.Same(f.Record.Role, f.Role);
        Assert.NotNull(what);
    }

    /// <summary>
    /// Ids are compared with their case, so "theme2" is refused like an unknown theme or a path.
    /// </summary>
    [Theory]
    [InlineData("Theme2", "Theme2", 1)]
    [InlineData("Theme1", "Theme1", 0)]  // the current theme: nothing, not even a save
    [InlineData("Theme99", "Theme1", 0)]
    [InlineData("../../etc", "Theme1", 0)]
    [InlineData("theme2", "Theme1", 0)]
    public void SetTheme_takes_only_themes_of_the_table(string asked, string theme, int signals)
    {
        using var log = new LogCapture();
        using var f = new ProgressFixture();
        // Saving first clears the dirty mark, so the mark read below can only come from SetTheme.
        f.Model.Saver.SaveIfDirty();
        var count = 0;
        Action on = () => count++;
        f.Signals.SetThemeSignal.AddListener(on);
        try
        {
            f.Model.SetTheme(asked);
        }
        finally
        {
            f.Signals.SetThemeSignal.RemoveListener(on);
        }

        Assert.Equal(theme, f.Role.Theme);
        Assert.Equal(signals, count);
        Assert.Equal(signals == 1, f.Model.Saver.IsDirty);
        Assert.Equal("MainLogic/Themes/" + theme + "/bg", ThemeIds.AssetPath(f.Role.Theme, "bg", f.Tables));
        // An id outside the table gives the path of Theme1, so its text does not end up in an
        // asset path.
        Assert.Equal("MainLogic/Themes/Theme1/bg", ThemeIds.AssetPath("../x", "bg", f.Tables));
    }

    /// <summary>
    /// With a cap of 20 and 60 s a point, the count is the cap less the points still to come, a
    /// started period counting as a whole one: 90 s left is 1.5 periods, so 2 are missing and 18
    /// remain. With under a second left the recovery is over and the end time goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 20, 0L)]                // no recovery running
    [InlineData(-10_000L, 20, 0L)]          // ended 10 s ago
    [InlineData(500L, 20, 0L)]              // less than a second left
    [InlineData(90_000L, 18, 90_000L)]      // 90 s at 60 s a point: two points missing
    [InlineData(999_999_999L, 0, 999_999_999L)] // far ahead (clock moved back): none, never below none
    public void Stamina_follows_the_recovery_end_time(long endFromNow, int tiLi, long endLeft)
    {
        using var f = new ProgressFixture();
        // No row expects 7, so a right result must come from the end time and not from the old
        // count.
        f.Role.TiLi = 7;
        // An end time of 0 means that no recovery runs, so it is stored as plain 0 and not as an
        // offset from the clock.
        f.Role.RecoverTiLiEndTime = endFromNow == 0 ? 0 : f.Now + endFromNow;
        f.Model.SetTiLiAndStartRecoverTime();

        Assert.Equal(tiLi, f.Role.TiLi);
        Assert.Equal(endLeft == 0 ? 0 : f.Now + endLeft, f.Role.RecoverTiLiEndTime);
    }

    /// <summary>
    /// A prize brings the end time forward by one period for each point: 4 points at 60 s turn 600
    /// s into 360 s, so 6 of 20 are missing and 14 stay. With 570 s the result is 330 s, still 14,
    /// and the half period already waited is not lost. If the end time stayed, the recompute would
    /// bring the count back to 10.
    /// </summary>
    [Theory]
    [InlineData(10, 600_000L, 4, 14, 360_000L, 15)]  // 10 of 20, a prize of 4: 14 stay, the next point in a minute
    [InlineData(10, 570_000L, 4, 14, 330_000L, 15)]  // half a minute into a period: the period's progress is kept
    [InlineData(18, 120_000L, 5, 20, 0L, 20)]         // a prize filling the cap: full, no recovery left
    [InlineData(19, 60_000L, 0, 19, 60_000L, 20)]     // no prize: recovery as before
    public void A_stamina_prize_below_the_cap_stays_through_the_recompute(int tiLi, long endFromNow, int prize, int after, long endLeft, int aMinuteLater)
    {
        using var f = new ProgressFixture();
        f.Role.TiLi = tiLi;
        f.Role.RecoverTiLiEndTime = f.Now + endFromNow;
        f.Model.SetTiLiAndStartRecoverTime();
        Assert.Equal(tiLi, f.Role.TiLi);

        f.Model.AddItem(4, prize, false);
        Assert.Equal(f.Now + endFromNow, f.Role.RecoverTiLiEndTime); // the grant itself leaves the end time
        f.Model.SetTiLiAndStartRecoverTime();
        Assert.Equal(after, f.Role.TiLi);
        Assert.Equal(endLeft == 0 ? 0 : f.Now + endLeft, f.Role.RecoverTiLiEndTime);
        // A second recompute finds no new prize and must not move the end time again.
        f.Model.SetTiLiAndStartRecoverTime();
        Assert.Equal(after, f.Role.TiLi);

        // One minute on, 360 s have become 300 s, so 5 points are missing and the count is 15.
        f.Now += 60_000;
        f.Model.SetTiLiAndStartRecoverTime();
        Assert.Equal(aMinuteLater, f.Role.TiLi);
    }

    [Fact]
    public void Only_a_prize_moves_the_end_time_so_new_settings_take_back_nothing()
    {
        // 10 of 20 at 60 s a point with ten minutes left; the app information then asks for 300 s a point and a
        // cap of 30. The count follows the end time under each; a recompute without a prize never moves it.
        using var f = new ProgressFixture();
        f.Role.TiLi = 10;
        f.Role.RecoverTiLiEndTime = f.Now + 600_000;
        f.Model.SetTiLiAndStartRecoverTime();
        f.Constants.MaxTiLiCount = 30;
        f.Constants.EveryoneTiLiRecoverTime = 300;
        f.Model.SetTiLiAndStartRecoverTime();
        // 600 s at 300 s a point is 2 missing points, and 30 less 2 gives 28.
        Assert.Equal((28, f.Now + 600_000), (f.Role.TiLi, f.Role.RecoverTiLiEndTime));

        f.Model.AddItem(4, 1, false);
        f.Model.SetTiLiAndStartRecoverTime();
        // One prize point is now worth 300 s, so the end time moves from 600 s to 300 s and one
        // point is missing.
        Assert.Equal((29, f.Now + 300_000), (f.Role.TiLi, f.Role.RecoverTiLiEndTime));
        f.Model.AddItem(4, 3, true); // extra stamina stands beside the count and the end time
        f.Model.SetTiLiAndStartRecoverTime();
        Assert.Equal((29, 3, f.Now + 300_000), (f.Role.TiLi, f.Role.ExtraTiLi, f.Role.RecoverTiLiEndTime));
    }

    /// <summary>
    /// 90 s left gives 90 - 1 = 89, and half a second counts as 0 whole seconds and gives -1. An
    /// end 10 s in the past also gives -1, not -11.
    /// </summary>
    [Theory]
    [InlineData(-10_000L, -1L)]
    [InlineData(90_000L, 89L)]
    [InlineData(500L, -1L)]
    public void The_recovery_countdown_is_whole_seconds_left_minus_one(long endFromNow, long seconds)
    {
        using var f = new ProgressFixture();
        f.Role.RecoverTiLiEndTime = f.Now + endFromNow;
        Assert.Equal(seconds, f.Model.RemainRecoverTiLiTime);
    }

    /// <summary>
    /// A fresh role holds 3 of each tool. Id 4 adds stamina, 18 + 5 stopping at the cap of 20, or
    /// goes to the extra stamina when asked. Id 3 adds random tools with the fraction dropped, so
    /// 2.9 gives 2, and id 1 adds bombs. An unknown id such as 7 grants nothing but still
    /// refreshes.
    /// </summary>
    [Theory]
    [InlineData(4, 5f, false, 20, 0, 3, 3)]
    [InlineData(4, 5f, true, 18, 5, 3, 3)]
    [InlineData(3, 2.9f, false, 18, 0, 3, 5)]
    [InlineData(1, 1f, false, 18, 0, 4, 3)]
    [InlineData(7, 9f, false, 18, 0, 3, 3)]
    public void AddItem_grants_by_id_and_always_refreshes(int id, float count, bool extra, int tiLi, int extraTiLi, int bombs, int randoms)
    {
        using var f = new ProgressFixture();
        f.Role.TiLi = 18;
        // One list for the three signals also records their order, which the last assertion fixes
        // as hall, main, settlement.
        var refreshed = new List<string>();
        Action hall = () => refreshed.Add("hall");
        Action main = () => refreshed.Add("main");
        Action settlement = () => refreshed.Add("settlement");
        f.Signals.HallRefreshSignal.AddListener(hall);
        f.Signals.MainRefreshSignal.AddListener(main);
        f.Signals.SettlementRefreshSignal.AddListener(settlement);
        try
        {
            f.Model.AddItem(id, count, extra);
        }
        finally
        {
            f.Signals.HallRefreshSignal.RemoveListener(hall);
            f.Signals.MainRefreshSignal.RemoveListener(main);
            f.Signals.SettlementRefreshSignal.RemoveListener(settlement);
        }

        Assert.Equal((tiLi, extraTiLi, bombs, randoms), (f.Role.TiLi, f.Role.ExtraTiLi, f.Role.BombTool, f.Role.RandomTool));
        Assert.Equal(new[] { "hall", "main", "settlement" }, refreshed);
    }

    [Fact]
    public void Playing_goes_true_once_and_each_later_set_signals_again()
    {
        using var f = new ProgressFixture();
        var plays = 0;
        Action on = () => plays++;
        f.Signals.PlaySignal.AddListener(on);
        try
        {
            // Setting false before play has begun neither starts it nor signals.
            f.Model.Playing = false;
            Assert.Equal(0, plays);
            f.Model.Playing = true;
            // Once true, the flag cannot be set back here: this false is ignored as a value but
            // still raises the signal a second time.
            f.Model.Playing = false;
            Assert.True(f.Model.Playing);
            Assert.Equal(2, plays);
        }
        finally
        {
            f.Signals.PlaySignal.RemoveListener(on);
        }
    }

    /// <summary>
    /// The match depends on case, so "PT" does not find Portuguese; a code without a match, the
    /// empty one included, gives English.
    /// </summary>
    [Theory]
    [InlineData("pt", LanguageType.BaXi)]
    [InlineData("PT", LanguageType.English)]
    [InlineData("", LanguageType.English)]
    [InlineData("fil", LanguageType.FeiLvBin)]
    public void SetLanguage_matches_codes_exactly(string code, LanguageType language)
    {
        using var f = new ProgressFixture();
        f.Model.SetLanguage(code);
        Assert.Equal(language, LanguageManager.LanguageType);
    }

    [Fact]
    public void An_interstitial_shows_only_when_the_facade_has_one_ready()
    {
        using var f = new ProgressFixture();
        f.Model.ShowInterstitialAd("stageUp<=18");  // no ad facade at all: nothing happens

        var ads = new FakeAds();
        // The constructor of the next fixture sets this back to null, so the fake does not reach
        // another test.
        f.Model.InterstitialAds = ads;
        f.Model.ShowInterstitialAd("stageUp<=18");
        Assert.Equal(0, ads.Shown);
        ads.Ready = true;
        f.Model.ShowInterstitialAd("stageUp>18");
        Assert.Equal(1, ads.Shown);
    }

    private sealed class FakeAds : IInterstitialAds
    {
        public bool Ready;
        public int Shown;

        public bool ReadyInterstitialAd() => Ready;

        public void ShowInterstitialAd() => Shown++;
    }
}

[Collection(Records.RecordStoreCollection.Name)]
public sealed class AppInfoSettingsTests
{
    private const string Package = "com.brenmoor.tarnwick";

    /// <summary>
    /// Builds app information with one entry, which the model picks by comparing BundleID with the
    /// running package. The default 45 and 25 differ from the usual 60 and 20, so a taken value can
    /// be seen.
    /// </summary>
    private static string AppInfo(string parameters, int tiliTime = 45, int max = 25) =>
        "{\"_appMap\":[{\"BundleID\":\"" + Package + "\",\"TiliTime\":" + tiliTime + ",\"MaxTiLiCount\":" + max + ",\"Parameters\":\"" + parameters + "\"}]}";

    /// <summary>
    /// The text is success|failed|interval, and spaces around it are allowed. A wrong number of
    /// parts rejects all three, while a bad part keeps only its own old value; "+5", "1.5" and an
    /// empty part are bad. Numbers out of range are clamped: 2 becomes 5, -1 becomes 0 and 99999
    /// becomes 3600.
    /// </summary>
    [Theory]
    [InlineData("30|20|10", 30, 20, 10, false)]
    [InlineData(" 40|25|0 ", 40, 25, 0, false)]
    [InlineData("30|20", 30, 20, 10, true)]     // wrong count: the old values stay, the error names the count
    [InlineData("a|20|10", 30, 20, 10, false)]  // not a whole number: its old value stays
    [InlineData("2|20|-1", 5, 20, 0, false)]    // clamped to the ranges
    [InlineData("99999|7|99999", 3600, 7, 3600, false)]
    [InlineData("+5|1.5|", 30, 20, 10, false)]
    public void The_parameter_text_sets_the_timings_within_their_ranges(string parameters, int success, int failed, int interval, bool error)
    {
        using var log = new LogCapture();
        using var f = new ProgressFixture();
        // The old values are set by hand, since the rows with refused parts expect exactly these
        // back.
        f.Model.SuccessNextRedPacketBombTime = 30;
        f.Model.FailedNextRedPacketBombTime = 20;
        f.Model.ChaPingIntervalTime = 10;
        using var env = new AppEnvironment(Package, "1.0.0", AppInfo(parameters));

        f.Model.LoadAppinfoData();

        Assert.Equal((success, failed, interval), (f.Model.SuccessNextRedPacketBombTime, f.Model.FailedNextRedPacketBombTime, f.Model.ChaPingIntervalTime));
        Assert.Equal(error, log.Lines.Any(l => l.Message.Contains("parameters.Length != 3") && l.Message.Contains('2')));
    }

    /// <summary>
    /// The fixture starts with 60 s a point and a cap of 20. Zero and negative values keep those,
    /// and larger ones stop at 86,400 s and 999 points.
    /// </summary>
    [Theory]
    [InlineData(45, 25, 45, 25)]
    [InlineData(0, 25, 60, 25)]
    [InlineData(-3, -1, 60, 20)]
    [InlineData(100_000, 5000, 86_400, 999)]
    public void Stamina_settings_keep_the_old_value_for_zero_or_less_and_are_capped(int tiliTime, int max, int recover, int cap)
    {
        using var f = new ProgressFixture();
        using var env = new AppEnvironment(Package, "1.0.0", AppInfo("30|20|10", tiliTime, max));
        f.Model.LoadAppinfoData();
        Assert.Equal((recover, cap), (f.Constants.EveryoneTiLiRecoverTime, f.Constants.MaxTiLiCount));
    }

    [Fact]
    public void Without_an_entry_for_this_package_nothing_changes()
    {
        using var f = new ProgressFixture();
        // The entry belongs to another package than the running one. Its values all differ from
        // those in force, so using it by mistake would fail the assertions.
        using var env = new AppEnvironment("com.other.app", "1.0.0", AppInfo("1|1|1", 5, 5));
        f.Model.LoadAppinfoData();
        Assert.Equal((30, 20, 10), (f.Model.SuccessNextRedPacketBombTime, f.Model.FailedNextRedPacketBombTime, f.Model.ChaPingIntervalTime));
        Assert.Equal((60, 20), (f.Constants.EveryoneTiLiRecoverTime, f.Constants.MaxTiLiCount));
    }

    [Fact]
    public void New_app_information_keeps_changes_to_the_record_that_are_not_saved_yet()
    {
        using var f = new ProgressFixture();
        var role = f.Role;
        // This change exists only in memory; reading the record again from the store would lose
        // it.
        role.BeginnerGuidFirstPlayGame = false;
        using var env = new AppEnvironment(Package, "1.0.0", AppInfo("30|20|10"));

        f.Model.LoadAppinfoData();

        Assert.Same(role, f.Model.Role);
        Assert.False(f.Model.Role.BeginnerGuidFirstPlayGame);
    }
}

[Collection(Records.RecordStoreCollection.Name)]
public sealed class RecordSaveTests
{
    [Fact]
    public void Twenty_credits_in_one_frame_write_the_records_with_one_flush()
    {
        using var f = new ProgressFixture();
        // Writes out what the start-up left dirty, so the flush counted below belongs to the
        // credits alone.
        f.Model.Saver.SaveIfDirty();
        var before = f.Model.Saver.FlushCount;
        for (var i = 0; i < 20; i++)
        {
            f.Model.AddScoreAndExp(10, 1);
        }

        Assert.Equal(before, f.Model.Saver.FlushCount);
        Assert.True(f.Model.Saver.SaveIfDirty());
        // With nothing left to write the call still reports success, but it makes no flush.
        Assert.True(f.Model.Saver.SaveIfDirty());
        Assert.Equal(before + 1, f.Model.Saver.FlushCount);
        // StoredRole restarts the store and reads a new record, so the 20 * 10 points must really
        // have been written.
        Assert.Equal(200UL, f.StoredRole().Score);
    }

    [Fact]
    public void The_frame_end_of_the_engine_saves_and_a_failed_flush_is_retried()
    {
        using var host = new Tarnwick.Engine.Hosting.HeadlessHost();
        using var log = new LogCapture();
        using var f = new ProgressFixture();
        var fail = true;
        // While fail is set the flush reports failure without touching the store; afterwards the
        // same saver reaches the real one.
        var saver = new RecordSaver(() => f.Record, () => !fail && Com.Flush());
        saver.Attach(host.Engine);
        try
        {
            f.Role.Score = 77;
            // The score is set on the role directly, past the model, so the saver has to be told
            // of the change.
            saver.MarkDirty();
            // Each step ends a frame and tries the dirty record again. Two failures leave it dirty
            // but log the error only once.
            host.Step();
            host.Step();
            Assert.True(saver.IsDirty);
            Assert.Single(log.Lines, l => l.Message.Contains("could not be written"));

            fail = false;
            host.Step();
            Assert.False(saver.IsDirty);
            // Failed tries count as well: two failures and one success make 3.
            Assert.Equal(3, saver.FlushCount);
            Assert.Equal(77UL, f.StoredRole().Score);
        }
        finally
        {
            // Takes the saver off the engine before the fixture and the host are disposed,
            // whatever the assertions did.
            saver.Detach();
        }
    }

    private static class Com
    {
        public static bool Flush() => PlayerPrefsSystem.Store.Flush();
    }
}
