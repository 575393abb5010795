namespace Tarnwick.PeerServer;

/// <summary>
/// The standalone server's command line: [--urls http://HOST:PORT] [--package ID] [--version V]
/// [--force-update] [--notice-missing]
/// [--script ENDPOINT=SCRIPT;...] (misbehaviour per endpoint, <see cref="PeerScript"/>). The address is
/// loopback port 5080 unless --urls names another; nothing in the environment moves it. The keys the requests
/// are checked with are the game's: the ones it ships with, or those the environment gives the game
/// (TARNWICK_RED_PACKET_SIGN_KEY, TARNWICK_ORVANE_THIRD_REG_KEY, TARNWICK_REAL_NAME_SIGN_KEY).
/// </summary>
public sealed class PeerCommandLine
{
    public Uri ListenAddress { get; private set; } = new($"http://127.0.0.1:{PeerHost.DefaultPort}");

    public PeerOptions Options { get; } = new();

    /// <summary>
    /// The parsed command line, or null with the reason for the first argument it cannot take; the keys from
    /// <paramref name="environment"/> where it names them.
    /// </summary>
    public static PeerCommandLine? Parse(IReadOnlyList<string> args, out string error, System.Collections.IDictionary? environment = null)
    {
        error = "";
        var line = new PeerCommandLine();
        line.Options.RedPacketSignKey = Key(environment, com.brenmoor.Common.ServerKeyDefaults.RedPacketSignKeyVariable, com.brenmoor.Common.ServerKeyDefaults.RedPacketSignKey);
        line.Options.OrvaneThirdRegKey = Key(environment, com.brenmoor.Common.ServerKeyDefaults.OrvaneThirdRegKeyVariable, com.brenmoor.Common.ServerKeyDefaults.OrvaneThirdRegKey);
        line.Options.RealNameSignKey = Key(environment, com.brenmoor.Common.ServerKeyDefaults.RealNameSignKeyVariable, com.brenmoor.Common.ServerKeyDefaults.RealNameSignKey);
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--force-update":
                    line.Options.ForceUpdate = true;
                    continue;
                case "--notice-missing":
                    line.Options.NoticeMissing = true;
                    continue;
                case "--package" when value != null:
                    line.Options.PackageId = value;
                    break;
                case "--version" when value != null:
                    line.Options.AppVersion = value;
                    break;
                case "--script" when value != null:
                    if (!line.Options.TryAddScripts(value, out var bad))
                    {
                        error = "--script takes ENDPOINT=" + string.Join("|", Enum.GetNames<PeerScript>()) + " pairs, not: " + bad;
                        return null;
                    }

                    break;
                case "--urls" when value != null:
                    var first = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
                    if (!Uri.TryCreate(first, UriKind.Absolute, out var named) || named.Scheme != Uri.UriSchemeHttp || named.AbsolutePath != "/")
                    {
                        error = "--urls takes an address http://HOST:PORT, not: " + value;
                        return null;
                    }

                    line.ListenAddress = named;
                    break;
                default:
                    error = "unknown argument or missing value: " + args[i];
                    return null;
            }

            i++;
        }

        return line;
    }

    // As the game reads its settings: an empty variable counts as none.
    private static string Key(System.Collections.IDictionary? environment, string variable, string shipped) =>
        environment?[variable] is string { Length: > 0 } value ? value : shipped;
}
