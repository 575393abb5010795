/*
 * Shifts a list of tiles left by the distance passed to SetPostion and reuses the first as the new
 * last one. The list order stands for the left-to-right order on screen, so it must change
 * together with the positions. Speed and IsMove are only stored here; SetPostion does not consult
 * them.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>Scrolls a row of background tiles endlessly: the first tile, once far enough past the flag, moves behind the last.</summary>
public sealed class ZhuiJiBackgroundMoveHelper : Behaviour
{
    public const float TileWidth = 512f;

    public List<GameObject> _targets = new(8);

    public GameObject? flag;

    public float _constdis = 960f;

    public float Speed { get; private set; }

    public bool IsMove { get; private set; }

    public void SetInit(float speed, bool isMove)
    {
        IsMove = isMove;
        Speed = speed;
    }

    /// <summary>Nothing to let go: the tiles belong to the scene.</summary>
    public void Desory()
    {
    }

    public void SetPostion(float x, float y)
    {
        var recycle = false;
        for (var i = 0; i < _targets.Count; i++)
        {
            var tile = _targets[i];
            if (tile == null || !tile.IsAlive)
            {
                continue;
            }

            var p = tile.Transform.LocalPosition;
            tile.Transform.LocalPosition = new Vector3(p.X - x, p.Y, 0f);
            if (i == 0 && flag != null && flag.IsAlive && MathF.Abs(tile.Transform.LocalPosition.X - flag.Transform.LocalPosition.X) >= _constdis)
            {
                recycle = true;
            }
        }

        // Waits until the whole row has shifted, so the last tile's position is current. With the
        // flag at 0 and x = 10, tiles at -950 and 586 become -960 and 576, and the first moves to
        // 1088.
        if (recycle && _targets.Count > 1 && _targets[^1] is { IsAlive: true } lastTile)
        {
            var first = _targets[0];
            var p = first.Transform.LocalPosition;
            first.Transform.LocalPosition = new Vector3(lastTile.Transform.LocalPosition.X + TileWidth, p.Y, p.Z);
            _targets.RemoveAt(0);
            _targets.Add(first);
        }
    }
}
