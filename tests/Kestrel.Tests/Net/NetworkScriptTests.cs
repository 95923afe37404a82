/*
 * Runs the whole network path with a real Lua module: scripts call NetworkManager, it talks to a
 * loopback server, and states and messages come back as calls to Network functions. The module
 * stores what it receives in tables, which the C# side reads through Eval and Value after stepping
 * frames. Connecting triggers a login from the script itself, so most tests start from a logged-in
 * link. The final test replaces the sample server with a raw peer to control exactly what a single
 * frame finds queued.
 */
using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;
using Kestrel.Tools.GameServer;

namespace Kestrel.Tests.Net;

/// <summary>A Lua "Network" module against the in-process sample game server, through the real network manager.</summary>
[Collection("engine")]
public sealed class NetworkScriptTests : ScriptHost
{
    /// <summary>
    /// OnConnect sends a login without being asked, and OnSocket sorts replies by id: logins, echo
    /// and pushes have their own places, while every other id raises Network.other. An id is added
    /// to Network.seen before Network.fail is checked, so a refused message still counts as seen.
    /// Likewise OnDisconnect records its event before it raises its error. Init must run before
    /// Connect or Send, which use the stored manager, and Send goes to the name of the latest
    /// Connect.
    /// </summary>
    public const string NetworkScript = """
        Network = { events = {}, pushes = {}, logins = 0, other = 0, seen = {}, fail = {} }
        local ByteBuffer, ConnectType = Kestrel.ByteBuffer, Kestrel.ConnectType
        local LOGIN, LOGIN_REPLY, ECHO, ECHO_REPLY, PUSH_REQUEST, PUSH, MISBEHAVE = 2001, 2002, 2010, 2011, 2020, 2021, 2030

        local function event(kind, name) Network.events[#Network.events + 1] = kind .. ":" .. name end
        local function ints(...)
            local b = ByteBuffer.New()
            for _, v in ipairs({ ... }) do b:WriteInt(v) end
            return b
        end

        function Network.Start() Network.started = true end
        function Network.Init(manager) Network.manager = manager end
        function Network.Connect(host, port, name)
            Network.name = name
            return Network.manager:CreateConnect(host, port, ConnectType.SOCKET, name).Name
        end
        function Network.Send(id, buffer) Network.manager:SendMessage(Network.name, id, buffer:ToBytes(), false) end

        function Network.OnConnect(name)
            event("connect", name)
            local b = ByteBuffer.New()
            b:WriteString("旅人")
            Network.Send(LOGIN, b)
        end
        function Network.OnException(name) event("exception", name) end
        function Network.OnDisconnect(name)
            event("disconnect", name)
            if Network.fail.disconnect then error("OnDisconnect refused " .. name) end
        end

        function Network.OnSocket(id, buffer)
            Network.seen[#Network.seen + 1] = id
            if Network.fail[id] then error("OnSocket refused " .. id) end
            if id == LOGIN_REPLY then
                local result, user, player = buffer:ReadInt(), buffer:ReadString(), buffer:ReadInt()
                Network.login = { result = result, user = user, player = player }
                Kestrel.SocketClient.loggedIn = result == 0
                Network.logins = Network.logins + 1
            elseif id == ECHO_REPLY then
                Network.echo = { buffer:ReadByte(), buffer:ReadShort(), buffer:ReadUShort(), buffer:ReadInt(), buffer:ReadLong(),
                    buffer:ReadFloat(), buffer:ReadDouble(), buffer:ReadString(), buffer:ReadBytes(), buffer.Position == buffer.Length }
            elseif id == PUSH then
                local index, count = buffer:ReadInt(), buffer:ReadInt()
                Network.pushes[#Network.pushes + 1] = index
            else
                Network.other = Network.other + 1
            end
        end

        function Network.Echo()
            local b = ByteBuffer.New()
            b:WriteByte(7) b:WriteShort(65535) b:WriteShort(65535) b:WriteInt(-5) b:WriteLong(1 << 40)
            b:WriteFloat(1.5) b:WriteDouble(-2.25) b:WriteString("你好") b:WriteBytes("\0\1\2")
            Network.Send(ECHO, b)
        end
        function Network.AskPushes(count, interval) Network.Send(PUSH_REQUEST, ints(count, interval)) end
        function Network.Misbehave(mode) Network.Send(MISBEHAVE, ints(mode)) end

        function Network.Battle(host, port)
            Network.battleUp = 0
            Network.manager:CreateConnectSharp(host, port, ConnectType.SOCKET, "battle",
                function() Network.battleUp = Network.battleUp + 1 end, 9)
        end
        function Network.Inspect(name)
            local m = Network.manager
            if not m:ContainsConnect(name) then return false end
            local c = m:GetConnect(name)
            return true, c.Name, c.SessionId, c.Connected
        end
        function Network.Beat(name, seconds)
            Network.manager:GetConnect(name).HeartTick = seconds
            Network.manager:StartHeart(name)
        end
        function Network.Sum(a, b, c) return a + b + c, "sum" end
        """;

    /// <summary>
    /// At 50 ms, heartbeats mix with the traffic of the tests, so one that slipped through would be
    /// counted in Network.other.
    /// </summary>
    readonly GameServer m_server = new() { HeartbeatInterval = TimeSpan.FromMilliseconds(50) };
    readonly NetworkManager m_net;

    public NetworkScriptTests()
    {
        // The queues are static, so leftovers from an earlier test would be dispatched to this
        // one.
        SocketClient.ClearQueuesForTests();
        // The first scene's pool manager, whose pools hold the frame readers and writers.
        GameManagerObject.AddComponent<PoolManager>();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, CommandClasses.Find(AppConst.DefaultSocketCommand));
        facade.RegisterCommand(NotiConst.NETSTATE_MESSAGE, CommandClasses.Find(AppConst.DefaultNetStateCommand));
        // The module must be loaded before OnInit, which calls its Start function; the assertion
        // on Network.started checks that call.
        StartScripts(NetworkScript);
        m_net = facade.AddManager<NetworkManager>(ManagerName.Network);
        m_net.OnInit();
        Assert.Equal(true, Value("Network.started"));
        // Hands the manager to Lua, where Connect, Send and the other helpers use it.
        Lua.CallFunction("Network.Init", m_net);
    }

    public override void Dispose()
    {
        // The server stops first, then the host ends, and the queues are cleared last so that they
        // also lose whatever the closing links added.
        m_server.Dispose();
        base.Dispose();
        SocketClient.ClearQueuesForTests();
    }

    /// <summary>
    /// The list crosses from Lua as one joined string. With no events that string is empty, and
    /// removing empty entries turns it into an empty list instead of a list with one blank item.
    /// </summary>
    List<string> Events() => ((string)Value("table.concat(Network.events, '|')")!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// The boxed value is a long, so it is unboxed as long before it is narrowed.
    /// </summary>
    int Pushes => (int)(long)Value("#Network.pushes")!;

    /// <summary>True when the pushes the scripts got are 0, 1, 2... in order, without gaps or repeats.</summary>
    bool PushesInOrder() => Value("(function() for i, v in ipairs(Network.pushes) do if v ~= i - 1 then return false end end return true end)()") is true;

    /// <summary>
    /// The logins argument is the running total, not the number for this link: 1 for the first
    /// connect of a test, 2 after a reconnect. On return the script has had both its OnConnect and
    /// its login reply.
    /// </summary>
    void Connect(string host, int port, int logins)
    {
        Assert.Equal("socket_main", Lua.CallFunction("Network.Connect", host, port, "socket_main")![0]);
        FramesUntil(() => (long)Value("Network.logins")! == logins, "the login reply");
    }

    [Fact]
    public void A_script_connects_by_host_name_logs_in_and_exchanges_every_kind_of_value()
    {
        // The server listens where the resolver sends "localhost" first.
        int port = m_server.Start(Dns.GetHostAddresses("localhost")[0]).Port;
        Connect("localhost", port, 1);
        // One event in all: the login and its reply add none.
        Assert.Equal(["connect:socket_main"], Events());
        Assert.Equal(new object?[] { 0L, "旅人", 1L }, Eval("Network.login.result, Network.login.user, Network.login.player"));
        Assert.True(SocketClient.loggedIn);

        Lua.CallFunction("Network.Echo");
        FramesUntil(() => Value("Network.echo") != null, "the echo");
        // The short 65535 was written twice and is read as -1 when signed and 65535 when unsigned.
        // The counted bytes come back as a three-character string, and the final true says that
        // the reads used up the body exactly.
        Assert.Equal(new object?[] { 7L, -1L, 65535L, -5L, 1L << 40, 1.5, -2.25, "你好", "\0\u0001\u0002", true },
            Eval("table.unpack(Network.echo, 1, 10)"));

        // Server heartbeats (2084) come every 50 ms and never reach the scripts.
        Lua.CallFunction("Network.AskPushes", 2000, 0);
        FramesUntil(() => Pushes == 2000, "a burst of pushes");
        m_server.Mode = Misbehaviour.SingleBytes;
        Lua.CallFunction("Network.AskPushes", 30, 0);
        // The count runs on from the burst: 2000 plus 30.
        FramesUntil(() => Pushes == 2030, "pushes written one byte at a time");
        // No id outside the known replies arrived, the heartbeat included.
        Assert.Equal(0L, Value("Network.other"));
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void Scripts_run_other_connections_through_the_manager_with_a_callback_a_heartbeat_and_a_close()
    {
        int port = m_server.Start(IPAddress.Loopback).Port;
        Lua.CallFunction("Network.Battle", "127.0.0.1", port);
        FramesUntil(() => (long)Value("Network.battleUp")! > 0, "the battle callback");
        // Gives a second callback the time to show up before the count is checked.
        Frames(5);
        Assert.Equal(1L, Value("Network.battleUp"));
        // Names without "socket" go to the manager, not to the scripts' state functions.
        Assert.Empty(Events());
        // 9 is the session id that Network.Battle passed as the last argument.
        Assert.Equal(new object?[] { true, "battle", 9L, true }, Lua.CallFunction("Network.Inspect", "battle"));

        Lua.CallFunction("Network.Beat", "battle", 0.05);
        FramesUntil(() => m_server.HeartsReceived >= 3, "client heartbeats");

        // Native code and scripts both reach the module through the manager's CallMethod.
        Assert.Equal(new object?[] { 6L, "sum" }, m_net.CallMethod("Sum", 1, 2, 3));
        Assert.Equal(new object?[] { 6L, "sum" }, Eval("table.unpack(Network.manager:CallMethod('Sum', 1, 2, 3))"));

        Run("Network.manager:CloseConnect('battle')");
        Frames(5);
        // Inspect returns a lone false when the name is no longer registered, so the close removed
        // the entry as well as the link.
        Assert.Equal(new object?[] { false }, Lua.CallFunction("Network.Inspect", "battle"));
        Assert.Empty(Events());
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void A_refused_connect_reaches_OnException()
    {
        // Binding to port 0 makes the system choose a free port. The listener is closed again at
        // the end of the block, so nothing answers there and the connect is refused.
        int port;
        using (var closed = new TcpListener(IPAddress.Loopback, 0))
        {
            closed.Start();
            port = ((IPEndPoint)closed.LocalEndpoint).Port;
        }
        Lua.CallFunction("Network.Connect", "127.0.0.1", port, "socket_main");
        FramesUntil(() => Events().Count > 0, "the failed connect");
        // Runs on for a few frames so that a second event for the same failure would be caught.
        Frames(5);
        Assert.Equal(["exception:socket_main"], Events());
        Assert.False(SocketClient.loggedIn);
        Assert.Empty(LuaErrors());
    }

    /// <summary>
    /// A reset can discard bytes that the client has not read yet, so that case waits for all
    /// pushes before it asks for the fault. Garbage follows the pushes in the stream and cannot
    /// overtake them, so no wait is needed there.
    /// </summary>
    [Theory]
    [InlineData(Misbehaviour.Garbage, false)]
    [InlineData(Misbehaviour.ResetMidFrame, true)]
    public void A_faulty_server_ends_the_link_with_OnException_and_a_new_connect_works(Misbehaviour fault, bool waitForPushes)
    {
        int port = m_server.Start(IPAddress.Loopback).Port;
        Connect("127.0.0.1", port, 1);
        Lua.CallFunction("Network.AskPushes", 300, 0);
        // Pushes then garbage in one stream: every whole frame before the garbage is delivered.
        if (waitForPushes) FramesUntil(() => Pushes == 300, "the pushes");
        Lua.CallFunction("Network.Misbehave", (int)fault);
        // The first event is the connect, so the second marks the end of the link.
        FramesUntil(() => Events().Count == 2, "the end of the link");
        Assert.Equal(["connect:socket_main", "exception:socket_main"], Events());
        // Nothing that arrived before the fault may be lost, even in the case that did not wait.
        Assert.Equal(300, Pushes);
        Assert.True(PushesInOrder());
        Assert.Equal(0L, Value("Network.other"));
        // The script sets this flag only on a login reply, so it was cleared outside the script
        // when the link ended.
        Assert.False(SocketClient.loggedIn);

        // The server has to behave again before the new link, or the second login would not be
        // answered.
        m_server.Mode = Misbehaviour.None;
        Connect("127.0.0.1", port, 2);
        Assert.Equal(["connect:socket_main", "exception:socket_main", "connect:socket_main"], Events());
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void A_silent_server_keeps_the_link_and_later_messages_still_arrive()
    {
        int port = m_server.Start(IPAddress.Loopback).Port;
        Connect("127.0.0.1", port, 1);
        m_server.Mode = Misbehaviour.Silent;
        Lua.CallFunction("Network.AskPushes", 10, 0);
        // The server handles frames in order: once it counted this heartbeat, it has dropped the pushes.
        Run("Network.manager:GetConnect('socket_main'):OnSendHeart()");
        FramesUntil(() => m_server.HeartsReceived == 1, "the heartbeat");
        Frames(10);
        // The pushes asked for during the silence were dropped, not delayed. Had they been sent
        // later, the list would hold 0 to 9 twice and the order check below would fail.
        Assert.Equal(0, Pushes);
        m_server.Mode = Misbehaviour.None;
        Lua.CallFunction("Network.AskPushes", 10, 0);
        FramesUntil(() => Pushes == 10, "the pushes after the silence");
        Assert.True(PushesInOrder());
        Assert.Equal(["connect:socket_main"], Events());
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void A_server_that_dies_mid_stream_ends_with_OnDisconnect_and_every_whole_message_arrives()
    {
        int port = m_server.Start(IPAddress.Loopback).Port;
        Connect("127.0.0.1", port, 1);
        // So many pushes with a pause between them cannot be finished when the server stops soon
        // after the first twenty.
        Lua.CallFunction("Network.AskPushes", 100000, 1);
        FramesUntil(() => Pushes >= 20, "the first pushes");
        m_server.Stop();
        FramesUntil(() => Events().Count == 2, "the end of the link");
        Frames(5);
        // A server that stops ends the link as a disconnect, in contrast to the exception after a
        // reset or garbage.
        Assert.Equal(["connect:socket_main", "disconnect:socket_main"], Events());
        Assert.True(PushesInOrder());
        // The upper bound shows that the stream really was cut short, while the order check shows
        // no gap in what did arrive.
        Assert.InRange(Pushes, 20, 99999);
        Assert.Empty(LuaErrors());
    }

    /// <summary>
    /// Yields the ids in the order OnSocket was called. An empty table unpacks to nothing, and the
    /// filter removes a null, so both give an empty list.
    /// </summary>
    List<long> Seen() => Eval("table.unpack(Network.seen)").Where(v => v != null).Select(v => (long)v!).ToList();

    // Three messages in one write; then the peer stays, closes (state 103) or resets (state 102).
    [Theory]
    [InlineData("Network.fail[3001] = true", "stays", new long[] { 3001 })]
    [InlineData("Network.fail.disconnect = true", "closes", new long[0])]
    [InlineData("Network.OnException = nil", "resets", new long[] { 3001, 3002, 3003 })]
    public void A_script_error_ends_the_frames_dispatch_and_the_rest_comes_next_frame(string setUp, string peerEnd, long[] firstFrame)
    {
        // Each case changes the module before connecting: one makes OnSocket fail on 3001, one
        // makes OnDisconnect fail, and one removes OnException altogether.
        Run(setUp);
        using var peer = new RawPeer();
        Lua.CallFunction("Network.Connect", "127.0.0.1", peer.Port, "socket_main");
        FramesUntil(() => Events().Count == 1, "the connect");
        peer.Accepted();
        Run("Network.seen = {}");
        // Builds ids 3001 to 3003 with a one-byte body each, joined into a single write.
        peer.Send(Enumerable.Range(3001, 3).SelectMany(id => NetFrame.Build((ushort)id, id, new byte[] { 1 })).ToArray());
        // Waits without stepping the host, since a frame run now could dispatch the first messages
        // before the rest are queued.
        Assert.True(SpinWait.SpinUntil(() => SocketClient.MsgSnCount == 3, 10_000), "the three messages to be queued");
        if (peerEnd != "stays")
        {
            if (peerEnd == "closes") peer.CloseClient();
            else peer.Reset();
            // The error line signals that the link has ended. Again no frame runs, so the state
            // and the three messages all wait for the same frame.
            Assert.True(SpinWait.SpinUntil(() => Lines(LogLevel.Error).Any(l => l.StartsWith("Connection was closed by the server:>", StringComparison.Ordinal)), 10_000),
                "the end of the link to be queued");
        }

        Frames(1);
        // States are dispatched before messages. A failing OnDisconnect therefore leaves no
        // message for this frame, a failure on 3001 stops after that one, and a missing
        // OnException stops nothing, so all three arrive.
        Assert.Equal(firstFrame, Seen());
        // Only the case that got all three messages is free of script errors; each of the others
        // logs one refusal.
        Assert.Equal(firstFrame.Length == 3 ? 0 : 1, LuaErrors().Count(l => l.Contains("refused", StringComparison.Ordinal)));
        Frames(1);
        // The second frame goes on behind the failed message: 3001 is not delivered again, and
        // 3002 and 3003 are not lost.
        Assert.Equal([3001, 3002, 3003], Seen());
        // The reset's state went to a function the scripts no longer define: logged, and no error.
        Assert.Equal(peerEnd == "closes" ? ["connect:socket_main", "disconnect:socket_main"] : ["connect:socket_main"], Events());
    }
}
