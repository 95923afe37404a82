/*
 * Runs named server connections from creation to shutdown on the per-frame callbacks.
 * CreateConnectSharp builds a SocketClient and AddConnect parks it in connect_list; LateUpdate
 * then moves it to connect_dir and starts connecting. Until that move, lookups, sends and closes
 * by name do not see it. Update lets every started connection dispatch its queued messages to the
 * scripts. The directory of started connections is static, while pending ones and their callbacks
 * belong to the instance.
 */
using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Keeps the game's server connections by name. New connections start after the frame's updates;
/// every frame each started connection dispatches what its network threads queued.
/// </summary>
[LuaBind]
public class NetworkManager : BaseManager
{
    const string ScriptModule = "Network";

    /// <summary>
    /// Keyed by connection name. An entry outlives the start of its connection: it goes when
    /// OnConnect has run its callback or CloseConnect removes it.
    /// </summary>
    readonly Dictionary<string, ConnectDelegat> m_ConnectRequests = new(StringComparer.Ordinal);
    static readonly Dictionary<string, IConnect> connect_dir = new(StringComparer.Ordinal);
    readonly List<IConnect> connect_list = new();
    readonly List<IConnect> m_dispatchSnapshot = new();

    public void OnInit() => CallMethod("Start");

    public void Unload() => CallMethod("Unload");

    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(ScriptModule, func, args);

    /// <summary>The started connections, for the debug overlay.</summary>
    internal static IEnumerable<IConnect> Started => connect_dir.Values;

    public IConnect CreateConnect(string iP, int port, ConnectType connectType, string name) =>
        CreateConnectSharp(iP, port, connectType, name, null, -1);

    /// <summary>
    /// A started connection of that name whose socket is still connected is returned as it is, and
    /// the other arguments are ignored. Otherwise it is closed first, which also drops its request;
    /// without that, AddConnect would refuse the name.
    /// </summary>
    public IConnect CreateConnectSharp(string iP, int port, ConnectType connectType, string name,
        ConnectDelegat.DelegateAction? onConnectAction, int sessionId)
    {
        if (connect_dir.TryGetValue(name, out var started))
        {
            if (started is SocketClient { client: { Connected: true } }) return started;
            CloseConnect(name);
        }
        var address = Resolve((iP ?? "").TrimEnd('\r'));
        if (connectType != ConnectType.SOCKET)
            throw new NotSupportedException($"connection type {connectType} is not supported; only {ConnectType.SOCKET} is");
        string text = address.ToString();
        // The socket's address family follows the resolved address, so an IPv6 result gets an IPv6
        // socket.
        var connect = new SocketClient(address.AddressFamily);
        connect.SetAddress(text, port);
        connect.SessionId = sessionId;
        connect.Name = name;
        AddConnect(connect, onConnectAction);
        Debug.LogWarning("ip = " + text + "  port = " + port);
        return connect;
    }

    /// <summary>
    /// Takes an IP literal without a lookup; a host name blocks the calling thread on DNS, and the
    /// first address found is used.
    /// </summary>
    static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            Debug.Log("IP类型:" + literal.AddressFamily);
            return literal;
        }
        Debug.Log("解析域名:" + host);
        IPAddress[] found;
        try { found = Dns.GetHostAddresses(host); }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A failed lookup becomes an empty result, so it ends in the same exception as a name
            // without addresses.
            found = Array.Empty<IPAddress>();
        }
        if (found.Length == 0)
        {
            Debug.Log("域名解析失败");
            throw new InvalidOperationException($"host name '{host}' could not be resolved");
        }
        Debug.Log("域名解析后:" + found[0]);
        return found[0];
    }

    public void AddConnect(IConnect connect, ConnectDelegat.DelegateAction? onConnectAction)
    {
        // Throws before connect_list is touched, so a refused connection is never started.
        if (!m_ConnectRequests.TryAdd(connect.Name, new ConnectDelegat(onConnectAction)))
            throw new InvalidOperationException($"connection '{connect.Name}' already has a pending request");
        connect_list.Add(connect);
    }

    public bool ContainsConnect(string name) => connect_dir.ContainsKey(name);

    public IConnect GetConnect(string name) =>
        connect_dir.TryGetValue(name, out var connect) ? connect : throw new KeyNotFoundException($"no started connection named '{name}'");

    public void CloseConnect(string name)
    {
        // Acts on started connections only; for a name still waiting for LateUpdate, the
        // connection and its request both stay.
        if (!connect_dir.Remove(name, out var connect)) return;
        connect.Close();
        m_ConnectRequests.Remove(name);
    }

    public void SendMessage(string name, short code, byte[]? strBuffer, bool isWaitBack)
    {
        // A message for a name that is not started is dropped silently, whereas StartHeart throws
        // through GetConnect.
        if (connect_dir.TryGetValue(name, out var connect)) connect.SendMessage(code, strBuffer, isWaitBack);
    }

    public void StartHeart(string name) => GetConnect(name).IsSendHeart = true;

    public void OnConnect(string name)
    {
        Debug.LogWarning("public void OnConnect(string name) public void OnConnect(string name) public void OnConnect(string name)");
        if (m_ConnectRequests.TryGetValue(name, out var request) && request.delegateAction is { } action)
        {
            action();
            // Removed only after the callback returns, so it runs once, but stays registered if it
            // throws.
            m_ConnectRequests.Remove(name);
        }
    }

    public void OnException(string name) { }

    public void OnDisconnect(string name) { }

    protected override void Update()
    {
        if (connect_dir.Count == 0) return;
        // A snapshot, so that scripts creating or closing connections while handling one do not disturb the walk.
        m_dispatchSnapshot.Clear();
        m_dispatchSnapshot.AddRange(connect_dir.Values);
        try
        {
            // SocketClient's message queue is process-wide, so the first one walked also takes
            // messages that the others received.
            foreach (var connect in m_dispatchSnapshot) connect.DispatcherMSGEvent();
        }
        catch (NetScriptFailedException)
        {
            // The Lua host has logged the script's error; the queues keep the rest for the next frame.
        }
        finally
        {
            m_dispatchSnapshot.Clear();
        }
    }

    protected override void LateUpdate()
    {
        if (connect_list.Count == 0) return;
        foreach (var connect in connect_list)
        {
            // Registered before the connect begins, so the connection can be found by name once
            // its network thread reports a state.
            connect_dir[connect.Name] = connect;
            connect.SendConnect();
        }
        connect_list.Clear();
    }

    protected override void OnDestroy()
    {
        // Connections still in connect_list are left out; SendConnect has not run for them, so
        // they have no socket yet.
        foreach (var connect in connect_dir.Values) connect.Close();
        connect_dir.Clear();
        Debug.Log("~NetworkManager was destroy");
    }
}
