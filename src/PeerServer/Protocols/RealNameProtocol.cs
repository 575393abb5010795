using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The publisher's real-name check, "GET /orvane/local.faceid.php": answers "ok:1" for a signed, fresh query with a
/// plausible name and a valid identity-card number, else "fail:" and the first failing check's code (1 name,
/// 2 number, 3 time stamp, 4 game id, 5 user id, 6 sign). The query carries personal data and is never logged.
/// </summary>
public static class RealNameProtocol
{
    public const string Name = "local.faceid.php";

    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];

    public static void Map(WebApplication app, PeerOptions options)
    {
        app.MapGet("/" + PublisherProtocol.PathSegment + "/" + Name, async (HttpContext context) =>
        {
            if (await ScriptedAnswer.TryAnswerAsync(context, options, Name))
            {
                return;
            }

            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(Answer(context.Request.Query, options), context.RequestAborted);
        });
    }

    /// <summary>"ok:1" or "fail:CODE" for a query.</summary>
    public static string Answer(IQueryCollection query, PeerOptions options)
    {
        string Q(string key) => query[key].ToString();
        var timestamp = Q("timestamp");
        var userId = Q("userid");
        var gameId = Q("gameid");
        var idCard = Q("idcard");
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(timestamp + idCard + gameId + userId + options.RealNameSignKey)));
        if (options.RealNameSignKey.Length == 0 || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(Q("sign"))))
        {
            return "fail:6";
        }

        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || Math.Abs(seconds - now) > options.TimestampWindow.TotalSeconds)
        {
            return "fail:3";
        }

        if (!int.TryParse(gameId, NumberStyles.None, CultureInfo.InvariantCulture, out var game) || game <= 0 || (options.RealNameGameId is { } only && game != only))
        {
            return "fail:4";
        }

        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms / 1000 != seconds)
        {
            return "fail:5";
        }

        var name = Q("name").Trim();
        if (name.Length is < 2 or > 30 || !name.All(c => char.IsLetter(c) || c is '·' or ' '))
        {
            return "fail:1";
        }

        return IsValidNumber(idCard) ? "ok:1" : "fail:2";
    }

    /// <summary>17 digits, a real birth date at 7 to 14 and the ISO 7064 MOD 11-2 check character (digit or X).</summary>
    public static bool IsValidNumber(string number)
    {
        if (number.Length != 18 || number.AsSpan(0, 17).ContainsAnyExceptInRange('0', '9')
            || !DateTime.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return false;
        }

        var sum = 0;
        for (var i = 0; i < 17; i++)
        {
            sum += (number[i] - '0') * Weights[i];
        }

        return char.ToUpperInvariant(number[17]) == "10X98765432"[sum % 11];
    }
}
