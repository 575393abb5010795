namespace com.brenmoor.Common;

/// <summary>The type byte of an identifier.</summary>
public enum ObjectType
{
    Matter = 0,
    Actor = 1,
    MovieBehaviour = 2,
    TankObject = 3,
    TaskQueue = 4,
    JiaoFeiStage = 5,
    YouTianBox = 6,
    Observer = 7,
    CountDown = 8,
    GroupId = 9,
}

/// <summary>
/// Composes and takes apart a 64-bit identifier: type in bits 31-24, subtype in 23-16, per-type id in
/// 15-0, the upper half zero. All ones is the invalid identifier.
/// </summary>
public sealed class GUID
{
    public const ulong GuidInvalidValue = 0xFFFFFFFFFFFFFFFF;
    public const ulong GuidTypeID = 0xFF000000;
    public const ulong GuidClearTypeID = 0x00FFFFFF;
    public const int GuidTypeShift = 24;
    public const ulong GuidSubtypeID = 0x00FF0000;
    public const ulong GuidClearSubtypeID = 0xFF00FFFF;
    public const int GuidSubtypeShift = 16;
    public const ulong GuidValueID = 0x0000FFFF;
    public const ulong GuidClearID = 0xFFFF0000;

    public static readonly GUID s_Invalid = new();

    private ulong _value;

    public GUID()
    {
        _value = GuidInvalidValue;
    }

    public GUID(ulong value)
    {
        _value = value;
    }

    public void SetValue(ulong value) => _value = value;

    public ulong GetValue() => _value;

    public void SetType(uint type) => _value = (_value & GuidClearTypeID) | ((type << GuidTypeShift) & 0xFFFFFFFFu);

    public void SetSubType(uint subType) => _value = (_value & GuidClearSubtypeID) | ((ulong)(subType & 0xFF) << GuidSubtypeShift);

    public void SetId(uint id) => _value = (_value & GuidClearID) | (id & GuidValueID);

    public new uint GetType() => (uint)((_value & GuidTypeID) >> GuidTypeShift);

    public uint GetSubType() => (uint)((_value & GuidSubtypeID) >> GuidSubtypeShift);

    public uint GetId() => (uint)(_value & GuidValueID);

    public static bool IsValid(ulong value) => value != GuidInvalidValue;

    public static void CleanUp(ref ulong value) => value = GuidInvalidValue;

    /// <summary>No object for an empty text; else the decimal value (invalid for text that is not all digits).</summary>
    public static GUID? StringToGUID(string? text) =>
        string.IsNullOrEmpty(text) ? null : new GUID(StringUtils.ToULong(text));

    public override bool Equals(object? obj) => obj is GUID other && other._value == _value;

    public override int GetHashCode() => (int)((uint)_value ^ (uint)(_value >> 32));

    public override string ToString() => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(GUID? a, GUID? b) => ReferenceEquals(a, b) || (a is not null && b is not null && a._value == b._value);

    public static bool operator !=(GUID? a, GUID? b) => !(a == b);
}

/// <summary>A value pair with its ratio; nothing in the game holds one yet.</summary>
public struct HMPData
{
    public long Value;
    public long MaxValue;

    public readonly float GetPercent() => Value <= 0 || MaxValue <= 0 ? 0f : (float)Value / MaxValue;

    public void Clear()
    {
        Value = 0;
        MaxValue = 0;
    }
}
