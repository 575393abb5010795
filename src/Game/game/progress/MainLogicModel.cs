using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The single state object of the puzzle: the player's saved progress record and the numbers drawn from it
/// (level template, level-ups, stamina), and the timings of the ad and red-packet features. Every change goes
/// through one of its operations, which applies the rule, raises the matching main-game signal and marks the
/// records for the frame-end save.
/// </summary>
public sealed partial class MainLogicModel : Singleton<MainLogicModel>, IModelSingleton, ITitleBarProgress
{
    public const int BuiltInMaxTiLiCount = 20;
    public const int BuiltInRecoverSeconds = 60;
    public const int BuiltInFailedNextRedPacketBombTime = 20;
    public const int BuiltInSuccessNextRedPacketBombTime = 30;
    public const int BuiltInChaPingIntervalTime = 10;

    /// <summary>Stage numbers beyond the cycle that have a level template of their own.</summary>
    public static int[] Stages => StageNumbering.Stages;

    /// <summary>Number of level templates in the repeating cycle.</summary>
    public const int StageCount = StageNumbering.StageCount;

    private bool playing;
    private LevelExpTable _levels = LevelExpTable.Empty;

    private MainLogicModel()
    {
        Saver = new RecordSaver(() => Record, static () => PlayerPrefsSystem.Store.Flush());
    }

    /// <summary>The saved progress record; the record object held by the game record.</summary>
    public RoleSetting Role { get; private set; } = new();

    /// <summary>First-play tutorial step mirror: 1 at start, the tutorial sets 2 to 6.</summary>
    public int Step = 1;

    public bool IsRandom;

    public int SelectLevel;

    /// <summary>A fresh app-information file has arrived; the main screen applies it on its next frame.</summary>
    public bool isLoadAppInfo;

    /// <summary>Server time (Unix ms) of the last moment that counts for the interstitial spacing.</summary>
    public long LastShowInterstitalAdTime;

    /// <summary>Red-packet countdown in seconds while cash is on offer.</summary>
    public int SuccessNextRedPacketBombTime = BuiltInSuccessNextRedPacketBombTime;

    /// <summary>Red-packet countdown in seconds while none is.</summary>
    public int FailedNextRedPacketBombTime = BuiltInFailedNextRedPacketBombTime;

    /// <summary>Least seconds between two level-up or red-packet-close interstitials.</summary>
    public int ChaPingIntervalTime = BuiltInChaPingIntervalTime;

    /// <summary>Saves the records once at the end of a frame in which anything changed.</summary>
    public RecordSaver Saver { get; }

    /// <summary>The ad facade's interstitials; none until the ads are composed.</summary>
    public IInterstitialAds? InterstitialAds { get; set; }

    /// <summary>The game record the model reads; by default the engine-side host's.</summary>
    public Func<GameRecord?> RecordSource { get; set; } = static () => EngineSDKManager.Existing?.GameRecord;

    /// <summary>The table and configuration store; by default the current one.</summary>
    public Func<DataManager?> TablesSource { get; set; } = static () => DataManager.Current;

    /// <summary>The server clock in Unix ms; by default the main clock, the device clock without one.</summary>
    public Func<long> ServerTimeSource { get; set; } =
        static () => SystemTimeManager.MainClockAccessor?.Invoke()?.ServerTime ?? SystemTimeManager.DeviceUnixMilliseconds;

    /// <summary>Whether the app is a debug build.</summary>
    public Func<bool> IsDebugSource { get; set; } = static () => NativeCodeGlobalInterface.IsDebug();

    public GameRecord? Record => RecordSource();

    public long ServerTime => ServerTimeSource();

    /// <summary>The experience costs of the levels, checked at load.</summary>
    public LevelExpTable Levels => _levels;

    public int DataStage => Role.Stage;

    /// <summary>The level-template number of the current stage.</summary>
    public int CurrentStageNumber => StageNumbering.TemplateNumber(Role.Stage);

    /// <summary>The level-template number of the stage after the current one.</summary>
    public int NextStageNumber => StageNumbering.TemplateNumber(Role.Stage + 1);

    /// <summary>The experience the current level needs to go up (0 when the level table failed its check).</summary>
    public int CurrentLevelCost => _levels.CostFrom(Role.Level);

    /// <summary>The first-play tutorial is pending: its flag is set and the player is on stage 1.</summary>
    public bool BeginnerGuidFirstPlayGame => Role.BeginnerGuidFirstPlayGame && Role.Stage == 1;

    /// <summary>The last stage with a level of its own: 74 in a debug build, else the row count of the level index.</summary>
    public int MaxLevel => IsDebugSource() ? StageCount : Tables?.GetTableRowCount<TableTemplateLevelIndexes>() ?? 0;

    public bool IsPass => DataStage > MaxLevel;

    /// <summary>
    /// The play-started flag. Setting it while false stores the value and raises the play signal when it is true;
    /// once true it stays true and every further set raises the play signal again.
    /// </summary>
    public bool Playing
    {
        get => playing;
        set
        {
            if (!playing)
            {
                playing = value;
                if (value)
                {
                    Signals.PlaySignal.Dispatch();
                }

                return;
            }

            Signals.PlaySignal.Dispatch();
        }
    }

    private DataManager? Tables => TablesSource();

    private static MainLogicSignalManager.ViewManager Signals => MainLogicSignalManager.Instance!.ViewSignalManager;

    private static GameConstantsConfig? Constants => DataManager.Current?.ConfigManager.GameConstantsConfig;

    // ---- model interface ----

    /// <summary>Loads the record and the built-in settings, then stamps the interstitial time.</summary>
    public void Init()
    {
        LoadData();
        LastShowInterstitalAdTime = ServerTime;
    }

    public void Clear()
    {
    }

    public void OnLoadData()
    {
    }

    public void OnHumanLoginBefore()
    {
    }

    public void OnHumanLogin()
    {
    }

    public void OnHumanLoginAfter()
    {
    }

    public void AfterEnterHallScene()
    {
    }

    public void Tick(float deltaTimeInSecond)
    {
    }

    // ---- loading ----

    /// <summary>The built-in settings, the checked level table, then the record taken and repaired.</summary>
    public void LoadData()
    {
        if (Constants is { } constants)
        {
            constants.MaxTiLiCount = BuiltInMaxTiLiCount;
            constants.EveryoneTiLiRecoverTime = BuiltInRecoverSeconds;
        }

        FailedNextRedPacketBombTime = BuiltInFailedNextRedPacketBombTime;
        SuccessNextRedPacketBombTime = BuiltInSuccessNextRedPacketBombTime;
        ChaPingIntervalTime = BuiltInChaPingIntervalTime;
        _levels = LevelExpTable.Load(Tables);
        TakeRecord();
    }

    /// <summary>
    /// The settings from the running package's entry of the downloaded app information. The record in memory is
    /// kept as it is (reloading it would drop changes not yet on the disk); without an entry nothing changes.
    /// </summary>
    public void LoadAppinfoData()
    {
        var info = ConfigManager.AppInfoConfig;
        if (info == null || !info.ExistBundleID(AppInfoPackageId))
        {
            LogManager.LogWarning("LoadAppinfoData: no app information for this package; settings kept");
            return;
        }

        if (Constants is { } constants)
        {
            constants.EveryoneTiLiRecoverTime = ProgressSettings.PositiveOrOld(info.GetTiliTime(), constants.EveryoneTiLiRecoverTime, ProgressSettings.MaxRecoverSeconds);
            constants.MaxTiLiCount = ProgressSettings.PositiveOrOld(info.GetMaxTiLiCount(), constants.MaxTiLiCount, ProgressSettings.MaxTiLiCap);
        }

        ProgressSettings.ApplyParameters(info.Parameters(), ref SuccessNextRedPacketBombTime, ref FailedNextRedPacketBombTime, ref ChaPingIntervalTime);
        RecordRepair.Repair(Role, Tables);
    }

    /// <summary>The package id the app information is looked up by.</summary>
    public static string AppInfoPackageId => (AppInfoConfig.PackageNameSource() ?? "").Trim();

    private void TakeRecord()
    {
        _grantedTiLi = 0;
        var record = Record;
        if (record == null)
        {
            LogManager.LogError("MainLogicModel: no game record; the progress starts empty and is not saved");
            Role = new RoleSetting();
        }
        else
        {
            Role = record.Role;
        }

        RecordRepair.Repair(Role, Tables);
    }

    // ---- progress ----

    /// <summary>Next stage: stage + 1, the stage signal, save.</summary>
    public void NextStage()
    {
        Role.Stage += 1;
        Signals.RefreshStageSignal.Dispatch();
        SaveData();
    }

    /// <summary>
    /// Credits score and experience. At most one level-up per call, against the cost of row min(N, level + 1);
    /// surplus experience stays toward the next level. Reaching level 2 stamps the interstitial time.
    /// </summary>
    public void AddScoreAndExp(int score, int exp)
    {
        if (score > 0)
        {
            Role.Score += (ulong)score;
        }

        if (exp > 0)
        {
            Role.Exp += exp;
            Role.LevelExp += exp;
            var cost = _levels.CostFrom(Role.Level);
            if (cost > 0 && Role.LevelExp >= cost)
            {
                Role.LevelExp -= cost;
                Role.Level += 1;
                if (Role.Level == 2)
                {
                    LastShowInterstitalAdTime = ServerTime;
                }

                Signals.LevelUpSignal.Dispatch();
            }
        }

        Signals.RefreshScoreAndExpSignal.Dispatch();
        SaveData();
    }

    public void AddBombTool(int value)
    {
        Role.BombTool += value;
        Signals.RefreshToolSignal.Dispatch();
        SaveData();
    }

    public void UseBombTool()
    {
        Role.BombTool -= 1;
        Signals.RefreshToolSignal.Dispatch();
        SaveData();
    }

    public void AddRandomTool(int value)
    {
        Role.RandomTool += value;
        Signals.RefreshToolSignal.Dispatch();
        SaveData();
    }

    public void UseRandomTool()
    {
        Role.RandomTool -= 1;
        Signals.RefreshToolSignal.Dispatch();
        SaveData();
    }

    /// <summary>Grants a reward item: 4 stamina, 3 colour tools, 1 bomb tools; any other id grants nothing.</summary>
    public void AddItem(int id, float count, bool isExtra)
    {
        var whole = (int)count;
        switch (id)
        {
            case 4:
                if (isExtra)
                {
                    Role.ExtraTiLi += whole;
                }
                else
                {
                    GrantTiLi(whole);
                }

                break;
            case 3:
                AddRandomTool(whole);
                break;
            case 1:
                AddBombTool(whole);
                break;
        }

        SaveData();
        Signals.HallRefreshSignal.Dispatch();
        Signals.MainRefreshSignal.Dispatch();
        Signals.SettlementRefreshSignal.Dispatch();
    }

    /// <summary>Switches to a theme of the theme table; an unknown id or the current one changes nothing.</summary>
    public void SetTheme(string theme)
    {
        if (theme == Role.Theme)
        {
            return;
        }

        if (!ThemeIds.IsKnown(theme, Tables))
        {
            LogManager.LogError("SetTheme: unknown theme ", theme ?? "");
            return;
        }

        Role.Theme = theme!;
        Signals.SetThemeSignal.Dispatch();
        SaveData();
    }

    /// <summary>Shows an interstitial when the facade has one ready; the placement names where it was asked for.</summary>
    public void ShowInterstitialAd(string placement)
    {
        var ads = InterstitialAds;
        if (ads == null || !ads.ReadyInterstitialAd())
        {
            LogManager.Log("====没有全屏视频广告====");
            return;
        }

        ads.ShowInterstitialAd();
    }

    /// <summary>Marks the records changed: they are written, with one synced flush, at the end of the frame.</summary>
    public void SaveData() => Saver.MarkDirty();

    /// <summary>Switches the interface language for a device language code; unknown codes give English.</summary>
    public void SetLanguage(string code) => LanguageManager.SwitchLanguage(LanguageManager.GetLanguageTypeByCode(code));

    /// <summary>Resets the daily prize-wheel allowance when the last reset was not today; does not save.</summary>
    public void InitTurntableTimes()
    {
        var clock = SystemTimeManager.MainClockAccessor?.Invoke();
        if (clock == null || !clock.IsToday(Role.LastTimeTurntable))
        {
            Role.RemainTimesTurntable = 5;
        }

        Role.LastTimeTurntable = ServerTime;
    }

    /// <summary>Starts a new run of the model (tests): not playing, tutorial step 1.</summary>
    internal void ResetRun()
    {
        playing = false;
        Step = 1;
        isLoadAppInfo = false;
    }
}
