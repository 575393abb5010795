using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>The effect record of an effect row: what to show, where on the body, when, for how long, and the camera shake with it.</summary>
public sealed class EffectDatabase : ICopyInterface
{
    public string EffectResourcePath = "";
    public string EffectTypeName = "";
    public string BodyPointName = "";
    public float DelayTime;
    public float DurationTime;
    public Vector3 PositionOffset;
    public int FadeOut;
    public string CameraShakeResourcePath = "";
    public float CameraShakeTime;

    /// <summary>Reads its eleven cells of the row in order.</summary>
    public void MapData(ITableSerializer s, int lineIndex)
    {
        var x = 0f;
        var y = 0f;
        var z = 0f;
        s.Parse(lineIndex, ref EffectResourcePath)
            .Parse(lineIndex, ref EffectTypeName)
            .Parse(lineIndex, ref BodyPointName)
            .Parse(lineIndex, ref DelayTime)
            .Parse(lineIndex, ref DurationTime)
            .Parse(lineIndex, ref x)
            .Parse(lineIndex, ref y)
            .Parse(lineIndex, ref z)
            .Parse(lineIndex, ref FadeOut)
            .Parse(lineIndex, ref CameraShakeResourcePath)
            .Parse(lineIndex, ref CameraShakeTime);
        PositionOffset = new Vector3(x, y, z);
    }

    public object ShallowCopy() => MemberwiseClone();

    /// <summary>A new record of the same class with the same values (all of them values or texts).</summary>
    public object DeepCopy() => MemberwiseClone();
}
