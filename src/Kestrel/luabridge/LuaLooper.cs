using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Raises the scripts' "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" and steps their routines.</summary>
public class LuaLooper : ScriptBehaviour
{
    LuaBeatDriver? m_driver;

    public LuaState? luaState
    {
        get => m_driver?.State;
        set
        {
            m_driver = value == null ? null : new LuaBeatDriver(value) { LogRepeatsOnce = true };
            if (m_driver != null) m_driver.BeatError += message => BeatError?.Invoke(message);
        }
    }

    /// <summary>A script error that escaped a beat's listener or routine, logged once.</summary>
    public event Action<string>? BeatError;

    protected override void Update() => m_driver?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => m_driver?.LateUpdate();

    protected override void FixedUpdate() => m_driver?.FixedUpdate(Time.FixedDeltaTime);
}
