using System.Text;

namespace Tarnwick.Engine.Web;

/// <summary>
/// Receives a response body on the main thread, block by block, through a receive buffer of its own
/// (204800 bytes unless a buffer is given). The content length is announced before the first block.
/// </summary>
public abstract class DownloadHandler
{
    public const int DefaultBufferSize = 204800;

    protected DownloadHandler()
        : this(new byte[DefaultBufferSize])
    {
    }

    protected DownloadHandler(byte[] receiveBuffer)
    {
        ArgumentNullException.ThrowIfNull(receiveBuffer);
        if (receiveBuffer.Length == 0)
        {
            throw new ArgumentException("the receive buffer is empty", nameof(receiveBuffer));
        }

        ReceiveBuffer = receiveBuffer;
    }

    /// <summary>The buffer each block is handed over in; a block is never longer than it.</summary>
    public byte[] ReceiveBuffer { get; }

    /// <summary>The received body as bytes, for handlers that keep it; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The received body as UTF-8 text, for handlers that keep it; null otherwise.</summary>
    public virtual string? Text => Data is { } d ? Encoding.UTF8.GetString(d) : null;

    /// <summary>The length the server announced for the body (-1 when it announced none).</summary>
    protected internal virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>One block: the first <paramref name="length"/> bytes of <paramref name="data"/>. False stops the request.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int length) => true;

    /// <summary>The body has ended (not called when the request failed).</summary>
    protected internal virtual void CompleteContent()
    {
    }
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _body = new();

    public DownloadHandlerBuffer()
        : base(new byte[16384])
    {
    }

    public override byte[] Data => _body.ToArray();

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        _body.Write(data, 0, length);
        return true;
    }
}

/// <summary>One part of a multipart form upload: a field with a text, or a file with its bytes.</summary>
public sealed class MultipartSection
{
    private MultipartSection(string name, byte[] data, string? fileName, string contentType)
    {
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }

    public byte[] Data { get; }

    public string? FileName { get; }

    public string ContentType { get; }

    public static MultipartSection Field(string name, string value) =>
        new(name, Encoding.UTF8.GetBytes(value ?? ""), null, "text/plain; charset=utf-8");

    public static MultipartSection File(string name, byte[] data, string fileName, string contentType = "application/octet-stream") =>
        new(name, data ?? [], fileName, contentType);
}
