namespace Kestrel;

/// <summary>Hands a received message to "Network.OnSocket"; low types and the server's heartbeat are dropped.</summary>
public class EXPSocketCommand : BaseCommand
{
    public const int FirstScriptType = 1536;
    const string OnSocketPath = "Network.OnSocket";

    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        int type = pair.Key;
        if (type < FirstScriptType || type == ConnectStateCode.DseHeartMessage) return;
        pair.Value.ResetPositon();
        NetScripts.Invoke(LuaManager, OnSocketPath, type, pair.Value);
    }
}
