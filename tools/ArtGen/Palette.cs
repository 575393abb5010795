/*
 * Keeps the shared colours as tables and named constants, each parsed once by Gfx.Hex when the
 * type is initialised. Tables matched by position must keep their order and length together.
 */
using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>One palette for the whole game: candy-bright ball colours and warm cream-and-gold UI.</summary>
internal static class Palette
{
    // Ball colours in Ball::Color order: Red 0, Yellow 1, Green 2, Blue 3, Purple 4.
    public static readonly SKColor[] Balls =
    {
        Hex("#FF3B4E"), Hex("#FFC21A"), Hex("#2FD05A"), Hex("#2E8BFF"), Hex("#A24BFF"),
    };
    /// <summary>
    /// Runs parallel to Balls: index 2 is Green here, "Lv" in LockNames and #2FD05A there.
    /// </summary>
    public static readonly string[] BallNames = { "Red", "Yellow", "Green", "Blue", "Purple" };
    public static readonly string[] LockNames = { "Hong", "Huang", "Lv", "Lan", "Zi" };

    public static readonly SKColor Cream = Hex("#FFF4DC");
    public static readonly SKColor CreamDeep = Hex("#FBE3B4");
    public static readonly SKColor Gold = Hex("#FFB52E");
    public static readonly SKColor GoldDeep = Hex("#E07B12");
    public static readonly SKColor Brown = Hex("#7A3A12");
    public static readonly SKColor Ink = Hex("#3B1F4A");
    public static readonly SKColor Sky = Hex("#5CC8FF");
    public static readonly SKColor Navy = Hex("#2B3F8F");
    public static readonly SKColor Envelope = Hex("#F0353B");
    public static readonly SKColor EnvelopeDeep = Hex("#B3151F");
    public static readonly SKColor Grey = Hex("#A9B1BE");

    /// <summary>
    /// These tints are separate from Balls. Both yellows are #FFC21A, but the reds differ, so
    /// changing a ball colour does not recolour its button.
    /// </summary>
    public static readonly (string Name, SKColor Color)[] Buttons =
    {
        ("Green", Hex("#4CCB3A")), ("Yellow", Hex("#FFC21A")), ("Blue", Hex("#2E9BFF")), ("Red", Hex("#FF4B4B")),
        ("Purple", Hex("#A65BFF")), ("Orange", Hex("#FF8A1F")), ("Grey", Hex("#A3ABB8")),
    };
}
