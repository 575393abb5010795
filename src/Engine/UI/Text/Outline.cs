using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// An outline around the glyphs of the text on the same node: four copies of every glyph, shifted by
/// <see cref="Shadow.EffectDistance"/> diagonally and drawn in <see cref="Shadow.EffectColor"/> below the text itself.
/// </summary>
public class Outline : Shadow
{
    protected override int CopyCount => 4;

    protected override Vector2 CopyShift(int index, Vector2 d) => index switch
    {
        0 => new(d.X, d.Y),
        1 => new(d.X, -d.Y),
        2 => new(-d.X, d.Y),
        _ => new(-d.X, -d.Y),
    };
}
