/*
 * Lets callers drive a connection of whatever kind; in AbstractConnect, DispatcherMSGEvent must
 * run every frame, since it delivers queued states and times the heartbeat.
 */
namespace Kestrel;

/// <summary>A named connection to a game server.</summary>
public interface IConnect
{
    int SessionId { get; set; }
    string Name { get; set; }
    bool IsSendHeart { get; set; }
    void SendConnect();
    void SetAddress(string ip, int port);
    void Close();
    void SendMessage(short msgType, byte[]? buffer);
    void SendMessage(short msgType, byte[]? buffer, bool isWaitingBack);
    void DispatcherMSGEvent();
    void OnReceivedMessage(IReader reader);
}
