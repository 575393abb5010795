using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using Tween = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The red envelope's widgets: it binds the buttons to the service and shows the service's panel state and
/// texts, with the panels' show tween (0.5 to 1 in 0.5 s, back-out) each time a panel opens.
/// The payee inputs are read only when the form is sent and are cleared when it closes.
/// </summary>
public sealed class RedEnvelopeView : Behaviour
{
    public const float ShowSeconds = 0.5f;
    public const float ShowFromScale = 0.5f;

    private readonly Dictionary<GameObject, bool> _shown = new();
    private RedPacketManager? _service;
    private Tween? _wobble;

    private GameObject? Node(string path) => Transform.Find(path)?.GameObject;

    private T? Part<T>(string path)
        where T : class => Node(path)?.GetComponent<T>();

    protected override void OnCreate()
    {
        _service = GetComponent<RedPacketManager>();
        if (_service == null)
        {
            return;
        }

        var s = _service;
        Bind("waitOpen/Card/waitOpenClickButton", s.WaitOpenHandler);
        Bind("waitOpen/Card/waitOpenCloseButton", s.CloseRedEnvelope);
        Bind("haveOpen/Card/haveOpenCloseButton", s.CloseRedEnvelope);
        Bind("haveOpen/Card/haveOpenGetCashButton", s.OpenCashView);
        Bind("fillInfo/Card/subFillInfoButton", () => s.OnSubInfoHandle(Input("nameInput"), Input("acountInput"), Input("phoneInput")));
        Bind("fillInfo/Card/closeFillInfoButton", CloseForm);
        Bind("SubInfo/Card/closeSubInfoButton", CloseForm);
        Bind("cashRecord/Card/closeCashRecordButton", s.CloseCashRecord);
        Bind("cashTips/cashTipsObj/closeCashTipsButton", s.CloseCashTips);
        Bind("getAD", () => s.ShowWaitOpen(true));
        Bind("cashRecordBtn", s.OpenCashRecord);
        foreach (var field in new[] { "nameInput", "acountInput", "phoneInput" })
        {
            if (Part<InputField>("fillInfo/Card/" + field) is { } input)
            {
                input.CharacterLimit = field == "phoneInput" ? 20 : 40;
                input.ContentType = field == "phoneInput" ? InputContentType.IntegerNumber : InputContentType.Standard;
            }
        }

        _wobble = RedPacketWobble.Build(Node("getAD/Icon")?.Transform);
        s.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_service != null)
        {
            _service.Changed -= Apply;
        }

        _wobble?.Kill();
    }

    private string Input(string field) => Part<InputField>("fillInfo/Card/" + field)?.Value ?? "";

    private void CloseForm()
    {
        _service?.CloseInfo();
        foreach (var field in new[] { "nameInput", "acountInput", "phoneInput" })
        {
            Part<InputField>("fillInfo/Card/" + field)?.SetTextWithoutNotify("");
        }
    }

    private void Bind(string path, Action action)
    {
        if (Part<EventTriggerListener>(path) is { } button)
        {
            button.OnClickDelegate = (_, _) =>
            {
                UISound.Play(AudioId.Button);
                action();
            };
        }
    }

    private void Apply()
    {
        if (_service is not { } s)
        {
            return;
        }

        var anyPanel = s.IsWaitOpenShown || s.IsHaveOpenShown || s.IsFillInfoShown || s.IsSubInfoShown || s.IsCashRecordShown;
        Panel("mask", anyPanel, false);
        Panel("waitOpen", s.IsWaitOpenShown, true);
        Panel("haveOpen", s.IsHaveOpenShown, true);
        Panel("fillInfo", s.IsFillInfoShown, true);
        Panel("SubInfo", s.IsSubInfoShown, true);
        Panel("cashRecord", s.IsCashRecordShown, true);
        Panel("cashTips", s.IsCashTipsShown, true);
        var started = s.IsStarted && !RedPacket.IsNextVersion();
        SceneObjectHelper.SetActiveSilent(Node("getAD"), started && s.isHaveRedCash && !anyPanel);
        SceneObjectHelper.SetActiveSilent(Node("getCash"), false);
        SceneObjectHelper.SetActiveSilent(Node("cashRecordBtn"), false);
        if (s.isHaveRedCash)
        {
            _wobble?.Play();
        }
        else
        {
            _wobble?.Pause();
        }

        Set("haveOpen/Card/currRedNum", s.currRedNum);
        Set("haveOpen/Card/allRedNum", s.allRedNum);
        Set("cashTips/cashTipsObj/Text", s.cashTipsText);
        Set("SubInfo/Card/acountText", s.subInfoAccountText);
        Set("SubInfo/Card/idText", s.subInfoIdText);
        var (id, date, amount) = s.CashRecordTexts;
        Set("cashRecord/Card/recordID", id);
        Set("cashRecord/Card/recordDate", date);
        Set("cashRecord/Card/recordCashNum", amount);
        SceneObjectHelper.SetActiveSilent(Node("cashRecord/Card/CashRecordShenHeZhong"), s.lastCashRecord is { isShenHe: false });
        Set("fillInfo/Card/Amount", "Cash out amount: " + RedPacketMoney.Format(s.chosenCents));
    }

    /// <summary>Sets a text and its drop shade, when it has one.</summary>
    private void Set(string path, string value)
    {
        LanguageManager.SetText(Part<Text>(path), value);
        LanguageManager.SetText(Part<Text>(path + "Shade"), value);
    }

    private void Panel(string path, bool show, bool tween)
    {
        if (Node(path) is not { } panel)
        {
            return;
        }

        var was = _shown.TryGetValue(panel, out var shown) && shown;
        _shown[panel] = show;
        SceneObjectHelper.SetActiveSilent(panel, show);
        if (show && !was && tween)
        {
            var t = panel.Transform;
            t.LocalScale = new Vector3(ShowFromScale, ShowFromScale, 1);
            t.TweenLocalScale(Vector3.One, ShowSeconds).SetEase(Ease.OutBack);
        }
    }
}
