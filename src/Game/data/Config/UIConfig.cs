using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>"UIConfig": the settings of every UI, keyed by the member name of its <see cref="UIDefine.Name"/>.</summary>
public partial class UIConfig : JsonData
{
    /// <summary>Seconds a hidden view stays cached before it is destroyed (on top of its extra cache time).</summary>
    public enum CacheType
    {
        Cache0 = 0,
        Cache1 = 1,
        Cache30 = 30,
        Cache999 = 999,
    }

    /// <summary>Field of view in degrees of a UI's 3D actor camera.</summary>
    public enum CameraFieldOfView
    {
        TelePhoto = 10,
        WideAngle = 45,
    }

    [StoredField]
    private UIDataSerializableDictionary _values = new();

    public int Count => _values.Count;

    /// <summary>The row of the UI; an error line and null when there is none.</summary>
    public UIData? Find(UIDefine.Name id)
    {
        if (_values.TryGetValue(id.ToString(), out var row) && row != null)
        {
            return row;
        }

        LogManager.LogError("找不到配置", id);
        return null;
    }

    /// <summary>Adds the row under the member name of its id; a row of that name is replaced.</summary>
    public void Add(UIData value) => _values[value.Id.ToString()] = value;

    public void Remove(UIDefine.Name id) => _values.Remove(id.ToString());

    public void Remove(string idString) => _values.Remove(idString);

    /// <summary>Visits the rows in key order until the action answers false.</summary>
    public void Foreach(Func<string, UIData, bool> action)
    {
        foreach (var pair in _values)
        {
            if (!action(pair.Key, pair.Value))
            {
                return;
            }
        }
    }

    /// <summary>Logs one error per row whose key and row disagree or are missing.</summary>
    public void Check() => ConfigKeyCheck.Check(_values.Dictionary, static row => row.UIName);

    /// <summary>The settings of one UI.</summary>
    [Serializable]
    public partial class UIData
    {
        /// <summary>Seconds added to a view's cache lifetime at each show.</summary>
        public const long ExtraCacheTimePerOpen = 30;

        public string UIName = "";

        /// <summary>Seconds after each show at which the view closes itself; 0 or less: never.</summary>
        public float AutoHideTime;

        /// <summary>"FullScreen" or "PopUp".</summary>
        public string OpenOptionString = "";
        public string TemplatePath = "";
        public bool IsSortingLayerTypeCustom;

        /// <summary>The layer canvas the view is placed in.</summary>
        public string SortingLayerTypeString = "";
        public string UI3DCameraFieldOfViewString = "";
        public string CacheTypeString = "";
        public long ExtraCacheTime;
        public bool IsRecyleImmediatelyOnChangeScene;

        public UIDefine.Name Id => StringUtils.ToEnum(UIName, TypeUtils.GetEnumInvalid<UIDefine.Name>());

        public CameraFieldOfView UI3DCameraFieldOfView => StringUtils.ToEnum(UI3DCameraFieldOfViewString, CameraFieldOfView.WideAngle);

        public CacheType CacheType => StringUtils.ToEnum(CacheTypeString, CacheType.Cache0);
    }

    /// <summary>The stored form of the rows: UI name to settings.</summary>
    [Serializable]
    public sealed class UIDataSerializableDictionary : QuickSerializableSortedDictionary<string, UIData>
    {
    }
}
