using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Raises the scripts' "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" and steps their routines.</summary>
public class LuaLooper : ScriptBehaviour
{
    public LuaState? luaState;

    protected override void Update()
    {
    }

    protected override void LateUpdate()
    {
    }

    protected override void FixedUpdate()
    {
    }
}
