/*
 * Answers real HTTP requests over a loopback socket from a table of canned responses and keeps a
 * record of what was asked. The constructor starts the listener and a background accept loop,
 * which hands each connection to its own task. That task reads one request, queues it, looks up
 * the response by path and writes it, pausing wherever the response has a gate or a delay. A
 * response has to be mapped before its request has been read, or the client gets a 404. Disposing
 * cancels the token shared by the loop and the connections, opens the gates and closes the
 * listener.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Engine.Tests.Http;

/// <summary>What the server answers on one path.</summary>
internal sealed record CannedResponse
{
    /// <summary>
    /// With nothing set, the answer is 200 OK with an empty body and Content-Length: 0.
    /// </summary>
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public string? ContentType { get; init; }
    public byte[] Body { get; init; } = [];
    /// <summary>Overrides the Content-Length header, to announce more than is sent.</summary>
    public long? DeclaredLength { get; init; }
    /// <summary>Send the body with chunked transfer encoding and no length.</summary>
    public bool Chunked { get; init; }
    /// <summary>When above 0 the body goes out in pieces of this size.</summary>
    public int PieceSize { get; init; }
    /// <summary>
    /// Waited before each piece after the first, so it has no effect unless PieceSize splits the
    /// body.
    /// </summary>
    public TimeSpan PieceDelay { get; init; }
    /// <summary>When set, the server sends the first piece and then waits for this gate before the rest.</summary>
    public TaskCompletionSource? HoldAfterFirstPiece { get; init; }
    /// <summary>When set, the server waits for this gate before it answers at all.</summary>
    public TaskCompletionSource? HoldBeforeHeaders { get; init; }

    public static CannedResponse Text(string text, string contentType = "text/plain; charset=utf-8") =>
        new() { ContentType = contentType, Body = Encoding.UTF8.GetBytes(text) };
}

/// <summary>
/// Target is the request target as sent, query included. Body is empty when the request announced
/// no positive Content-Length.
/// </summary>
internal sealed record RecordedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// The lookup key for canned responses: "/a?x=1" gives "/a", so one mapping serves any query
    /// string.
    /// </summary>
    public string Path => Target.Split('?')[0];
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, with canned answers per path. Each
/// connection carries one request and is closed after the answer, so a short or held body is easy.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Written by the test and read by connection tasks, hence concurrent. Ordinal keys make "/A"
    /// and "/a" different paths.
    /// </summary>
    private readonly ConcurrentDictionary<string, CannedResponse> _responses = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Gates of the mapped responses, kept so that Dispose can release them even after a path was
    /// mapped anew.
    /// </summary>
    private readonly ConcurrentBag<TaskCompletionSource> _gates = new();
    private readonly Task _acceptLoop;

    public LoopbackHttpServer()
    {
        // Port 0 asks the system for a free port, and the real number is known only once the
        // listener has started.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// Mapping a path again replaces its answer for later lookups; a connection that already took
    /// the old response goes on with it.
    /// </summary>
    public void Map(string path, CannedResponse response)
    {
        _responses[path] = response;
        if (response.HoldAfterFirstPiece is not null)
            _gates.Add(response.HoldAfterFirstPiece);
        if (response.HoldBeforeHeaders is not null)
            _gates.Add(response.HoldBeforeHeaders);
    }

    /// <summary>
    /// A snapshot. Requests are queued before they are answered, so a client that has its answer
    /// finds its request here.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>A port that nobody listens on at the moment of the call.</summary>
    public static int UnusedPort()
    {
        int port;
        // The probe binds a port the system picks and frees it on leaving the block, so the number
        // has to be read inside.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        // TrySetResult does nothing on a gate the test has already opened, where SetResult would
        // throw.
        foreach (var gate in _gates)
            gate.TrySetResult();
        _listener.Dispose();
        try
        {
            // Connections still being answered read the token, so it goes only once the loop has ended.
            if (_acceptLoop.Wait(TimeSpan.FromSeconds(5)))
                _stop.Dispose();
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoopAsync()
    {
        // Cancelling or closing the listener ends the pending accept with one of the exceptions
        // below, which is the normal way out.
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a response held at a gate does not keep other connections from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Leaving this block closes the connection, which is how a client learns that a body with
        // a larger DeclaredLength has ended early.
        using (client)
        {
            try
            {
                // Sends small pieces at once instead of letting TCP gather them into larger
                // packets.
                client.NoDelay = true;
                NetworkStream stream = client.GetStream();
                RecordedRequest? request = await ReadRequestAsync(stream);
                if (request is null)
                    return;
                _requests.Enqueue(request);
                CannedResponse response = _responses.TryGetValue(request.Path, out var canned)
                    ? canned
                    : new CannedResponse { Status = 404, Reason = "Not Found", ContentType = "text/plain", Body = "no such path"u8.ToArray() };
                await WriteResponseAsync(stream, response);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, which some tests do on purpose.
            }
        }
    }

    private async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        // The head is read byte by byte so that no body byte is taken with it; the body can then
        // be read from the stream by its length.
        var head = new List<byte>(1024);
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // Zero bytes means the client closed before the head was complete, and such a request
            // is not recorded.
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                return null;
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out string? lengthText) && int.TryParse(lengthText, out int length) && length > 0)
        {
            body = new byte[length];
            // Throws an IOException type when the client closes early; ServeAsync swallows it and
            // the request is not recorded.
            await stream.ReadExactlyAsync(body, _stop.Token);
        }
        return new RecordedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    private async Task WriteResponseAsync(NetworkStream stream, CannedResponse response)
    {
        if (response.HoldBeforeHeaders is not null)
            await response.HoldBeforeHeaders.Task.WaitAsync(_stop.Token);
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {response.Reason}\r\n");
        if (response.ContentType is not null)
            head.Append(CultureInfo.InvariantCulture, $"Content-Type: {response.ContentType}\r\n");
        // Chunked takes precedence, and DeclaredLength is then ignored.
        if (response.Chunked)
            head.Append("Transfer-Encoding: chunked\r\n");
        else
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {response.DeclaredLength ?? response.Body.Length}\r\n");
        head.Append("Connection: close\r\n\r\n");
        // The head goes out before any body byte, so a client can see the headers while the body
        // is held.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        await stream.FlushAsync(_stop.Token);

        // Without a PieceSize the whole body is one piece. A 10 byte body with PieceSize 4 goes
        // out as 4, 4 and 2 bytes.
        int pieceSize = response.PieceSize > 0 ? response.PieceSize : Math.Max(response.Body.Length, 1);
        bool first = true;
        for (int offset = 0; offset < response.Body.Length; offset += pieceSize)
        {
            if (!first)
            {
                // Once opened, the gate stays open, so later pieces pass it without waiting.
                if (response.HoldAfterFirstPiece is not null)
                    await response.HoldAfterFirstPiece.Task.WaitAsync(_stop.Token);
                if (response.PieceDelay > TimeSpan.Zero)
                    await Task.Delay(response.PieceDelay, _stop.Token);
            }
            first = false;
            var piece = response.Body.AsMemory(offset, Math.Min(pieceSize, response.Body.Length - offset));
            if (response.Chunked)
            {
                // Chunk sizes are hexadecimal: a piece of 26 bytes is announced as 1A.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{piece.Length:X}\r\n"), _stop.Token);
                await stream.WriteAsync(piece, _stop.Token);
                await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
            }
            else
            {
                await stream.WriteAsync(piece, _stop.Token);
            }
            await stream.FlushAsync(_stop.Token);
        }
        // The zero-length chunk marks the end of the body; without it the client would take the
        // answer as cut off.
        if (response.Chunked)
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }
}
