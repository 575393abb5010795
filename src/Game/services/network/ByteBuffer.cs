namespace com.brenmoor.SDK.Http;

/// <summary>A byte buffer over a growable memory stream: puts and gets at the stream position.</summary>
public sealed class ByteBuffer : IDisposable
{
    private readonly MemoryStream leftRecvMsgBuf;

    public ByteBuffer(int capacity) => leftRecvMsgBuf = new MemoryStream(Math.Max(0, capacity));

    public int Position => (int)leftRecvMsgBuf.Position;

    public int Length => (int)leftRecvMsgBuf.Length;

    /// <summary>Bytes between the position and the end.</summary>
    public int Remaining => Length - Position;

    public bool HasRemaining => Remaining > 0;

    /// <summary>Writes the whole array at the position.</summary>
    public void Put(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        leftRecvMsgBuf.Write(bytes, 0, bytes.Length);
    }

    /// <summary>Writes a 16-bit value at the position, high byte first.</summary>
    public void PutShort(short value)
    {
        leftRecvMsgBuf.WriteByte((byte)(value >> 8));
        leftRecvMsgBuf.WriteByte((byte)value);
    }

    /// <summary>Reads up to the array's length from the position into the array; the count read.</summary>
    public int Get(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return leftRecvMsgBuf.Read(bytes, 0, bytes.Length);
    }

    /// <summary>Moves the position, kept within the written bytes.</summary>
    public void SetPosition(int position) => leftRecvMsgBuf.Position = Math.Clamp(position, 0, Length);

    /// <summary>Ends the buffer at the position and goes back to its start, ready to read what was written.</summary>
    public void Flip()
    {
        leftRecvMsgBuf.SetLength(leftRecvMsgBuf.Position);
        leftRecvMsgBuf.Position = 0;
    }

    /// <summary>Moves the bytes not yet read to the start; the position follows them, ready for more writes.</summary>
    public void Compact()
    {
        var left = Remaining;
        var buffer = leftRecvMsgBuf.GetBuffer();
        Buffer.BlockCopy(buffer, Position, buffer, 0, left);
        leftRecvMsgBuf.SetLength(left);
        leftRecvMsgBuf.Position = left;
    }

    /// <summary>Empties the buffer.</summary>
    public void Clear()
    {
        leftRecvMsgBuf.SetLength(0);
        leftRecvMsgBuf.Position = 0;
    }

    public void Dispose() => leftRecvMsgBuf.Dispose();
}
