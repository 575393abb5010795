using System.Globalization;
using System.Text.RegularExpressions;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>One tappable star of the rating pop-up.</summary>
public sealed class GradeStarElementView
{
    public EventTriggerListener? Button;

    public GradeUIView? gradeView;

    public void Refresh(GradeUIView view, int index)
    {
        gradeView = view;
        if (Button != null)
        {
            Button.OnClickDelegate = (_, _) => view.SetStarNum(index + 1);
        }
    }
}

/// <summary>
/// The rating pop-up: one to five stars. Five (or none chosen) open the store page, one to four a feedback mail;
/// "later" takes 10 off the envelope counter so the question comes back after ten more closed envelopes.
/// </summary>
public class GradeUIView : MainLogicBaseUIView
{
    public const string MailSubject = "Tarnwick Score";
    public const string MailBody = "{0}stars";
    public const int StarCount = 5;
    public const int LaterPenalty = 10;

    [AutoUIInject]
    public EventTriggerListener? btn_Later;

    [AutoUIInject]
    public EventTriggerListener? btn_Grade;

    [AutoUIInject("Stars/Star1", "Stars/Star2", "Stars/Star3", "Stars/Star4", "Stars/Star5")]
    public EventTriggerListener[] StarButtons = [];

    [AutoUIInject("Stars/Star1/Full", "Stars/Star2/Full", "Stars/Star3/Full", "Stars/Star4/Full", "Stars/Star5/Full")]
    public GameObject[] Img_Stars = [];

    public readonly GradeStarElementView[] Stars = new GradeStarElementView[StarCount];

    public int starNum;

    /// <summary>Form escaping (UTF-8 percent-encoding, blanks as "+"), then every "+" as "%20".</summary>
    public static string MyEscapeURL(string text) =>
        Regex.Replace(System.Web.HttpUtility.UrlEncode(text ?? ""), "%[0-9a-f]{2}", static m => m.Value.ToUpperInvariant())
            .Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The saved records of the progress model.</summary>
    private GameRecord? Records => (Model ?? MainLogicModel.Instance)?.Record;

    /// <summary>
    /// The feedback mail link for <paramref name="num"/> stars; null when the address could steer the link (a "?",
    /// "&amp;" or control character, or no "@").
    /// </summary>
    public static string? MailLink(string address, int num)
    {
        if (string.IsNullOrWhiteSpace(address) || !address.Contains('@') || address.Any(c => c is '?' or '&' || char.IsControl(c)))
        {
            return null;
        }

        var body = MyEscapeURL(string.Format(CultureInfo.InvariantCulture, MailBody, num));
        return "mailto:" + address + "?subject=" + MyEscapeURL(MailSubject) + "&body=" + body;
    }

    public override void InitAfterShow()
    {
        base.InitAfterShow();

        // The medium-rectangle ad of a panel under the prompt would cover its buttons: it waits until the prompt closes.
        PanelKit.HidePanelAd();
        starNum = 0;
        foreach (var star in Img_Stars)
        {
            SceneObjectHelper.SetActiveSilent(star, false);
        }

        for (var i = 0; i < StarCount; i++)
        {
            Stars[i] ??= new GradeStarElementView();
            Stars[i].Button = i < StarButtons.Length ? StarButtons[i] : null;
            Stars[i].Refresh(this, i);
        }
    }

    public override void OnHide()
    {
        base.OnHide();
        PanelKit.ShowPanelAdAgain();
    }

    public void SetStarNum(int value)
    {
        for (var i = 0; i < Img_Stars.Length; i++)
        {
            SceneObjectHelper.SetActiveSilent(Img_Stars[i], value > i);
        }

        starNum = value;
    }

    public void LaterEvent()
    {
        if (Records is { } record)
        {
            record.System.IsGradeGame = false;
            record.System.RedPacketNum -= LaterPenalty;
            record.Save();
        }

        PopupMediator<GradeUIView>.Close(UIName);
    }

    public void GradeEvent(int stars)
    {
        if (Records is { } record)
        {
            record.System.IsGradeGame = true;
            record.Save();
        }

        if (stars is >= 1 and <= 4)
        {
            SendEmail(stars);
        }
        else
        {
            Open(GameSettings.Current.StorePageUrl);
        }

        PopupMediator<GradeUIView>.Close(UIName);
    }

    public static void SendEmail(int num)
    {
        if (MailLink(GameSettings.Current.FeedbackMailAddress, num) is { } link)
        {
            Open(link);
        }
        else
        {
            LogManager.LogError("the feedback address setting is not a plain mail address: no mail is opened");
        }
    }

    private static void Open(string url)
    {
        if (HostServices.Find<IOpenUrlService>() is { } opener)
        {
            opener.OpenURL(url);
        }
        else
        {
            LogManager.LogError("no open-URL service: ", url, " is not opened");
        }
    }
}

public sealed class GradeUIMediator : PopupMediator<GradeUIView>
{
    protected override Dictionary<EventTriggerListener, Action> MapButtons(GradeUIView view)
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        Map(map, view.btn_Later, () =>
        {
            UISound.Play(AudioId.Button);
            view.LaterEvent();
        });
        Map(map, view.btn_Grade, () =>
        {
            UISound.Play(AudioId.Button);
            view.GradeEvent(view.starNum);
        });
        return map;
    }
}
