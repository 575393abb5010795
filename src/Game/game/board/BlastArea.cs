using System.Numerics;

namespace com.brenmoor.MainLogic;

/// <summary>
/// What a blast reaches: a piece is inside when its centre lies in the area grown by half a ball's diameter.
/// Bands are W by H around the booster, a cross is a band and its transpose, a circle has radius R; each
/// grows with the booster's level (any level but 1 and 2 uses the third size).
/// </summary>
public static class BlastArea
{
    public const float Margin = Ball.Diameter / 2f;

    public static readonly float[] BandWidth = { 360f, 432f, 504f };
    public static readonly float[] BandHeight = { 95f, 131f, 167f };
    public static readonly float[] Radius = { 180f, 255f, 330f };

    public static int SizeIndex(int level) => level is 1 or 2 ? level - 1 : 2;

    /// <summary>Inside the band W by H (or H by W when <paramref name="swapped"/>) centred on <paramref name="centre"/>.</summary>
    public static bool InBand(Vector3 p, Vector3 centre, int level, bool swapped)
    {
        var i = SizeIndex(level);
        var w = swapped ? BandHeight[i] : BandWidth[i];
        var h = swapped ? BandWidth[i] : BandHeight[i];
        return p.Y - Margin <= centre.Y + h / 2 && p.Y + Margin >= centre.Y - h / 2
            && p.X + Margin >= centre.X - w / 2 && p.X - Margin <= centre.X + w / 2;
    }

    public static bool InCross(Vector3 p, Vector3 centre, int level) =>
        InBand(p, centre, level, false) || InBand(p, centre, level, true);

    public static bool InCircle(Vector3 p, Vector3 centre, int level) =>
        Vector3.Distance(p, centre) <= Radius[SizeIndex(level)] + Margin;
}
