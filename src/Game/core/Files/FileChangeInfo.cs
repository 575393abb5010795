namespace com.brenmoor.Common;

/// <summary>What a file worker reads, what it writes, and where it reports its progress.</summary>
public sealed class FileChangeInfo
{
    public FileChangeInfo(string inPath, string outPath, ProgressDelegate? progressDelegate)
    {
        InPath = inPath;
        OutPath = outPath;
        ProgressDelegate = progressDelegate;
    }

    public string InPath { get; }

    public string OutPath { get; }

    public ProgressDelegate? ProgressDelegate { get; }
}
