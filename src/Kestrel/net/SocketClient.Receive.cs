using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;

namespace Kestrel;

// Connect, receive and close. Completions run on network threads; each one first checks that its
// socket is still this connection's, so a late completion of a replaced socket changes nothing.
public partial class SocketClient
{
    // A reader waiting for room looks again this often, whatever wakes it.
    const int RoomWaitMs = 1000;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The socket becomes the connection's client, which Close disposes (a connect that lost the race disposes its own).")]
    public override void SendConnect()
    {
        var old = client;
        if (old != null && old.Connected)
        {
            // Connecting again would drop a live link without telling the scripts.
            Debug.LogError("我还有救啊！");
            return;
        }
        Close();
        var endPoint = iep;
        if (endPoint == null)
        {
            Debug.LogError("no address set for connection " + m_name);
            ReportEnd(DisType.Exception, "no address set");
            return;
        }
        TcpClient fresh;
        try
        {
            fresh = new TcpClient(curAddressFamily) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            ReportEnd(DisType.Exception, e.Message);
            return;
        }
        lock (m_markLock)
        {
            client = fresh;
            m_connectPending = true;
        }
        new Thread(() => ConnectAndReceive(fresh, endPoint)) { IsBackground = true, Name = "net " + m_name }.Start();
    }

    // The connect blocks on the connection's own thread, which then reads: no asynchronous call ever
    // touches the socket, so it stays a plain blocking socket (see FrameSender).
    void ConnectAndReceive(TcpClient c, IPEndPoint endPoint)
    {
        try
        {
            c.Connect(endPoint);
        }
        catch (Exception e)
        {
            OnConnectFailed(c, e.Message);
            return;
        }
        lock (m_markLock)
        {
            if (!ReferenceEquals(client, c) || !m_connectPending)
            {
                c.Dispose();
                return;
            }
            m_connectPending = false;
            var stream = c.GetStream();
            outStream = stream;
            m_sender = new FrameSender(c.Client);
            var named = new ByteBuffer();
            named.WriteString(m_name);
            AddConnectState(ConnectStateCode.Connect, named);
            connecting = true;
        }
        Receive(c);
    }

    // A connect that never came up is reported too, so the scripts learn of the failure.
    void OnConnectFailed(TcpClient c, string msg)
    {
        lock (m_markLock)
        {
            if (!ReferenceEquals(client, c) || !m_connectPending) return;
            m_connectPending = false;
        }
        Close();
        ReportEnd(DisType.Exception, msg);
    }

    // A blocking read on a thread of its own wakes as soon as bytes arrive. The socket's receive
    // time-out only makes the read return empty-handed; a quiet link stays open.
    // Reads go one after another into a chunk that is never written twice, so message bodies can
    // be handed to the scripts in place; the chunk belongs to this socket's thread alone.
    // A read takes no more than the budget has room for; with too little room the thread stops
    // reading, the socket's buffers fill and TCP holds the sender back until the game catches up.
    void Receive(TcpClient c)
    {
        try
        {
            var socket = c.Client;
            byte[] chunk = Array.Empty<byte>();
            int used = 0;
            while (true)
            {
                if (chunk.Length - used < MinReadRoom)
                {
                    chunk = GC.AllocateUninitializedArray<byte>(MAX_READ);
                    used = 0;
                }
                int buffered = BufferedBytes;
                int room = m_budget.Room - buffered;
                if (room < MinReadRoom)
                {
                    m_budget.WaitForRoom(MinReadRoom + buffered, RoomWaitMs);
                    if (!ReferenceEquals(client, c)) return;
                    continue;
                }
                int read = socket.Receive(chunk, used, Math.Min(chunk.Length - used, room), SocketFlags.None, out var error);
                if (!ReferenceEquals(client, c)) return;
                if (error is SocketError.TimedOut or SocketError.WouldBlock) continue;
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (read < 1)
                {
                    OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                OnReceive(c, chunk, used, read);
                used += read;
            }
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, c)) OnDisconnected(DisType.Exception, e.Message);
        }
    }

    // One reader serves every frame of a read, and the read's messages join the queue in one go.
    void OnReceive(TcpClient c, byte[] chunk, int offset, int length)
    {
        lock (memStream)
        {
            if (!ReferenceEquals(client, c)) return;
            memStream.Append(chunk, offset, length);
            var pools = DefaultNetPool.Instance;
            var reader = pools.GetReader();
            m_receiving = true;
            // Unless a subclass reads frames its own way, the whole frames of the read are cut right
            // here; only a frame put together in the assembler's store goes through the reader.
            bool direct = GetType() == typeof(SocketClient);
            try
            {
                while (true)
                {
                    if (direct) m_received.CutInPlace(memStream, chunk, messageSendQueue);
                    if (!memStream.TryTake(out var frame)) break;
                    reader.Reset(frame);
                    // A frame put together in the assembler's store must be copied out.
                    m_bodyInPlace = ReferenceEquals(frame.Array, chunk);
                    OnReceivedMessage(reader);
                }
            }
            finally
            {
                m_receiving = false;
                m_bodyInPlace = false;
                reader.close();
                pools.readerPool.Remove(reader);
                m_received.FlushTo(messageSendQueue);
            }
        }
    }

    public override void OnReceivedMessage(IReader reader)
    {
        int type = (ushort)IPAddress.NetworkToHostOrder(reader.ReadInt16());
        int sn = IPAddress.NetworkToHostOrder(reader.ReadInt32());
        if (m_bodyInPlace && reader is DefaultNetReader own)
        {
            var rest = own.TakeRest();
            m_received.AddInPlace(type, sn, rest.Array!, rest.Offset, rest.Count, messageSendQueue);
            return;
        }
        var body = new ByteBuffer(reader.ReadBytesAll());
        if (m_receiving)
        {
            m_received.Add(type, sn, body, messageSendQueue);
            return;
        }
        AddMessage(type, body);
        AddMsgSn(sn);
    }

    internal int BufferedBytes
    {
        get { lock (memStream) return memStream.Buffered; }
    }

    /// <summary>Drops the socket and any half-received frame; the end point and the buffers stay for a reconnect.</summary>
    public override void Close()
    {
        TcpClient? c;
        lock (m_markLock)
        {
            connecting = false;
            m_connectPending = false;
            c = client;
            client = null;
            outStream = null;
            m_sender = null;
        }
        c?.Dispose();
        lock (memStream) memStream.Clear();
        m_budget.Wake();
        loggedIn = false;
    }
}
