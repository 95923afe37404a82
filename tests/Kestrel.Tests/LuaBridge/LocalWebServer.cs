/*
 * Runs a small HTTP server on the loopback address for tests that need real web requests. The
 * constructor picks a port and starts an accept loop, which hands each request to its own task, so
 * a reply that is being held back does not stop others from being served. Tests register bodies
 * with Answer, release held replies with Let and read the requested paths with Asked. The bodies
 * and held paths share one lock and the request log has its own, since replies run on other
 * threads.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Answers fixed bodies by path on 127.0.0.1 (404 for anything else) and notes every path asked for. Answers of
/// held paths wait until <see cref="Let"/> is called.
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    readonly HttpListener m_listener = new();
    readonly Dictionary<string, (string Type, byte[] Body)> m_bodies = new(StringComparer.Ordinal);
    readonly HashSet<string> m_held = new(StringComparer.Ordinal);
    /// <summary>
    /// Once set, the event stays set, so held paths requested after Let are answered without
    /// waiting.
    /// </summary>
    readonly ManualResetEventSlim m_let = new();
    readonly List<string> m_asked = new();
    readonly Task m_serving;

    public LocalWebServer()
    {
        int port;
        // Port 0 lets the system choose a port. The probe is closed before the listener starts,
        // because HttpListener needs the number in its prefix.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        BaseUrl = $"http://127.0.0.1:{port}/";
        m_listener.Prefixes.Add(BaseUrl);
        m_listener.Start();
        m_serving = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public void Answer(string path, string contentType, byte[] body, bool held = false)
    {
        // Body and hold mark are written under one lock, so a reply sees both or neither.
        lock (m_bodies)
        {
            m_bodies[path] = (contentType, body);
            if (held) m_held.Add(path);
        }
    }

    public void Let() => m_let.Set();

    /// <summary>The paths asked for so far, in order.</summary>
    public List<string> Asked()
    {
        lock (m_asked) return m_asked.ToList();
    }

    async Task ServeAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping or closing the listener makes the pending wait throw, and that is how the
            // loop ends.
            try { context = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Reply(context));
        }
    }

    void Reply(HttpListenerContext context)
    {
        // Keys carry no leading slash: a request for /a/b looks up "a/b", without any query.
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        // The path is noted before any waiting, so a test can see that a held request has arrived.
        lock (m_asked) m_asked.Add(path);
        (string Type, byte[] Body) answer;
        bool found, held;
        lock (m_bodies)
        {
            found = m_bodies.TryGetValue(path, out answer);
            held = m_held.Contains(path);
        }
        try
        {
            // After 30 seconds the reply goes out even if Let was not called.
            if (held) m_let.Wait(TimeSpan.FromSeconds(30));
            var response = context.Response;
            if (!found) response.StatusCode = 404;
            else
            {
                response.ContentType = answer.Type;
                response.ContentLength64 = answer.Body.Length;
                response.OutputStream.Write(answer.Body);
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went first.
        }
    }

    public void Dispose()
    {
        // Held replies are released first so that none keeps waiting on the event, which is
        // disposed last.
        m_let.Set();
        m_listener.Stop();
        m_listener.Close();
        try { m_serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        m_let.Dispose();
    }
}
