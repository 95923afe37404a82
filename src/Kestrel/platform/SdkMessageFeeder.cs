using Kestrel.Engine;

namespace Kestrel;

/// <summary>Hands messages given on the command line to their objects once those exist, in order.</summary>
public sealed class SdkMessageFeeder : ScriptBehaviour
{
    const int FrameLimit = 400;

    readonly Queue<SdkMessage> m_pending = new();
    int m_waited;

    public static SdkMessageFeeder Create(IEnumerable<SdkMessage> messages)
    {
        var go = new GameObject("SdkMessageFeeder");
        DontDestroyOnLoad(go);
        var feeder = go.AddComponent<SdkMessageFeeder>();
        foreach (var m in messages) feeder.m_pending.Enqueue(m);
        return feeder;
    }

    public int Pending => m_pending.Count;

    protected override void Update()
    {
        while (m_pending.TryPeek(out var next))
        {
            if (GameObject.Find(next.ObjectName) == null)
            {
                if (++m_waited < FrameLimit) return;
                Debug.LogWarning($"SDK message {next} not delivered: no object named \"{next.ObjectName}\" appeared in {FrameLimit} frames");
            }
            else
            {
                // A receiver's failure is logged like any message's, and the next one still goes.
                try { SdkMessages.Deliver(next); }
                catch (Exception e) { EngineHost.Require().ReportException(e, this); }
            }
            m_pending.Dequeue();
            m_waited = 0;
        }
    }
}
