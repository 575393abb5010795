/*
 * Fills the message boxes and wires their buttons each time one is shown, starting from
 * InitAfterShow. MessageBoxUIView reads positional show parameters and leaves its clicks to its
 * mediator, and MessageTextBoxUIView reads a text type. The remaining views take one request from
 * show parameter 0 through MessageBoxRequest, copy what they need from it and hang its actions on
 * their buttons. Whether a click also closes the box differs from view to view: some send the
 * close signal themselves, others rely on the request's action or on the mediator.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The two-button box opened with positional parameters: left action, right action, title, tip, warning, a row for the button names.</summary>
public class MessageBoxUIView : UIBaseUIView
{
    [AutoUIInject("Panel/LeftButton")]
    public EventTriggerListener? LeftButton;

    [AutoUIInject("Panel/RightButton")]
    public EventTriggerListener? RightButton;

    [AutoUIInject("Panel/Title/Text")]
    public Text? Title;

    [AutoUIInject("Panel/TipText")]
    public Text? TipText;

    [AutoUIInject("Panel/WarningTipText")]
    public Text? WarningTipText;

    [AutoUIInject("Panel/LeftButton/Text")]
    public Text? LeftBtnName;

    [AutoUIInject("Panel/RightButton/Text")]
    public Text? RightBtnName;

    public Action? LeftButtonClickAction;
    public Action? RightButtonClickAction;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        Init();
    }

    /// <summary>
    /// Stores the two actions for MessageBoxUIMediator, which runs them on a click and then closes
    /// the box. A null title, tip or warning is written as an empty string, so text from an earlier
    /// show does not remain.
    /// </summary>
    public void Init()
    {
        LeftButtonClickAction = ShowParams.GetParam<Action?>(0, null);
        RightButtonClickAction = ShowParams.GetParam<Action?>(1, null);
        LanguageManager.SetText(Title, ShowParams.GetParam<string?>(2, "") ?? "");
        LanguageManager.SetText(TipText, ShowParams.GetParam<string?>(3, "") ?? "");
        LanguageManager.SetText(WarningTipText, ShowParams.GetParam<string?>(4, "") ?? "");
        // The left button takes the row's cancel text and the right one its confirm text, matching
        // parameters 0 and 1. Without a row both labels keep the text they already have.
        if (ShowParams.GetParam<TableTemplateMessageBox?>(5, null) is { } row)
        {
            LanguageManager.SetText(LeftBtnName, row.CancelText);
            LanguageManager.SetText(RightBtnName, row.ConfirmText);
        }
    }
}

/// <summary>The retry box: its texts come with the template; confirm closes the box first, then runs the request's action.</summary>
public class MessageBox1UIView : UIBaseUIView
{
    [AutoUIInject("Panel/Confirm")]
    public EventTriggerListener? Confirm;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // Without a request the method stops here and the button keeps whatever handler it had.
        if (MessageBoxRequest.Of(this) is not { } request)
        {
            return;
        }

        // The close signal goes out before the action, the reverse of MessageBoxUIMediator, so an
        // action that opens another box does so after this one was told to close.
        MessageBoxRequest.OnClick(Confirm, () =>
        {
            Signals.CloseUISignal.Dispatch(UIName);
            request.ConfirmAction?.Invoke();
        });
    }
}

/// <summary>Title, content and two buttons that run the request's actions and nothing else.</summary>
public class MessageBox2UIView : UIBaseUIView
{
    [AutoUIInject("Panel/Title/Text")]
    public Text? Title;

    [AutoUIInject("Panel/Content")]
    public Text? Content;

    [AutoUIInject("Panel/Confirm/Text")]
    public Text? ConfirmText;

    [AutoUIInject("Panel/Cancel/Text")]
    public Text? CancelText;

    [AutoUIInject("Panel/Confirm")]
    public EventTriggerListener? Confirm;

    [AutoUIInject("Panel/Cancel")]
    public EventTriggerListener? Cancel;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // No request means nothing below runs: the texts and click handlers stay as they were.
        if (MessageBoxRequest.Of(this) is not { } request)
        {
            return;
        }

        LanguageManager.SetText(Title, request.TitleString);
        LanguageManager.SetText(Content, request.ContentString1);
        LanguageManager.SetText(ConfirmText, request.ConfirmString);
        LanguageManager.SetText(CancelText, request.CancelString);
        MessageBoxRequest.OnClick(Confirm, () => request.ConfirmAction?.Invoke());
        // Nothing here closes the box. A request built from a row uses its own CloseBox as cancel
        // action only when the caller gave none; a caller that passes a cancel action must close
        // this box in it.
        MessageBoxRequest.OnClick(Cancel, () => request.CancelAction?.Invoke());
    }
}

/// <summary>
/// The question box: confirm plays the button sound and runs the request's confirm action (which closes the box
/// when the row and the caller allow it); cancel plays the close sound, runs the cancel action and closes the box.
/// </summary>
public class MessageBox3UIView : UIBaseUIView
{
    [AutoUIInject("Panel/Title/Text")]
    public Text? Title;

    [AutoUIInject("Panel/Content")]
    public Text? Content;

    [AutoUIInject("Panel/Confirm/Text")]
    public Text? ConfirmText;

    [AutoUIInject("Panel/Confirm")]
    public EventTriggerListener? Confirm;

    [AutoUIInject("Panel/Cancel")]
    public EventTriggerListener? Cancel;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        if (MessageBoxRequest.Of(this) is not { } request)
        {
            return;
        }

        LanguageManager.SetText(Title, request.TitleString);
        LanguageManager.SetText(Content, request.ContentString1);
        LanguageManager.SetText(ConfirmText, request.ConfirmString);
        // No close signal is sent here, unlike cancel. With a confirm action given, a row-built
        // request closes the box afterwards only if row.IsClose and isClose are both true; with
        // none given, confirm just closes it.
        MessageBoxRequest.OnClick(Confirm, () =>
        {
            UISound.Play(AudioId.Button);
            request.ConfirmAction?.Invoke();
        });
        MessageBoxRequest.OnClick(Cancel, () =>
        {
            UISound.Play(AudioId.Close);
            request.CancelAction?.Invoke();
            // Sent by the view because a cancel action given by the caller replaces the request's
            // CloseBox, and the box would otherwise stay open.
            Signals.CloseUISignal.Dispatch(UIName);
        });
    }
}

/// <summary>A scrolling explanation: the lines of one language text split at "|".</summary>
public class MessageTextBoxUIView : UIBaseUIView
{
    /// <summary>
    /// Maps each text type to the id of its language text. Ids may repeat: CenterCity, YuanShuai
    /// and ZhenYing share 44025. A new enum member needs an entry here, or SetText logs an error
    /// and leaves the box unchanged.
    /// </summary>
    public static readonly IReadOnlyDictionary<MessageTextBoxType, int> LanguageIds = new Dictionary<MessageTextBoxType, int>
    {
        [MessageTextBoxType.CenterCity] = 44025,
        [MessageTextBoxType.Warning] = 44007,
        [MessageTextBoxType.MingJiang_Warning] = 44008,
        [MessageTextBoxType.ZhuangJiaConster_Warning] = 44010,
        [MessageTextBoxType.BossOmbrisk_Warning] = 44009,
        [MessageTextBoxType.TankZhiHuan] = 44011,
        [MessageTextBoxType.NvShen] = 44015,
        [MessageTextBoxType.JiFenDuiHuan] = 44012,
        [MessageTextBoxType.World] = 44013,
        [MessageTextBoxType.YuanShuai] = 44025,
        [MessageTextBoxType.ZhenYing] = 44025,
        [MessageTextBoxType.TeJiZhiHuan] = 44017,
        [MessageTextBoxType.FanJiZhan] = 44022,
        [MessageTextBoxType.BeiSai] = 44018,
        [MessageTextBoxType.KuaFuSai] = 44019,
        [MessageTextBoxType.ZhanDiRanking] = 44023,
        [MessageTextBoxType.TuanXiao] = 44024,
        [MessageTextBoxType.VastrelGuiZeShuoMing] = 44026,
        [MessageTextBoxType.VastrelChanLiangAdd] = 44027,
        [MessageTextBoxType.BattlefieldAdviser] = 44028,
        [MessageTextBoxType.QuartetForHegemony] = 44033,
    };

    [AutoUIInject("Quit")]
    public EventTriggerListener? Quit;

    [AutoUIInject("Panel/Scroll View/Viewport/Content")]
    public RectTransform? Content;

    [AutoUIInject("Panel/Scroll View/Viewport/Content/WarningTipText?", 0, 2)]
    public List<Text?>? WarningTipTexts;

    public enum MessageTextBoxType
    {
        CenterCity = 0,
        Warning = 1,
        MingJiang_Warning = 2,
        ZhuangJiaConster_Warning = 3,
        BossOmbrisk_Warning = 4,
        TankZhiHuan = 5,
        NvShen = 6,
        JiFenDuiHuan = 7,
        World = 8,
        YuanShuai = 9,
        ZhenYing = 10,
        TeJiZhiHuan = 11,
        FanJiZhan = 12,
        BeiSai = 13,
        KuaFuSai = 14,
        ZhanDiRanking = 15,
        TuanXiao = 16,
        VastrelGuiZeShuoMing = 17,
        VastrelChanLiangAdd = 18,
        BattlefieldAdviser = 19,
        QuartetForHegemony = 20,
    }

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // Falls back to the Warning text when parameter 0 gives no type.
        SetText(ShowParams.GetParam(0, MessageTextBoxType.Warning));
    }

    /// <summary>
    /// Looks up the language text, spreads its parts over the text slots and restacks the content.
    /// It can be called again to switch the type, since slots without a part are hidden and those
    /// with one are shown again.
    /// </summary>
    public void SetText(MessageTextBoxType type)
    {
        if (!LanguageIds.TryGetValue(type, out var id))
        {
            LogManager.LogError("LanguageIds not type: ", type, "  please add!!");
            return;
        }

        // Split returns at least one part, so a text without "|" goes whole into the first slot.
        var parts = LanguageManager.ToContent(id).Split('|');
        if (WarningTipTexts != null)
        {
            // The number of slots limits what is shown. With three slots, "a|b" fills two and
            // hides the third, while "a|b|c|d" loses "d". A null slot is skipped together with the
            // part at its index.
            for (var i = 0; i < WarningTipTexts.Count; i++)
            {
                var line = WarningTipTexts[i];
                if (line == null)
                {
                    continue;
                }

                if (i < parts.Length)
                {
                    LanguageManager.SetText(line, parts[i]);
                }

                SceneObjectHelper.SetActiveSilent(line.GameObject, i < parts.Length);
            }
        }

        // Must follow the loop, because stacking leaves out the children that were just hidden.
        StackChildren(Content);
    }

    /// <summary>Lays the active children out from the top down, one under the other.</summary>
    private static void StackChildren(RectTransform? content)
    {
        if (content == null)
        {
            return;
        }

        // The total height of the children placed so far, which is the distance from the top to
        // the next child's upper edge.
        var y = 0f;
        foreach (var child in content.Children)
        {
            if (child is not RectTransform rect || !rect.GameObject.ActiveSelf)
            {
                continue;
            }

            var height = rect.Size.Y;
            // The pivot term moves the position from the child's top edge down to its pivot; X is
            // kept. Heights 40 and 30 with pivot Y 1 give 0 and -40; with pivot Y 0.5 they give
            // -20 and -55.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -y - (height * (1f - rect.Pivot.Y)));
            y += height;
        }
    }
}

/// <summary>The purchase question: title and cost from the request; right runs confirm, left runs cancel, "Quit" closes.</summary>
public class MessageBoxBuyUIView : UIBaseUIView
{
    [AutoUIInject("Quit")]
    public EventTriggerListener? Quit;

    [AutoUIInject("Panel/LeftButton")]
    public EventTriggerListener? LeftButton;

    [AutoUIInject("Panel/RightButton")]
    public EventTriggerListener? RightButton;

    [AutoUIInject("Panel/Title/Text")]
    public LinkImageText? Title;

    [AutoUIInject("Panel/CostValue/CurrencyIcon/SureCost1")]
    public LinkImageText? SureCost1;

    [AutoUIInject("Panel/CostValue/CurrencyIcon")]
    public Image? CurrencyIcon;

    [AutoUIInject("Panel/CostValue")]
    public LinkImageText? CostValue;

    [AutoUIInject("Panel/CostValue/SureCost2")]
    public LinkImageText? SureCost2;

    [AutoUIInject("Panel/WarningTipText")]
    public LinkImageText? WarningTipText;

    public override void InitAfterShow()
    {
        base.InitAfterShow();

        // The box stands over a blurred picture of the screen, taken without its own canvas.
        ImageHelper.SetBlurScreenShot(Quit != null ? Quit.GameObject.GetComponent<Image>() : null, Canvas != null ? Canvas.GameObject : GameObject);
        // Checked after the blur, so the background is refreshed even when no request came.
        if (MessageBoxRequest.Of(this) is not { } request)
        {
            return;
        }

        LanguageManager.SetText(Title, request.TitleString);
        LanguageManager.SetText(SureCost1, request.ContentString1);
        // Neither button closes the box by itself; that is left to the request's actions. Quit is
        // handled by MessageBoxBuyUIMediator, which closes the box without running either action.
        MessageBoxRequest.OnClick(RightButton, () => request.ConfirmAction?.Invoke());
        MessageBoxRequest.OnClick(LeftButton, () => request.CancelAction?.Invoke());
    }
}

/// <summary>The reconnect box: confirm runs the request's action; the login screen shows its own wording.</summary>
public class MessageBoxConnectionUIView : UIBaseUIView
{
    /// <summary>
    /// Here Quit is the image that receives the blurred picture, not a click listener, and
    /// MessageBoxConnectionUIMediator maps no button to it.
    /// </summary>
    [AutoUIInject("Quit")]
    public Image? Quit;

    [AutoUIInject("Panel/Confirm")]
    public EventTriggerListener? Confirm;

    [AutoUIInject("Panel/Confirm/Text")]
    public Text? ConfirmContent;

    [AutoUIInject("Panel/Content")]
    public GameObject? Content;

    [AutoUIInject("Panel/Content1")]
    public GameObject? Content1;

    public override void InitAfterShow()
    {
        base.InitAfterShow();

        // On every show, before the request is read: a blurred picture of the screen without this box.
        ImageHelper.SetBlurScreenShot(Quit, GameObject);
        if (MessageBoxRequest.Of(this) is not { } request)
        {
            return;
        }

        LanguageManager.SetText(ConfirmContent, request.ConfirmString);
        var model = UIModel.Instance!;
        // True only while the login screen is active and character creation is not. With both
        // active it is false, so Content is shown. The two flags below are opposites, so one
        // wording replaces the other.
        var atLogin = model.IsUIActive(UIDefine.Name.Login) && !model.IsUIActive(UIDefine.Name.CreateHuman);
        SceneObjectHelper.SetActiveSilent(Content1, atLogin);
        SceneObjectHelper.SetActiveSilent(Content, !atLogin);
        MessageBoxRequest.OnClick(Confirm, () => request.ConfirmAction?.Invoke());
    }
}

/// <summary>What the request-driven boxes share: the request handed as their first show parameter, and buttons that run it.</summary>
internal static class MessageBoxRequest
{
    /// <summary>
    /// Relies on OpenMessageBoxCommand placing the request at index 0. Null means there is none,
    /// and each caller then stops before wiring its buttons.
    /// </summary>
    public static OpenMessageBoxCommand.CommandParam? Of(UIBaseUIView view) =>
        view.ShowParams.GetParam<OpenMessageBoxCommand.CommandParam?>(0, null);

    /// <summary>Makes a click on the button (when there is one) run the action.</summary>
    public static void OnClick(EventTriggerListener? button, Action onClick)
    {
        if (button != null)
        {
            // Assigned, not added: showing the box again replaces the handler, so a click runs
            // only the latest request's action.
            button.OnClickDelegate = (_, _) => onClick();
        }
    }
}
