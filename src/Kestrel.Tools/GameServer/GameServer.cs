using System.Net;
using System.Net.Sockets;

namespace Kestrel.Tools.GameServer;

/// <summary>
/// The sample game server: it speaks the host's wire frames over TCP, plays Reversi against each session, answers a login, echoes,
/// pushes timed messages, sends heartbeats, and misbehaves on request.
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly object m_gate = new();
    readonly List<GameSession> m_sessions = new();
    readonly CancellationTokenSource m_stop = new();
    TcpListener? m_listener;
    int m_playerIds;
    int m_heartsReceived;
    long m_matches;

    /// <summary>Period of the server heartbeat (type 2084); zero sends none.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The fault new and current sessions show from now on.</summary>
    public Misbehaviour Mode
    {
        get;
        set
        {
            field = value;
            foreach (var s in Sessions()) s.Misbehave(value);
        }
    }

    public IPEndPoint? EndPoint { get; private set; }

    public int Port => EndPoint?.Port ?? 0;

    /// <summary>Client heartbeats received over all sessions.</summary>
    public int HeartsReceived => Volatile.Read(ref m_heartsReceived);

    public int SessionCount
    {
        get { lock (m_gate) return m_sessions.Count; }
    }

    /// <summary>Listens on the address and port (0 picks a free one) and returns the bound end point.</summary>
    public IPEndPoint Start(IPAddress address, int port = 0)
    {
        if (m_listener != null) throw new InvalidOperationException("the game server is already started");
        var listener = new TcpListener(address, port);
        listener.Start();
        m_listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        _ = Accept(listener);
        return EndPoint;
    }

    async Task Accept(TcpListener listener)
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await listener.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            var session = new GameSession(this, tcp, m_stop.Token);
            lock (m_gate) m_sessions.Add(session);
            session.Misbehave(Mode);
            session.Run();
        }
    }

    /// <summary>The seed of the first match; each later match takes the next number. Unset, it comes from the clock.</summary>
    public long? MatchSeed { get; set; }

    internal long NextMatchSeed()
    {
        long n = Interlocked.Increment(ref m_matches) - 1;
        return (MatchSeed ?? Environment.TickCount64) + n;
    }

    internal int NextPlayerId() => Interlocked.Increment(ref m_playerIds);

    internal void CountHeart() => Interlocked.Increment(ref m_heartsReceived);

    internal void Forget(GameSession session)
    {
        lock (m_gate) m_sessions.Remove(session);
    }

    /// <summary>Sends a frame to every connected session.</summary>
    public void Broadcast(ushort type, byte[] body)
    {
        foreach (var s in Sessions()) s.Send(type, body);
    }

    GameSession[] Sessions()
    {
        lock (m_gate) return m_sessions.ToArray();
    }

    public void Stop()
    {
        if (m_stop.IsCancellationRequested) return;
        m_stop.Cancel();
        m_listener?.Stop();
        foreach (var s in Sessions()) s.Close();
    }

    public void Dispose()
    {
        Stop();
        m_listener?.Dispose();
        m_stop.Dispose();
    }
}
