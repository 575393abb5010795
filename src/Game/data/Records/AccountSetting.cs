using System.Text.Json.Serialization;

namespace com.brenmoor.Common;

/// <summary>The account record, stored under the account's name. Only the channel and the password are stored.</summary>
public class AccountSetting : JsonData
{
    public string LastChannel = "";
    [JsonConverter(typeof(ProtectedTextConverter))]
    public string LastPassword = "";

    /// <summary>The channel SDK's last callback record; in memory only (its type is not stored).</summary>
    public object? SDKData;
}
