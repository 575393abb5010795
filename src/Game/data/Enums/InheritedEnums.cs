namespace com.brenmoor.Common;

/// <summary>Kinds of scene of the scene table.</summary>
public enum SceneType
{
    Game = 0,
    Login = 1,
    SceneLoader = 2,
    Combat = 3,
}

/// <summary>Times of day of the scene table.</summary>
public enum DayType
{
    Morning = 0,
    Noon = 1,
    Dusk = 2,
    Night = 3,
}

/// <summary>The notice channels and the kinds of client notice.</summary>
public static class GuangBoDefine
{
    public enum GuangBoChannelType
    {
        Main = 0,
        QiangDiLaiXi = 1,
        ZhenYing = 2,
        JingJiChang = 3,
        All = 4,
    }

    public enum ClientGuangBoType
    {
        ZhuangBeiHuiShou = 1,
        TankZhiHuan = 2,
        TankZhuanJing = 3,
        TuZhuang = 4,
        Level = 5,
        EquipPeiJian = 6,
        HelloWord = 7,
        DaXiYangBiLeiJiJiangLaiXi = 20000,
        DaXiYangBiLeiAlreadyLaiXi = 20001,
        OmbriskFangXianJiJiangLaiXi = 20002,
        OmbriskFangXianAlreadyLaiXi = 20003,
    }
}
