using com.brenmoor.MainLogic;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The stamina offer: the stamina bar and a rewarded video that refills it. Its text promises a refill, so a
/// finished video closes the offer and opens the reward pop-up with stamina (item 4) up to the cap, at least 1;
/// a second success of the same showing does nothing. With stamina full the button is grey and takes no taps.
/// </summary>
public class GetTiLiUIView : MainLogicBaseUIView
{
    public const int StaminaItemId = 4;

    [AutoUIInject]
    public EventTriggerListener? Quit;

    [AutoUIInject("GetTiLi")]
    public EventTriggerListener? GetTiLi;

    [AutoUIInject("GetTiLi")]
    public RectTransform? GetTiLiRectTransform;

    [AutoUIInject("GetTiLi")]
    public Image? GetTiLiIcon;

    [AutoUIInject]
    public Text? Title;

    [AutoUIInject]
    public Text? GetCount;

    [AutoUIInject]
    public Text? Content;

    [AutoUIInject("Bar/TiLiCount")]
    public Image? TiLiCount;

    private bool _rewarded;

    private MainLogicModel Progress => Model ?? MainLogicModel.Instance!;

    /// <summary>The stamina a finished video grants: up to the cap, at least 1.</summary>
    public static int RefillCount(int tiLi, int max) => Math.Max(1, max - tiLi);

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        _rewarded = false;
        Refresh();
    }

    public void Refresh()
    {
        var t = Progress.TiLi;
        var m = MainLogicModel.MaxTiLiCount;
        if (TiLiCount != null)
        {
            TiLiCount.FillAmount = m > 0 ? (float)t / m : 0f;
        }

        var texts = DataManager.Current?.TextDict;
        var full = t >= m;
        LanguageManager.SetText(Title, texts?.GetString(t <= 0 ? TextDictType.TiLiUseUp : TextDictType.LookVideoGetTiLi) ?? "");
        LanguageManager.SetText(Content, texts?.GetString(full ? TextDictType.TiLiFull : TextDictType.LookVideoGetTiLiHint) ?? "");
        RectTransformHelper.MakeGrey(GetTiLiRectTransform, full);
        if (GetTiLiIcon != null)
        {
            GetTiLiIcon.RaycastTarget = !full;
        }
    }

    public void OnVideoSuccess()
    {
        if (_rewarded)
        {
            return;
        }

        _rewarded = true;
        var count = RefillCount(Progress.TiLi, MainLogicModel.MaxTiLiCount);
        PopupMediator<GetTiLiUIView>.Close(UIName);
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam
        {
            UIName = UIDefine.Name.GetSomethingSuccess,
            ShowParams = [StaminaItemId, (float)count],
        });
    }
}

public sealed class GetTiLiUIMediator : PopupMediator<GetTiLiUIView>
{
    protected override Dictionary<EventTriggerListener, Action> MapButtons(GetTiLiUIView view)
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        Map(map, view.Quit, () =>
        {
            UISound.Play(AudioId.Close);
            Close(view.UIName);
        });
        Map(map, view.GetTiLi, () => RewardVideo.Watch(view.OnVideoSuccess, static () => { }));
        return map;
    }
}
