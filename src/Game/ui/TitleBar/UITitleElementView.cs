using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>What the title bar reads of the player's progress: stamina, extra stamina, gold and the stamina recovery.</summary>
public interface ITitleBarProgress
{
    int TiLi { get; }

    int ExtraTiLi { get; }

    int Gold { get; }

    /// <summary>Whole seconds until stamina is full, minus one.</summary>
    long RemainRecoverTiLiTime { get; }

    /// <summary>Recomputes the stored stamina from the recovery end time.</summary>
    void SetTiLiAndStartRecoverTime();
}

/// <summary>
/// The title bar of the gameplay screens: stamina with the countdown to the next point regained, gold, and the
/// buttons that open the stamina and item offers. Each screen refreshes it under its own countdown key.
/// </summary>
public class UITitleElementView : UIElementView
{
    public const float GoldCountSeconds = 0.5f;

    [AutoUIInject]
    public Text? TiLiValue;

    [AutoUIInject]
    public Text? TiLiState;

    [AutoUIInject]
    public EventTriggerListener? GetTiLi;

    [AutoUIInject]
    public EventTriggerListener? GetGold;

    [AutoUIInject]
    public Text? GoldValue;

    [AutoUIInject]
    public Transform? GoldIcon;

    [AutoUIInject]
    public RectTransform? TiLiIcon;

    private string _timeKey = "";

    public UITitleElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    /// <summary>The player progress the bar shows (the progress model).</summary>
    public static Func<ITitleBarProgress?> ProgressSource { get; set; } = static () => null;

    /// <summary>The countdown service the stamina countdown runs in.</summary>
    public static Func<CountDownTimeManager?> CountDownSource { get; set; } = static () => CountDownTimeManager.Instance;

    /// <summary>The key of the element's countdown.</summary>
    public string TimeKey => _timeKey;

    /// <summary>Shows stamina and gold, runs the stamina countdown under <paramref name="timeKey"/> and binds the two buttons.</summary>
    public void Refresh(string timeKey)
    {
        _timeKey = timeKey;
        var progress = ProgressSource();
        if (progress == null)
        {
            LogManager.LogError("UITitleElementView: no player progress to show");
            return;
        }

        // The stored stamina and the recovery end time are brought together first (a prize raises the count and
        // leaves the end time), so the countdown starts from the time to the next point of the count shown.
        progress.SetTiLiAndStartRecoverTime();
        LanguageManager.SetText(TiLiValue, Number(progress.TiLi + progress.ExtraTiLi));
        LanguageManager.SetText(GoldValue, Number(progress.Gold));
        if (progress.TiLi < MaxTiLiCount)
        {
            CountDownSource()?.AddEveryDelegateToTimeCalc(timeKey, progress.RemainRecoverTiLiTime, OnRecoverCountDown);
        }
        else
        {
            LanguageManager.SetText(TiLiState, AlreadyFullText);
        }

        if (GetTiLi != null)
        {
            GetTiLi.OnClickDelegate = (_, _) =>
            {
                PlayButtonSound();
                GetTiLiEvent();
            };
        }

        if (GetGold != null)
        {
            GetGold.OnClickDelegate = (_, _) =>
            {
                PlayButtonSound();
                GetItemEvent();
            };
        }
    }

    /// <summary>Counts the gold display from the number shown now to the stored gold.</summary>
    public void RefreshGold()
    {
        var progress = ProgressSource();
        if (progress == null || GoldValue == null)
        {
            return;
        }

        var text = GoldValue;
        var from = StringUtils.ToInt(text.Value);
        TweenBase.DoValueActing(v => LanguageManager.SetText(text, Number((int)v)), from, progress.Gold, GoldCountSeconds, Ease.OutQuad, 0f, null);
    }

    /// <summary>Stops the element's countdown.</summary>
    public void Close() => CountDownSource()?.RemoveFromTimeCalc(_timeKey);

    public void GetTiLiEvent() =>
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.GetTiLi });

    public void GetItemEvent() =>
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.GetItem, ShowParams = new object?[] { 1, 1 } });

    private void OnRecoverCountDown(int secondsLeft)
    {
        var progress = ProgressSource();
        if (progress == null)
        {
            return;
        }

        progress.SetTiLiAndStartRecoverTime();
        var shown = Number(progress.TiLi + progress.ExtraTiLi);
        if (secondsLeft <= 0)
        {
            LanguageManager.SetText(TiLiState, AlreadyFullText);
            LanguageManager.SetText(TiLiValue, shown);
            return;
        }

        LanguageManager.SetText(TiLiValue, shown);
        var max = MaxTiLiCount;
        if (progress.TiLi >= max)
        {
            LanguageManager.SetText(TiLiState, AlreadyFullText);
            CountDownSource()?.RemoveFromTimeCalc(_timeKey);
            return;
        }

        var toNextPoint = secondsLeft - (long)RecoverSecondsPerPoint * (max - progress.TiLi - 1);
        LanguageManager.SetText(TiLiState, SystemTimeManager.GetTimeHourMinuteSecondFormat(toNextPoint));
    }

    private static GameConstantsConfig? Constants => DataManager.Current?.ConfigManager.GameConstantsConfig;

    private static int MaxTiLiCount => Constants?.MaxTiLiCount ?? 0;

    private static int RecoverSecondsPerPoint => Constants?.EveryoneTiLiRecoverTime ?? 0;

    private static string AlreadyFullText => DataManager.Current?.TextDict.GetString(TextDictType.AlreadyFull) ?? "";

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void PlayButtonSound() => EngineSDKManager.Existing?.AudioManager?.PlayAudio(AudioId.Button);
}
