/*
 * Drives NetworkManager over real loopback sockets against an in-process GameServer, with recorded
 * calls standing in for the scripts. A test connects by name, sends a request and steps frames
 * until the expected calls are recorded, because messages and connection states are queued and
 * handed over during a frame. Some tests put entries straight into those queues to control exactly
 * what one frame dispatches. The server's Mode and its counters let a test provoke faults and see
 * what arrived at the far end.
 */
using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;
using Kestrel.Tools.GameServer;

namespace Kestrel.Tests.Net;

/// <summary>Named connections through the network manager against the sample game server.</summary>
[Collection("engine")]
public sealed class NetworkManagerTests : NetHost
{
    /// <summary>
    /// Field initializers run before the base constructor, so the server object exists before the
    /// host is built; it starts listening only in the constructor body below.
    /// </summary>
    readonly GameServer m_server = new();
    readonly int m_port;

    public NetworkManagerTests() => m_port = m_server.Start(IPAddress.Loopback).Port;

    /// <summary>
    /// Also serves as the body of echo requests, whose replies are read back as one string.
    /// </summary>
    static byte[] Login(string user) => Body(b => b.WriteString(user));

    /// <summary>
    /// Writes the values back to back with no count in front, so Ints(5, 10) is 8 bytes.
    /// </summary>
    static byte[] Ints(params int[] values) => Body(b => { foreach (int v in values) b.WriteInt(v); });

    [Fact]
    public void A_login_is_answered_through_Network_OnSocket()
    {
        // The address carries a trailing carriage return. The log line expected below has none, so
        // it must be stripped before the address is used.
        Connect("socket_main", "127.0.0.1\r", m_port);
        Assert.Contains("IP类型:InterNetwork", Lines(LogLevel.Info));
        Assert.Contains($"ip = 127.0.0.1  port = {m_port}", Lines(LogLevel.Warning));

        Net.SendMessage("socket_main", (short)GameServerMessages.LoginRequest, Login("玩家一"), false);
        FramesUntil(() => Scripts.Messages().Count == 1, "the login reply");
        var (type, body) = Scripts.Messages()[0];
        Assert.Equal(GameServerMessages.LoginReply, type);
        // The handler must receive the body unread, with its position at the start.
        Assert.Equal(0, body.Position);
        // Tuple elements are evaluated from left to right, so the reads follow the order on the
        // wire: result, user, player.
        Assert.Equal((0, "玩家一", 1), (body.ReadInt(), body.ReadString(), body.ReadInt()));
    }

    [Fact]
    public void A_burst_of_ten_thousand_pushes_arrives_complete_and_in_order()
    {
        Connect("socket_main", "127.0.0.1", m_port);
        // The body is the number of pushes, then the interval between them; 0 asks for a burst.
        Net.SendMessage("socket_main", (short)GameServerMessages.PushRequest, Ints(10_000, 0), false);
        FramesUntil(() => Scripts.Messages().Count >= 10_000, "ten thousand pushes", 30_000);
        var got = Scripts.Messages();
        Assert.Equal(10_000, got.Count);
        for (int i = 0; i < got.Count; i++)
        {
            Assert.Equal(GameServerMessages.Push, got[i].Type);
            // Each push starts with its index, so a lost, repeated or swapped message shows up as
            // a mismatch at that position.
            Assert.Equal(i, got[i].Body.ReadInt());
        }
    }

    [Fact]
    public void Timed_pushes_and_frames_split_into_single_bytes_arrive_whole()
    {
        Connect("socket_main", "127.0.0.1", m_port);
        m_server.Mode = Misbehaviour.SingleBytes;
        Net.SendMessage("socket_main", (short)GameServerMessages.PushRequest, Ints(5, 10), false);
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("echo"), false);
        FramesUntil(() => Scripts.Messages().Count == 6, "an echo and five pushes");
        var got = Scripts.Messages();
        // The echo may land anywhere among the timed pushes, so the messages are told apart by
        // type; only the pushes are checked for order.
        Assert.Equal("echo", got.Single(m => m.Type == GameServerMessages.EchoReply).Body.ReadString());
        Assert.Equal(Enumerable.Range(0, 5), got.Where(m => m.Type == GameServerMessages.Push).Select(m => m.Body.ReadInt()));
    }

    [Fact]
    public void Server_heartbeats_are_dropped_and_client_heartbeats_follow_the_set_interval()
    {
        m_server.HeartbeatInterval = TimeSpan.FromMilliseconds(20);
        var c = Connect("socket_main", "127.0.0.1", m_port);
        c.HeartTick = 0.5f;
        // Forty frames of 0.25 s are 10 s of game time, or twenty heartbeat intervals of 0.5 s,
        // yet nothing may be sent before StartHeart.
        Frames(40);
        Assert.Equal(0, m_server.HeartsReceived);

        Net.StartHeart("socket_main");
        FramesUntil(() => m_server.HeartsReceived >= 3, "three client heartbeats");
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("after"), false);
        FramesUntil(() => Scripts.Messages().Count == 1, "the echo");
        // The echo is the only message recorded although the server beats every 20 ms, so its
        // heartbeats were dropped on the way.
        Assert.Equal(GameServerMessages.EchoReply, Scripts.Messages()[0].Type);
    }

    [Fact]
    public void A_silent_server_keeps_the_link_and_answers_nothing()
    {
        Connect("socket_main", "127.0.0.1", m_port);
        m_server.Mode = Misbehaviour.Silent;
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("lost"), false);
        // Turns the heartbeat on through the connection itself instead of StartHeart; a tick of
        // 0.25 s is one frame.
        Net.GetConnect("socket_main").IsSendHeart = true;
        ((SocketClient)Net.GetConnect("socket_main")).HeartTick = 0.25f;
        // The heartbeats follow the echo request on the same stream. Once they are counted, the
        // server has passed over that request, and its mode can change without a late answer to
        // "lost".
        FramesUntil(() => m_server.HeartsReceived >= 2, "heartbeats to reach the silent server");

        m_server.Mode = Misbehaviour.None;
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("heard"), false);
        FramesUntil(() => Scripts.Messages().Count > 0, "the second echo");
        Assert.Equal(new[] { "heard" }, Scripts.Messages().Select(m => m.Body.ReadString()));
        Assert.Empty(States("OnException").Concat(States("OnDisconnect")));
    }

    [Theory]
    [InlineData(Misbehaviour.ResetMidFrame)]
    [InlineData(Misbehaviour.Garbage)]
    public void A_reset_or_garbage_from_the_server_ends_the_link_with_an_exception(Misbehaviour fault)
    {
        var c = Connect("socket_main", "127.0.0.1", m_port);
        // The server misbehaves on request, and the fault to show travels as an integer in the
        // body.
        Net.SendMessage("socket_main", (short)GameServerMessages.MisbehaveRequest, Ints((int)fault), false);
        FramesUntil(() => States("OnException").Count == 1, "the exception state");
        Assert.Equal("socket_main", States("OnException")[0]);
        Assert.Empty(Scripts.Messages());
        Assert.False(c.Connected);
        // The broken connection stays registered under its name; only the link itself is down.
        Assert.True(Net.ContainsConnect("socket_main"));
    }

    [Fact]
    public void Two_named_connections_run_at_once()
    {
        using var other = new GameServer();
        int otherPort = other.Start(IPAddress.Loopback).Port;
        Connect("socket_main", "127.0.0.1", m_port);
        Connect("socket_chat", "127.0.0.1", otherPort);
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("main"), false);
        Net.SendMessage("socket_chat", (short)GameServerMessages.EchoRequest, Login("chat"), false);
        FramesUntil(() => Scripts.Messages().Count == 2, "both echoes");
        // Replies on separate links can arrive in either order, so they are sorted before
        // comparing.
        Assert.Equal(new[] { "chat", "main" }, Scripts.Messages().Select(m => m.Body.ReadString()).Order());
        // One session on each server shows that the names did not share a link.
        Assert.Equal(1, m_server.SessionCount);
        Assert.Equal(1, other.SessionCount);
    }

    [Fact]
    public void An_IPv6_literal_makes_an_IPv6_socket()
    {
        // A machine without IPv6 fails the test here; it is not skipped.
        Assert.True(Socket.OSSupportsIPv6, "this machine has no IPv6");
        using var v6 = new GameServer();
        int port = v6.Start(IPAddress.IPv6Loopback).Port;
        var c = Connect("socket_v6", "::1", port);
        Assert.Equal(AddressFamily.InterNetworkV6, c.client!.Client.AddressFamily);
        Assert.Contains("IP类型:InterNetworkV6", Lines(LogLevel.Info));
        Net.SendMessage("socket_v6", (short)GameServerMessages.EchoRequest, Login("v6"), false);
        FramesUntil(() => Scripts.Messages().Count == 1, "the echo over IPv6");
    }

    [Fact]
    public void A_host_name_is_resolved_to_its_first_address()
    {
        // "localhost" may resolve to an IPv6 or an IPv4 address first. The server listens only on
        // entry 0, so the client has to pick that same entry to connect.
        var first = Dns.GetHostAddresses("localhost")[0];
        using var local = new GameServer();
        int port = local.Start(first).Port;
        var c = Connect("socket_local", "localhost", port);
        Assert.Contains("解析域名:localhost", Lines(LogLevel.Info));
        Assert.Contains("域名解析后:" + first, Lines(LogLevel.Info));
        Assert.Equal(first, c.EndPoint!.Address);
    }

    [Fact]
    public void Bad_create_requests_fail_to_the_caller_and_create_nothing()
    {
        // Names under .invalid are reserved and do not resolve.
        Assert.Throws<InvalidOperationException>(() => Net.CreateConnect("no-such-host.invalid", 1, ConnectType.SOCKET, "socket_x"));
        Assert.Contains("域名解析失败", Lines(LogLevel.Info));
        Assert.Throws<NotSupportedException>(() => Net.CreateConnect("127.0.0.1", 1, ConnectType.HTTP, "socket_x"));
        // No frame runs after this create, so the name is still pending when it is used again, and
        // that second create is refused.
        Net.CreateConnect("127.0.0.1", m_port, ConnectType.SOCKET, "socket_x");
        Assert.Throws<InvalidOperationException>(() => Net.CreateConnect("127.0.0.1", m_port, ConnectType.SOCKET, "socket_x"));
        Assert.Throws<KeyNotFoundException>(() => Net.GetConnect("socket_y"));
        Assert.Throws<KeyNotFoundException>(() => Net.StartHeart("socket_y"));
        // Unlike GetConnect and StartHeart, sending to or closing an unknown name must pass
        // without an exception.
        Net.SendMessage("socket_y", 2000, null, false);
        Net.CloseConnect("socket_y");
    }

    [Fact]
    public void A_send_on_a_pending_name_sends_nothing_and_a_second_create_returns_the_live_connection()
    {
        var first = Net.CreateConnect("127.0.0.1", m_port, ConnectType.SOCKET, "socket_main");
        // No frame has run yet, so the connection is still pending. The message is dropped, not
        // kept for later: the only echo at the end is "late".
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("early"), false);
        FramesUntil(() => States("OnConnect").Count == 1, "the connect");
        // Once the connection is up, a create under the same name returns the existing object;
        // while it was pending it would throw. The session count of 1 at the end confirms that no
        // second link was opened.
        Assert.Same(first, Net.CreateConnect("127.0.0.1", m_port, ConnectType.SOCKET, "socket_main"));
        Frames(2);
        // The server counts a session once its accept has run, which may come after the client's connect.
        Until(() => m_server.SessionCount > 0, "the server to accept");
        Net.SendMessage("socket_main", (short)GameServerMessages.EchoRequest, Login("late"), false);
        FramesUntil(() => Scripts.Messages().Count == 1, "the echo");
        Assert.Equal("late", Scripts.Messages()[0].Body.ReadString());
        Assert.Equal(1, m_server.SessionCount);
    }

    [Fact]
    public void A_connection_without_socket_in_its_name_runs_its_callback_once()
    {
        int called = 0;
        // A name without "socket" reports to the given callback instead of the scripts. The last
        // argument becomes the SessionId.
        var battle = (SocketClient)Net.CreateConnectSharp("127.0.0.1", m_port, ConnectType.SOCKET, "battle", () => called++, 7);
        Assert.Equal(7, battle.SessionId);
        FramesUntil(() => called == 1, "the battle callback");
        Assert.Empty(Scripts.Calls);

        battle.Close();
        // The same object connects again after Close. The callback belongs to the first connect
        // only, so the count must still be 1 at the end.
        battle.SendConnect();
        FramesUntil(() => battle.Connected, "the reconnect");
        m_server.Mode = Misbehaviour.Garbage;
        FramesUntil(() => !battle.Connected, "the garbage to end it");
        // Leaves frames for a queued state to be dispatched, so that the empty call list below
        // means something.
        Frames(2);
        Assert.Equal(1, called);
        Assert.Empty(Scripts.Calls);
    }

    [Fact]
    public void Low_types_and_the_server_heartbeat_never_reach_the_scripts()
    {
        var c = Connect("socket_main", "127.0.0.1", m_port);
        // These go straight into the shared queue. 1535 lies just below the lowest type let
        // through here, 1536, and 2084 is the server's heartbeat; its neighbours 2083 and 2085
        // show that only that one value is filtered out.
        foreach (int type in new[] { 1535, 2084, 1536, 2083, 2085 }) SocketClient.AddMessage(type, new ByteBuffer(new byte[] { 1 }));
        Frames(1);
        Assert.Equal(new[] { 1536, 2083, 2085 }, Scripts.Messages().Select(m => m.Type));
    }

    [Fact]
    public void States_reach_the_scripts_by_name_and_other_codes_are_ignored()
    {
        // 101 is connect, 102 exception and 103 disconnect; 150 stands for an unknown code. A
        // state body holds the connection name, then a second string.
        foreach (var code in new[] { 101, 102, 103, 150 })
        {
            var b = new ByteBuffer();
            b.WriteString("socket_main");
            b.WriteString("why");
            AbstractConnect.AddConnectState(code, b);
        }
        // The frames run while connecting also dispatch the states queued above, which is why
        // those come first in the recorded calls.
        Connect("socket_other", "127.0.0.1", m_port);
        Assert.Equal(new[] { "Network.OnConnect", "Network.OnException", "Network.OnDisconnect", "Network.OnConnect" },
            Scripts.Calls.Select(c => c.Path));
        Assert.Equal(new[] { "socket_main", "socket_other" }, States("OnConnect"));
    }

    [Fact]
    public void A_script_closing_the_connection_mid_dispatch_still_gets_the_rest_of_the_frame()
    {
        Connect("socket_main", "127.0.0.1", m_port);
        // The first message closes the connection and the later ones close a name that is already
        // gone, which does nothing. All three must still be delivered in the one frame.
        Scripts.OnCall = (path, _) => { if (path == "Network.OnSocket") Net.CloseConnect("socket_main"); };
        for (int i = 0; i < 3; i++) SocketClient.AddMessage(2000 + i, new ByteBuffer(new byte[] { 1 }));
        Frames(1);
        Assert.Equal(new[] { 2000, 2001, 2002 }, Scripts.Messages().Select(m => m.Type));
        Assert.False(Net.ContainsConnect("socket_main"));
    }

    [Fact]
    public void Teardown_closes_every_connection()
    {
        var c = Connect("socket_main", "127.0.0.1", m_port);
        EngineObject.DestroyImmediate(Net);
        Assert.False(c.Connected);
        Assert.False(Net.ContainsConnect("socket_main"));
        Assert.Contains("~NetworkManager was destroy", Lines(LogLevel.Info));
        // The server notices the close on its own time, so the count is polled without running
        // frames.
        Until(() => m_server.SessionCount == 0, "the server to see the close");
    }

    public override void Dispose()
    {
        // The host goes first, which ends the client side while the server is still there.
        base.Dispose();
        m_server.Dispose();
    }
}
