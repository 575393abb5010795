using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine;

/// <summary>
/// An image file's bytes waiting to go to the drawing device, and the device texture once they went. The
/// texture asks for the upload when its handle is first read; the resource store releases it on unload (a
/// texture never drawn never reaches the device, and a read after the release gives an invalid handle).
/// </summary>
internal sealed class DeferredUpload
{
    private readonly IGraphicsDevice device;
    private readonly string fileType;
    private byte[]? encoded;
    private TextureHandle handle = TextureHandle.Invalid;

    public DeferredUpload(IGraphicsDevice device, byte[] encoded, string fileType)
    {
        this.device = device;
        this.encoded = encoded;
        this.fileType = fileType;
    }

    /// <summary>True while the bytes have not gone to the device (and the texture was not released).</summary>
    public bool IsPending => encoded != null;

    /// <summary>Uploads the bytes the first time; the device's handle (invalid when they could not be decoded or after the release).</summary>
    public TextureHandle Upload()
    {
        if (encoded is { } bytes)
        {
            encoded = null;
            handle = device.LoadTexture(bytes, fileType);
        }

        return handle;
    }

    public void Release()
    {
        encoded = null;
        if (handle.IsValid)
        {
            device.UnloadTexture(handle);
            handle = TextureHandle.Invalid;
        }
    }
}
