using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>The kinds of booster a cleared group can leave.</summary>
public enum BoosterType
{
    Red = 0,
}

/// <summary>Makes the booster a group of four or more balls leaves behind; without one the board leaves none.</summary>
public interface IBoosterMaker
{
    void Generate(int level, BoosterType type, Vector3 position, Transform parent);
}
