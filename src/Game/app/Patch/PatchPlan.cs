namespace com.brenmoor.Common;

/// <summary>Which patches of a record the device lacks, and whether the app must restart after them.</summary>
public sealed class PatchPlan
{
    private PatchPlan(IReadOnlyList<string> names, bool isNeedRestart)
    {
        Names = names;
        IsNeedRestart = isNeedRestart;
    }

    /// <summary>The patch files to download, oldest first; empty when the device is up to date.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool IsNeedRestart { get; }

    public bool IsUpToDate => Names.Count == 0;

    /// <summary>
    /// From the installed resource version (empty when none): the patches after it. An installed version the record
    /// does not list starts from the first patch. The app must restart when any patch to fetch is marked so.
    /// </summary>
    public static PatchPlan For(PatchVersion record, string currentResourceVersion)
    {
        if (string.Equals(record.ResourceVersion, currentResourceVersion, StringComparison.Ordinal))
        {
            return new PatchPlan([], false);
        }

        var start = currentResourceVersion.Length == 0 ? 0 : record.PatchFiles.IndexOf(currentResourceVersion) + 1;
        var names = record.PatchFiles.Skip(start).ToList();
        var restart = false;
        for (var i = start; i < record.ContainBytes.Count && i < record.PatchFiles.Count; i++)
        {
            restart |= record.ContainBytes[i];
        }

        return new PatchPlan(names, restart);
    }
}
