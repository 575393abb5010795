using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>Limits pointer hits on its node to a circle (centre and radius in the node's local UI units; radius 0 = the inscribed circle).</summary>
public class CircleHitArea : Behaviour, ICanvasRaycastFilter
{
    public Vector2 Center { get; set; }

    public float Radius { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (Transform is not RectTransform rt || !rt.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local))
        {
            return false;
        }

        var r = Radius > 0f ? Radius : MathF.Min(rt.Rect.Width, rt.Rect.Height) / 2f;
        var c = Radius > 0f ? Center : rt.Rect.Center + Center;
        return (local - c).LengthSquared() <= r * r;
    }
}

/// <summary>Limits pointer hits on its node to a polygon given as a list of points in the node's local UI units.</summary>
public class PolygonHitArea : Behaviour, ICanvasRaycastFilter
{
    private Vector2[] points = Array.Empty<Vector2>();

    public IReadOnlyList<Vector2> Points
    {
        get => points;
        set => points = value?.ToArray() ?? Array.Empty<Vector2>();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (points.Length < 3 || Transform is not RectTransform rt || !rt.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local))
        {
            return false;
        }

        return Contains(points, local);
    }

    /// <summary>Even-odd test of a point against a polygon.</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
