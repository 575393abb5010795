/*
 * Maps four POST routes, and each passes through Route, which gives a scripted misbehaviour the
 * first chance to answer, then reads the form and writes the text its lambda returns. Accounts
 * live in a dictionary created per Map call and captured by the registration lambda, so they last
 * only as long as the mapped app and are not written to disk.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The publisher's account server under "/orvane/": form POSTs answered with text fields separated by ":".
/// "client.getdata.php" gives "OK:" and the caller's address, "client.starts.php" "OK:1",
/// "client.thirdreg.php" "OK:1:" user name ":" password for the account, and "local.login.php" checks its sign.
/// </summary>
public static class PublisherProtocol
{
    public const string PathSegment = "orvane";

    public static void Map(WebApplication app, PeerOptions options)
    {
        var users = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        Route(app, options, "client.getdata.php", (context, _) => "OK:" + (context.Connection.RemoteIpAddress?.ToString() ?? ""));
        Route(app, options, "client.starts.php", (_, _) => "OK:1");
        Route(app, options, "client.thirdreg.php", (_, form) =>
        {
            var account = form["thirdaccount"].ToString();
            if (account.Length == 0)
            {
                return "NO:account";
            }

            var user = "tw" + account;
            // GetOrAdd keeps one password per user name, so repeated or concurrent registrations
            // of an account get the same one; six random bytes give 12 hex digits.
            var password = users.GetOrAdd(user, _ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
            return "OK:1:" + user + ":" + password;
        });
        Route(app, options, "local.login.php", (_, form) =>
        {
            string F(string k) => form[k].ToString();
            // Values are joined without separators, so their order must match the signer's
            // exactly; the digest is lowercase hex and the comparison is case-sensitive.
            var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(
                F("timestamp") + F("username") + F("ip") + F("gameid") + F("serverid") + F("password") + "1" + options.OrvaneThirdRegKey)));
            // Arrays of different lengths compare as unequal, so a missing sign, read as "", ends
            // in "NO:sign".
            var signed = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(F("sign")));
            return signed ? "OK:1:" + F("username") + ":" + F("gameid") + ":" + F("serverid") + ":" + F("timestamp") : "NO:sign";
        });
    }

    private static void Route(WebApplication app, PeerOptions options, string name, Func<HttpContext, IFormCollection, string> answer)
    {
        app.MapPost("/" + PathSegment + "/" + name, async (HttpContext context) =>
        {
            if (await ScriptedAnswer.TryAnswerAsync(context, options, name))
            {
                return;
            }

            // A body that is not a form becomes an empty collection, so registration answers
            // "NO:account" instead of throwing.
            var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : FormCollection.Empty;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(answer(context, form), context.RequestAborted);
        });
    }
}
