/*
 * Lets a configured script replace or delay an endpoint's reply. A handler awaits TryAnswerAsync
 * before its own work and, on true, returns without touching the response; the endpoint name
 * selects the script through the options.
 */
using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer.Protocols;

/// <summary>Applies an endpoint's scripted misbehaviour before its normal answer.</summary>
public static class ScriptedAnswer
{
    /// <summary>True when the script has answered (or refused to); false when the normal answer follows.</summary>
    public static async Task<bool> TryAnswerAsync(HttpContext context, PeerOptions options, string endpoint)
    {
        switch (options.ScriptOf(endpoint))
        {
            case PeerScript.Status500:
                context.Response.StatusCode = 500;
                return true;
            case PeerScript.Empty200:
                context.Response.StatusCode = 200;
                context.Response.ContentLength = 0;
                return true;
            case PeerScript.Status204:
                context.Response.StatusCode = 204;
                return true;
            case PeerScript.NotJson:
                context.Response.StatusCode = 200;
                await context.Response.WriteAsync("<html>busy</html>", context.RequestAborted);
                return true;
            case PeerScript.Delay:
                // Returns false after waiting, so the normal answer still follows, only late; if
                // the client leaves first, the cancellation exception goes on to the caller.
                await Task.Delay(options.ScriptDelay, context.RequestAborted);
                return false;
            case PeerScript.Drop:
                context.Abort();
                return true;
            case PeerScript.Silent:
                try
                {
                    // This wait ends only when the request is aborted, so the catch below is its
                    // normal way out and the client never receives a reply.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // the client gave up
                }

                return true;
            default:
                return false;
        }
    }
}
