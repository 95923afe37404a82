using System.Net;
using System.Text;
using Kestrel.Tools.Serve;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>How the first answer for a path misbehaves.</summary>
public enum Shape
{
    /// <summary>A chunked body of zeros that never ends.</summary>
    Endless,
    /// <summary>The file followed by a megabyte more, announced with that length.</summary>
    Longer,
    /// <summary>The file, announced with its length, one byte every 100 ms.</summary>
    Trickle,
}

/// <summary>
/// A folder served over HTTP on 127.0.0.1, with "{origin}" in the configuration file replaced by its own
/// address, answers that misbehave in ways a static server never would, and a count of the requests it
/// is answering at once.
/// </summary>
public sealed class ShapedServer : IDisposable
{
    readonly HttpListener m_listener = new();
    readonly string m_root;
    readonly Dictionary<string, Shape> m_shapes = new(StringComparer.Ordinal);
    readonly HashSet<string> m_shaped = new(StringComparer.Ordinal);
    readonly object m_gate = new();
    readonly Task m_serving;
    int m_inFlight;

    ShapedServer(string root, int port)
    {
        m_root = Path.GetFullPath(root);
        BaseUrl = "http://127.0.0.1:" + port;
        m_listener.Prefixes.Add(BaseUrl + "/");
        m_listener.Start();
        m_serving = Task.Run(AcceptAsync);
    }

    public static ShapedServer Start(string root) => new(root, NginxServer.FreePort());

    public string BaseUrl { get; }

    /// <summary>The most requests answered at once so far.</summary>
    public int MostInFlight { get; private set; }

    /// <summary>When set, each answer waits until another request is in flight beside it, or this long at most.</summary>
    public TimeSpan HoldForCompany { get; set; }

    /// <summary>The first answer for <paramref name="path"/> (below the root, "/" separated) takes this shape.</summary>
    public void Misbehave(string path, Shape shape) => m_shapes[path] = shape;

    public void Dispose()
    {
        m_listener.Stop();
        m_listener.Close();
        try { m_serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    async Task AcceptAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    async Task AnswerAsync(HttpListenerContext context)
    {
        lock (m_gate)
        {
            MostInFlight = Math.Max(MostInFlight, ++m_inFlight);
            Monitor.PulseAll(m_gate);
        }
        var response = context.Response;
        int left = 0;
        // The count drops before the last byte goes out: a client that waits for each answer before its next
        // request can then never be seen twice at once.
        void Leave()
        {
            if (Interlocked.Exchange(ref left, 1) == 0) lock (m_gate) m_inFlight--;
        }
        try
        {
            if (HoldForCompany > TimeSpan.Zero) WaitForCompany();
            string relative = (context.Request.Url?.AbsolutePath ?? "").TrimStart('/');
            string file = Path.GetFullPath(Path.Combine(m_root, relative));
            if (!file.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                response.StatusCode = 404;
                Leave();
                return;
            }
            byte[] body = File.ReadAllBytes(file);
            if (relative == StaticServer.ConfigFileName)
                body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(StaticServer.OriginMark, BaseUrl, StringComparison.Ordinal));
            Shape? shape;
            lock (m_gate) shape = m_shapes.TryGetValue(relative, out var s) && m_shaped.Add(relative) ? s : null;
            await WriteAsync(response, body, shape, Leave);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client cut the answer off, which the shaped answers are there for.
        }
        finally
        {
            Leave();
            try { response.Close(); } catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    void WaitForCompany()
    {
        var until = DateTime.UtcNow + HoldForCompany;
        lock (m_gate)
            while (m_inFlight < 2 && DateTime.UtcNow < until)
                Monitor.Wait(m_gate, until - DateTime.UtcNow);
    }

    static async Task WriteAsync(HttpListenerResponse response, byte[] body, Shape? shape, Action leave)
    {
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        Stream output = response.OutputStream;
        switch (shape)
        {
            case Shape.Endless:
                response.SendChunked = true;
                var zeros = new byte[16384];
                while (true) await output.WriteAsync(zeros);
            case Shape.Longer:
                var extra = new byte[1 << 20];
                response.ContentLength64 = body.Length + extra.Length;
                await output.WriteAsync(body);
                await output.WriteAsync(extra);
                return;
            case Shape.Trickle:
                response.ContentLength64 = body.Length;
                for (int i = 0; i < body.Length; i++)
                {
                    await output.WriteAsync(body.AsMemory(i, 1));
                    await output.FlushAsync();
                    await Task.Delay(100);
                }
                return;
            default:
                response.ContentLength64 = body.Length;
                if (body.Length > 0)
                {
                    await output.WriteAsync(body.AsMemory(0, body.Length - 1));
                    await output.FlushAsync();
                }
                leave();
                await output.WriteAsync(body.AsMemory(Math.Max(0, body.Length - 1)));
                return;
        }
    }
}
