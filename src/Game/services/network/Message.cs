using System.Text;

namespace com.brenmoor.SDK.Http;

/// <summary>One received reply: the type of the request that produced it and the body exactly as received.</summary>
public sealed class Message
{
    /// <summary>Constants of a length-prefixed framing the client keeps but does not use.</summary>
    public const int MsgTypeLen = 2;
    public const int MsgSizeLen = 2;
    public const int MinMsgLen = 4;
    public const int MaxMsgLen = 32768;

    public static readonly Encoding DefaultEncoding = new UTF8Encoding(false);

    private readonly string mType;
    private readonly int mLength;
    private readonly byte[] mPayload;

    public Message(string type, byte[] payload)
    {
        mType = type ?? "";
        mPayload = payload ?? [];
        mLength = 0;
    }

    public string Type => mType;

    /// <summary>Never set; stays 0.</summary>
    public int Length => mLength;

    public byte[] Payload => mPayload;
}

/// <summary>
/// The replies waiting for the main thread, first in first out. The queue exists from the start, so a reply
/// can never find it missing; it is safe to use from any thread.
/// </summary>
public sealed class MessageBuffer
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Message> messageQueue = new();

    public bool HasBufferedMessage() => !messageQueue.IsEmpty;

    /// <summary>The oldest reply, or null when none waits.</summary>
    public Message? GetBufferedMessage() => messageQueue.TryDequeue(out var message) ? message : null;

    /// <summary>Queues a reply of at least one byte; absent or empty bodies are ignored.</summary>
    public void DecodeMsg(byte[]? bytes, string type)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return;
        }

        if (com.brenmoor.Common.UIModel.Instance is { } ui)
        {
            ui.IsShowWaitServerResponse = false;
            ui.UIBlockRaycastShow = false;
        }

        messageQueue.Enqueue(new Message(type, bytes));
    }
}
