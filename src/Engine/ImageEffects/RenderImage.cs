namespace Tarnwick.Engine.ImageEffects;

/// <summary>How an image is sampled between its pixels.</summary>
public enum ImageFilter
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>
/// A picture on the drawing device that an image step reads or writes: the frame, a camera's target
/// texture or a pooled temporary. Its id is the device's own.
/// </summary>
public sealed class RenderImage
{
    public RenderImage(int id, int width, int height)
    {
        Id = id;
        Width = width;
        Height = height;
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public ImageFilter Filter { get; set; } = ImageFilter.Bilinear;

    /// <summary>Taken from the pool (given back with <see cref="ImageStep.ReleaseTemporary"/>).</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Frame of the last time it was taken from the pool.</summary>
    internal long LastUsedFrame { get; set; }

    internal bool InUse { get; set; }

    public override string ToString() => $"#{Id} {Width}x{Height}";
}
