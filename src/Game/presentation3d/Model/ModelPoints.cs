namespace com.brenmoor.Common;

/// <summary>Attachment points on a model; a model marks one with a descendant named "Point" and the member name.</summary>
public enum BodyPoint
{
    UI_Height = 0,
    Part_Turret = 1,
    Part_Base = 2,
    FX_Muzzle = 3,
    FX_Center = 4,
    FX_MoveSmoke_L = 5,
    FX_MoveSmoke_R = 6,
    FX_GasVent = 7,
    FX_BulletBorn = 8,
    FX_DeathWeak = 9,
    FX_DeathStrong_1 = 10,
    FX_DeathStrong_2 = 11,
    FX_MuzzleGround = 12,
    Buff_OilBox = 13,
    Buff_Motor = 14,
    CloseUp = 15,
    LookAt = 16,
    Shadow_Base = 17,
    Shadow_Turret = 18,
    Other_OilDrum_Up = 19,
    Other_OilDrum_Down = 20,
}

/// <summary>Where a shot lands on a model.</summary>
public enum HitPoint
{
    AP_MissGround = 0,
    AP_Hit_1 = 1,
    AP_Hit_2 = 2,
    AP_MissSky = 3,
    JiaoFei_Hit_1 = 4,
    JiaoFei_Hit_2 = 5,
}

/// <summary>Render layers; a culling mask holds 1 &lt;&lt; layer for each drawn layer.</summary>
public enum Layer
{
    Default = 0,
    UI = 5,
    UDFStart = 7,
    UI3D = 8,
    SceneHighlight = 9,
    UI2DHighlight = 10,
    UI3DHighlight = 11,
    Terrain = 13,
    TerrainEffect = 14,
    TankRole = 15,
    TankEffect = 16,
    StandTable = 17,
    Terrain_Surface = 18,
    Map = 19,
}

/// <summary>Camera depths: cameras draw in ascending depth.</summary>
public enum CameraDepth
{
    Scene = -1,
    UI2D = 10,
    UI3D = 11,
    SceneHighlight = 20,
    UI2DHighlight = 21,
    UI3DHighlight = 22,
}
