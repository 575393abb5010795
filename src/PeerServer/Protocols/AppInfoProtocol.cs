using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The app-information service: GET and HEAD of "/haiwai/appinfo.json" (the client appends "?t=" and a time
/// stamp against caches; it is not read). The answer is the app-information object with one record for the
/// configured package, and base addresses that point back at this server: at the address the connection reached,
/// never at what the request's Host header says. Range requests get 206. "/download/tarnwick", the download
/// address the record names, answers with a short page: this server offers no newer version.
/// </summary>
public static class AppInfoProtocol
{
    public const string PathSegment = "haiwai";
    public const string FileName = "appinfo.json";
    public const string Route = "/" + PathSegment + "/" + FileName;
    public const string DownloadRoute = "/download/tarnwick";

    public static void Map(WebApplication app, PeerOptions options)
    {
        app.MapMethods(Route, [HttpMethods.Get, HttpMethods.Head], Answer.With(async context =>
        {
            if (options.AppInfoDelay > TimeSpan.Zero)
            {
                await Task.Delay(options.AppInfoDelay, context.RequestAborted);
            }

            var body = Build(options, OwnAddress(context));
            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = body.Length;
                return Results.Empty;
            }

            return Results.Bytes(body, "application/json", enableRangeProcessing: true);
        }));

        app.MapMethods(DownloadRoute, [HttpMethods.Get, HttpMethods.Head], Answer.With(_ =>
            Results.Text("Tarnwick " + options.AppVersion + " is the newest version: there is nothing newer to download.\n", "text/plain")));
    }

    /// <summary>"http://ADDRESS:PORT" of this server as the connection reached it.</summary>
    public static string OwnAddress(HttpContext context)
    {
        var local = context.Connection.LocalIpAddress ?? System.Net.IPAddress.Loopback;
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }

        var host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + local + "]" : local.ToString();
        return $"http://{host}:{context.Connection.LocalPort}";
    }

    /// <summary>The app-information document: members in the order the client's record declares them.</summary>
    public static byte[] Build(PeerOptions options, string baseAddress)
    {
        var record = new Dictionary<string, object>
        {
            ["BundleID"] = options.PackageId,
            ["FValue"] = "0",
            ["ForceUpdate"] = options.ForceUpdate ? "1" : "0",
            ["ID"] = "1",
            ["Version"] = options.AppVersion,
            ["DebugVersion"] = "0.0.0",

            // Review mode is off: the version under review is not the installed one.
            ["NextVersion"] = "0.0.0",
            ["DownloadUrl"] = baseAddress + DownloadRoute,
            ["DownloadInfo"] = "A new version of Tarnwick is ready.",
            ["IsQuick"] = "0",
            ["List"] = "serverlist",
            ["ShowRate"] = 3,
            ["TiliTime"] = 300,
            ["MaxTiLiCount"] = 30,
            ["RedTime"] = 60,
            ["Parameters"] = "30|20|60",
        };
        // Clients append their paths directly to these addresses.
        var root = baseAddress.TrimEnd('/') + "/";
        var document = new Dictionary<string, object>
        {
            ["_appMap"] = new[] { record },
            ["CDNServerBaseURL"] = root,
            ["DownloadServerBaseURL"] = root,
            ["ServerBaseURL"] = root,
        };
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(document, new JsonSerializerOptions { WriteIndented = true }));
    }
}
