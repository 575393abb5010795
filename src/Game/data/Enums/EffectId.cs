namespace com.brenmoor.Common;

/// <summary>Effects by their row id in the effect table.</summary>
public enum EffectId
{
    None = 0,
    Common_Born = 1,
    Common_Death = 2,

    Attack_Fire = 10000,
    Attack_Fire_Big = 10001,
    Attack_Muzzle = 10002,
    Attack_Muzzle_Big = 10003,
    Attack_Trail = 10004,
    Attack_Rocket = 10005,
    Attack_Laser = 10006,
    Attack_Shell = 10007,
    Attack_Shell_Big = 10008,
    Attack_Smoke = 10009,
    Attack_Spark = 10010,
    Attack_Flash = 10011,

    Hit_Default = 19999,
    Hit_Normal = 20000,
    Hit_Critical = 20001,
    Hit_Armor = 20002,

    Buff_Shield = 30000,
    Buff_Speed = 30001,
    Buff_Repair = 30002,

    Scene_Explosion = 40000,
    Scene_Explosion_Big = 40001,
    Scene_Dust = 40002,
    Scene_Fire = 40003,
    Scene_Smoke = 40004,
    Scene_Debris = 40005,
    Scene_Water = 40006,

    UI_Default = 49999,
    UI_LevelUp = 50000,
    UI_Reward = 50001,
}
