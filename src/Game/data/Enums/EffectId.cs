/*
 * Numbers effects in blocks with wide gaps, and since each value is a row id of the effect table,
 * changing one makes it select a different row.
 */
namespace com.brenmoor.Common;

/// <summary>Effects by their row id in the effect table.</summary>
public enum EffectId
{
    /// <summary>
    /// Zero is also the enum's default, so an EffectId field that was never set reads as this
    /// member.
    /// </summary>
    BattleStartSeparator = 0,
    Buff_Fire = 1,
    Buff_Smoke = 2,

    Other_AddEnergy = 10000,
    Other_FullEnergy = 10001,
    Other_BaoDou = 10002,
    Other_TankSelected_Attacker = 10003,
    Other_TankSelected_MainTarget = 10004,
    Other_TankSelected_OtherTarget = 10005,
    HitGroundSmoke_AP = 10006,
    BFX_Other_AddHeal = 10007,
    Other_TankSelected_Boss = 10008,
    BFX_Buff_AddHealth = 10009,
    BFX_Destroy_Death_ShaDai = 10010,
    BFX_Destroy_Hit_ShaDai = 10011,

    BattleEndSeparator = 19999,
    ZhuiJi_Hit_AP = 20000,
    ZhuiJi_Somek_Left = 20001,
    ZhuiJi_Somek_Right = 20002,

    Death_Public = 30000,
    TuanWar_Hit = 30001,
    TuanWar_Hit_Ap = 30002,

    /// <summary>
    /// Opens the block 40000 to 49999, closed by MJEndSeparator; the TJ ids start right after it at
    /// 50000.
    /// </summary>
    MJStartSeparator = 40000,
    MJBuff_Attack = 40001,
    MJBuff_Defense = 40002,
    MJBuff_Energy = 40003,
    MJBuff_Tactic = 40004,
    MJBuff_Tactic_All = 40005,
    MJDeBuff_Energy = 40006,

    MJEndSeparator = 49999,
    TJBuff_Attack = 50000,
    TJBuff_Defense = 50001,
}
