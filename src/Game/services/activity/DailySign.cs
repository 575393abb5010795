using com.brenmoor.Common;

namespace com.brenmoor.SDK.Activity;

/// <summary>One day of the seven-day sign-in: its id (day number), item id and amount.</summary>
public readonly record struct SignDayRow(int Id, int ItemId, int Nums);

/// <summary>
/// The rules of the seven-day sign-in, apart from its screen. A day is taken once a calendar day; item days
/// grant their item; red-packet days open the packet on offer, or ask the red-packet service for one and are
/// taken only when it grants one. Once every day is taken, signing does nothing.
/// </summary>
public sealed class DailySign
{
    public DailySign(ActivityModel model, ActivityRewards rewards)
    {
        Model = model;
        Rewards = rewards;
    }

    public ActivityModel Model { get; }

    public ActivityRewards Rewards { get; }

    /// <summary>The days in table order; by default the seven-day table.</summary>
    public Func<IReadOnlyList<SignDayRow>> Rows { get; set; } = static () =>
        TableTemplateSevenday.SevenDayTemplats.Select(r => new SignDayRow(r.TemplateId, r.ItemId, r.Nums)).ToList();

    /// <summary>Reports a sign-in (key = day number, value = item id).</summary>
    public Action<string, string> Report { get; set; } = AllSDKManager.SignReport;

    /// <summary>Tells the main screen whether its daily button has more to offer.</summary>
    public Action<bool> DailyButton { get; set; } = static offered =>
        MainLogic.MainLogicSignalManager.Instance?.ViewSignalManager.MainUIRefreshDailySignal.Dispatch(offered);

    public Action<string> Prompt { get; set; } = static text => UISignalManager.Instance?.ShowPromptSignal.Dispatch(text);

    /// <summary>Raised when the state shown changed.</summary>
    public event Action? Changed;

    public bool IsFinished => Model.SignDay >= Rows().Count;

    public bool SignedToday => Model.LastSignTime != 0 && Model.IsToday(Model.LastSignTime);

    /// <summary>The sign button takes a tap: not finished and not signed today.</summary>
    public bool CanSign => !IsFinished && !SignedToday;

    /// <summary>Days until the next red-packet day, or null when none is left.</summary>
    public int? DaysToNextRed()
    {
        foreach (var row in Rows())
        {
            if (row.ItemId == TableTemplateItem.RedPacketItemId && row.Id > Model.SignDay)
            {
                return row.Id - Model.SignDay;
            }
        }

        return null;
    }

    /// <summary>Signs today's day when allowed.</summary>
    public void SignEvent()
    {
        var rows = Rows();
        if (!CanSign)
        {
            return;
        }

        var row = rows[Model.SignDay];
        Report((Model.SignDay + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            row.ItemId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (row.ItemId == TableTemplateItem.RedPacketItemId)
        {
            var red = Model.RedPacket;
            if (red == null)
            {
                LogManager.LogError("DailySign: no red-packet service; the day stays open");
                Prompt(ManagerMediator.TextDict?.GetString(TextDictType.ServerDesc1) ?? "");
                return;
            }

            if (!red.isHaveRedCash)
            {
                red.RequestAD(GetReward);
                return;
            }

            OpenRed(red);
        }
        else
        {
            Rewards.Show(row.ItemId, row.Nums);
        }

        GetReward();
    }

    /// <summary>The red-packet service's answer to a red-packet day without a packet on offer.</summary>
    public void GetReward(bool isHaveRed)
    {
        var rows = Rows();
        if (isHaveRed && Model.SignDay < rows.Count && rows[Model.SignDay].ItemId == TableTemplateItem.RedPacketItemId)
        {
            // The service shows the packet it granted; the day is taken now.
            GetReward();
            return;
        }

        Prompt(ManagerMediator.TextDict?.GetString(TextDictType.ServerDesc1) ?? "");
    }

    /// <summary>Takes the day.</summary>
    public void GetReward()
    {
        Model.SignDay += 1;
        Model.LastSignTime = ClockNow();
        Model.SaveData();
        Refresh();
    }

    public void Refresh()
    {
        DailyButton(!IsFinished);
        Changed?.Invoke();
    }

    private void OpenRed(IActivityRedPacket red)
    {
        Model.AddOpenRedPacket();
        red.OpenRedPacket();
    }

    private long ClockNow() => Model.ClockSource()?.ServerTime ?? SystemTimeManager.DeviceUnixMilliseconds;
}
