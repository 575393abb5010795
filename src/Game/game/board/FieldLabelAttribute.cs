namespace com.brenmoor.MainLogic;

/// <summary>The label a level editor shows for a field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FieldLabelAttribute : Attribute
{
    public FieldLabelAttribute(string label) => this.label = label;

    public readonly string label;
}
