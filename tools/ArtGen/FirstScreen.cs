namespace Tarnwick.ArtGen;

/// <summary>
/// The sprites a fresh game draws on its first screens (the loading view and the main screen with its HUD and
/// buttons). An atlas holding some of them gets two images: these on the first, the rest on a second one that goes
/// to the graphics card only when a later screen draws from it. The game looks the same either way; the first
/// screens just upload a fraction of the pixels.
/// </summary>
internal static class FirstScreen
{
    public static readonly IReadOnlySet<string> Sprites = new HashSet<string>(StringComparer.Ordinal)
    {
        // Common
        "Panel_Bg", "Panel_Bg_Blue", "Button_Green", "Button_Round_Green", "Button_Round_Yellow", "Button_Round_Blue",
        "Button_Round_Red", "Button_Round_Purple", "Bar_Bg", "Bar_Fill_Green", "Bar_Fill_Yellow", "Light_Rays", "Glow_Round", "Image_White",
        // Game
        "Item_Bomb", "Item_RedPacket", "Item_Color", "Item_TiLi", "Item_Coin", "Tool_Bg", "Tool_Count", "Score_Bg",
        "Stage_Bg", "Level_Badge_Bg", "ClearArea_Bar",
        // Icons
        "Icon_Star", "Icon_Cash", "Icon_Gift", "Icon_Phone", "Icon_Calendar", "Icon_Wheel", "Icon_Theme", "Icon_Settings",
        "Icon_Plus", "Icon_Play",
    };

    /// <summary>File name of an atlas's second image.</summary>
    public static string LaterPage(string atlas) => atlas + "_Later.png";
}
