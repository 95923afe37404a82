using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A TCP connection. It connects and reads on network threads, cuts the stream into frames, and
/// queues every message in a process-wide queue that the main thread drains once a frame.
/// </summary>
[LuaBind]
public partial class SocketClient : AbstractConnect
{
    /// <summary>Size of a receive chunk, the most one read takes.</summary>
    public const int MAX_READ = 64 * 1024;
    /// <summary>A chunk with less room left than this is replaced by a fresh one before the next read.</summary>
    const int MinReadRoom = 8192;
    public const int DefaultMsgSnLimit = 1024;

    public TcpClient? client;
    NetworkStream? outStream;
    FrameSender? m_sender;
    readonly FrameAssembler memStream = new();
    AddressFamily curAddressFamily = AddressFamily.InterNetwork;
    int m_sn;
    bool m_connectPending;
    bool m_receiving;
    bool m_bodyInPlace;
    readonly ReceiveBudget m_budget = new();
    readonly ReceiveCollector m_received;

    static readonly object m_lockObject = new();
    static readonly MessageQueue messageSendQueue = new(m_lockObject, DefaultMsgSnLimit);

    public static bool loggedIn;

    public SocketClient() => m_received = new ReceiveCollector(m_budget);

    public SocketClient(AddressFamily family) : this() => AddressFamily = family;

    public AddressFamily AddressFamily
    {
        set
        {
            Debug.Log("设置AddressFamily:" + value);
            curAddressFamily = value;
        }
    }

    /// <summary>The longest received length field accepted; a longer one ends the connection.</summary>
    public int MaxFrameLength
    {
        get => memStream.MaxLength;
        set => memStream.MaxLength = value;
    }

    /// <summary>
    /// The most received bytes the connection holds for the game (queued messages and a half-received
    /// frame); past it, it stops reading until the game has taken enough. At least <see cref="MinQueuedBytes"/>.
    /// </summary>
    public int MaxQueuedBytes
    {
        get => m_budget.Limit;
        set
        {
            m_budget.Limit = value;
            m_budget.Wake();
        }
    }

    public const int DefaultMaxQueuedBytes = ReceiveBudget.DefaultLimit;
    public const int MinQueuedBytes = ReceiveBudget.MinLimit;

    /// <summary>Received bytes held for the game now: queued messages, length fields included, and a half-received frame.</summary>
    public long QueuedBytes
    {
        get { lock (memStream) return m_budget.Held + memStream.Buffered; }
    }

    /// <summary>Received serial numbers kept, oldest dropped first; nothing reads them yet.</summary>
    public static int MsgSnLimit
    {
        get => messageSendQueue.SnLimit;
        set => messageSendQueue.SnLimit = value;
    }

    /// <summary>True while the connection is marked connected.</summary>
    public bool Connected => connecting;

    public override void SendMessage(short messageType, byte[]? message) => SendMessage(messageType, message, false);

    public override void SendMessage(short messageType, byte[]? message, bool isWaitingBack)
    {
        int bodyLength = message?.Length ?? 0;
        if (bodyLength > NetFrame.MaxBodyLength)
            throw new ArgumentException(
                $"message {messageType} not sent: its body of {bodyLength} bytes is longer than the {NetFrame.MaxBodyLength} a frame holds",
                nameof(message));
        int sn = GetMsgSn();
        var pools = DefaultNetPool.Instance;
        var writer = pools.GetWriter();
        try
        {
            writer.Reset();
            writer.WriteFrame((ushort)messageType, sn, message);
            var c = client;
            var sender = m_sender;
            if (c == null || !c.Connected || sender == null)
            {
                OnDisconnected(DisType.Exception, "client.connected----->>false");
                return;
            }
            sender.Send(writer.ReadBytesAll());
        }
        finally
        {
            pools.writerPool.Remove(writer);
        }
    }

    public override void OnSendHeart() => SendMessage(ConnectStateCode.DceHeartMessage, null);

    public int GetMsgSn() => Interlocked.Increment(ref m_sn);

    public override void DispatcherMSGEvent()
    {
        base.DispatcherMSGEvent();
        // Only what was queued when the drain began, so a server that keeps sending cannot hold the frame.
        for (long due = messageSendQueue.Count; due > 0 && TryTakeMessage(out var message); due--)
            AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, message);
    }

    public static void AddMessage(int messageType, ByteBuffer data) => messageSendQueue.Add(messageType, data);

    /// <summary>Received messages waiting for the main thread, over every connection.</summary>
    internal static long WaitingMessages => messageSendQueue.Count;

    public static void AddMsgSn(int sn) => messageSendQueue.AddSn(sn);

    internal static bool TryTakeMessage(out KeyValuePair<int, ByteBuffer> message) => messageSendQueue.TryTake(out message);

    internal static int MsgSnCount => messageSendQueue.SnCount;

    internal static void ClearQueuesForTests()
    {
        messageSendQueue.Clear();
        messageSendQueue.SnLimit = DefaultMsgSnLimit;
        ClearStatesForTests();
        loggedIn = false;
    }
}
