using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The activity server: POST of "/commonTool.htm?action=PHONE_INIT", "PHONE_SIGN" or "PHONE_DRAW" with a JSON
/// body followed by zero bytes. Every reply is status 200 with an "errorCode": 1 for a body that cannot be read,
/// a time stamp outside the window or a repeated (action, id, time stamp), 2 for a bad sign, 6 for a player id
/// the red-packet server never gave, 4 for a second sign-in on a local day, 3 for a draw past the day's cap.
/// Players are kept in the data folder when one is set. Keys and bodies are never logged.
/// </summary>
public static class ActivityProtocol
{
    public const string PathSegment = "commonTool.htm";
    public const string StateFileName = "activity-players.json";

    public static void Map(WebApplication app, PeerOptions options, RedPacketServer redPackets)
    {
        var server = new ActivityServer(options, redPackets.KnowsPlayer);
        app.MapPost("/" + PathSegment, (HttpContext context) =>
        {
            var action = context.Request.Query["action"].ToString();
            return SignedRequests.AnswerAsync(context, options, action, body => server.Handle(action, body));
        });
    }
}

/// <summary>The lottery's players and the rules of its three actions.</summary>
public sealed class ActivityServer
{
    public const int BadRequest = 1;
    public const int BadSign = 2;
    public const int NoDrawsLeft = 3;
    public const int SignedToday = 4;
    public const int UnknownPlayer = 6;

    /// <summary>The phone chips of sign-in days 1 to 7, as the phone sign-in table gives them.</summary>
    public static readonly int[] SignRewards = [5, 5, 10, 10, 15, 15, 30];

    /// <summary>The wheel's stops 1 to 8 with the type and amount each gives, as the wheel table shows them.</summary>
    public static readonly (string Type, int Num)[] Stops =
    [
        ("PHONE_CHIP", 10), ("Bomb", 5), ("RED_PACK_CHIP", 20), ("ShuaXin", 5),
        ("PHONE_CHIP", 30), ("Bomb", 5), ("RED_PACK_CHIP", 50), ("ShuaXin", 5),
    ];

    private readonly PeerOptions _options;
    private readonly Func<string, bool> _knownPlayer;
    private readonly object _lock = new();
    private readonly Dictionary<string, Player> _players;
    private readonly SignedRequests _requests;

    public ActivityServer(PeerOptions options, Func<string, bool> knownPlayer)
    {
        _options = options;
        _requests = new SignedRequests(options);
        _knownPlayer = knownPlayer;
        _players = Load();
    }

    /// <summary>Draws a player may make a local day.</summary>
    public int DrawsPerDay { get; set; } = 10;

    /// <summary>The status and the reply text of one request body.</summary>
    public (int Status, string? Reply) Handle(string action, byte[] body)
    {
        if (action is not ("PHONE_INIT" or "PHONE_SIGN" or "PHONE_DRAW"))
        {
            return (404, null);
        }

        if (SignedRequests.ReadMembers(body) is not { } members)
        {
            return Error(BadRequest);
        }

        if (!SignedRequests.IsSigned(members, _options.RedPacketSignKey))
        {
            return Error(BadSign);
        }

        if (!members.TryGetValue("redPackId", out var idValue) || idValue.ValueKind != JsonValueKind.String
            || !members.TryGetValue("timestamp", out var ts) || !ts.TryGetInt64(out var timestamp))
        {
            return Error(BadRequest);
        }

        var id = idValue.GetString() ?? "";
        var now = _options.Clock.GetUtcNow();
        lock (_lock)
        {
            if (!_requests.TakeFresh(action, id, timestamp, now))
            {
                return Error(BadRequest);
            }

            if (_options.ActivityCodes.TryGetValue(action, out var scripted))
            {
                return Error(scripted);
            }

            if (!_knownPlayer(id))
            {
                return Error(UnknownPlayer);
            }

            if (!_players.TryGetValue(id, out var player))
            {
                player = new Player();
                _players[id] = player;
            }

            var today = LocalDay(now);
            if (player.DrawDay != today)
            {
                player.DrawDay = today;
                player.DrawCount = 0;
            }

            var (code, reply) = action switch
            {
                "PHONE_INIT" => (0, Init(id, player, now)),
                "PHONE_SIGN" => Sign(id, player, now, today),
                _ => Draw(id, player),
            };
            if (code != 0)
            {
                return Error(code);
            }

            Save();
            return (200, JsonSerializer.Serialize(reply));
        }
    }

    private static object Init(string id, Player p, DateTimeOffset now) => new
    {
        errorCode = 0,
        playerId = PlayerNumber(id),
        signDay = p.SignDay,
        signMs = p.SignMs,
        drawCount = p.DrawCount,
        redPackChip = p.RedPackChip,
        phoneChip = p.PhoneChip,
        serverTime = now.ToUnixTimeMilliseconds(),
    };

    private (int, object?) Sign(string id, Player p, DateTimeOffset now, int today)
    {
        if (p.SignMs != 0 && LocalDay(DateTimeOffset.FromUnixTimeMilliseconds(p.SignMs)) == today)
        {
            return (SignedToday, null);
        }

        p.SignDay = p.SignDay % SignRewards.Length + 1;
        p.SignMs = now.ToUnixTimeMilliseconds();
        var reward = SignRewards[p.SignDay - 1];
        p.PhoneChip += reward;
        return (0, new { errorCode = 0, playerId = PlayerNumber(id), rewardNum = reward, signDay = p.SignDay, signMs = p.SignMs });
    }

    private (int, object?) Draw(string id, Player p)
    {
        if (p.DrawCount >= DrawsPerDay)
        {
            return (NoDrawsLeft, null);
        }

        // The stops are drawn from a seeded sequence per player, so a run of the peer repeats itself.
        var random = new Random(HashCode.Combine(p.Draws, id.Length, id.Length > 0 ? id[^1] : 0));
        var stop = random.Next(Stops.Length);
        var (type, num) = Stops[stop];
        p.Draws++;
        p.DrawCount++;
        if (type == "PHONE_CHIP")
        {
            p.PhoneChip += num;
        }
        else if (type == "RED_PACK_CHIP")
        {
            p.RedPackChip += num;
        }

        return (0, new { errorCode = 0, playerId = PlayerNumber(id), rewardType = type, rewardNum = num, pos = _options.ActivityDrawPos ?? stop + 1 });
    }

    private static (int, string?) Error(int code) => (200, "{\"errorCode\":" + code.ToString(CultureInfo.InvariantCulture) + "}");

    private static int PlayerNumber(string id) => int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private int LocalDay(DateTimeOffset t)
    {
        var local = TimeZoneInfo.ConvertTime(t, _options.Clock.LocalTimeZone);
        return local.Year * 10_000 + local.Month * 100 + local.Day;
    }

    private string? StatePath => PeerStateFile.PathIn(_options, ActivityProtocol.StateFileName);

    private Dictionary<string, Player> Load() => PeerStateFile.Load<Player>(StatePath);

    private void Save() => PeerStateFile.Save(StatePath, _players);

    public sealed class Player
    {
        public int SignDay;
        public long SignMs;
        public int DrawDay;
        public int DrawCount;
        public int Draws;
        public int PhoneChip;
        public int RedPackChip;
    }
}
