namespace com.brenmoor.Common;

/// <summary>The identifiers of every screen and pop-up, and the registry that the UI framework keeps of them.</summary>
public static partial class UIDefine
{
    /// <summary>Every UI by identifier; the member name is the key of its settings row. -1 stands for no UI.</summary>
    public enum Name
    {
        BeginnerGuide = 0,
        CreateHuman = 1,
        GetTiLi = 2,
        GetSomethingSuccess = 3,
        HallMain = 4,
        Main = 5,
        BallGrage = 6,
        LevelSelect = 7,
        Settlement = 8,
        RoleTuJian = 9,
        Hint = 10,
        GetItem = 11,
        Role = 12,
        AntiAddiction = 13,
        RealNameAuthentication = 14,
        RedPacketTiXianJiLu = 15,
        RedPacketTiXian = 16,
        LanguageSwitch = 17,
        Login = 18,
        LoginChooseServer = 19,
        ChipMain = 20,
        MessageBox = 21,
        MessageBox1 = 22,
        MessageBox2 = 23,
        MessageBox3 = 24,
        MessageTextBox = 25,
        MessageBoxBuy = 26,
        MessageBoxConnection = 27,
        SceneLoading = 28,
        Daily = 29,
        EditorBuilder = 30,
    }
}
