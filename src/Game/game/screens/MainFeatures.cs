using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Which of the main screen's money and activity features this build carries: a button stays hidden while the
/// screen or panel it opens is not part of the game.
/// </summary>
public static class MainFeatures
{
    /// <summary>The cash-out screen (also the target of the pass red packet) is bound to a context.</summary>
    public static bool HasCashOut => IsBound(UIDefine.Name.RedPacketTiXian);

    /// <summary>The daily sign-in screen is bound to a context.</summary>
    public static bool HasDaily => IsBound(UIDefine.Name.Daily);

    /// <summary>The phone-chip screen is bound to a context.</summary>
    public static bool HasPhoneChips => IsBound(UIDefine.Name.ChipMain);

    /// <summary>The panel node carries a panel of its own kind, not the bare base; the wheel also needs a usable table.</summary>
    public static bool HasPanel(Panel? panel) =>
        panel != null && panel.IsAlive && panel.GetType() != typeof(Panel) && (panel is not TurntablePanel wheel || wheel.IsTableUsable);

    private static bool IsBound(UIDefine.Name name) =>
        UIDefine.NameDefineDict.TryGetValue(name, out var define) && define.Root is { IsAlive: true };
}
