using System.Net;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Base of every connection: name, session id, end point, heartbeat timing, and the process-wide
/// queue of connection states that network threads fill and the main thread drains.
/// </summary>
[LuaBind]
public abstract class AbstractConnect : IConnect
{
    public const float DefaultHeartTick = 15f;

    protected IPEndPoint? iep;
    protected string m_name = "";
    protected int m_sessionId;
    protected float heartDelta;
    protected float heartTick = DefaultHeartTick;
    protected bool m_isSendHeart;
    protected volatile bool connecting;

    protected readonly object m_markLock = new();

    protected static readonly object m_lockCSQ = new();
    protected static readonly Queue<KeyValuePair<int, ByteBuffer>> connectStateQueue = new();

    public virtual void SetAddress(string ip, int port) => iep = new IPEndPoint(IPAddress.Parse(ip), port);

    public virtual bool IsSendHeart
    {
        get => m_isSendHeart;
        set => m_isSendHeart = value;
    }

    public virtual int SessionId
    {
        get => m_sessionId;
        set => m_sessionId = value;
    }

    public virtual string Name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    /// <summary>Seconds between heartbeats.</summary>
    public float HeartTick
    {
        get => heartTick;
        set => heartTick = value > 0 ? value : DefaultHeartTick;
    }

    /// <summary>The stored end point; it outlives a close so the connection can connect again.</summary>
    public IPEndPoint? EndPoint => iep;

    public abstract void SendConnect();

    public abstract void Close();

    public abstract void SendMessage(short msgType, byte[]? buffer);

    public virtual void SendMessage(short msgType, byte[]? buffer, bool isWaitingBack)
    {
        Debug.LogWarning("最好是override此方法");
        SendMessage(msgType, buffer);
    }

    /// <summary>Queued connection states go out first, then the heartbeat step runs.</summary>
    public virtual void DispatcherMSGEvent()
    {
        while (TryTakeConnectState(out var state))
            AppFacade.Instance.SendMessageCommand(NotiConst.NETSTATE_MESSAGE, state);
        HeartStep();
    }

    public abstract void OnReceivedMessage(IReader reader);

    public abstract void OnSendHeart();

    /// <summary>The one path by which a live connection ends: only a connection marked connected reports it.</summary>
    protected virtual void OnDisconnected(DisType dis, string msg)
    {
        lock (m_markLock)
        {
            if (!connecting) return;
            connecting = false;
        }
        Close();
        ReportEnd(dis, msg);
    }

    /// <summary>Queues state 103 (a disconnect) or 102 (an exception) with the name and the reason, and logs it.</summary>
    protected void ReportEnd(DisType dis, string msg)
    {
        var buffer = new ByteBuffer();
        buffer.WriteString(m_name);
        buffer.WriteString(msg ?? "");
        AddConnectState(dis == DisType.Disconnect ? ConnectStateCode.Disconnect : ConnectStateCode.Exception, buffer);
        Debug.LogError("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    [LuaHide]
    public static void AddConnectState(int code, ByteBuffer buffer)
    {
        var state = new KeyValuePair<int, ByteBuffer>(code, new ByteBuffer(buffer.GetBytes()));
        lock (m_lockCSQ) connectStateQueue.Enqueue(state);
    }

    static bool TryTakeConnectState(out KeyValuePair<int, ByteBuffer> state)
    {
        lock (m_lockCSQ) return connectStateQueue.TryDequeue(out state);
    }

    void HeartStep()
    {
        if (!IsSendHeart) return;
        heartDelta += Time.DeltaTime;
        if (heartDelta < heartTick) return;
        heartDelta = 0;
        OnSendHeart();
    }

    internal static void ClearStatesForTests()
    {
        lock (m_lockCSQ) connectStateQueue.Clear();
    }
}
