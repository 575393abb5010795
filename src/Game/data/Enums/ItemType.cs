namespace com.brenmoor.Common;

/// <summary>Kinds of item: the item and phone-chip lottery rows carry one. No kind has the value 2.</summary>
public enum ItemType
{
    Bomb = 1,
    ShuaXin = 3,
    RED_PACK_CHIP = 4,
    PHONE_CHIP = 5,
}
