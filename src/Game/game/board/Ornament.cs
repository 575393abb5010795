using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>A decoration of a level: shows the theme's ornament sprite of its number.</summary>
public sealed class Ornament : Behaviour
{
    public const string SpritePrefix = "Image_ZhuTiZhuagnShi_TangGuo";

    public int Id = 1;
}
