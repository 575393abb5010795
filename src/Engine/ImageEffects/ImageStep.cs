namespace Tarnwick.Engine.ImageEffects;

/// <summary>
/// What an image effect draws with during its step: pooled temporary pictures and passes on the
/// device. Temporaries of one size are reused from frame to frame; one left unused for a few frames
/// goes back to the device.
/// </summary>
public sealed class ImageStep
{
    private const int KeepUnusedFrames = 3;

    private readonly List<RenderImage> pool = new();
    private readonly EngineCore engine;

    internal ImageStep(EngineCore engine)
    {
        this.engine = engine;
    }

    public IImageDevice? Device { get; internal set; }

    /// <summary>Temporaries taken and not yet released.</summary>
    public int TemporariesInUse { get; private set; }

    /// <summary>Temporaries held by the pool, in use or free.</summary>
    public int PooledCount => pool.Count;

    /// <summary>A picture of that size (each side at least 1) until <see cref="ReleaseTemporary"/>.</summary>
    public RenderImage GetTemporary(int width, int height)
    {
        var device = Device ?? throw new InvalidOperationException("no image device");
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        RenderImage? image = null;
        for (var i = 0; i < pool.Count; i++)
        {
            var p = pool[i];
            if (!p.InUse && p.Width == width && p.Height == height)
            {
                image = p;
                break;
            }
        }

        if (image == null)
        {
            image = device.CreateImage(width, height);
            image.IsTemporary = true;
            pool.Add(image);
        }

        image.InUse = true;
        image.Filter = ImageFilter.Bilinear;
        image.LastUsedFrame = engine.Time.FrameCount;
        TemporariesInUse++;
        return image;
    }

    /// <summary>Gives a temporary back to the pool; anything else, or a second release, is ignored with a warning.</summary>
    public void ReleaseTemporary(RenderImage image)
    {
        if (!image.IsTemporary || !image.InUse)
        {
            EngineLog.LogWarning($"ReleaseTemporary: {image} is not a temporary in use");
            return;
        }

        image.InUse = false;
        TemporariesInUse--;
    }

    /// <summary>Draws source into destination, through the material's pass or (no material) as a copy.</summary>
    public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0) =>
        Device?.Blit(source, destination, material, material == null ? -1 : pass);

    /// <summary>Gives back the free temporaries that the last frames did not use.</summary>
    internal void Trim()
    {
        var frame = engine.Time.FrameCount;
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            if (!p.InUse && frame - p.LastUsedFrame > KeepUnusedFrames)
            {
                pool.RemoveAt(i);
                Device?.DestroyImage(p);
            }
        }
    }

    /// <summary>Gives every free temporary back to the device (a new device, or shutting down).</summary>
    internal void Clear()
    {
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            if (!pool[i].InUse)
            {
                Device?.DestroyImage(pool[i]);
                pool.RemoveAt(i);
            }
        }
    }
}
