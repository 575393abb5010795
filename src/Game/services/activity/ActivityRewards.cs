using com.brenmoor.Common;
using com.brenmoor.MainLogic;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The activity's rewards as the player gets them. Wheel stops and replies name an <see cref="ItemType"/>; the
/// item table's ItemType column maps it to the item id that the reward pop-up and the progress model take.
/// While no reward pop-up is bound, the grant runs here once, with the amount as a prompt.
/// </summary>
public sealed class ActivityRewards
{
    /// <summary>The item table's id of a type; -1 (and an error line) when no row has it.</summary>
    public Func<ItemType, int> ItemIdSource { get; set; } = DefaultItemId;

    /// <summary>Opens the reward pop-up with (item id, amount); false when none is bound.</summary>
    public Func<int, float, bool> OpenPopup { get; set; } = DefaultOpenPopup;

    /// <summary>Grants an item id to the puzzle progress.</summary>
    public Action<int, float> Grant { get; set; } = static (id, count) => MainLogicModel.Instance?.AddItem(id, count, false);

    public Action<string> Prompt { get; set; } = static text => UISignalManager.Instance?.ShowPromptSignal.Dispatch(text);

    public Func<int, string> AmountText { get; set; } = static count =>
        ManagerMediator.TextDict?.GetString(TextDictType.Multiply, count) ?? "x" + count;

    public int ItemIdOf(ItemType type) => ItemIdSource(type);

    /// <summary>Shows and grants a reward of an item id: through the pop-up when one is bound, else here once.</summary>
    public void Show(int itemId, float count)
    {
        if (itemId < 0 || OpenPopup(itemId, count))
        {
            return;
        }

        Grant(itemId, count);
        Prompt(AmountText((int)count));
    }

    /// <summary>Shows a reward named by its type.</summary>
    public void Show(ItemType type, float count) => Show(ItemIdOf(type), count);

    private static int DefaultItemId(ItemType type)
    {
        if (DataManager.Current?.GetTable<TableTemplateItem>() is { } table)
        {
            foreach (var (id, row) in table)
            {
                if (row is TableTemplateItem item && item.ItemType == type)
                {
                    return id;
                }
            }
        }

        LogManager.LogError("ActivityRewards: no item row of type ", type);
        return -1;
    }

    private static bool DefaultOpenPopup(int itemId, float count) => GetSomethingSuccessUIView.TryOpen(itemId, count);
}
