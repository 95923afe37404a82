namespace Kestrel.Tools.GameServer;

/// <summary>Message types the sample game server understands and sends. Bodies use the host's body buffer encoding.</summary>
public static class GameServerMessages
{
    /// <summary>Client heartbeat, counted and not answered.</summary>
    public const ushort ClientHeart = 1053;
    /// <summary>Server heartbeat, no body.</summary>
    public const ushort ServerHeart = 2084;

    /// <summary>Body: string user name.</summary>
    public const ushort LoginRequest = 2001;
    /// <summary>Body: int result (0 = accepted), string user name, int player id.</summary>
    public const ushort LoginReply = 2002;

    /// <summary>Any body; answered with <see cref="EchoReply"/> and the same body.</summary>
    public const ushort EchoRequest = 2010;
    public const ushort EchoReply = 2011;

    /// <summary>Body: int count, int interval in milliseconds (0 sends them all at once).</summary>
    public const ushort PushRequest = 2020;
    /// <summary>Body: int index from 0, int count.</summary>
    public const ushort Push = 2021;

    /// <summary>Body: int <see cref="Misbehaviour"/>.</summary>
    public const ushort MisbehaveRequest = 2030;

    // Reversi; the bodies are the protobuf messages of reversi.proto.
    /// <summary>Body: reversi.Login.</summary>
    public const ushort ReversiLogin = 2101;
    /// <summary>Body: reversi.LoginReply.</summary>
    public const ushort ReversiLoginReply = 2102;
    /// <summary>Body: reversi.StartMatch; starts a new match in place of the session's current one.</summary>
    public const ushort StartMatch = 2110;
    /// <summary>Body: reversi.Move.</summary>
    public const ushort Move = 2120;
    /// <summary>Body: reversi.MatchState, the answer to a start or a move.</summary>
    public const ushort MatchState = 2111;
}
