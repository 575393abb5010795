using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>How an emitted effect is placed.</summary>
public enum EffectType
{
    BindToBodyPoint = 0,
    FollowBodyPoint = 1,
    BornInBodyPoint = 2,
    BindToTransform = 3,
    BornInWorld = 4,
}

/// <summary>The effect record of an effect row: what to show, where on the body, when, for how long, and the camera shake with it.</summary>
[Serializable]
public sealed class EffectDatabase : ICopyInterface
{
    public string EffectResourcePath = "";
    public string _sortingLayerTypeString = nameof(SortingLayerType.Default);
    public string _effectTypeString = "-1";
    public string _bodyPointString = "-1";
    public float DelayTime;
    public float DurationTime;
    public Vector3 PositionOffset;
    public Vector3 RotationEulerAngle;
    public Vector3 EffectScale = Vector3.One;
    public int _isFadeOut;
    public string CameraShakeResourcePath = "";
    public float CameraShakeTime;

    private EffectType _effectType = (EffectType)(-1);
    private BodyPoint _bodyPoint = (BodyPoint)(-1);
    private SortingLayerType _sortingLayerType = SortingLayerType.Default;

    /// <summary>The placement kind; an empty or unknown name reads as -1.</summary>
    public EffectType EffectType
    {
        get => Cached(ref _effectType, _effectTypeString, (EffectType)(-1));
        set
        {
            _effectType = value;
            _effectTypeString = value.ToString();
        }
    }

    /// <summary>Where on the model; an empty or unknown name reads as -1.</summary>
    public BodyPoint BodyPoint => Cached(ref _bodyPoint, _bodyPointString, (BodyPoint)(-1));

    /// <summary>The canvas layer of a UI effect; an unknown name reads as Default.</summary>
    public SortingLayerType UISortingLayerType => Cached(ref _sortingLayerType, _sortingLayerTypeString, SortingLayerType.Default);

    public bool IsFadeOut
    {
        get => _isFadeOut != 0;
        set => _isFadeOut = value ? 1 : 0;
    }

    public bool IsUIEffect => !string.IsNullOrEmpty(EffectResourcePath) && PathUtils.IsUITemplatePath(EffectResourcePath);

    /// <summary>The template's file name without folder and extension.</summary>
    public string EffectName => Path.GetFileNameWithoutExtension(EffectResourcePath ?? "");

    /// <summary>Reads its eleven cells of the row in order.</summary>
    public void MapData(ITableSerializer s, int lineIndex)
    {
        var x = 0f;
        var y = 0f;
        var z = 0f;
        s.Parse(lineIndex, ref EffectResourcePath)
            .Parse(lineIndex, ref _effectTypeString)
            .Parse(lineIndex, ref _bodyPointString)
            .Parse(lineIndex, ref DelayTime)
            .Parse(lineIndex, ref DurationTime)
            .Parse(lineIndex, ref x)
            .Parse(lineIndex, ref y)
            .Parse(lineIndex, ref z)
            .Parse(lineIndex, ref _isFadeOut)
            .Parse(lineIndex, ref CameraShakeResourcePath)
            .Parse(lineIndex, ref CameraShakeTime);
        PositionOffset = new Vector3(x, y, z);
    }

    /// <summary>Back to a new row's state.</summary>
    public void Clear()
    {
        EffectResourcePath = "";
        _effectTypeString = "-1";
        _bodyPointString = "-1";
        _sortingLayerTypeString = nameof(SortingLayerType.Default);
        DelayTime = 0f;
        DurationTime = 0f;
        PositionOffset = Vector3.Zero;
        RotationEulerAngle = Vector3.Zero;
        EffectScale = Vector3.One;
        _isFadeOut = 0;
        CameraShakeResourcePath = "";
        CameraShakeTime = 0f;
    }

    public object ShallowCopy() => MemberwiseClone();

    /// <summary>A new record of the same class with the same values (all of them values or texts).</summary>
    public object DeepCopy() => MemberwiseClone();

    private static T Cached<T>(ref T cache, string name, T invalid)
        where T : struct, Enum
    {
        if (string.Equals(cache.ToString(), name, StringComparison.Ordinal))
        {
            return cache;
        }

        cache = Enum.TryParse<T>(name, false, out var v) && Enum.IsDefined(v) && string.Equals(v.ToString(), name, StringComparison.Ordinal) ? v : invalid;
        return cache;
    }
}
