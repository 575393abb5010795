namespace com.brenmoor.Common;

/// <summary>UI effects by name; the member name is the key of the effect's configuration.</summary>
public enum UIDynamicEffectName
{
    Prompt = 0,
    QiPao = 1,
    SmokePuff = 2,
    YunMove = 3,
    EliminateEffect = 4,
    ConsumeTiLi = 5,
    GoldEffect = 6,
    BonusGoldEffect = 7,
    EliminateCellFlyEffect = 8,
    JiFlyEffect = 9,
    BurstEffect = 10,
    CheckResultEffect = 11,
    GetRedPacketEffect = 12,
}

/// <summary>Which controller plays a UI effect.</summary>
public enum UIDynamicEffectControllerType
{
    Default = 0,
    Move2To2D = 1,
    Move2To3D = 2,
    Move3To2D = 3,
    Move3To3D = 4,
    MoveAndRotate3To3D = 5,
    MoveLineRenderMove2To2 = 6,
}
