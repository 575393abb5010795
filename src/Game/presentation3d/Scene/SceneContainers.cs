using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Named model points: point name to a transform of the model (node references in templates).</summary>
[Serializable]
public sealed class TransformPointDataSerializableDictionary : SerializableDictionary<string, Transform>
{
}

/// <summary>Rows of points of a scene description.</summary>
[Serializable]
public sealed class PointDataSerializable2DArray : Serializable2DArray<PointData>
{
    /// <summary>Every point rounded to two decimals in place; the same container.</summary>
    public PointDataSerializable2DArray ToLimitedPrecisionDecimal()
    {
        for (var k = 0; k < SingleDCount; k++)
        {
            SetSingleD(k, GetSingleD(k).ToLimitedPrecisionDecimal());
        }

        return this;
    }

    /// <summary>A copy with lists of its own (the base copy shares them).</summary>
    public PointDataSerializable2DArray DeepCopy()
    {
        var copy = new PointDataSerializable2DArray();
        copy._values = new List<PointData>(_values ?? new List<PointData>());
        copy._counts = new List<int>(_counts ?? new List<int>());
        return copy;
    }
}

[Serializable]
public sealed class SpriteIdSerializable2DArray : Serializable2DArray<SpriteId>
{
}

[Serializable]
public sealed class SceneObjectSerializable2DArray : Serializable2DArray<GameObject>
{
}

[Serializable]
public sealed class PointDataSerializableMultiDConstantArray : SerializableMultiDConstantSizeArray<PointData>
{
    public PointDataSerializableMultiDConstantArray(IReadOnlyList<int>? dimensions)
        : base(dimensions)
    {
    }
}
