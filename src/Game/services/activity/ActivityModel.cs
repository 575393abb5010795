using com.brenmoor.Common;
using com.brenmoor.MainLogic;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The state of the phone-chip lottery and the seven-day sign-in: the day's rewarded videos, opened red
/// packets and draws, the draws left, the chips, the sign-in days, and whether red packets may be offered now.
/// The day counters belong to the local calendar day of the server clock: whenever they are read or changed
/// on a later day they start again from zero.
/// </summary>
public sealed class ActivityModel : Singleton<ActivityModel>, IModelSingleton
{
    private long _phoneDrawDay;
    private SystemTimeManager? _deviceClock;

    private ActivityModel()
    {
    }

    // ---- sources ----

    /// <summary>
    /// The role record the saved fields live in; by default the progress model's. The models start before the
    /// progress model takes its record, so the saved record itself is read when there is one: the progress model's
    /// own role is an empty one until then, and the saved sign-in and lottery counts would start again from it.
    /// </summary>
    public Func<RoleSetting?> RoleSource { get; set; } = static () => MainLogicModel.Instance is { } progress ? progress.Record?.Role ?? progress.Role : null;

    /// <summary>Marks the records for saving; by default the progress model's frame-end save.</summary>
    public Action SaveSource { get; set; } = static () => MainLogicModel.Instance?.SaveData();

    /// <summary>The daily limits; by default the current configuration.</summary>
    public Func<GameConstantsConfig?> ConstantsSource { get; set; } = static () => DataManager.Current?.ConfigManager.GameConstantsConfig;

    /// <summary>The seven-day table's row count and its red-packet day ids.</summary>
    public Func<(int Rows, IReadOnlyList<int> RedDays)> SevenDaySource { get; set; } =
        static () => (TableTemplateSevenday.SevenDayTemplats.Count, TableTemplateSevenday.SevenDayRed);

    /// <summary>The clock of the day rules; by default the main clock.</summary>
    public Func<SystemTimeManager?> ClockSource { get; set; } = static () => SystemTimeManager.MainClockAccessor?.Invoke();

    /// <summary>The red-packet service; none until it is composed.</summary>
    public IActivityRedPacket? RedPacket { get; set; }

    /// <summary>Raised when the main screen's phone-chip dot may have changed.</summary>
    public Action RedPointChanged { get; set; } =
        static () => MainLogicSignalManager.Instance?.ViewSignalManager.MainRefreshPhoneRedPointSignal.Dispatch();

    // ---- state ----

    public int phoneSignDay;
    public long phoneSignMs;
    public int PhoneChip;
    public int RedChip;

    private int _phoneDrawCount;
    private int _showVideoCount;
    private int _openRedPacketCount;

    /// <summary>Day stamp of the video and opened-packet counters.</summary>
    public long LastGetChouJiangTime { get; private set; }

    public long LastSignTime;

    public int SignDay;

    /// <summary>Draws made today as the server counts them, plus the draws replied to since.</summary>
    public int phoneDrawCount
    {
        get { RollDay(); return _phoneDrawCount; }
    }

    public int ShowVideoCount
    {
        get { RollDay(); return _showVideoCount; }
    }

    public int OpenRedPacketCount
    {
        get { RollDay(); return _openRedPacketCount; }
    }

    /// <summary>Draws left today; may be negative (screens show it clamped at 0).</summary>
    public int HaveChouJiangTimes
    {
        get
        {
            RollDay();
            var c = ConstantsSource();
            if (c == null)
            {
                return 0;
            }

            return Math.Min(_showVideoCount, c.PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX)
                + Math.Min(PacketDraws(c), c.PHONE_UP_EVERYDAY_GAIN_CHANCE_NUM_MAX)
                + c.PHONE_EVERYDAY_FREE_CHANCE_NUM - _phoneDrawCount;
        }
    }

    /// <summary>The red-packet sign-in days already taken.</summary>
    public int SignGetRedPack
    {
        get
        {
            var red = SevenDaySource().RedDays;
            var n = 0;
            foreach (var id in red)
            {
                if (id <= SignDay)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Every day of the seven-day sign-in is taken.</summary>
    public bool IsSignFinished => SignDay >= SevenDaySource().Rows;

    private long Now => ClockSource()?.ServerTime ?? SystemTimeManager.DeviceUnixMilliseconds;

    // ---- model interface ----

    public void Init() => LoadData();

    /// <summary>Takes the saved fields from the role record; the sign-in day is kept within the table.</summary>
    public void LoadData()
    {
        var role = RoleSource();
        if (role == null)
        {
            LogManager.LogError("ActivityModel: no role record; the activity starts empty");
            role = new RoleSetting();
        }

        LastGetChouJiangTime = role.LastGetChouJiangTime;
        LastSignTime = role.LastSignTime;
        _showVideoCount = Math.Max(0, role.ShowVideoCount);
        _openRedPacketCount = Math.Max(0, role.OpenRedPacketCount);
        var rows = SevenDaySource().Rows;
        SignDay = Math.Clamp(role.SignDay, 0, rows);
        if (SignDay != role.SignDay)
        {
            LogManager.LogWarning("ActivityModel: sign-in day ", role.SignDay, " outside 0..", rows, "; kept at ", SignDay);
        }

        RollDay();
    }

    /// <summary>Copies the saved fields into the role record and marks it for saving.</summary>
    public void SaveData()
    {
        var role = RoleSource();
        if (role == null)
        {
            return;
        }

        role.LastGetChouJiangTime = LastGetChouJiangTime;
        role.ShowVideoCount = _showVideoCount;
        role.OpenRedPacketCount = _openRedPacketCount;
        role.LastSignTime = LastSignTime;
        role.SignDay = SignDay;
        SaveSource();
    }

    /// <summary>Brings the day counters to today; the draws left are derived on each read.</summary>
    public void SetChouJiangNums() => RollDay();

    public bool IsHaveVideoCount() => ShowVideoCount < (ConstantsSource()?.PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX ?? 0);

    /// <summary>
    /// Red packets may be offered once the sign-in is finished, or while the balance stays below the sign-in
    /// packets' money less one cent for each red-packet day still to come (all in cents).
    /// </summary>
    public bool IsCanCheckRed()
    {
        if (IsSignFinished)
        {
            return true;
        }

        var max = ConstantsSource()?.SIGN_IN_RED_PACKET_MONEY_MAX ?? 0;
        var left = SevenDaySource().RedDays.Count - SignGetRedPack;
        return max - left > (RedPacket?.PlayerMoneyCents ?? 0);
    }

    /// <summary>Adds chips: phone chips or red-packet chips; other types add nothing.</summary>
    public void AddItem(ItemType type, int count)
    {
        switch (type)
        {
            case ItemType.PHONE_CHIP:
                PhoneChip += count;
                break;
            case ItemType.RED_PACK_CHIP:
                RedChip += count;
                break;
        }
    }

    public bool IsExistRedPoint() => !IsToday(phoneSignMs) || HaveChouJiangTimes > 0;

    /// <summary>A rewarded video for an extra draw was watched.</summary>
    public void AddShowVideo()
    {
        RollDay();
        _showVideoCount++;
        LastGetChouJiangTime = Now;
        SaveData();
    }

    /// <summary>A red packet was opened; every so many give a draw and refresh the main screen's dot.</summary>
    public void AddOpenRedPacket()
    {
        RollDay();
        _openRedPacketCount++;
        LastGetChouJiangTime = Now;
        SaveData();
        var per = ConstantsSource()?.PHONE_EVERYDAY_OPEN_RED_PACKET_NUM ?? 0;
        if (per > 0 && _openRedPacketCount % per == 0)
        {
            RedPointChanged();
        }
    }

    /// <summary>The server's lottery state replaces the local one.</summary>
    public void TakeServerState(GCPhoneInit reply, long dayOfDraws)
    {
        phoneSignMs = reply.signMs;
        phoneSignDay = reply.signDay;
        RedChip = reply.redPackChip;
        PhoneChip = reply.phoneChip;
        LoadData();
        _phoneDrawCount = Math.Max(0, reply.drawCount);
        _phoneDrawDay = dayOfDraws;
    }

    /// <summary>The server counted one more draw today.</summary>
    public void AddDraw()
    {
        RollDay();
        _phoneDrawCount++;
        _phoneDrawDay = Now;
        LastGetChouJiangTime = Now;
        SaveData();
    }

    public void DailySignOpenRed()
    {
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

    public bool IsToday(long unixMs)
    {
        var clock = ClockSource() ?? (_deviceClock ??= new SystemTimeManager());
        return clock.IsToday(unixMs);
    }

    /// <summary>Forgets every field; a new run or a test.</summary>
    internal void ResetRun()
    {
        phoneSignDay = 0;
        phoneSignMs = 0;
        PhoneChip = 0;
        RedChip = 0;
        _phoneDrawCount = 0;
        _phoneDrawDay = 0;
        _showVideoCount = 0;
        _openRedPacketCount = 0;
        LastGetChouJiangTime = 0;
        LastSignTime = 0;
        SignDay = 0;
    }

    private int PacketDraws(GameConstantsConfig c)
    {
        if (c.PHONE_EVERYDAY_OPEN_RED_PACKET_NUM <= 0)
        {
            LogManager.LogError("ActivityModel: PHONE_EVERYDAY_OPEN_RED_PACKET_NUM is ", c.PHONE_EVERYDAY_OPEN_RED_PACKET_NUM, "; opened packets give no draws");
            return 0;
        }

        return _openRedPacketCount / c.PHONE_EVERYDAY_OPEN_RED_PACKET_NUM;
    }

    private void RollDay()
    {
        if (!IsToday(LastGetChouJiangTime) && (_showVideoCount != 0 || _openRedPacketCount != 0))
        {
            _showVideoCount = 0;
            _openRedPacketCount = 0;
        }

        if (_phoneDrawCount != 0 && !IsToday(_phoneDrawDay))
        {
            _phoneDrawCount = 0;
        }
    }
}
