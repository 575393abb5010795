/*
 * Holds the debug GUI's look as settable values with defaults; DebugGuiLayout reads Spacing anew
 * at each placement, so a changed value applies from the next control on.
 */
using System.Numerics;

namespace Tarnwick.Engine.DebugGui;

/// <summary>Sizes and colours of the debug GUI's controls.</summary>
public sealed class DebugGuiSkin
{
    public float FontSize { get; set; } = 14f;

    public float Padding { get; set; } = 4f;

    /// <summary>
    /// Falls between controls only: two 10-pixel-high controls in a vertical group give an extent
    /// of 22, not 24.
    /// </summary>
    public float Spacing { get; set; } = 2f;

    public float TitleHeight { get; set; } = 20f;

    public Vector4 Box { get; set; } = new(0.25f, 0.25f, 0.25f, 0.9f);

    public Vector4 BoxHot { get; set; } = new(0.35f, 0.35f, 0.35f, 0.95f);

    public Vector4 BoxActive { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public Vector4 Field { get; set; } = new(0.1f, 0.1f, 0.1f, 0.95f);

    public Vector4 Text { get; set; } = new(1f, 1f, 1f, 1f);

    public Vector4 Window { get; set; } = new(0.15f, 0.15f, 0.15f, 0.92f);
}
