namespace com.brenmoor.Common;

/// <summary>Actor animations by their row id in the animation table.</summary>
public enum AnimationId
{
    Stand = 0,
    Walk = 1,
    Attack = 2,
    Attack_CloseUp = 3,
    Attack_Skill = 4,
    Hit_1 = 5,
    Hit_2 = 6,
    DeathWeak = 7,
    DeathStrong = 8,
    AddEnergy = 9,
    Stop = 10,
    Turn = 11,
    ChouKa_XiYou = 12,
    ChouKa_ZhanShi = 13,
    DeathStand = 14,
    Walk_ZhuiJi = 15,
    Attack_ZhuiJi = 16,
}
