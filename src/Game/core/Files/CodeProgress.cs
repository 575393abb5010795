namespace com.brenmoor.Common;

/// <summary>The codec's progress sink: each (input bytes processed, output bytes produced) report goes to one callback unchanged.</summary>
public sealed class CodeProgress
{
    private readonly ProgressDelegate _progress;

    public CodeProgress(ProgressDelegate progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        _progress = progress;
    }

    public void SetProgress(long inSize, long outSize) => _progress(inSize, outSize);
}
