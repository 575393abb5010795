using com.brenmoor.Common;

namespace com.brenmoor.SDK;

/// <summary>
/// The common first steps of an SDK callback on either platform: decode, log the action and the result (never
/// the text, which may carry typed text, tokens or payment fields), and keep a successful record in the login
/// model. A failed or unreadable callback is logged and leaves the last good record.
/// </summary>
internal static class SdkCallbackRecord
{
    /// <summary>The successful record, now the login model's; null for a failed or unreadable callback.</summary>
    public static SDKData? Accept(string? text, string logName, string failPrefix, string chargeFailPrefix)
    {
        var d = SDKData.Decode(text);
        if (d == null)
        {
            LogManager.LogError(logName, ": the callback is not a JSON object (", text?.Length ?? 0, " characters)");
            return null;
        }

        LogManager.LogError(logName, " action=", d.action, " result=", d.result);
        if (!d.result)
        {
            LogManager.LogError(d.action == "IAPNotification" ? chargeFailPrefix : failPrefix, d.action, " : ");
            return null;
        }

        LoginModel.Instance!.SDKData = d;
        return d;
    }

    /// <summary>The account of a login callback; the debug login's password is dropped.</summary>
    public static void TakeLogin(SDKData d)
    {
        var login = LoginModel.Instance!;
        login.AccountId = d.userId;
        login.Password = "";
    }
}
