/*
 * Checks the bytes Util.HttpPost sends and how it handles the answer, using an HttpListener on a
 * loopback port. A background task records each request and then replies through m_answer, which a
 * test may replace before it posts. Dispose closes the listener first, which ends that task, and
 * then waits for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public sealed class UtilHttpPostTests : BootHost
{
    sealed record Received(string Method, string? ContentType, long ContentLength, byte[] Body);

    readonly HttpListener m_listener = new();
    readonly string m_url;
    readonly Task m_serving;
    readonly List<Received> m_received = new();
    /// <summary>
    /// Read by the serving task for each request, so a test must set it before calling HttpPost.
    /// </summary>
    Action<HttpListenerResponse> m_answer = r => Reply(r, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("ok"));

    public UtilHttpPostTests()
    {
        int port = FreePort();
        m_url = $"http://127.0.0.1:{port}/post/";
        m_listener.Prefixes.Add(m_url);
        m_listener.Start();
        m_serving = Task.Run(Serve);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The probe is closed before the number is
    /// returned, so the port can be bound by the listener, or left without one for the unreachable
    /// case.
    /// </summary>
    static int FreePort()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        return port;
    }

    async Task Serve()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw; returning here lets the task
            // finish normally, so Dispose's Wait does not rethrow the exception.
            try { context = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            // The request is stored before the reply goes out, so it is already in the list when
            // HttpPost returns with its answer.
            lock (m_received)
                m_received.Add(new Received(context.Request.HttpMethod, context.Request.ContentType, context.Request.ContentLength64, body.ToArray()));
            m_answer(context.Response);
        }
    }

    static void Reply(HttpListenerResponse response, int status, string? contentType, byte[] body)
    {
        response.StatusCode = status;
        if (contentType != null) response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
        response.Close();
    }

    [Fact]
    public void PostsTheFormAsUtf8WithPlusSignsEscaped()
    {
        string answer = Util.HttpPost(m_url, "name=张三&sum=1+2&plus=++");

        Assert.Equal("ok", answer);
        var got = Assert.Single(m_received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/x-www-form-urlencoded", got.ContentType);
        // Only the plus signs are escaped; the Chinese text goes out as raw UTF-8. The body has 29
        // characters but 33 bytes, and the content length must be the byte count.
        byte[] expected = Encoding.UTF8.GetBytes("name=张三&sum=1%2B2&plus=%2B%2B");
        Assert.Equal(expected, got.Body);
        Assert.Equal(expected.Length, got.ContentLength);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-8", "utf-8")]
    [InlineData("text/plain", "utf-8")]
    [InlineData(null, "utf-8")]
    [InlineData("text/plain; charset=gbk", "gbk")]
    public void DecodesTheAnswerWithItsCharset(string? contentType, string encoding)
    {
        // Non-ASCII text is needed here, since ASCII would decode alike under both charsets. A
        // missing charset or missing content type must fall back to UTF-8.
        const string text = "登录成功：é";
        m_answer = r => Reply(r, 200, contentType, Encoding.GetEncoding(encoding).GetBytes(encoding == "gbk" ? "登录成功" : text));

        Assert.Equal(encoding == "gbk" ? "登录成功" : text, Util.HttpPost(m_url, "a=1"));
    }

    [Fact]
    public void EmptyDataPostsAnEmptyBody()
    {
        Util.HttpPost(m_url, "");
        Assert.Empty(Assert.Single(m_received).Body);
    }

    [Fact]
    public void ServerErrorsPropagate()
    {
        m_answer = r => Reply(r, 500, "text/plain", Encoding.UTF8.GetBytes("broken"));
        Assert.Throws<HttpRequestException>(() => Util.HttpPost(m_url, "a=1"));
    }

    [Fact]
    public void UnreachableServerPropagates()
    {
        // Nothing listens on the port just released, so the connection itself fails, without any
        // HTTP status.
        Assert.Throws<HttpRequestException>(() => Util.HttpPost($"http://127.0.0.1:{FreePort()}/", "a=1"));
    }

    public override void Dispose()
    {
        // Closing must come before the wait, or Serve would still be waiting for a request and the
        // five seconds would run out.
        m_listener.Close();
        m_serving.Wait(TimeSpan.FromSeconds(5));
        base.Dispose();
    }
}
