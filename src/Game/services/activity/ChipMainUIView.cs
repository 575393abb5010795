/*
 * Paints the wheel, the sign-in days and the chip bars from the activity model, and runs the light
 * round the wheel. InitAfterShow collects the cells, subscribes to two signals, paints what the
 * model already holds and then asks the server, whose reply repaints through OnSignState. A draw
 * reply enters at StartLottery, which sets the target and the step count; UpdateView then spends
 * frame time on steps, and at the last one has the lottery grant the reward. _target, _stepsLeft,
 * _cell and _clock carry a spin from frame to frame, and a _target of -1 means no spin is running.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The phone-chip lottery screen: eight wheel stops round the start button, the draws left, the phone and
/// red-packet chip bars and the video task. Opening it asks the server for the lottery's state; a draw reply
/// spins the light three rounds to the stop the server chose, and the stop's reward is granted when it ends.
/// </summary>
public sealed class ChipMainUIView : UIBaseUIView
{
    /// <summary>
    /// Width of the phone bar's fill when full; SetBar scales it by the share of chips reached.
    /// </summary>
    public const float PhoneProgressWidth = 318f;
    public const float RedProgressWidth = 480f;
    public const int Rounds = 3;
    /// <summary>
    /// Time the light rests on a cell. Three rounds of eight cells take 24 steps, or 1.44 s; the
    /// longest run, 31 steps, takes 1.86 s.
    /// </summary>
    public const float StepSeconds = 0.06f;

    [Inject]
    public ChipHandleMessage? Handler { get; set; }

    [Inject]
    public ChipLottery? Lottery { get; set; }

    [AutoUIInject("Panel/Quit")]
    public EventTriggerListener? Quit;

    [AutoUIInject("Panel/Wheel/StartTurn")]
    public EventTriggerListener? StartTurn;

    [AutoUIInject("Panel/ShiPinVideo")]
    public EventTriggerListener? ShiPinVideo;

    [AutoUIInject("Panel/Wheel/StartTurn/TurnNums")]
    public Text? TurnNums;

    [AutoUIInject("Panel/Wheel/StartTurn/RedPoint")]
    public GameObject? StartTurnRedPoint;

    [AutoUIInject("Panel/Phone/Back/Fill")]
    public RectTransform? Progress;

    [AutoUIInject("Panel/Phone/Back/Text")]
    public Text? ProgressText;

    [AutoUIInject("Panel/Red/Back/Fill")]
    public RectTransform? RedChipProgress;

    [AutoUIInject("Panel/Red/Back/Text")]
    public Text? RedChipProgressText;

    [AutoUIInject("Panel/ShiPinDesc")]
    public Text? ShiPinDesc;

    [AutoUIInject("Panel/ShiPinYiWanCheng")]
    public GameObject? ShiPinYiWanCheng;

    [AutoUIInject("Panel/RedDesc")]
    public Text? RedDesc;

    [AutoUIInject("Panel/YiWanCheng")]
    public GameObject? YiWanCheng;

    [AutoUIInject("Panel/WeiWanCheng")]
    public GameObject? WeiWanCheng;

    [AutoUIInject("Panel/DailySignQianDao")]
    public EventTriggerListener? DailySignQianDao;

    [AutoUIInject("Panel/YiQianDao")]
    public GameObject? YiQianDao;

    [AutoUIInject("Panel/GuiZe")]
    public EventTriggerListener? GuiZe;

    [AutoUIInject("Panel/GongLue")]
    public GameObject? GongLue;

    [AutoUIInject("Panel/GongLue/Card/GongLueClose")]
    public EventTriggerListener? GongLueClose;

    [AutoUIInject("Panel/DuiHuan")]
    public EventTriggerListener? DuiHuan;

    [AutoUIInject("Panel/Address")]
    public EventTriggerListener? Address;

    [AutoUIInject("Panel/RedDuiHuan")]
    public EventTriggerListener? RedDuiHuan;

    /// <summary>The lottery's sign-in days; by default the phone sign-in table, in id order.</summary>
    public Func<IReadOnlyList<TableTemplatePhoneSign>> SignRows { get; set; } = static () =>
        DataManager.Current?.GetTable<TableTemplatePhoneSign>() is { } t
            ? t.Values.OfType<TableTemplatePhoneSign>().OrderBy(r => r.TemplateId).ToList()
            : [];

    private static readonly Vector4 s_grey = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>
    /// Seconds into the current pulse, kept below PulseSeconds.
    /// </summary>
    private float _pulse;

    /// <summary>
    /// Cell the running spin must end on; IsSpinning is derived from it, so clearing it to -1 ends
    /// the spin.
    /// </summary>
    private int _target = -1;
    private int _stepsLeft;
    private int _cell;
    /// <summary>
    /// Frame time not yet spent on a step.
    /// </summary>
    private float _clock;

    /// <summary>
    /// Wheel arrays are indexed from 0 while table rows start at 1, so entry i shows row i + 1. An
    /// entry is null when its child object is absent.
    /// </summary>
    public Image?[] Icons { get; private set; } = [];

    public Text?[] Names { get; private set; } = [];

    public GameObject?[] Lights { get; private set; } = [];

    /// <summary>
    /// The sign-in arrays have one entry for each child of the DailySign panel, whatever the number
    /// of table rows.
    /// </summary>
    public GameObject?[] DailySignSelects { get; private set; } = [];

    public Image?[] DailySignIcons { get; private set; } = [];

    public Text?[] DailySignNames { get; private set; } = [];

    /// <summary>The start button pulses (draws or videos left).</summary>
    public bool IsStartAnimating { get; private set; }

    /// <summary>The light is running round the wheel.</summary>
    public bool IsSpinning => _target >= 0;

    /// <summary>The cell the light stands on (-1: none).</summary>
    public int LitCell { get; private set; } = -1;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // The arrays are empty until this has run, so it must come before the loops over them.
        TakeCells();
        for (var i = 0; i < Icons.Length; i++)
        {
            if (Lottery?.WheelRow(i + 1) is { } row)
            {
                RSpriteLoader.SetSprite(Icons[i], row.Icon);
                LanguageManager.SetText(Names[i], row.Name);
            }
        }

        var turns = ActivitySignalManager.Instance!.ViewSignalManager;
        // Removing before adding keeps one subscription when the screen is shown again without a
        // hide between.
        turns.StartChipTurnSignal.RemoveListener(StartLottery);
        turns.StartChipTurnSignal.AddListener(StartLottery);
        turns.RefreshChipDailySignSignal.RemoveListener(OnSignState);
        turns.RefreshChipDailySignSignal.AddListener(OnSignState);
        SceneObjectHelper.SetActiveSilent(GongLue, false);
        RefreshDaily(-1);
        Refresh();
        // Sent last, so the listeners are in place when the reply signals its new state.
        Handler?.SendPhoneInitMsg();
    }

    /// <summary>A sign-in slot (or every one with -1), and whether today is signed.</summary>
    public void RefreshDaily(int index)
    {
        var model = Lottery?.Model ?? ActivityModel.Instance!;
        var rows = SignRows();
        for (var i = 0; i < DailySignSelects.Length; i++)
        {
            if (index < 0 || index == i)
            {
                // A slot beyond the last table row gets null and shows an empty text unless it is
                // already claimed.
                SetDaily(i, i < rows.Count ? rows[i] : null, model.phoneSignDay);
            }
        }

        // A stored time of 0 counts as not signed. The mark and the button are opposites, so one
        // of the two shows at a time.
        var signed = model.phoneSignMs != 0 && model.IsToday(model.phoneSignMs);
        SceneObjectHelper.SetActiveSilent(YiQianDao, signed);
        SceneObjectHelper.SetActiveSilent(DailySignQianDao?.GameObject, !signed);
    }

    /// <summary>A day already signed shows its mark, a grey icon and "claimed"; a day to come its icon and amount.</summary>
    private void SetDaily(int slot, TableTemplatePhoneSign? row, int signDay)
    {
        // Slots count from 0 and signDay is the number of days taken: with signDay 3, slots 0, 1
        // and 2 are claimed and slot 3 is the next.
        var taken = slot < signDay;
        SceneObjectHelper.SetActiveSilent(DailySignSelects[slot], taken);
        if (DailySignIcons[slot] is { } icon)
        {
            // An icon value outside the enum is not loaded; the slot keeps the sprite it had.
            if (row != null && Enum.IsDefined(row.Icon))
            {
                RSpriteLoader.SetSprite(icon, row.Icon);
            }

            // Set in both cases, so a slot that was grey returns to full colour when the day count
            // starts again.
            icon.Color = taken ? s_grey : Vector4.One;
        }

        LanguageManager.SetText(DailySignNames[slot], taken ? Word(TextDictType.PhoneReceivedTitle) : row?.Desc ?? "");
    }

    /// <summary>Shows or hides the rules panel.</summary>
    public void ShowRules(bool show) => SceneObjectHelper.SetActiveSilent(GongLue, show);

    public override void OnHide()
    {
        base.OnHide();
        var turns = ActivitySignalManager.Instance!.ViewSignalManager;
        turns.StartChipTurnSignal.RemoveListener(StartLottery);
        turns.RefreshChipDailySignSignal.RemoveListener(OnSignState);
    }

    /// <summary>A draw reply: spin to its stop, or nothing when the stop is not on the wheel.</summary>
    public void StartLottery(GCPhoneDraw reply)
    {
        // Must come before CellOf, which overwrites the lottery's Count: a reply taken during a
        // spin would change the amount of the reward already being spun to.
        if (Lottery == null || IsSpinning)
        {
            return;
        }

        var cell = Lottery.CellOf(reply);
        // The handler counted the draw before it raised the signal, so the number left is redrawn
        // even when the stop is invalid and no spin follows.
        Refresh();
        if (cell < 0)
        {
            return;
        }

        _target = cell;
        // The light goes on from where the last spin left it; the first spin starts at cell 0.
        _cell = LitCell < 0 ? 0 : LitCell;
        // Full rounds plus the forward distance to the target. From cell 5 to cell 2 that is 24 +
        // (2 - 5 + 8) % 8 = 29 steps; from a cell to itself, 24. Adding Cells keeps the dividend
        // from going negative, as % in C# keeps the sign.
        _stepsLeft = Rounds * ChipLottery.Cells + (cell - _cell + ChipLottery.Cells) % ChipLottery.Cells;
        _clock = 0;
        Light(_cell);
    }

    public override void UpdateView(float deltaTimeInSecond)
    {
        base.UpdateView(deltaTimeInSecond);
        Pulse(deltaTimeInSecond);
        if (!IsSpinning)
        {
            return;
        }

        _clock += deltaTimeInSecond;
        // A long frame takes several steps and keeps the rest: 0.2 s gives three steps and leaves
        // about 0.02 s. The second condition stops the light on the target however long the frame
        // was.
        while (_clock >= StepSeconds && _stepsLeft > 0)
        {
            _clock -= StepSeconds;
            _stepsLeft--;
            _cell = (_cell + 1) % ChipLottery.Cells;
            Light(_cell);
        }

        if (_stepsLeft == 0)
        {
            var cell = _target;
            // Cleared before the grant, so the screen no longer counts as spinning while End and
            // Refresh run, and the next frame cannot grant the stop again.
            _target = -1;
            Lottery?.End(cell);
            Refresh();
        }
    }

    /// <summary>The draws-left text, dot and start button, the two chip bars and the two tasks.</summary>
    public void Refresh()
    {
        var model = Lottery?.Model ?? ActivityModel.Instance!;
        var config = model.ConstantsSource();
        var left = Math.Max(0, model.HaveChouJiangTimes);
        // Videos count only once no draw is left, the same choice the start button makes on a tap,
        // so its text and its action agree.
        var videos = left == 0 && model.IsHaveVideoCount();
        LanguageManager.SetText(TurnNums, videos ? Word(TextDictType.PhoneVideoLuckTitle) : Format(TextDictType.PhoneResidueDegreeTitle, left));
        StartTurnRedPoint?.SetActive(left > 0);
        SetStartAnimation(left > 0 || videos);
        // At least 1, also without a config, because SetBar divides by it.
        var phoneMax = Math.Max(1, config?.PHONE_FRAGMENT_EXCHANGE_MAX_NUM ?? 1);
        var redMax = Math.Max(1, config?.RED_PACKET_FRAGMENT_EXCHANGE_MAX_NUM ?? 1);
        LanguageManager.SetText(ProgressText, Format(TextDictType.PhoneProgressExchangeDes, model.PhoneChip, phoneMax));
        LanguageManager.SetText(RedChipProgressText, Format(TextDictType.Percent, model.RedChip, redMax));
        SetBar(Progress, model.PhoneChip, phoneMax, PhoneProgressWidth);
        SetBar(RedChipProgress, model.RedChip, redMax, RedProgressWidth);
        // Without a config the limit is 0, which hides the video button and shows the task as
        // done.
        var videoMax = config?.PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX ?? 0;
        LanguageManager.SetText(ShiPinDesc, Format(TextDictType.PhoneVideoTaskDes, model.ShowVideoCount, videoMax));
        ShiPinVideo?.GameObject.SetActive(model.ShowVideoCount < videoMax);
        SceneObjectHelper.SetActiveSilent(ShiPinYiWanCheng, model.ShowVideoCount >= videoMax);
        RefreshOpenRed(model, config);
    }

    /// <summary>The red-packet task: a draw for every so many packets opened, up to the day's most.</summary>
    private void RefreshOpenRed(ActivityModel model, GameConstantsConfig? config)
    {
        var per = config?.PHONE_EVERYDAY_OPEN_RED_PACKET_NUM ?? 0;
        var most = config?.PHONE_UP_EVERYDAY_GAIN_CHANCE_NUM_MAX ?? 0;
        // Whole division: with 3 packets a draw, 7 opened packets earn 2 draws. A setting of 0
        // earns none instead of dividing by zero.
        var earned = per > 0 ? model.OpenRedPacketCount / per : 0;
        // The number shown stops at the day's most, though the packets opened may have earned
        // more.
        LanguageManager.SetText(RedDesc, Format(TextDictType.PhoneOpenRedPacketNumTaskDes, per, Math.Min(earned, most), most));
        SceneObjectHelper.SetActiveSilent(WeiWanCheng, earned < most);
        SceneObjectHelper.SetActiveSilent(YiWanCheng, earned >= most);
    }

    private void OnSignState(int index)
    {
        // The index is -1 after the full state arrives, or the slot just signed. Signing also adds
        // chips, so the bars are redrawn as well.
        RefreshDaily(index);
        Refresh();
    }

    /// <summary>The start button pulses while a tap on it can bring a draw; stopped, it stands at scale 1.</summary>
    private void SetStartAnimation(bool on)
    {
        IsStartAnimating = on;
        // The scale is reset only on stopping; a button that keeps pulsing is not disturbed by
        // each Refresh.
        if (!on && StartTurn != null)
        {
            _pulse = 0;
            StartTurn.GameObject.Transform.LocalScale = Vector3.One;
        }
    }

    private void Pulse(float deltaTimeInSecond)
    {
        if (!IsStartAnimating || StartTurn == null)
        {
            return;
        }

        _pulse = (_pulse + deltaTimeInSecond) % PulseSeconds;
        // One sine wave per period: scale 1.06 at 0.25 s, 1 at 0.5 s and 0.94 at 0.75 s.
        var s = 1f + PulseScale * MathF.Sin(_pulse / PulseSeconds * MathF.Tau);
        StartTurn.GameObject.Transform.LocalScale = new Vector3(s, s, 1);
    }

    public const float PulseSeconds = 1f;
    public const float PulseScale = 0.06f;

    /// <summary>A wheel run of three rounds ending on the sixth stop, amount 5 (a check of the wheel by hand).</summary>
    public void Test()
    {
        // Sends no request and counts no draw, but the spin is a real one: its end grants what row
        // 6 names.
        StartLottery(new GCPhoneDraw { pos = 6, rewardNum = 5 });
    }

    private void Light(int cell)
    {
        // LitCell outlives the spin, and the next one starts from it.
        LitCell = cell;
        for (var i = 0; i < Lights.Length; i++)
        {
            Lights[i]?.SetActive(i == cell);
        }
    }

    private static void SetBar(RectTransform? bar, int value, int max, float width)
    {
        if (bar != null)
        {
            // The cast avoids whole division, which would give 0 for any part-filled bar. 50 chips
            // of 200 fill 0.25 of 318, or 79.5; more chips than max stay at full width. The height
            // is kept.
            bar.SizeDelta = new Vector2(Math.Clamp(value / (float)max, 0f, 1f) * width, bar.SizeDelta.Y);
        }
    }

    private static string Word(TextDictType id) => ManagerMediator.TextDict?.GetString(id) ?? "";

    /// <summary>
    /// Without a text table the bare values are joined, so 3 and 10 read "3/10".
    /// </summary>
    private static string Format(TextDictType id, params object[] args) =>
        ManagerMediator.TextDict?.GetString(id, args) ?? string.Join("/", args);

    private void TakeCells()
    {
        // Collects once per view. Without a wheel the arrays, those of the sign-in days included,
        // stay empty and the loops over them do nothing.
        if (Icons.Length > 0 || Transform.Find("Panel/Wheel") is not { } wheel)
        {
            return;
        }

        Icons = new Image?[ChipLottery.Cells];
        Names = new Text?[ChipLottery.Cells];
        Lights = new GameObject?[ChipLottery.Cells];
        for (var i = 0; i < ChipLottery.Cells; i++)
        {
            var cell = wheel.Find("Cell" + (i + 1));
            Icons[i] = cell?.Find("Icon")?.GetComponent<Image>();
            Names[i] = cell?.Find("Name")?.GetComponent<Text>();
            Lights[i] = cell?.Find("Light")?.GameObject;
        }

        var days = Transform.Find("Panel/DailySign");
        var count = days?.ChildCount ?? 0;
        DailySignSelects = new GameObject?[count];
        DailySignIcons = new Image?[count];
        DailySignNames = new Text?[count];
        for (var i = 0; i < count; i++)
        {
            // Looked up by name, not by child order, so slot 0 is Day1. A child with another name
            // still counts towards the length and leaves a null entry.
            var day = days!.Find("Day" + (i + 1));
            DailySignSelects[i] = day?.Find("Select")?.GameObject;
            DailySignIcons[i] = day?.Find("Icon")?.GetComponent<Image>();
            DailySignNames[i] = day?.Find("Name")?.GetComponent<Text>();
        }
    }
}
