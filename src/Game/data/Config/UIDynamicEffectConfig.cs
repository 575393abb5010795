using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>"UIDynamicEffectConfig": how each UI effect looks and plays, keyed by the member name of its <see cref="UIDynamicEffectName"/>.</summary>
public partial class UIDynamicEffectConfig : JsonData
{
    [StoredField]
    private UIDynamicEffectDataSerializableDictionary _values = new();

    public int Count => _values.Count;

    /// <summary>Adds the record under the member name of its id; a record of that name is replaced.</summary>
    public void Add(UIDynamicEffectData data) => _values[NameText(data.Id)] = data;

    public void Remove(UIDynamicEffectName name) => _values.Remove(NameText(name));

    public void Remove(string name) => _values.Remove(name);

    /// <summary>Visits the records in key order until the action answers false.</summary>
    public void Foreach(Func<string, UIDynamicEffectData, bool> action)
    {
        foreach (var pair in _values)
        {
            if (!action(pair.Key, pair.Value))
            {
                return;
            }
        }
    }

    /// <summary>The record of the effect; an error line and none when there is none.</summary>
    public UIDynamicEffectData? Find(UIDynamicEffectName name)
    {
        if (_values.TryGetValue(NameText(name), out var data) && data != null)
        {
            return data;
        }

        LogManager.LogError("找不到配置", NameText(name));
        return null;
    }

    /// <summary>Logs one error per record whose key and record disagree or are missing.</summary>
    public void Check() => ConfigKeyCheck.Check(_values.Dictionary, static row => row.UIDynamicEffectNameString);

    /// <summary>The text form of a name: the member name, or the number for a value that names no member.</summary>
    private static string NameText(UIDynamicEffectName name) => name.ToString();
}

/// <summary>One UI effect: its template, where it is shown, pooling and how its controller plays it.</summary>
[Serializable]
public partial class UIDynamicEffectData
{
    public string UIDynamicEffectNameString = "-1";
    public UIDynamicEffectControllerData ControllerData = new();

    /// <summary>The layer whose UI canvas hosts the effect when the caller gives no parent.</summary>
    public string SortingLayerTypeString = "Default";

    /// <summary>The effect's template; also the key of its template pool.</summary>
    public string TemplatePath = "";
    public bool IsPool;

    /// <summary>Part of the stored format only: the cap that applies is the controller data's.</summary>
    public int SameTimeShowMaxCount;

    public UIDynamicEffectName Id => ParseName(UIDynamicEffectNameString);

    private static UIDynamicEffectName ParseName(string text) =>
        string.IsNullOrEmpty(text) ? TypeUtils.GetEnumInvalid<UIDynamicEffectName>() : StringUtils.ToEnum(text, TypeUtils.GetEnumInvalid<UIDynamicEffectName>());
}

/// <summary>How a UI effect's controller plays it.</summary>
[Serializable]
public class UIDynamicEffectControllerData
{
    [StoredField]
    private string _controllerTypeString = "-1";

    /// <summary>Seconds from the start of play to the end callback; 0 or less: the end callback runs at once.</summary>
    public float LogicTime;

    /// <summary>Seconds from the play call to the start of play; 0 or less: play starts at once.</summary>
    public float DelayTime;

    /// <summary>Most live effects of this name at one time; -1: no cap.</summary>
    public int SameTimeShowMaxCount = -1;

    public UIDynamicEffectControllerType ControllerType =>
        string.IsNullOrEmpty(_controllerTypeString)
            ? TypeUtils.GetEnumInvalid<UIDynamicEffectControllerType>()
            : StringUtils.ToEnum(_controllerTypeString, TypeUtils.GetEnumInvalid<UIDynamicEffectControllerType>());
}

/// <summary>The stored form of the effect records: effect name to record.</summary>
[Serializable]
public sealed class UIDynamicEffectDataSerializableDictionary : QuickSerializableSortedDictionary<string, UIDynamicEffectData>
{
}
