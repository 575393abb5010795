namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// Geometry of the offer panel's strip of cash-out method logos: up to three names stand still in a strip
/// 800 wide; more are laid out twice so the strip can loop, moving right at <see cref="Speed"/> units a second.
/// </summary>
public readonly record struct PayMethodStrip(int Count, float Width, bool Scrolls)
{
    public const float CellPitch = 238f;
    public const float CellGap = 20f;
    public const float StillWidth = 800f;
    public const float FirstOffset = 714f;
    public const float Speed = 200f;

    public static PayMethodStrip For(int names)
    {
        var count = names <= 3 ? Math.Max(0, names) : names * 2;
        var width = count < 4 ? StillWidth : count * CellPitch - CellGap;
        return new PayMethodStrip(count, width, count > 3);
    }

    /// <summary>Where a scroll starts: the first from the right of the first copy, later ones from half the strip back.</summary>
    public float StartX(bool first) => first ? FirstOffset - Count * CellPitch : -Width / 2f;

    /// <summary>Seconds of one scroll from <paramref name="startX"/> to 0.</summary>
    public static float Seconds(float startX) => Math.Abs(startX) / Speed;

    /// <summary>The logo of cell <paramref name="cell"/>: the names repeat.</summary>
    public static string Sprite(IReadOnlyList<string> names, int cell) => "Image_RedPacket_" + names[cell % names.Count];
}
