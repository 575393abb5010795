namespace com.brenmoor.Common;

/// <summary>A loaded table row or configuration object: finishes itself once everything is loaded.</summary>
public interface IData
{
    void PostImportData();
}
