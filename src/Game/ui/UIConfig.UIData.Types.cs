namespace com.brenmoor.Common;

public partial class UIConfig
{
    public partial class UIData
    {
        /// <summary>The open type named by <see cref="OpenOptionString"/>; -1 when it names none.</summary>
        public UIDefine.OpenType Type => StringUtils.ToEnum(OpenOptionString, TypeUtils.GetEnumInvalid<UIDefine.OpenType>());

        /// <summary>The layer named by <see cref="SortingLayerTypeString"/>; -1 when it names none.</summary>
        public SortingLayerType SortingLayerType => StringUtils.ToEnum(SortingLayerTypeString, TypeUtils.GetEnumInvalid<SortingLayerType>());
    }
}
