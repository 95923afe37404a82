/*
 * Passes the SDK's reward results to the script callback held by TalkingSDK: OnSdkMessage accepts
 * the one method name it knows, and OnMessage hands the text to OnJLFF.
 */
using Kestrel;
using Kestrel.Engine;

/// <summary>Receives the SDK's reward results on the kept object "RewardMessage"; only one lives at a time.</summary>
public class RewardMessage : ScriptBehaviour, ISdkMessageReceiver
{
    public static RewardMessage? Instance { get; private set; }

    protected override void Awake()
    {
        // The liveness test lets a new object take over when Instance still refers to a destroyed
        // one.
        if (EngineObject.IsAlive(Instance) && Instance != this)
        {
            // Returning here keeps a duplicate from sending "clickStartGame" again.
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        TalkingSDK.Init();
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake is not Instance, so its end leaves the survivor
        // registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OnMessage(string message)
    {
        Debug.Log("接收到------Received message: " + message);
        TalkingSDK.OnJLFF(message);
    }

    public bool OnSdkMessage(string method, string message)
    {
        if (method != "OnMessage") return false;
        OnMessage(message);
        return true;
    }
}
