namespace com.brenmoor.Common;

/// <summary>Message boxes by their row id in the message-box table.</summary>
public enum MessageBoxDictType
{
    LoginError = 1,
    Reconnect = 2,
    SeverClose = 3,
    SeverClosing = 4,
    FunctionUnavailable = 5,
    LogOut = 6,
    DataLoadingError = 7,
    GoodLuckBoxBuy = 8,
    BeginnerSkip = 9,
    FangChenMi1 = 10,
    FangChenMi2 = 11,
    ForceUpdate = 12,
    MessageBox3 = 13,
    ExitTishi = 14,
}
