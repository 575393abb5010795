using com.brenmoor.SDK;

namespace com.brenmoor.Common;

/// <summary>
/// What the login context keeps of the channel SDK and the publisher: the last good SDK record, the account of
/// the current login, the debug login's password (memory only, never saved or logged) and the public address
/// the publisher's data request reported.
/// </summary>
public sealed class LoginModel : Singleton<LoginModel>
{
    public SDKData? SDKData { get; set; }

    public string? AccountId { get; set; }

    /// <summary>Held in memory only.</summary>
    public string? Password { get; set; }

    /// <summary>The public address as the publisher's account server sees it; empty until its data request answers.</summary>
    public string ip { get; set; } = "";

    public override string ToString() => "LoginModel(account " + (AccountId ?? "none") + ")";
}
