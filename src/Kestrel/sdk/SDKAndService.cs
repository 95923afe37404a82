using Kestrel.Engine;

/// <summary>Creates the "GlobalScripts" object that receives the SDK's messages.</summary>
public class SDKAndService : ScriptBehaviour
{
    protected override void Start()
    {
        var global = new GameObject("GlobalScripts");
        global.AddComponent<QVReceive>();
        GameDefine.GlobalGame = global;
    }
}
