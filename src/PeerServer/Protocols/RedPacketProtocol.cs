using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The red-packet server: POST of "/redPackInfo", "/redPackRand", "/redPackGain", "/redPackDraw" and
/// "/redPackDrawRecord" with a JSON body followed by zero bytes. A request whose sign does not match, whose
/// time stamp lies outside the window or that repeats an earlier (path, id, time stamp) gets 403. Each id has
/// an account: a player id of digits, a balance in cents, a packet on offer, the last grant and the last
/// order. Accounts are kept in the data folder when one is set. Keys and bodies are never logged.
/// </summary>
public static class RedPacketProtocol
{
    public const string StateFileName = "redpacket-accounts.json";

    /// <summary>The smallest cash-out, in cents.</summary>
    public const int MinimumDraw = 10_000;

    public static readonly string[] Paths = ["redPackInfo", "redPackRand", "redPackGain", "redPackDraw", "redPackDrawRecord"];

    /// <summary>Maps the five requests; the accounts' server is returned for the servers that share its players.</summary>
    public static RedPacketServer Map(WebApplication app, PeerOptions options)
    {
        var server = new RedPacketServer(options);
        foreach (var path in Paths)
        {
            app.MapPost("/" + path, (HttpContext context) => SignedRequests.AnswerAsync(context, options, path, body => server.Handle(path, body)));
        }

        return server;
    }
}

/// <summary>The red-packet accounts and the rules of the five requests.</summary>
public sealed class RedPacketServer
{

    private readonly PeerOptions _options;
    private readonly object _lock = new();
    private readonly Dictionary<string, Account> _accounts;
    private readonly SignedRequests _requests;

    public RedPacketServer(PeerOptions options)
    {
        _options = options;
        _requests = new SignedRequests(options);
        _accounts = Load();
    }

    /// <summary>The status and the reply text of one request body.</summary>
    public (int Status, string? Reply) Handle(string path, byte[] body)
    {
        if (SignedRequests.ReadMembers(body) is not { } members)
        {
            return (400, null);
        }

        if (!SignedRequests.IsSigned(members, _options.RedPacketSignKey) || SignedRequests.Text(members, "id") is not { Length: > 0 } id
            || !members.TryGetValue("timestamp", out var ts) || !ts.TryGetInt64(out var timestamp))
        {
            return (403, null);
        }

        var now = _options.Clock.GetUtcNow();
        lock (_lock)
        {
            if (!_requests.TakeFresh(path, id, timestamp, now))
            {
                return (403, null);
            }

            var account = AccountOf(id);
            var reply = path switch
            {
                "redPackInfo" => Info(account),
                "redPackRand" => Rand(account),
                "redPackGain" => Gain(account),
                "redPackDraw" => Draw(account, members, now),
                "redPackDrawRecord" => Record(account, now),
                _ => null,
            };
            Save();
            return reply == null ? (404, null) : (200, JsonSerializer.Serialize(reply));
        }
    }

    private object Info(Account a) => new { redPackExist = a.OnOffer, redPackTotal = a.Balance, id = a.PlayerId, redPackMoney = a.OnOffer ? a.Offer : 0 };

    private object Rand(Account a)
    {
        if (!a.OnOffer && _options.ScriptOf("redPackRand") != PeerScript.NoOffer)
        {
            a.OnOffer = true;
            a.Offer = _options.PacketAmount > 0 ? _options.PacketAmount : NextAmount(a);
        }

        return new { redPackExist = a.OnOffer, redPackMoney = a.OnOffer ? a.Offer : 0, redPackTotal = a.Balance };
    }

    private static object Gain(Account a)
    {
        if (a.OnOffer)
        {
            a.Balance += a.Offer;
            a.LastGrant = a.Offer;
            a.Grants++;
            a.OnOffer = false;
            a.Offer = 0;
            return new { redPackExist = false, success = true, amount = a.LastGrant, redPackTotal = a.Balance };
        }

        // A repeated opening gets the grant it already had, and nothing is added.
        return new { redPackExist = false, success = a.LastGrant > 0, amount = a.LastGrant, redPackTotal = a.Balance };
    }

    private object Draw(Account a, Dictionary<string, JsonElement> m, DateTimeOffset now)
    {
        var amount = m.TryGetValue("amount", out var v) && v.TryGetInt32(out var n) ? n : 0;
        var payee = new[] { "alipayAccount", "realName", "mobilePhone" }.All(k => !string.IsNullOrWhiteSpace(SignedRequests.Text(m, k)));
        if (!payee || amount < RedPacketProtocol.MinimumDraw || amount > a.Balance)
        {
            return new { success = false, amount = 0, orderId = "", redPackTotal = a.Balance };
        }

        a.Balance -= amount;
        a.Orders++;
        a.OrderId = a.PlayerId + "-" + a.Orders.ToString("D4", CultureInfo.InvariantCulture);
        a.OrderAmount = amount;
        a.OrderTime = now.ToUnixTimeMilliseconds();
        return new { success = true, amount, orderId = a.OrderId, redPackTotal = a.Balance };
    }

    private object Record(Account a, DateTimeOffset now)
    {
        if (a.OrderId == null)
        {
            return new { recordExist = false, completed = false, amount = 0, orderId = "", createTime = 0L };
        }

        var completed = now.ToUnixTimeMilliseconds() - a.OrderTime >= (long)_options.DrawCompletedAfter.TotalMilliseconds;
        return new { recordExist = true, completed, amount = a.OrderAmount, orderId = a.OrderId, createTime = a.OrderTime };
    }

    /// <summary>The server's grant: between 10 and 99 cents, varying from one packet to the next.</summary>
    private static int NextAmount(Account a) => 10 + (int)((a.Grants * 37L + a.PlayerId.Length * 11L) % 90);

    /// <summary>True when a player id of digits was given to some account.</summary>
    public bool KnowsPlayer(string playerId)
    {
        lock (_lock)
        {
            return _accounts.Values.Any(a => a.PlayerId == playerId);
        }
    }

    private Account AccountOf(string id)
    {
        if (!_accounts.TryGetValue(id, out var account))
        {
            account = new Account { PlayerId = (100_001 + _accounts.Count).ToString(CultureInfo.InvariantCulture), Balance = _options.StartingBalance };
            _accounts[id] = account;
        }

        return account;
    }

    private string? StatePath => PeerStateFile.PathIn(_options, RedPacketProtocol.StateFileName);

    private Dictionary<string, Account> Load() => PeerStateFile.Load<Account>(StatePath);

    private void Save() => PeerStateFile.Save(StatePath, _accounts);

    public sealed class Account
    {
        public string PlayerId = "";
        public int Balance;
        public bool OnOffer;
        public int Offer;
        public int LastGrant;
        public int Grants;
        public int Orders;
        public string? OrderId;
        public int OrderAmount;
        public long OrderTime;
    }
}
