using System.Text.Json.Serialization;

namespace com.brenmoor.Common;

public partial class UIDynamicEffectData
{
    /// <summary>The layer whose UI canvas hosts the effect: <see cref="SortingLayerTypeString"/> by member name, <c>Default</c> when empty or unknown.</summary>
    [JsonIgnore]
    public SortingLayerType SortingLayerType =>
        string.IsNullOrEmpty(SortingLayerTypeString) ? SortingLayerType.Default : StringUtils.ToEnum(SortingLayerTypeString, SortingLayerType.Default);
}
