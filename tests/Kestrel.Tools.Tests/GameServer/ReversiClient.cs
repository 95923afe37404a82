using System.Net;
using System.Net.Sockets;
using Messages = Kestrel.Tools.GameServer.GameServerMessages;

namespace Kestrel.Tools.Tests.GameServer;

/// <summary>A player's TCP connection to the sample game server, framed as the host frames it.</summary>
sealed class ReversiClient : IDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    readonly TcpClient m_tcp = new() { NoDelay = true };
    readonly FrameAssembler m_frames = new();
    readonly byte[] m_read = new byte[4096];
    int m_serial;

    public ReversiClient(IPEndPoint server) => m_tcp.Connect(server);

    public void Send(ushort type, byte[] body) => m_tcp.GetStream().Write(NetFrame.Build(type, ++m_serial, body));

    /// <summary>The next frame that is not a heartbeat.</summary>
    public (ushort Type, byte[] Body) Receive()
    {
        var stream = m_tcp.GetStream();
        stream.ReadTimeout = (int)Wait.TotalMilliseconds;
        while (true)
        {
            while (m_frames.TryTake(out var frame))
            {
                var type = NetFrame.TypeOf(frame);
                if (type != Messages.ServerHeart) return (type, NetFrame.BodyOf(frame).ToArray());
            }
            int n = stream.Read(m_read);
            if (n < 1) throw new IOException("the server closed the connection");
            m_frames.Append(m_read, n);
        }
    }

    /// <summary>Closes at once with a reset, as a client that dies mid-match does.</summary>
    public void Abort()
    {
        m_tcp.Client.LingerState = new LingerOption(true, 0);
        m_tcp.Client.Close();
    }

    public void Dispose() => m_tcp.Dispose();
}
