using Kestrel.Engine;

namespace Kestrel;

public static partial class LuaHelper
{
    /// <summary>A script behaviour with a live class table resets it; one without a table is removed. Pooled clones come back through here too.</summary>
    public static void ResLuaBehaviour(GameObject? go)
    {
        if (!EngineObject.IsAlive(go) || go!.GetComponent<LuaBehaviour>() is not { } behaviour) return;
        if (behaviour.GetLuaClass() is not null) behaviour.ResetLuaInstance();
        else EngineObject.Destroy(behaviour);
    }
}
