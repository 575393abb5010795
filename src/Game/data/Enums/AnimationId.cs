namespace com.brenmoor.Common;

/// <summary>Actor animations by their row id in the animation table.</summary>
public enum AnimationId
{
    Idle = 0,
    Move = 1,
    MoveBack = 2,
    TurnLeft = 3,
    TurnRight = 4,
    Attack = 5,
    AttackTurret = 6,
    Hit = 7,
    Death = 8,
    Born = 9,
    Win = 10,
    Show = 11,
    ShowIdle = 12,
    Skill1 = 13,
    Skill2 = 14,
    Skill3 = 15,
    Stand = 16,
}
