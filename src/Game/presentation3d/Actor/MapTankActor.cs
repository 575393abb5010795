using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>A tank of the map, with no controller of its own: born at the origin, it keeps its place in the UI.</summary>
public class MapTankActor : TankActor
{
    public MapTankActor(int modelId, TransformHelper.TransformData uiTransformData, TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight)
        : base(modelId, Vector3.Zero, Quaternion.Identity, Vector3.One, tuZhuangData, isShowFlowLight)
    {
        UITransformData = uiTransformData;
    }

    public TransformHelper.TransformData UITransformData { get; set; }
}
