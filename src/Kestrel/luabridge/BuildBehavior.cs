using Kestrel.Lua;

namespace Kestrel;

/// <summary>A Lua behaviour that also reports the primary pointer button, and always calls "Update".</summary>
[LuaBind]
public class BuildBehavior : LuaBehaviour
{
    protected override void Update()
    {
        if (BoundTable is not { } t) return;
        if (Input.GetMouseButtonDown(0) && !LuaTableCalls.CallSelf(t, "ButtonDown")) return;
        if (Input.GetMouseButtonUp(0) && !LuaTableCalls.CallSelf(t, "ButtonUp")) return;
        LuaTableCalls.CallSelf(t, "Update");
    }
}
