using System.Globalization;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The dispatcher of activity-server replies. The red-packet service's frame step hands it every reply that is
/// not a red-packet one. A reply with a non-zero error code shows the error table's text for the code ("not
/// exist code:" + the code without a row) and reaches no handler; so does a reply that is not a JSON object,
/// with the network-failure prompt; good "PHONE_" replies go to the lottery's handler; replies of any other
/// action are dropped.
/// </summary>
public sealed class MessageManager
{
    private readonly Dictionary<string, Action> msgHandleDic = new(StringComparer.Ordinal);

    public MessageManager(ChipHandleMessage handler)
    {
        Handler = handler;
    }

    public ChipHandleMessage Handler { get; }

    /// <summary>The last reply's error code.</summary>
    public int errorCode { get; private set; }

    /// <summary>Shows a prompt; by default the UI's prompt signal.</summary>
    public Action<string> Prompt { get; set; } = static text => UISignalManager.Instance?.ShowPromptSignal.Dispatch(text);

    /// <summary>The error table's text of a code, or null without a row; by default the current table store.</summary>
    public Func<int, string?> WrongText { get; set; } = DefaultWrongText;

    public void DispatchMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var head = GCBase.Decode<ActivityGCBase>(message.Payload);
        if (head.IsUnreadable)
        {
            // An answer that cannot be read tells nothing of the action: it fails as a lost request does, and
            // no draw or sign-in is counted for it.
            ClearListener();
            Prompt(RedPacketManager.NetworkFailedPrompt);
            return;
        }

        errorCode = head.errorCode;
        if (errorCode != 0)
        {
            HandleError(errorCode);
            return;
        }

        switch (message.Type)
        {
            case MessageType.PhoneInitMessage:
                Handler.HandleMessage(GCBase.Decode<GCPhoneInit>(message.Payload));
                break;
            case MessageType.PhoneSignMessage:
                Handler.HandleMessage(GCBase.Decode<GCPhoneSign>(message.Payload));
                break;
            case MessageType.PhoneDrawMessage:
                Handler.HandleMessage(GCBase.Decode<GCPhoneDraw>(message.Payload));
                break;
        }
    }

    public void HandleError(int code)
    {
        ClearListener();
        Prompt(WrongText(code) ?? "not exist code:" + code.ToString(CultureInfo.InvariantCulture));
    }

    public void AddListener(string path, Action action) => msgHandleDic[path] = action;

    public void RemoveListener(string path) => msgHandleDic.Remove(path);

    public void InvokeListener(string path)
    {
        if (msgHandleDic.TryGetValue(path, out var action))
        {
            action();
        }
    }

    public void ClearListener() => msgHandleDic.Clear();

    public static long GetTimeStamp() => CGBase.GetTimeStamp();

    public static string GetMd5Sign(string text) => CGBase.GetMd5Sign(text);

    private static string? DefaultWrongText(int code)
    {
        var store = DataManager.Current;
        if (store?.GetTable<TableTemplateWrongTextDict>() is not { } table || !table.TryGetValue(code, out var row))
        {
            return null;
        }

        return (row as TableTemplateWrongTextDict)?.Content;
    }
}
