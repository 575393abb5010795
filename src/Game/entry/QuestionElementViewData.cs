using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>The placement and picture of one answer of the earlier quiz layout; nothing creates it in this build.</summary>
public sealed class QuestionElementViewData
{
    public Vector2 SizeDelta;
    public Vector3 LocalPostion;
    public Vector3 LocalScale;
    public Vector3 LocalEulerAngles;
    public Sprite? Spirte;
}
