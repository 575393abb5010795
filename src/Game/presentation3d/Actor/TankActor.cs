using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>A tank's paint: 0 and all ones both mean none.</summary>
public sealed class TankActorTuZhuangData
{
    public ulong TuZhuangId;

    public bool IsPainted => TuZhuangId != 0 && TuZhuangId != ulong.MaxValue;
}

/// <summary>A tank: a body with a turret that turns on its own, a base part, and a body texture chosen by paint and death.</summary>
public class TankActor : Actor
{
    public static readonly Vector3 DefaultTurretLocalEulerAngle = new(0f, -90f, 0f);

    public TankActor(int modelId, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale,
        TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight, DataManager? store = null)
        : base(modelId, bornPosition, bornRotation, bornScale, store)
    {
        TuZhuangData = tuZhuangData;
        IsShowFlowLight = isShowFlowLight;
    }

    public Transform? TurretTransform { get; set; }

    public GameObject? BaseSceneobj { get; set; }

    public RotateInfo? TurretRotateInfo { get; set; } = new(true);

    public bool IsDead { get; set; }

    public TankActorTuZhuangData? TuZhuangData { get; set; }

    public bool IsShowFlowLight { get; set; }
}
