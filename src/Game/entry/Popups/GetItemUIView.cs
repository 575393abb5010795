/*
 * Offers an item against a rewarded video. Showing the view reads the item id and count from the
 * show parameters and fills the icon and texts from the item table. The mediator passes
 * OnVideoSuccess to RewardVideo.Watch as the success callback. The item is not added here:
 * GetSomethingSuccessUIView adds it when shown, from the id and count sent in the open signal.
 */
using com.brenmoor.MainLogic;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The item offer: an item for a rewarded video. A finished video closes the offer, opens the reward pop-up with
/// the item and the count, and reports the reward; a second success of the same showing does nothing.
/// </summary>
public class GetItemUIView : MainLogicBaseUIView
{
    public const string RewardPlace = "getItem";

    [AutoUIInject]
    public EventTriggerListener? Quit;

    [AutoUIInject]
    public EventTriggerListener? Get;

    [AutoUIInject]
    public Image? Icon;

    [AutoUIInject]
    public Text? Value;

    [AutoUIInject]
    public Text? Title;

    [AutoUIInject]
    public Text? GetCount;

    [AutoUIInject]
    public Text? Content;

    public int _itemId;
    public int _itemCount;

    private bool _rewarded;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // Re-arms the guard, so the same view instance can reward again on its next showing.
        _rewarded = false;
        _itemId = ShowParams.GetParam(0, 0);
        _itemCount = ShowParams.GetParam(1, 0);
        var store = DataManager.Current;
        // Without a store or a row for the id, the icon and texts keep what they had.
        if (store == null || !store.IsTableContainsRow<TableTemplateItem>(_itemId) || store.GetTableData<TableTemplateItem>(_itemId) is not { } row)
        {
            return;
        }

        RSpriteLoader.SetSprite(Icon, row.SpriteId, true);
        var texts = DataManager.Current?.TextDict;
        LanguageManager.SetText(Title, texts?.GetString(TextDictType.GetItem, row.Name) ?? "");
        LanguageManager.SetText(Value, texts?.GetString(TextDictType.Multiply, _itemCount) ?? "");
        LanguageManager.SetText(GetCount, texts?.GetString(TextDictType.Get, row.Name) ?? "");
        LanguageManager.SetText(Content, texts?.GetString(TextDictType.LookVidioGetItem, _itemCount, row.Name) ?? "");
    }

    /// <summary>The video's success: once per showing.</summary>
    public void OnVideoSuccess()
    {
        if (_rewarded)
        {
            return;
        }

        _rewarded = true;
        PopupMediator<GetItemUIView>.Close(UIName);
        // The count goes as a float because the reward pop-up reads parameter 1 as one: id 7,
        // count 3 is sent as [7, 3f].
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam
        {
            UIName = UIDefine.Name.GetSomethingSuccess,
            ShowParams = [_itemId, (float)_itemCount],
        });
        com.brenmoor.SDK.AllSDKManager.RewardReport("rewardSuccess", RewardPlace);
    }
}

public sealed class GetItemUIMediator : PopupMediator<GetItemUIView>
{
    protected override Dictionary<EventTriggerListener, Action> MapButtons(GetItemUIView view)
    {
        var map = new Dictionary<EventTriggerListener, Action>();
        Map(map, view.Quit, () =>
        {
            UISound.Play(AudioId.Close);
            Close(view.UIName);
        });
        // With no video ready, the tap only requests a load and drops the callback; the offer
        // stays open for another tap.
        Map(map, view.Get, () => RewardVideo.Watch(view.OnVideoSuccess, null));
        return map;
    }
}
