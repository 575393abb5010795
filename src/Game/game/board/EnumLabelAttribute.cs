namespace com.brenmoor.MainLogic;

/// <summary>The header label a level editor shows for an enumeration member; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumLabelAttribute : Attribute
{
    public EnumLabelAttribute(string label) => this.label = label;

    public readonly string label;
}
