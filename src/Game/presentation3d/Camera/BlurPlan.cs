namespace com.brenmoor.Common;

/// <summary>One pass of the screen blur: the shader pass (-1: the final plain copy) and its sample spacing.</summary>
public readonly record struct BlurPass(int Pass, float DownSampleValue);

/// <summary>
/// What the screen blur draws for a source picture and its three settings: the size it works at and
/// its passes in order. A negative down-sampling counts as none; no side falls below one pixel.
/// </summary>
public sealed class BlurPlan
{
    private const int MaxDownSampleNum = 30;

    private BlurPlan(int width, int height, BlurPass[] passes)
    {
        Width = width;
        Height = height;
        Passes = passes;
    }

    /// <summary>Width of the temporaries the blur works in.</summary>
    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<BlurPass> Passes { get; }

    public static BlurPlan Make(int sourceWidth, int sourceHeight, int downSampleNum, float blurSpreadSize, int blurIterations)
    {
        var n = Math.Clamp(downSampleNum, 0, MaxDownSampleNum);
        var widthMod = 1f / (1 << n);
        var iterations = Math.Max(0, blurIterations);
        var passes = new BlurPass[2 + iterations * 2];
        passes[0] = new BlurPass(0, blurSpreadSize * widthMod);
        for (var i = 0; i < iterations; i++)
        {
            var spacing = blurSpreadSize * widthMod + i;
            passes[1 + i * 2] = new BlurPass(1, spacing);
            passes[2 + i * 2] = new BlurPass(2, spacing);
        }

        passes[^1] = new BlurPass(-1, 0f);
        return new BlurPlan(Math.Max(1, sourceWidth >> n), Math.Max(1, sourceHeight >> n), passes)
        {
            SourceWidth = sourceWidth,
            SourceHeight = sourceHeight,
            DownSampleNum = downSampleNum,
            BlurSpreadSize = blurSpreadSize,
            BlurIterations = blurIterations,
        };
    }

    public bool Matches(int sourceWidth, int sourceHeight, int downSampleNum, float blurSpreadSize, int blurIterations) =>
        SourceWidth == sourceWidth && SourceHeight == sourceHeight && DownSampleNum == downSampleNum &&
        BlurSpreadSize.Equals(blurSpreadSize) && BlurIterations == blurIterations;

    internal int SourceWidth { get; init; }

    internal int SourceHeight { get; init; }

    internal int DownSampleNum { get; init; }

    internal float BlurSpreadSize { get; init; }

    internal int BlurIterations { get; init; }
}
