using com.brenmoor.MainLogic;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The reward pop-up: grants the item the moment it is shown (by item id), then shows its large picture and the
/// count; the confirm button runs the opener's end action and closes it.
/// </summary>
public class GetSomethingSuccessUIView : MainLogicBaseUIView
{
    [AutoUIInject]
    public EventTriggerListener? Ok;

    [AutoUIInject]
    public Image? Icon;

    [AutoUIInject]
    public Text? Value;

    public Action? EndAcion;

    /// <summary>
    /// The item id of an item kind, through the item table's kind column (the first row of that kind); -1 when no
    /// row has it. Openers that hold a kind pass this id, never the kind's own number.
    /// </summary>
    public static int ItemIdOf(ItemType type)
    {
        var id = -1;
        DataManager.Current?.TableTemplatesForeach<TableTemplateItem>(row =>
        {
            if (id < 0 && row.ItemType == type)
            {
                id = row.TemplateId;
            }
        });
        return id;
    }

    /// <summary>
    /// Opens the pop-up for a reward, which grants it as it shows. When no pop-up can show (none is bound, or its
    /// creation fails) the reward goes straight to the progress model instead, so it is never lost.
    /// </summary>
    public static void ShowReward(MainLogicModel model, int itemId, float count)
    {
        if (!TryOpen(itemId, count, () => model.AddItem(itemId, count, false)))
        {
            model.AddItem(itemId, count, false);
        }
    }

    /// <summary>
    /// Asks for the pop-up of a reward (it grants the reward as it shows); false, with nothing asked, when no view
    /// is bound to it or no UI signals exist. <paramref name="failed"/> runs when the pop-up's creation fails.
    /// </summary>
    public static bool TryOpen(int itemId, float count, Action? failed = null)
    {
        if (!UIDefine.NameDefineDict.TryGetValue(UIDefine.Name.GetSomethingSuccess, out var define) || define.Root == null
            || UISignalManager.Instance is not { } ui)
        {
            return false;
        }

        ui.OpenUISignal.Dispatch(new OpenUICommand.CommandParam
        {
            UIName = UIDefine.Name.GetSomethingSuccess,
            ShowParams = [itemId, count],
            FailedCallback = failed == null ? null : _ => failed(),
        });
        return true;
    }

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        var id = ShowParams.GetParam(0, -1);
        var count = ShowParams.GetParam(1, -1f);
        var extra = ShowParams.GetParam(2, false);
        EndAcion = ShowParams.GetParam<Action?>(3, null);
        (Model ?? MainLogicModel.Instance!).AddItem(id, count, extra);
        UISound.Play(AudioId.ItemGet);

        // The medium-rectangle ad of a panel under the pop-up would cover its confirm button: it waits until the pop-up closes.
        PanelKit.HidePanelAd();

        var store = DataManager.Current;
        if (store == null || !store.IsTableContainsRow<TableTemplateItem>(id) || store.GetTableData<TableTemplateItem>(id) is not { } row)
        {
            return;
        }

        RSpriteLoader.SetSprite(Icon, row.BigSpriteId);
        LanguageManager.SetText(Value, DataManager.Current?.TextDict?.GetString(TextDictType.Multiply, count) ?? "");
        if (IdiomSDKManager.readyBannerAd())
        {
            IdiomSDKManager.showBannerAd();
        }
    }

    public override void OnHide()
    {
        base.OnHide();
        IdiomSDKManager.hideBannerAd();
        PanelKit.ShowPanelAdAgain();
    }
}

public sealed class GetSomethingSuccessUIMediator : PopupMediator<GetSomethingSuccessUIView>
{
    protected override Dictionary<EventTriggerListener, Action> MapButtons(GetSomethingSuccessUIView view)
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        Map(map, view.Ok, () =>
        {
            UISound.Play(AudioId.Button);
            view.EndAcion?.Invoke();
            Close(view.UIName);
        });
        return map;
    }
}
