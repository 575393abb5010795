using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using Tween = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The red envelope's widgets: it binds the buttons to the service and shows the service's panel state and
/// texts, with the panels' show tween (0.5 to 1 in 0.5 s, back-out) each time a panel opens and the hide tween
/// (1 to 0.1 in 0.2 s, back-in) before it goes; the backdrop stays until the last panel is gone.
/// The payee inputs are read only when the form is sent and are cleared when it closes.
/// </summary>
public sealed class RedEnvelopeView : Behaviour
{
    public const float ShowSeconds = 0.5f;
    public const float ShowFromScale = 0.5f;
    public const float HideSeconds = 0.2f;
    public const float HideToScale = 0.1f;

    private readonly Dictionary<GameObject, bool> _shown = new();
    private readonly Dictionary<GameObject, Tween> _moving = new();
    public const string StripPath = "waitOpen/Card/waitOpenPayMethodContentRect/waitOpenPayMethodContent";

    /// <summary>The three texts that name the smallest cash-out, in the service's order.</summary>
    public static readonly string[] CashMaxNumTextPaths = ["haveOpen/Card/cashLimitText", "fillInfo/Card/Amount", "cashTips/cashTipsObj/Text"];

    public const string RedPacketTip1Path = "waitOpen/Card/getRedPacketTip1";
    public const string RedPacketTip2Path = "waitOpen/Card/getRedPacketTip2";

    /// <summary>Where the balance line sits in the balance-only form of the opened panel.</summary>
    public static readonly Vector3 BalanceOnlyPosition = new(0, 200, 0);

    /// <summary>Where the little packet starts its fly-in, how far it drops, and its size on landing.</summary>
    public static readonly Vector3 HaveOneStart = new(0, 452, 0);
    public const float HaveOneDrop = 200f;
    public const float HaveOneLandScale = 0.3f;
    public const float HaveOneStepSeconds = 0.5f;

    private RedPacketManager? _service;
    private Tween? _wobble;
    private Tween? _haveOneAnim;
    private Vector3? _balancePosition;
    private Tween? _scroll;
    private bool _stripBuilt;
    private IReadOnlyList<string> _methods = [];

    /// <summary>The pay-method strip's layout once built (a default strip before the service started).</summary>
    public PayMethodStrip Strip { get; private set; }

    /// <summary>The strip is moving.</summary>
    public bool IsStripScrolling => _scroll != null;

    /// <summary>The template has the offer panel's first tip line.</summary>
    public bool HasRedPacketTips => Part<Text>(RedPacketTip1Path) != null;

    /// <summary>How many of the three limit texts the template has.</summary>
    public int CashMaxNumTextsBound => CashMaxNumTextPaths.Count(path => Part<Text>(path) != null);

    /// <summary>The little packet is flying in.</summary>
    public bool IsHaveOneFlying => _haveOneAnim != null;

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
        // Closing plays its own sound.
        Bind("waitOpen/Card/waitOpenCloseButton", s.CloseRedEnvelope, sound: false);
        Bind("haveOpen/Card/haveOpenCloseButton", s.CloseRedEnvelope, sound: false);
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

        foreach (var tween in _moving.Values)
        {
            tween.Kill();
        }

        _moving.Clear();
        StopStrip();
        _wobble?.Kill();
        _haveOneAnim?.Kill();
        _haveOneAnim = null;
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

    private void Bind(string path, Action action, bool sound = true)
    {
        if (Part<EventTriggerListener>(path) is { } button)
        {
            button.OnClickDelegate = (_, _) =>
            {
                if (sound)
                {
                    UISound.Play(AudioId.Button);
                }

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
        if (s.IsStarted && !_stripBuilt)
        {
            InitPayMethod();
        }

        var offerWas = _shown.TryGetValue(Node("waitOpen") ?? GameObject, out var o) && o;
        Panel("waitOpen", s.IsWaitOpenShown, true);
        if (s.IsWaitOpenShown && !offerWas && Strip.Scrolls)
        {
            ScrollPayMethod(true);
        }
        else if (!s.IsWaitOpenShown)
        {
            StopStrip();
        }

        Panel("haveOpen", s.IsHaveOpenShown, true);
        Panel("fillInfo", s.IsFillInfoShown, true);
        Panel("SubInfo", s.IsSubInfoShown, true);
        Panel("cashRecord", s.IsCashRecordShown, true);
        Panel("cashTips", s.IsCashTipsShown, true);
        RefreshMask();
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
        ShowBalanceOnly(s.IsHaveOpenBalanceOnly);
        if (s.getRedPacketTips is { } tips)
        {
            Set(RedPacketTip1Path, tips);
            Set(RedPacketTip2Path, tips);
        }

        for (var i = 0; i < CashMaxNumTextPaths.Length; i++)
        {
            if (s.cashMaxNumTexts[i] is { } limitText)
            {
                Set(CashMaxNumTextPaths[i], limitText);
            }
        }

        if (s.IsHaveOneFlying && _haveOneAnim == null)
        {
            ShowHaveOneAnim();
        }

        Set("SubInfo/Card/acountText", s.subInfoAccountText);
        Set("SubInfo/Card/idText", s.subInfoIdText);
        var (id, date, amount) = s.CashRecordTexts;
        Set("cashRecord/Card/recordID", id);
        Set("cashRecord/Card/recordDate", date);
        Set("cashRecord/Card/recordCashNum", amount);
        SceneObjectHelper.SetActiveSilent(Node("cashRecord/Card/CashRecordShenHeZhong"), s.lastCashRecord is { isShenHe: false });
    }

    // What the balance-only form hides: the packet's amount, and the greeting the balance line moves onto.
    private static readonly string[] s_PacketOnly = ["haveOpen/Card/currRedNum", "haveOpen/Card/currRedNumShade", "haveOpen/Card/Title", "haveOpen/Card/TitleShade"];

    /// <summary>The opened panel without the packet's amount: the balance line moves up into the greeting's place.</summary>
    private void ShowBalanceOnly(bool balanceOnly)
    {
        foreach (var path in s_PacketOnly)
        {
            SceneObjectHelper.SetActiveSilent(Node(path), !balanceOnly);
        }

        if (Node("haveOpen/Card/allRedNum") is not { } line)
        {
            return;
        }

        var shade = Node("haveOpen/Card/allRedNumShade");
        _balancePosition ??= line.Transform.LocalPosition;
        var at = balanceOnly ? BalanceOnlyPosition : _balancePosition.Value;
        var shadeOffset = shade == null ? Vector3.Zero : shade.Transform.LocalPosition - line.Transform.LocalPosition;
        line.Transform.LocalPosition = at;
        if (shade != null)
        {
            shade.Transform.LocalPosition = at + shadeOffset;
        }
    }

    /// <summary>
    /// The little packet drops in from the top, waits, then shrinks onto the envelope's ad button; when it lands it
    /// and the backdrop go and the ad icon wobbles.
    /// </summary>
    private void ShowHaveOneAnim()
    {
        if (Node("haveOne") is not { } one)
        {
            _service?.EndHaveOneAnim();
            return;
        }

        var t = one.Transform;
        var target = Node("getAD")?.Transform.LocalPosition ?? Vector3.Zero;
        SceneObjectHelper.SetActiveSilent(one, true);
        t.LocalPosition = HaveOneStart;
        t.LocalScale = Vector3.One;
        var step = HaveOneStepSeconds;
        var sequence = Tweening.Sequence()
            .Append(t.TweenLocalPosition(HaveOneStart - new Vector3(0, HaveOneDrop, 0), step))
            .AppendInterval(step)
            .Append(t.TweenLocalScale(new Vector3(HaveOneLandScale, HaveOneLandScale, 1), step))
            .Insert(step * 2, t.TweenLocalPosition(target, step));
        _haveOneAnim = sequence;
        RefreshMask();
        sequence.WhenComplete(() =>
        {
            if (_haveOneAnim != sequence)
            {
                return;
            }

            _haveOneAnim = null;
            SceneObjectHelper.SetActiveSilent(one, false);
            _wobble?.Play();
            _service?.EndHaveOneAnim();
            RefreshMask();
        });
    }

    /// <summary>
    /// Builds the offer panel's strip of withdrawal-method logos for the current language: up to three stand
    /// still, more are laid out twice so that the strip can loop.
    /// </summary>
    public void InitPayMethod()
    {
        _stripBuilt = true;
        _methods = PayMethods.Current();
        Strip = PayMethodStrip.For(_methods.Count);
        if (Part<UIContent>(StripPath) is not { Content: { } content } list || Strip.Count == 0)
        {
            return;
        }

        // The content hangs from the strip window's left edge; a still strip is centred in the window.
        content.SizeDelta = new Vector2(Strip.Width, content.SizeDelta.Y);
        var window = (content.Parent as RectTransform)?.SizeDelta.X ?? Strip.Width;
        content.AnchoredPosition = new Vector2(Strip.Scrolls ? 0 : (window - Strip.Width) / 2f, content.AnchoredPosition.Y);
        var count = Strip.Count;
        var half = Strip.Width / 2f;
        list.Init(PathUtils.RedPacketMethodElementViewResourcePath, count, FillMethod,
            getElementLocalPositionFunc: i => new Vector3(half + (i - (count - 1) / 2f) * PayMethodStrip.CellPitch, 0, 0));
    }

    private void FillMethod(GameObject element, int index)
    {

        if (_methods.Count > 0)
        {
            RSpriteLoader.SetSprite(element.Transform.Find("Image")?.GameObject.GetComponent<Image>(), PayMethodStrip.Sprite(_methods, index));
        }
    }

    /// <summary>Moves the strip right at the strip's speed to its rest place, then again from half its width back, for as long as the offer is up.</summary>
    public void ScrollPayMethod(bool first)
    {
        StopStrip();
        if (Part<UIContent>(StripPath)?.Content is not { } content)
        {
            return;
        }

        var from = Strip.StartX(first);
        content.AnchoredPosition = new Vector2(from, content.AnchoredPosition.Y);
        var y = content.AnchoredPosition.Y;
        var tween = Tweening.FromTo(from, x => content.AnchoredPosition = new Vector2(x, y), 0f, PayMethodStrip.Seconds(from)).SetEase(Ease.Linear);
        _scroll = tween;
        tween.WhenComplete(() =>
        {
            if (_scroll == tween)
            {
                _scroll = null;
                ScrollPayMethod(false);
            }
        });
    }

    private void StopStrip()
    {
        var running = _scroll;
        _scroll = null;
        running?.Kill();
    }

    /// <summary>Sets a text and its drop shade, when it has one.</summary>
    private void Set(string path, string value)
    {
        LanguageManager.SetText(Part<Text>(path), value);
        LanguageManager.SetText(Part<Text>(path + "Shade"), value);
    }

    /// <summary>The backdrop is up while a panel is open or still shrinking away.</summary>
    private void RefreshMask()
    {
        if (_service is not { } s)
        {
            return;
        }

        var open = s.IsWaitOpenShown || s.IsHaveOpenShown || s.IsFillInfoShown || s.IsSubInfoShown || s.IsCashRecordShown || _haveOneAnim != null;
        var hiding = false;
        foreach (var (panel, shown) in _shown)
        {
            hiding |= !shown && _moving.ContainsKey(panel);
        }

        SceneObjectHelper.SetActiveSilent(Node("mask"), open || hiding);
    }

    private void Panel(string path, bool show, bool tween)
    {
        if (Node(path) is not { } panel)
        {
            return;
        }

        var was = _shown.TryGetValue(panel, out var shown) && shown;
        _shown[panel] = show;
        if (show == was)
        {
            if (!show && !_moving.ContainsKey(panel))
            {
                SceneObjectHelper.SetActiveSilent(panel, false);
            }

            return;
        }

        if (_moving.Remove(panel, out var running))
        {
            running.Kill();
        }

        var t = panel.Transform;
        if (show)
        {
            SceneObjectHelper.SetActiveSilent(panel, true);
            if (tween)
            {
                t.LocalScale = new Vector3(ShowFromScale, ShowFromScale, 1);
                Track(panel, t.TweenLocalScale(Vector3.One, ShowSeconds).SetEase(Ease.OutBack), null);
            }

            return;
        }

        if (!tween || !panel.ActiveSelf)
        {
            SceneObjectHelper.SetActiveSilent(panel, false);
            return;
        }

        t.LocalScale = Vector3.One;
        Track(panel, t.TweenLocalScale(new Vector3(HideToScale, HideToScale, 1), HideSeconds).SetEase(Ease.InBack), () =>
        {
            SceneObjectHelper.SetActiveSilent(panel, false);
            t.LocalScale = Vector3.One;
        });
    }

    /// <summary>Keeps a panel's running tween; at its end the panel settles and the backdrop follows.</summary>
    private void Track(GameObject panel, Tween tween, Action? atEnd)
    {
        _moving[panel] = tween;
        tween.WhenComplete(() =>
        {
            if (_moving.TryGetValue(panel, out var current) && current == tween)
            {
                _moving.Remove(panel);
            }

            atEnd?.Invoke();
            RefreshMask();
        });
    }
}
