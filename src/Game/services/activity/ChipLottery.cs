using com.brenmoor.Common;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The rules of the phone-chip wheel, apart from its screen: which cell a draw reply stops on and what the
/// stop grants. A stop outside the eight rows never indexes the table: no spin, no grant (the draw stays
/// counted), an error line and the error table's first prompt. Bomb and colour-tool stops always give 5.
/// Chip stops add chips to the activity model only; tool stops go through the mapped item id.
/// </summary>
public sealed class ChipLottery
{
    public const int Cells = 8;
    public const int ToolAmount = 5;

    /// <summary>The error table's row shown for a stop the wheel does not have.</summary>
    public const int InvalidStopCode = 1;

    public ChipLottery(ActivityModel model, ActivityRewards rewards, MessageManager messages)
    {
        Model = model;
        Rewards = rewards;
        Messages = messages;
    }

    public ActivityModel Model { get; }

    public ActivityRewards Rewards { get; }

    public MessageManager Messages { get; }

    /// <summary>The wheel row of an id 1..8, or null; by default the current table store.</summary>
    public Func<int, TableTemplatePhoneDrawShow?> WheelRow { get; set; } = static id =>
        DataManager.Current?.GetTable<TableTemplatePhoneDrawShow>() is { } t && t.TryGetValue(id, out var row) ? row as TableTemplatePhoneDrawShow : null;

    /// <summary>Amount of the reward being spun to.</summary>
    public int Count { get; private set; }

    /// <summary>The cell (0..7) a draw reply spins to, or -1 when the reply names no stop of the wheel.</summary>
    public int CellOf(GCPhoneDraw reply)
    {
        if (reply.pos < 1 || reply.pos > Cells || WheelRow(reply.pos) == null)
        {
            LogManager.LogError("PHONE_DRAW: stop ", reply.pos, " is not on the wheel; nothing is granted");
            Messages.HandleError(InvalidStopCode);
            return -1;
        }

        Count = reply.rewardNum;
        return reply.pos - 1;
    }

    /// <summary>Grants the stop the wheel ended on; the type of its row decides what and how much.</summary>
    public ItemType? End(int cell)
    {
        if (WheelRow(cell + 1) is not { } row)
        {
            return null;
        }

        switch (row.ItemType)
        {
            case ItemType.Bomb or ItemType.ShuaXin:
                Count = ToolAmount;
                Rewards.Show(row.ItemType, Count);
                break;
            case ItemType.PHONE_CHIP or ItemType.RED_PACK_CHIP:
                Model.AddItem(row.ItemType, Count);
                Rewards.Prompt(Rewards.AmountText(Count));
                break;
            default:
                LogManager.LogError("PHONE_DRAW: wheel row ", cell + 1, " has no reward type");
                return null;
        }

        return row.ItemType;
    }
}
