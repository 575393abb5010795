using System.Numerics;

namespace Tarnwick.LevelCheck;

/// <summary>
/// Where a ball's centre can go in a level: a flood fill on a fine grid from the emitters' drop lines, over cells a
/// ball of radius 36 fits in, clear of the walls (and of the given fixed obstacles).
/// </summary>
public static class ShaftFill
{
    /// <summary>The shared entry mouth at the top of every level and the exit mouth at its bottom: half widths of the openings.</summary>
    public const float Top = 980, Bottom = -980, EntryHalf = 400, ExitHalf = 90;

    private const float Cell = 8;

    public readonly record struct Box(Vector2 Centre, Vector2 Half);

    /// <summary>The reached cells (as a grid of flags) and the grid's size.</summary>
    public static bool[,] Fill(IReadOnlyList<Vector2[]> walls, IReadOnlyList<Box> obstacles, IReadOnlyList<(Vector2 At, float Half)> drops)
    {
        var nx = (int)(2 * LevelValidator.BoardHalf.X / Cell) + 1;
        var ny = (int)((Top - Bottom) / Cell) + 1;
        var free = new bool?[nx, ny];
        var reached = new bool[nx, ny];
        var stack = new Stack<(int, int)>();
        foreach (var (at, half) in drops)
        {
            for (var x = at.X - half; x <= at.X + half; x += Cell)
            {
                var (i, j) = Index(new Vector2(x, at.Y));
                if (i >= 0 && i < nx && j >= 0 && j < ny)
                {
                    stack.Push((i, j));
                }
            }
        }

        while (stack.Count > 0)
        {
            var (i, j) = stack.Pop();
            if (i < 0 || i >= nx || j < 0 || j >= ny || reached[i, j])
            {
                continue;
            }

            free[i, j] ??= IsFree(Point(i, j), walls, obstacles);
            if (free[i, j] != true)
            {
                continue;
            }

            reached[i, j] = true;
            stack.Push((i + 1, j));
            stack.Push((i - 1, j));
            stack.Push((i, j + 1));
            stack.Push((i, j - 1));
        }

        return reached;
    }

    /// <summary>True when a reached cell's centre lies in <paramref name="box"/> grown by a ball's radius.</summary>
    public static bool Reaches(bool[,] reached, Box box) => Any(reached, p =>
        MathF.Abs(p.X - box.Centre.X) <= box.Half.X + LevelValidator.BallRadius && MathF.Abs(p.Y - box.Centre.Y) <= box.Half.Y + LevelValidator.BallRadius);

    /// <summary>Share of a poured pile's area its balls fill (a poured pile of equal discs settles at about 0.84).</summary>
    public const float PileDensity = 0.82f;

    /// <summary>
    /// How many balls the reached space holds wholly below <paramref name="line"/>: the area within a ball's radius
    /// of a reached centre that lies below the line, times the pile's density, over one ball's area.
    /// </summary>
    public static int Capacity(bool[,] reached, float line)
    {
        var r = LevelValidator.BallRadius;
        var reach = (int)MathF.Ceiling(r / Cell);
        var nx = reached.GetLength(0);
        var ny = reached.GetLength(1);
        var body = new bool[nx, ny];
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < ny; j++)
            {
                if (!reached[i, j] || Point(i, j).Y > line - r)
                {
                    continue;
                }

                for (var di = -reach; di <= reach; di++)
                {
                    for (var dj = -reach; dj <= reach; dj++)
                    {
                        var (x, y) = (i + di, j + dj);
                        if (x >= 0 && x < nx && y >= 0 && y < ny && (di * di + dj * dj) * Cell * Cell <= r * r)
                        {
                            body[x, y] = true;
                        }
                    }
                }
            }
        }

        var cells = 0;
        foreach (var b in body)
        {
            cells += b ? 1 : 0;
        }

        return (int)(cells * Cell * Cell * PileDensity / (MathF.PI * r * r));
    }

    /// <summary>Problems of a shaft with every lock open: a ball leaving by the sides, or mouths other than the shared ones.</summary>
    public static List<string> MouthProblems(string name, bool[,] reached)
    {
        var problems = new List<string>();
        var r = LevelValidator.BallRadius;
        if (Any(reached, p => MathF.Abs(p.X) > EntryHalf - r + Cell && p.Y < Top - Cell))
        {
            problems.Add($"{name}: the walls have a gap: a ball reaches beyond the shaft's sides");
        }

        if (Any(reached, p => p.Y >= Top - Cell && MathF.Abs(p.X) > EntryHalf - r + Cell) || !Any(reached, p => p.Y >= Top - Cell))
        {
            problems.Add($"{name}: the top mouth is not the shared entry (x ±{EntryHalf})");
        }

        if (Any(reached, p => p.Y <= Bottom + Cell && MathF.Abs(p.X) > ExitHalf - r + Cell) || !Any(reached, p => p.Y <= Bottom + Cell))
        {
            problems.Add($"{name}: the bottom mouth is not the shared exit (x ±{ExitHalf})");
        }

        return problems;
    }

    private static bool Any(bool[,] reached, Func<Vector2, bool> test)
    {
        for (var i = 0; i < reached.GetLength(0); i++)
        {
            for (var j = 0; j < reached.GetLength(1); j++)
            {
                if (reached[i, j] && test(Point(i, j)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool IsFree(Vector2 p, IReadOnlyList<Vector2[]> walls, IReadOnlyList<Box> obstacles)
    {
        var r = LevelValidator.BallRadius - LevelValidator.Tolerance;
        foreach (var w in walls)
        {
            if (LevelValidator.CircleInWall(p, r, w))
            {
                return false;
            }
        }

        foreach (var b in obstacles)
        {
            var d = Vector2.Max(Vector2.Abs(p - b.Centre) - b.Half, Vector2.Zero);
            if (d.Length() < r)
            {
                return false;
            }
        }

        return true;
    }

    private static (int, int) Index(Vector2 p) => ((int)MathF.Round((p.X + LevelValidator.BoardHalf.X) / Cell), (int)MathF.Round((p.Y - Bottom) / Cell));

    private static Vector2 Point(int i, int j) => new(i * Cell - LevelValidator.BoardHalf.X, j * Cell + Bottom);
}
