namespace Kestrel.Tools.GameServer;

/// <summary>Faults the sample game server can put on a connection for tests.</summary>
public enum Misbehaviour
{
    None = 0,
    /// <summary>Keeps the connection open and sends nothing more.</summary>
    Silent = 1,
    /// <summary>Sends half of a frame, then resets the connection.</summary>
    ResetMidFrame = 2,
    /// <summary>Writes every later frame one byte at a time.</summary>
    SingleBytes = 3,
    /// <summary>Sends bytes that are no frame (a length field below the header size).</summary>
    Garbage = 4,
    /// <summary>Sends every later frame twice, as a repeated or late answer arrives.</summary>
    Repeat = 5,
    /// <summary>Cuts the body of every later frame in half; the frame itself stays whole.</summary>
    CutBodies = 6,
}
