using Kestrel.Engine;

namespace Kestrel;

public static partial class LuaHelper
{
    /// <summary>A script behaviour with a live class table resets it; one without a table is removed. Pooled clones come back through here too.</summary>
    public static void ResLuaBehaviour(object? go)
    {
        if (!ScriptArgs.Alive<GameObject>(go, nameof(ResLuaBehaviour), "a scene object", out var obj)) return;
        if (obj.GetComponent<LuaBehaviour>() is not { } behaviour) return;
        if (behaviour.GetLuaClass() is not null) behaviour.ResetLuaInstance();
        else EngineObject.Destroy(behaviour);
    }
}
