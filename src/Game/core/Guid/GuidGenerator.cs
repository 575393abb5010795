namespace com.brenmoor.Common;

/// <summary>
/// Issues identifiers with one 16-bit counter per object type. The counter wraps; a caller that registers
/// its objects passes its own in-use test so that a wrapped counter never hands out an identifier that is
/// still live: such ids are skipped, and when every id of the type is live the generator refuses with an
/// error and the invalid identifier.
/// </summary>
public class GuidGenerator
{
    protected readonly GUID[] _guidSeeds;

    public GuidGenerator()
    {
        _guidSeeds = new GUID[TypeUtils.GetEnumCount<ObjectType>()];
        for (var i = 0; i < _guidSeeds.Length; i++)
        {
            _guidSeeds[i] = new GUID();
        }
    }

    /// <summary>Every type's seed gets its type, subtype 0 and id 0, so counting starts at id 1.</summary>
    public void Init()
    {
        for (var i = 0; i < _guidSeeds.Length; i++)
        {
            var seed = new GUID(0);
            seed.SetType((uint)i);
            _guidSeeds[i] = seed;
        }
    }

    /// <summary>The next identifier of the type with the low 8 bits of subType; the invalid value for a number outside <see cref="ObjectType"/>.</summary>
    public ulong GenerateGUID(ObjectType objectType, ushort subType, Func<ulong, bool>? isInUse = null)
    {
        if (!TypeUtils.IsEnumDefined(objectType) || (int)objectType >= _guidSeeds.Length)
        {
            return GUID.GuidInvalidValue;
        }

        var seed = _guidSeeds[(int)objectType];
        var start = seed.GetValue();
        for (var attempt = 0; attempt <= (int)GUID.GuidValueID; attempt++)
        {
            // Setting the id also clears the upper half, so an identifier issued before Init has type byte 255.
            seed.SetId((seed.GetId() + 1) & (uint)GUID.GuidValueID);
            var candidate = new GUID(seed.GetValue());
            candidate.SetSubType(subType);
            var value = candidate.GetValue();
            if (isInUse == null || !isInUse(value))
            {
                return value;
            }
        }

        seed.SetValue(start);
        LogManager.LogError("GenerateGUID: every identifier of ", objectType, " is in use");
        return GUID.GuidInvalidValue;
    }
}

/// <summary>The same seeds without a subtype argument; nothing creates one.</summary>
public class GuidGeneratorManager : GuidGenerator
{
    public ulong GenerateGUID(ObjectType objectType) => GenerateGUID(objectType, 0);
}
