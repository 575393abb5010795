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
    public const float PhoneProgressWidth = 318f;
    public const float RedProgressWidth = 480f;
    public const int Rounds = 3;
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

    private int _target = -1;
    private int _stepsLeft;
    private int _cell;
    private float _clock;

    public Image?[] Icons { get; private set; } = [];

    public Text?[] Names { get; private set; } = [];

    public GameObject?[] Lights { get; private set; } = [];

    /// <summary>The light is running round the wheel.</summary>
    public bool IsSpinning => _target >= 0;

    /// <summary>The cell the light stands on (-1: none).</summary>
    public int LitCell { get; private set; } = -1;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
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
        turns.StartChipTurnSignal.RemoveListener(StartLottery);
        turns.StartChipTurnSignal.AddListener(StartLottery);
        turns.RefreshChipDailySignSignal.RemoveListener(OnServerState);
        turns.RefreshChipDailySignSignal.AddListener(OnServerState);
        Refresh();
        Handler?.SendPhoneInitMsg();
    }

    public override void OnHide()
    {
        base.OnHide();
        var turns = ActivitySignalManager.Instance!.ViewSignalManager;
        turns.StartChipTurnSignal.RemoveListener(StartLottery);
        turns.RefreshChipDailySignSignal.RemoveListener(OnServerState);
    }

    /// <summary>A draw reply: spin to its stop, or nothing when the stop is not on the wheel.</summary>
    public void StartLottery(GCPhoneDraw reply)
    {
        if (Lottery == null || IsSpinning)
        {
            return;
        }

        var cell = Lottery.CellOf(reply);
        Refresh();
        if (cell < 0)
        {
            return;
        }

        _target = cell;
        _cell = LitCell < 0 ? 0 : LitCell;
        _stepsLeft = Rounds * ChipLottery.Cells + (cell - _cell + ChipLottery.Cells) % ChipLottery.Cells;
        _clock = 0;
        Light(_cell);
    }

    public override void UpdateView(float deltaTimeInSecond)
    {
        base.UpdateView(deltaTimeInSecond);
        if (!IsSpinning)
        {
            return;
        }

        _clock += deltaTimeInSecond;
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
            _target = -1;
            Lottery?.End(cell);
            Refresh();
        }
    }

    /// <summary>The draws-left text and dot, the two chip bars and the video task.</summary>
    public void Refresh()
    {
        var model = Lottery?.Model ?? ActivityModel.Instance!;
        var config = model.ConstantsSource();
        var left = Math.Max(0, model.HaveChouJiangTimes);
        LanguageManager.SetText(TurnNums, Format(TextDictType.PhoneResidueDegreeTitle, left));
        StartTurnRedPoint?.SetActive(left > 0);
        var phoneMax = Math.Max(1, config?.PHONE_FRAGMENT_EXCHANGE_MAX_NUM ?? 1);
        var redMax = Math.Max(1, config?.RED_PACKET_FRAGMENT_EXCHANGE_MAX_NUM ?? 1);
        LanguageManager.SetText(ProgressText, Format(TextDictType.PhoneProgressExchangeDes, model.PhoneChip, phoneMax));
        LanguageManager.SetText(RedChipProgressText, Format(TextDictType.Percent, model.RedChip, redMax));
        SetBar(Progress, model.PhoneChip, phoneMax, PhoneProgressWidth);
        SetBar(RedChipProgress, model.RedChip, redMax, RedProgressWidth);
        var videoMax = config?.PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX ?? 0;
        LanguageManager.SetText(ShiPinDesc, Format(TextDictType.PhoneVideoTaskDes, model.ShowVideoCount, videoMax));
        ShiPinVideo?.GameObject.SetActive(model.ShowVideoCount < videoMax);
    }

    private void OnServerState(int index) => Refresh();

    private void Light(int cell)
    {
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
            bar.SizeDelta = new Vector2(Math.Clamp(value / (float)max, 0f, 1f) * width, bar.SizeDelta.Y);
        }
    }

    private static string Format(TextDictType id, params object[] args) =>
        ManagerMediator.TextDict?.GetString(id, args) ?? string.Join("/", args);

    private void TakeCells()
    {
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
    }
}
