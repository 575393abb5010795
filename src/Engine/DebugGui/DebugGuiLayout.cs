using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.DebugGui;

/// <summary>
/// The automatic layout of the debug GUI: a stack of groups, each placing its controls one after
/// another left to right (horizontal) or top to bottom (vertical). A group's size is the extent of
/// what it placed; closing it places that extent in its parent. A horizontal group of known width wraps onto
/// a new line when the next control would pass its right edge. All in GUI space (y down).
/// </summary>
internal sealed class DebugGuiLayout
{
    private readonly List<Group> groups = new();

    private sealed class Group
    {
        public Vector2 Origin;
        public Vector2 Cursor;
        public bool Horizontal;
        public float Width;
        public Vector2 Extent;
        public bool Placed;
    }

    private readonly DebugGuiSkin skin;

    public DebugGuiLayout(DebugGuiSkin skin) => this.skin = skin;

    private float Spacing => skin.Spacing;

    public int Depth => groups.Count;

    public void Reset() => groups.Clear();

    /// <summary>Opens a free area: controls start at its top-left corner and fill its width.</summary>
    public void BeginArea(DrawRect rect) => Push(new Vector2(rect.X, rect.Y), rect.Width, horizontal: false);

    public void EndArea() => Pop(placeInParent: false);

    public void BeginGroup(bool horizontal, float? width = null)
    {
        if (groups.Count == 0)
        {
            Push(Vector2.Zero, width ?? 0f, horizontal);
            return;
        }

        var parent = groups[^1];
        var origin = NextOrigin(parent);
        var w = width ?? (parent.Horizontal ? 0f : parent.Width);
        Push(origin, w, horizontal);
    }

    public Vector2 EndGroup() => Pop(placeInParent: true);

    /// <summary>The width a control gets when it asks for none: the group's width in a vertical group.</summary>
    public float DefaultWidth(float natural)
    {
        if (groups.Count == 0)
        {
            return natural;
        }

        var g = groups[^1];
        return g.Horizontal || g.Width <= 0f ? natural : g.Width;
    }

    /// <summary>Places a control of the given size and returns its rectangle.</summary>
    public DrawRect Next(float width, float height)
    {
        if (groups.Count == 0)
        {
            Push(Vector2.Zero, 0f, horizontal: false);
        }

        var g = groups[^1];
        if (g.Horizontal && g.Width > 0f && g.Cursor.X > g.Origin.X && g.Cursor.X + width > g.Origin.X + g.Width + 0.5f)
        {
            // A row of known width that is full goes on below its tallest control.
            g.Cursor = new Vector2(g.Origin.X, g.Origin.Y + g.Extent.Y + Spacing);
        }

        var origin = NextOrigin(g);
        Advance(g, width, height);
        return new DrawRect(origin.X, origin.Y, width, height);
    }

    /// <summary>Empty room along the group's direction.</summary>
    public void Space(float pixels)
    {
        if (groups.Count == 0)
        {
            return;
        }

        var g = groups[^1];
        if (g.Horizontal)
        {
            g.Cursor.X += pixels;
            g.Extent.X = Math.Max(g.Extent.X, g.Cursor.X - g.Origin.X);
        }
        else
        {
            g.Cursor.Y += pixels;
            g.Extent.Y = Math.Max(g.Extent.Y, g.Cursor.Y - g.Origin.Y);
        }
    }

    /// <summary>Room that fills the rest of a horizontal group of known width, less what follows.</summary>
    public void FlexibleSpace(float following)
    {
        if (groups.Count == 0)
        {
            return;
        }

        var g = groups[^1];
        if (g.Horizontal && g.Width > 0f)
        {
            Space(Math.Max(0f, g.Origin.X + g.Width - g.Cursor.X - following));
        }
    }

    private static Vector2 NextOrigin(Group g) => g.Cursor;

    private void Advance(Group g, float width, float height)
    {
        if (g.Horizontal)
        {
            g.Cursor.X += width + Spacing;
            g.Extent.X = Math.Max(g.Extent.X, g.Cursor.X - Spacing - g.Origin.X);
            g.Extent.Y = Math.Max(g.Extent.Y, g.Cursor.Y - g.Origin.Y + height);
        }
        else
        {
            g.Cursor.Y += height + Spacing;
            g.Extent.Y = Math.Max(g.Extent.Y, g.Cursor.Y - Spacing - g.Origin.Y);
            g.Extent.X = Math.Max(g.Extent.X, width);
        }

        g.Placed = true;
    }

    private void Push(Vector2 origin, float width, bool horizontal) =>
        groups.Add(new Group { Origin = origin, Cursor = origin, Width = width, Horizontal = horizontal });

    private Vector2 Pop(bool placeInParent)
    {
        if (groups.Count == 0)
        {
            EngineLog.LogWarning("debug GUI: a group closed without one open");
            return Vector2.Zero;
        }

        var g = groups[^1];
        groups.RemoveAt(groups.Count - 1);
        var extent = new Vector2(Math.Max(g.Extent.X, g.Width), g.Extent.Y);
        if (placeInParent && groups.Count > 0)
        {
            Advance(groups[^1], extent.X, extent.Y);
        }

        return extent;
    }
}
