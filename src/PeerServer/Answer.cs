using Microsoft.AspNetCore.Http;

namespace Tarnwick.PeerServer;

/// <summary>
/// Request handlers that give a result, as plain request delegates. A handler mapped as any other delegate is
/// turned into one by the framework's request-delegate factory, which reflects over it and compiles an expression
/// tree per route in the game's process; written out, the answer is the same (the result runs on the context) and
/// none of that is loaded.
/// </summary>
internal static class Answer
{
    public static RequestDelegate With(Func<HttpContext, IResult> handler) => context => handler(context).ExecuteAsync(context);

    public static RequestDelegate With(Func<HttpContext, Task<IResult>> handler) => async context =>
        await (await handler(context).ConfigureAwait(false)).ExecuteAsync(context).ConfigureAwait(false);

    /// <summary>A route value by name ("" when the route has none).</summary>
    public static string Route(HttpContext context, string name) => context.Request.RouteValues[name] as string ?? "";
}
