using System.Numerics;

namespace Tarnwick.Engine.Graphics;

/// <summary>
/// How the design-resolution picture sits in a window of another size: scaled uniformly to fit and
/// centred, with bars on the two sides or above and below. Window pixels have the origin at the
/// top-left corner and y down; screen (design) pixels have the origin at the bottom-left and y up.
/// </summary>
public readonly record struct Letterbox(Vector2 Window, Vector2 Design, float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 window, Vector2 design)
    {
        if (window.X <= 0 || window.Y <= 0 || design.X <= 0 || design.Y <= 0)
        {
            return new Letterbox(window, design, 1f, Vector2.Zero);
        }

        var scale = MathF.Min(window.X / design.X, window.Y / design.Y);
        var offset = (window - design * scale) / 2f;
        return new Letterbox(window, design, scale, offset);
    }

    /// <summary>The picture's rectangle in window pixels (x, y of its top-left corner).</summary>
    public DrawRect PictureInWindow => new(Offset.X, Offset.Y, Design.X * Scale, Design.Y * Scale);

    /// <summary>A window pixel position to screen pixels (origin bottom-left, y up). Outside the picture the result lies outside the design rectangle.</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        var top = (window - Offset) / Scale;
        return new Vector2(top.X, Design.Y - top.Y);
    }

    /// <summary>A screen pixel position (origin bottom-left, y up) to window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new Vector2(screen.X, Design.Y - screen.Y) * Scale + Offset;

    /// <summary>True when the window position falls on the picture, not on a bar.</summary>
    public bool IsOnPicture(Vector2 window) => PictureInWindow.Contains(window);
}
