/*
 * Turns one connection state into one notification: the key picks the event, and the name at the
 * front of the body picks who hears it.
 */
namespace Kestrel;

/// <summary>
/// Hands a connection state to the scripts ("Network.OnConnect", "Network.OnException",
/// "Network.OnDisconnect") for names containing "socket", otherwise to the network manager.
/// </summary>
public class EXPNetStateCommand : BaseCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        string? path = pair.Key switch
        {
            ConnectStateCode.Connect => "Network.OnConnect",
            ConnectStateCode.Exception => "Network.OnException",
            ConnectStateCode.Disconnect => "Network.OnDisconnect",
            _ => null,
        };
        if (path == null) return;
        // Only the name is read; the reason that ReportEnd writes after it stays in the buffer.
        string name = pair.Value.ReadString();
        if (name.Contains("socket", StringComparison.Ordinal))
        {
            NetScripts.Invoke(LuaManager, path, name);
            return;
        }
        var manager = NetManager;
        // Unknown codes have already returned, so default can only mean Disconnect. Without a
        // network manager the state is dropped silently.
        switch (pair.Key)
        {
            case ConnectStateCode.Connect: manager?.OnConnect(name); break;
            case ConnectStateCode.Exception: manager?.OnException(name); break;
            default: manager?.OnDisconnect(name); break;
        }
    }
}
