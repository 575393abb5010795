namespace com.brenmoor.Common;

/// <summary>Base of every JSON-backed object: configurations and saved records.</summary>
public class JsonData : IData
{
    /// <summary>Finishes the object once everything is loaded; nothing to do in the base.</summary>
    public virtual void PostImportData()
    {
    }
}
