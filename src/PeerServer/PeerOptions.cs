namespace Tarnwick.PeerServer;

/// <summary>What the peer server answers with.</summary>
public sealed class PeerOptions
{
    /// <summary>
    /// Ctrl+C and the system's stop signal stop the server (the standalone server's process). Off, the server
    /// leaves the signals to the process it runs in: a game with the server inside still quits on them.
    /// </summary>
    public bool StopsOnProcessSignals { get; set; }

    /// <summary>The package id of the game's app-information record.</summary>
    public string PackageId { get; set; } = "com.brenmoor.tarnwick";

    /// <summary>The newest app version the record announces (the build's own version: no update is offered).</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Held before each app-information answer (a slow network, for trying out clients).</summary>
    public TimeSpan AppInfoDelay { get; set; } = TimeSpan.Zero;

    /// <summary>The app information marks the offered version as a forced update.</summary>
    public bool ForceUpdate { get; set; }

    /// <summary>The notice file answers 404, as a notice server that has none.</summary>
    public bool NoticeMissing { get; set; }

    /// <summary>The key the red-packet requests are signed with (the client's setting of the same name).</summary>
    public string RedPacketSignKey { get; set; } = "";

    /// <summary>The key the publisher's login report is signed with.</summary>
    public string OrvaneThirdRegKey { get; set; } = "";

    /// <summary>The key the real-name check is signed with (the client's setting of the same name); empty: every check fails its sign.</summary>
    public string RealNameSignKey { get; set; } = "";

    /// <summary>The one game id the real-name check accepts; none: any positive id.</summary>
    public int? RealNameGameId { get; set; }

    /// <summary>The folder whose patch record, signature and patches/ files the patch protocol serves; none: no patches.</summary>
    public string? PatchFolder { get; set; }

    /// <summary>The balance in cents a new red-packet account starts with.</summary>
    public int StartingBalance { get; set; }

    /// <summary>Cents every packet grants; 0: an amount between 10 and 99 cents that varies from packet to packet.</summary>
    public int PacketAmount { get; set; }

    /// <summary>Where the red-packet accounts are kept; none: in memory only.</summary>
    public string? DataFolder { get; set; }

    /// <summary>How far a request's time stamp may lie from the server's clock.</summary>
    public TimeSpan TimestampWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long after an order it counts as paid out.</summary>
    public TimeSpan DrawCompletedAfter { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The server's clock.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Scripted misbehaviour per endpoint name ("redPackGain", "client.getdata.php"…).</summary>
    public Dictionary<string, PeerScript> Scripts { get; } = new(StringComparer.Ordinal);

    /// <summary>How long <see cref="PeerScript.Delay"/> holds an answer.</summary>
    public TimeSpan ScriptDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The largest log archive the log-upload endpoint takes (413 past it).</summary>
    public long LogUploadMaxBytes { get; set; } = Protocols.LogUploadProtocol.MaxFileBytes;

    /// <summary>Activity actions ("PHONE_DRAW"…) answered with this error code instead of their reply.</summary>
    public Dictionary<string, int> ActivityCodes { get; } = new(StringComparer.Ordinal);

    /// <summary>A wheel stop every draw reply names (0 or 9 try out a client's check); none: the drawn stop.</summary>
    public int? ActivityDrawPos { get; set; }

    public PeerScript ScriptOf(string endpoint) => Scripts.TryGetValue(endpoint, out var s) ? s : PeerScript.Normal;

    /// <summary>
    /// Adds scripts written as "endpoint=Script" pairs separated by ";" or "," ("client.getdata.php=Silent;redPackRand=NoOffer").
    /// An activity action may instead take "code:N" (answered with error code N) or, for "PHONE_DRAW", "pos:N" (every
    /// draw names stop N). False with the offending pair when one cannot be read (nothing is added then).
    /// </summary>
    public bool TryAddScripts(string? text, out string? error)
    {
        error = null;
        var parsed = new List<(string Endpoint, PeerScript Script)>();
        var codes = new List<(string Action, int Code)>();
        int? pos = null;
        foreach (var pair in (text ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split('=', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && parts[0].Length > 0 && TryActivityValue(parts[0], parts[1], codes, ref pos))
            {
                continue;
            }

            var name = parts.Length == 2 ? Enum.GetNames<PeerScript>().FirstOrDefault(n => string.Equals(n, parts[1], StringComparison.OrdinalIgnoreCase)) : null;
            if (parts[0].Length == 0 || name == null || !Enum.TryParse<PeerScript>(name, out var script))
            {
                error = pair;
                return false;
            }

            parsed.Add((parts[0], script));
        }

        foreach (var (endpoint, script) in parsed)
        {
            Scripts[endpoint] = script;
        }

        foreach (var (action, code) in codes)
        {
            ActivityCodes[action] = code;
        }

        ActivityDrawPos = pos ?? ActivityDrawPos;
        return true;
    }

    // "code:N" for any action, "pos:N" for the draw; numbers in decimal.
    private static bool TryActivityValue(string action, string value, List<(string, int)> codes, ref int? pos)
    {
        var parts = value.Split(':', 2, StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            return false;
        }

        switch (parts[0].ToLowerInvariant())
        {
            case "code":
                codes.Add((action, n));
                return true;
            case "pos" when action == "PHONE_DRAW":
                pos = n;
                return true;
            default:
                return false;
        }
    }
}

/// <summary>How an endpoint misbehaves, for trying out clients.</summary>
public enum PeerScript
{
    Normal,

    /// <summary>Red-packet offers: never a packet on offer.</summary>
    NoOffer,

    /// <summary>Status 500 with no body.</summary>
    Status500,

    /// <summary>Status 200 with an empty body.</summary>
    Empty200,

    /// <summary>Status 204.</summary>
    Status204,

    /// <summary>Status 200 with a body that is not JSON (or not the protocol's text).</summary>
    NotJson,

    /// <summary>The normal answer after <see cref="PeerOptions.ScriptDelay"/>.</summary>
    Delay,

    /// <summary>The connection is closed without an answer.</summary>
    Drop,

    /// <summary>No answer at all until the client gives up.</summary>
    Silent,
}
