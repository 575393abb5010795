using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>What the gameplay panels share: the progress model, texts, sounds, the task queue and their resources.</summary>
internal static class PanelKit
{
    public const int NativeAdPosition = 150;

    public static MainLogicModel Model => MainLogicModel.Instance!;

    public static bool IsDebug => Model.IsDebugSource();

    public static TaskQueueManager? Tasks => ManagerMediator.TaskQueueManager;

    public static void Sound(AudioId id) => EngineSDKManager.Existing?.AudioManager?.PlayAudio(id);

    public static void StopSound(AudioId id) => EngineSDKManager.Existing?.AudioManager?.StopAudio(id);

    public static string Text(TextDictType id, params object?[] args) => DataManager.Current?.TextDict.GetString(id, args) ?? "";

    public static string Text(int id, params object?[] args) => Text((TextDictType)id, args);

    public static void SetText(Text? text, string value) => LanguageManager.SetText(text, value);

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A sprite by resource path, through the play field's resource cache; none when missing.</summary>
    public static Sprite? Sprite(string path) => EngineCore.Current == null ? null : Preload.Load<Sprite>(path);

    public static Material? Material(string path) => EngineCore.Current == null ? null : Preload.Load<Material>(path);

    /// <summary>A template of the UI template folder ("MainLogic/Templates/LevelUpItem").</summary>
    public static Template? Template(string path) => EngineCore.Current == null ? null : Preload.Load<Template>(path);

    /// <summary>The theme table's rows in ascending id order.</summary>
    public static List<TableTemplateTheme> Themes()
    {
        var rows = new List<TableTemplateTheme>();
        DataManager.Current?.TableTemplatesForeach<TableTemplateTheme>(rows.Add);
        rows.Sort(static (a, b) => a.TemplateId.CompareTo(b.TemplateId));
        return rows;
    }

    /// <summary>
    /// A pop-up is open over the panels (the reward pop-up, the rating prompt): a panel's medium-rectangle ad, drawn
    /// over everything, would cover its buttons and leave the player no way on. The pop-up hides that ad while it
    /// shows (<see cref="HidePanelAd"/>) and shows it again as it closes (<see cref="ShowPanelAdAgain"/>).
    /// </summary>
    public static bool PopupOverPanels => UIModel.Instance is { } ui
        && (ui.IsUIActive(UIDefine.Name.GetSomethingSuccess) || ui.IsUIActive(UIDefine.Name.BallGrage));

    /// <summary>A pop-up opens over the panels: the ad a panel shows goes until it closes.</summary>
    public static void HidePanelAd()
    {
        if (IdiomSDKManager.isShowNative)
        {
            IdiomSDKManager.cleanNative();
        }
    }

    /// <summary>The pop-up over the panels closed: the ad comes back when a panel still wants it.</summary>
    public static void ShowPanelAdAgain()
    {
        if (IdiomSDKManager.isShowNative && IdiomSDKManager.readyNative())
        {
            IdiomSDKManager.showNative(NativeAdPosition);
        }
    }

    /// <summary>The medium-rectangle ad of an open panel, when one is ready.</summary>
    public static void ShowNativeAd()
    {
        if (IdiomSDKManager.readyNative())
        {
            IdiomSDKManager.isShowNative = true;
            IdiomSDKManager.showNative(NativeAdPosition);
        }
    }

    /// <summary>The panel's medium-rectangle ad goes and the next one loads.</summary>
    public static void EndNativeAd()
    {
        IdiomSDKManager.isShowNative = false;
        IdiomSDKManager.cleanNative();
        IdiomSDKManager.loadNative();
    }

    /// <summary>Binds a click on <paramref name="node"/> to <paramref name="action"/>.</summary>
    public static void OnClick(Component? node, Action action)
    {
        if (node != null && node.IsAlive && EventTriggerListener.Get(node.GameObject) is { } listener)
        {
            listener.OnClickDelegate = (_, _) => action();
        }
    }

    public static void OnClick(GameObject? node, Action action)
    {
        if (node != null && node.IsAlive && EventTriggerListener.Get(node) is { } listener)
        {
            listener.OnClickDelegate = (_, _) => action();
        }
    }
}
