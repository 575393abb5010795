/*
 * Fills the sign-in panel from the seven-day table and keeps it in step with the injected
 * DailySign. On show, InitAfterShow collects the slot widgets, writes the texts that come from the
 * table, subscribes Refresh to Daily.Changed and runs it once; OnHide undoes the subscription and
 * the banner. Refresh redraws what depends on progress and changes no sign-in state itself. Taps
 * go through DailyUIMediator, which asks Daily to sign.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The seven-day sign-in screen: a slot per day with its reward, a check mark on the days taken, the sign button
/// (greyed once signed today), the days signed and the days until the next red packet. A banner shows while open.
/// </summary>
public sealed class DailyUIView : UIBaseUIView
{
    /// <summary>
    /// Tint that multiplies the button image down; alpha stays 1, so a signed button is dim but
    /// opaque. Refresh puts Vector4.One back to restore it.
    /// </summary>
    private static readonly Vector4 s_grey = new(0.55f, 0.55f, 0.55f, 1f);

    [Inject]
    public DailySign? Daily { get; set; }

    [AutoUIInject("Panel/Quit")]
    public EventTriggerListener? Quit;

    [AutoUIInject("Panel/Sign")]
    public EventTriggerListener? Sign;

    /// <summary>
    /// Same path as Sign: the listener and the image sit on one object, so moving it in the layout
    /// means changing both paths.
    /// </summary>
    [AutoUIInject("Panel/Sign")]
    public Image? SignRect;

    [AutoUIInject("Panel/Sign/Text")]
    public Text? SignText;

    [AutoUIInject("Panel/Title/Text")]
    public Text? Title;

    [AutoUIInject("Panel/SignDay")]
    public Text? SignDay;

    [AutoUIInject("Panel/RedPacketTip")]
    public Text? RedPacketTip;

    /// <summary>
    /// The four slot arrays are filled together by TakeSlots and share one length; index i is day i
    /// + 1. An element is null when its slot lacks that child.
    /// </summary>
    public Image?[] Icons { get; private set; } = [];

    public Text?[] Nums { get; private set; } = [];

    public GameObject?[] Signs { get; private set; } = [];

    public Text?[] Days { get; private set; } = [];

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // Must come before the loop, whose bound is Icons.Length; on the first show the arrays are
        // still empty.
        TakeSlots();
        var rows = TableTemplateSevenday.SevenDayTemplats;
        // Stops at the shorter of slots and rows, so a layout with spare slots or a longer table
        // cannot index out of range.
        for (var i = 0; i < Icons.Length && i < rows.Count; i++)
        {
            var row = rows[i];
            RSpriteLoader.SetSprite(Icons[i], row.Icon);
            var red = TableTemplateSevenday.SevenDayRed.Contains(row.TemplateId);
            // A red-packet day hides its amount; the text is still set below but stays unseen.
            Nums[i]?.GameObject.SetActive(!red);
            LanguageManager.SetText(Nums[i], "x" + row.Nums.ToString(System.Globalization.CultureInfo.InvariantCulture));
            LanguageManager.SetText(Days[i], Format(TextDictType.SignInDesc3, i + 1));
        }

        LanguageManager.SetText(Title, Text(TextDictType.SignInTitle));
        if (Daily != null)
        {
            // Removing first keeps a single subscription when the screen is shown again without a
            // hide between; removing an absent handler does nothing.
            Daily.Changed -= Refresh;
            Daily.Changed += Refresh;
        }

        Refresh();
        if (IdiomSDKManager.readyBannerAd())
        {
            IdiomSDKManager.showBannerAd();
        }
    }

    public override void OnHide()
    {
        base.OnHide();
        if (Daily != null)
        {
            Daily.Changed -= Refresh;
        }

        IdiomSDKManager.hideBannerAd();
    }

    public void Refresh()
    {
        if (Daily == null)
        {
            return;
        }

        var model = Daily.Model;
        SignDay?.GameObject.SetActive(model.SignDay > 0);
        RedPacketTip?.GameObject.SetActive(!Daily.IsFinished);
        for (var i = 0; i < Signs.Length; i++)
        {
            // SignDay counts days taken, so with SignDay 3 the marks at indexes 0, 1 and 2 show,
            // which are days 1 to 3.
            Signs[i]?.SetActive(i < model.SignDay);
        }

        // A finished course greys the button too, even on a day without a sign-in.
        var signed = Daily.SignedToday || Daily.IsFinished;
        if (SignRect != null)
        {
            SignRect.Color = signed ? s_grey : Vector4.One;
            SignRect.RaycastTarget = !signed;
        }

        LanguageManager.SetText(SignText, Text(signed ? TextDictType.RewardTitle2 : TextDictType.RewardTitle1));
        LanguageManager.SetText(SignDay, Format(TextDictType.SignInDesc1, model.SignDay));
        // The tip was switched on above for an unfinished course; when no further red-packet day
        // exists, DaysToNextRed gives null and the else branch hides it again.
        if (!Daily.IsFinished && Daily.DaysToNextRed() is { } days)
        {
            LanguageManager.SetText(RedPacketTip, Format(TextDictType.SignInDesc2, days));
        }
        else
        {
            RedPacketTip?.GameObject.SetActive(false);
        }
    }

    private static string Text(TextDictType id) => ManagerMediator.TextDict?.GetString(id) ?? "";

    /// <summary>
    /// Without a text the bare number is shown, so the count is not lost.
    /// </summary>
    private static string Format(TextDictType id, int n) => ManagerMediator.TextDict?.GetString(id, n) ?? n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void TakeSlots()
    {
        // Slots are looked up once and reused on later shows. If Panel/Days is missing the arrays
        // stay empty, the slot loops do nothing, and the next show looks again.
        if (Icons.Length > 0 || Transform.Find("Panel/Days") is not { } days)
        {
            return;
        }

        var n = days.ChildCount;
        Icons = new Image?[n];
        Nums = new Text?[n];
        Signs = new GameObject?[n];
        Days = new Text?[n];
        for (var i = 0; i < n; i++)
        {
            var slot = days.GetChild(i);
            Icons[i] = slot.Find("Icon")?.GetComponent<Image>();
            Nums[i] = slot.Find("Nums")?.GetComponent<Text>();
            Signs[i] = slot.Find("Sign")?.GameObject;
            Days[i] = slot.Find("Days")?.GetComponent<Text>();
        }
    }
}

/// <summary>The sign-in screen's buttons: close, and sign unless today is signed.</summary>
public sealed class DailyUIMediator : UIBaseUIMediator
{
    [Inject]
    public DailyUIView? View { get; set; }

    public override void OnRegister()
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        if (View is { } view)
        {
            if (view.Quit != null)
            {
                map[view.Quit] = () =>
                {
                    UISound.Play(AudioId.Close);
                    Signals.CloseUISignal.Dispatch(view.UIName);
                };
            }

            if (view.Sign != null)
            {
                map[view.Sign] = () =>
                {
                    // Only a signed today ignores the tap. A sign-in stamped later than the clock now reads (the clock
                    // went back) is not today's: the button shows as tappable, and it signs.
                    if (view.Daily is not { CanSign: true } daily)
                    {
                        return;
                    }

                    UISound.Play(AudioId.Button);
                    // Nothing is redrawn here; the view follows through Daily.Changed.
                    daily.SignEvent();
                };
            }
        }

        View?.OnClickSignal.AddListener(OnClick);
        // Set before the base registration and cleared after the base removal, so both base calls
        // run with the map in place.
        ViewEventTriggerActions = map;
        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }
}
