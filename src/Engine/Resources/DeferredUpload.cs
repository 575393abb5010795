using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine;

/// <summary>
/// An image file's bytes waiting to go to the drawing device, and the device texture once they went. The
/// texture asks for the upload when its handle is first read; the resource store releases it on unload (a
/// texture never drawn never reaches the device, and a read after the release gives an invalid handle).
/// A texture that is sure to be drawn soon can have its pixels decoded on a worker thread meanwhile.
/// </summary>
internal sealed class DeferredUpload
{
    private readonly IGraphicsDevice device;
    private readonly string fileType;
    private readonly string name;
    private byte[]? encoded;
    private Task<DecodedImage?>? decoding;
    private TextureHandle handle = TextureHandle.Invalid;

    /// <param name="name">The resource the bytes come from, for the error line when they do not decode.</param>
    public DeferredUpload(IGraphicsDevice device, byte[] encoded, string fileType, string name)
    {
        this.device = device;
        this.encoded = encoded;
        this.fileType = fileType;
        this.name = name;
    }

    /// <summary>True while the bytes have not gone to the device (and the texture was not released).</summary>
    public bool IsPending => encoded != null;

    /// <summary>Starts decoding the pixels on a worker thread (once; nothing when already uploaded or released).</summary>
    public void DecodeAhead()
    {
        if (encoded is { } bytes && decoding == null)
        {
            decoding = Task.Run(() => device.DecodeImage(bytes, fileType));
        }
    }

    /// <summary>Uploads the bytes the first time; the device's handle (invalid when they could not be decoded or after the release).</summary>
    public TextureHandle Upload()
    {
        if (encoded is { } bytes)
        {
            encoded = null;
            DecodedImage? decoded = null;
            try
            {
                decoded = decoding?.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e); // decoded again below, on this thread
            }

            decoding = null;
            handle = decoded != null ? device.LoadTexture(decoded) : device.LoadTexture(bytes, fileType);
            if (!handle.IsValid)
            {
                EngineLog.LogError($"texture \"{name}\" ({bytes.Length} bytes) is damaged or not an image; it draws as nothing");
            }
        }

        return handle;
    }

    public void Release()
    {
        encoded = null;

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
