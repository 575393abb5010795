using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine;

/// <summary>
/// An image waiting to go to the drawing device, and the device texture once it went. The texture asks for the
/// upload when its handle is first read; the resource store releases it on unload (a texture never drawn never
/// reaches the device, and a read after the release gives an invalid handle). An image from a plain file is read
/// again at the upload, so a texture not drawn yet holds no bytes (later pages of the atlases wait for a later
/// screen); a bundle's entry keeps the bytes it was read with. A texture that is sure to be drawn soon can have
/// its pixels read and decoded on a worker thread meanwhile.
/// </summary>
internal sealed class DeferredUpload
{
    private readonly IGraphicsDevice device;
    private readonly string fileType;
    private readonly string name;
    private Func<byte[]>? read;
    private Task<DecodedImage?>? decoding;
    private TextureHandle handle = TextureHandle.Invalid;

    /// <param name="read">Gives the image file's bytes, once (on a worker when decoded ahead, again at the upload if that gave
    /// nothing); it may throw an <see cref="IOException"/>.</param>
    /// <param name="name">The resource the bytes come from, for the error line when they do not decode.</param>
    public DeferredUpload(IGraphicsDevice device, Func<byte[]> read, string fileType, string name)
    {
        this.device = device;
        this.read = read;
        this.fileType = fileType;
        this.name = name;
    }

    /// <summary>True while the image has not gone to the device (and the texture was not released).</summary>
    public bool IsPending => read != null;

    /// <summary>Starts reading and decoding the pixels on a worker thread (once; nothing when already uploaded or released).</summary>
    public void DecodeAhead()
    {
        if (read is { } bytes && decoding == null)
        {
            // A read that fails here is tried again, and reported, at the upload.
            decoding = Task.Run(() => device.DecodeImage(bytes(), fileType));
        }
    }

    /// <summary>Uploads the image the first time; the device's handle (invalid when it could not be read or decoded, or after the release).</summary>
    public TextureHandle Upload()
    {
        if (read is { } source)
        {
            read = null;
            DecodedImage? decoded = null;
            try
            {
                decoded = decoding?.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e); // read and decoded again below, on this thread
            }

            decoding = null;
            if (decoded != null)
            {
                handle = device.LoadTexture(decoded);
            }
            else if (TryRead(source) is { } bytes)
            {
                handle = device.LoadTexture(bytes, fileType);
                if (!handle.IsValid)
                {
                    EngineLog.LogError($"texture \"{name}\" ({bytes.Length} bytes) is damaged or not an image; it draws as nothing");
                }
            }
        }

        return handle;
    }

    private byte[]? TryRead(Func<byte[]> source)
    {
        try
        {
            return source();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"texture \"{name}\" could not be read ({e.Message}); it draws as nothing");
            return null;
        }
    }

    public void Release()
    {
        read = null;

        // A decode still running frees its pixels when it ends.
        decoding?.ContinueWith(static t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        decoding = null;
        if (handle.IsValid)
        {
            device.UnloadTexture(handle);
            handle = TextureHandle.Invalid;
        }
    }
}
