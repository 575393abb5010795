/*
 * Runs HTTPRequest against a RawListener on the loopback address and compares the raw bytes sent
 * and the HTTPResponse handed to the callback. Request pairs a request with an Outcome that its
 * callback fills, and Send starts it, waits for it to end and returns that response. The file name
 * check and the byte buffer are tested without a network.
 */
using System.Text;
using com.brenmoor.SDK.Http;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

/// <summary>One HTTP request: its body, its outcome on each path, and the byte buffer of the message client.</summary>
public sealed class HttpRequestTests
{
    private sealed class Outcome
    {
        public HTTPResponse? Response;
    }

    private static (HTTPRequest Request, Outcome Outcome) Request(string url, string method, int timeout = 5000)
    {
        var outcome = new Outcome();
        return (new HTTPRequest(url, method, timeout, r => outcome.Response = r), outcome);
    }

    /// <summary>
    /// Pending may be null after Start; the callback must then have delivered the response already,
    /// or the type check fails. The 30 seconds lie well above the default request timeout of 5000
    /// ms.
    /// </summary>
    private static HTTPResponse Send((HTTPRequest Request, Outcome Outcome) r)
    {
        r.Request.Start();
        if (r.Request.Pending is { } pending)
        {
            Assert.True(pending.Wait(TimeSpan.FromSeconds(30)), "the request did not end");
        }

        return Assert.IsType<HTTPResponse>(r.Outcome.Response);
    }

    [Fact]
    public void A_form_post_joins_encoded_pairs_and_a_byte_body_takes_precedence()
    {
        using var listener = new RawListener(_ => RawListener.Response(200, "ok"));
        var form = Request(listener.Url("form"), "post");
        form.Request.AddPostData("a", "1 2");
        form.Request.AddPostData("b", "x&y=é");
        form.Request.AddHeader("k", "old");
        // The same header name in other case replaces the first value, so the line sent reads
        // "new" directly after the name.
        form.Request.AddHeader("K", "new");
        var reply = Send(form);

        var (head, body) = RawListener.Split(listener.Requests[0]);
        Assert.StartsWith("POST /form HTTP/1.1", head);
        Assert.Contains("\r\nK: new", head, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Content-Type", head, StringComparison.OrdinalIgnoreCase);
        // Form encoding turns the space into a plus sign, escapes & and = inside a value, and
        // writes é as its two UTF-8 bytes, C3 A9.
        Assert.Equal("a=1+2&b=x%26y%3D%C3%A9", Encoding.ASCII.GetString(body));
        Assert.Equal((200, "ok", (string?)null), (reply.statusCode, reply.GetResponseText(), reply.error));

        var bytes = Request(listener.Url("bytes"), "POST");
        bytes.Request.SetPostData("ignored");
        bytes.Request.SetPostBytes([1, 2, 3]);
        Send(bytes);
        Assert.Equal([1, 2, 3], RawListener.Split(listener.Requests[1]).Body);
    }

    [Fact]
    public void Other_statuses_and_failures_take_the_text_path()
    {
        using var listener = new RawListener(path => path.Contains("/gone", StringComparison.Ordinal)
            ? RawListener.Response(404, "no")
            : RawListener.Response(200, "12345"));

        var gone = Send(Request(listener.Url("gone"), "GET"));
        Assert.Equal((404, "", (byte[]?)null), (gone.statusCode, gone.error, gone.responseBytes));

        // A HEAD reply carries no body, and the text path reports its Content-Length instead, here
        // 5 for "12345".
        var head = Send(Request(listener.Url("head"), "HEAD"));
        Assert.Equal((200, "5"), (head.statusCode, head.error));

        // Read the port while the listener is still running, since the system assigned it at the
        // start. Once disposed, nothing accepts there and the connection is refused.
        var port = listener.Port;
        listener.Dispose();
        var refused = Send(Request($"http://127.0.0.1:{port}/x", "GET"));
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, refused.statusCode);
        Assert.False(string.IsNullOrEmpty(refused.error));
        Assert.Null(refused.responseBytes);
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("a/b.bin")]
    [InlineData("..")]
    [InlineData("")]
    public void A_reply_is_never_saved_outside_the_persistent_folder(string name)
    {
        // The reply has status 200 and a byte to write, so a false result comes from the name.
        var reply = new HTTPResponse { statusCode = 200, responseBytes = [1] };
        Assert.False(reply.SaveResponseToFile(name));
    }

    [Fact]
    public void The_byte_buffer_puts_gets_flips_and_compacts()
    {
        using var buffer = new ByteBuffer(8);
        buffer.Put([1, 2, 3]);
        // A short is stored high byte first, as 4 then 5, which makes five bytes in all.
        buffer.PutShort(0x0405);
        buffer.Flip();
        Assert.Equal((0, 5, true), (buffer.Position, buffer.Length, buffer.HasRemaining));

        var two = new byte[2];
        Assert.Equal(2, buffer.Get(two));
        Assert.Equal([1, 2], two);
        // Compact moves the three unread bytes to the front and leaves the position behind them,
        // ready for more writing. Reading them therefore needs the position set back to 0.
        buffer.Compact();
        Assert.Equal((3, 3), (buffer.Position, buffer.Length));
        buffer.SetPosition(0);
        var rest = new byte[5];
        // Asking for five bytes with three left returns 3 and leaves the rest of the array
        // untouched.
        Assert.Equal(3, buffer.Get(rest));
        Assert.Equal([3, 4, 5, 0, 0], rest);
        Assert.False(buffer.HasRemaining);

        buffer.Clear();
        Assert.Equal((0, 0), (buffer.Position, buffer.Length));
    }
}
