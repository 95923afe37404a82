/*
 * Fixes the numbers other classes match on: 101 to 103 key the queued connection states, and
 * EXPSocketCommand drops DseHeartMessage although 2084 is above its threshold of 1536.
 */
namespace Kestrel;

/// <summary>Connection states (101 to 103) and reserved message types.</summary>
public static class ConnectStateCode
{
    public const short Connect = 101;
    public const short Exception = 102;
    public const short Disconnect = 103;
    public const short NetDefaultMax = 150;
    public const short TCPHeartMessage = 200;
    public const short ConfirmMessage = 300;
    public const short UDTHeartMessage = 301;
    public const short UDTLHNullMessage = 302;
    public const short DceHeartMessage = 1053;
    public const short DseHeartMessage = 2084;
}
