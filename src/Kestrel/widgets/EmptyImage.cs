using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>A touch area: it takes pointer events over its rectangle and draws nothing.</summary>
[LuaBind]
public class EmptyImage : EmptyGraphic
{
    internal static bool SetField(EmptyImage c, string field, JsonElement v)
    {
        if (field != "raycastTarget") return false;
        c.RaycastTarget = v.GetBoolean();
        return true;
    }
}
