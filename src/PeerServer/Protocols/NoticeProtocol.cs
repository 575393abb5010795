using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>
/// The broadcast-notice file: GET and HEAD of "/notice/guangbo.json". The game only asks whether it answers, so
/// the body is an empty notice list; <see cref="PeerOptions.NoticeMissing"/> makes it answer 404 instead.
/// </summary>
public static class NoticeProtocol
{
    public const string Folder = "/notice";
    public const string Route = Folder + "/guangbo.json";
    public const string Body = "[]\n";

    public static void Map(WebApplication app, PeerOptions options) =>
        app.MapMethods(Route, [HttpMethods.Get, HttpMethods.Head], Answer.With(context =>
        {
            if (options.NoticeMissing)
            {
                return Results.NotFound();
            }

            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = Body.Length;
                return Results.Empty;
            }

            return Results.Text(Body, "application/json");
        }));
}
