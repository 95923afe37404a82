using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// The asset host with a real Lua manager, an event system and a screen-sized canvas. Lua class tables are
/// made by the script function make(tag, "Name Name ...", failing name): each function notes "tag.Name"
/// and its arguments in a journal; the failing one raises an error.
/// </summary>
public abstract class BehaviourHost : Assets.AssetHost
{
    const string Prelude = """
        J = {}
        function note(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            J[#J + 1] = table.concat(parts, ":")
        end
        function journal() local s = table.concat(J, ","); J = {}; return s end
        function make(tag, names, failing)
            local class = {}
            class.__index = class
            for name in string.gmatch(names, "%S+") do
                if name == failing then class[name] = function() error("broken " .. name) end
                else class[name] = function(self, ...) note(tag .. "." .. name, ...) end end
            end
            return setmetatable({}, class)
        end
        function listener(tag) return function(self, go, data) note(tag, self and self.tag or "nil", go) end end
        """;

    // The facade's manager: the host's end destroys it, which closes it.
    protected LuaManager LuaMgr { get; }
    protected readonly EventSystem Events;
    protected readonly GameObject Canvas;

    protected BehaviourHost()
    {
        LuaMgr = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Assert.NotNull(Lua.DoString(Prelude));
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new GameObject("Canvas", ui: true);
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        // Past the first click interval of the game clock.
        for (int i = 0; i < 10; i++) Host.Step();
    }

    protected LuaState Lua => LuaMgr.lua!;

    /// <summary>Writes the test game and initialises the host's resource manager over it.</summary>
    protected ResourceManager StartResources()
    {
        WriteGame();
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        bool ready = false;
        res.Initialize(ResourceManager.ManifestFile, () => ready = true);
        Assert.True(ready);
        return res;
    }

    protected static bool Holds(object requester) => KZTools.ResourceManager.Instance!.m_requesterRelationShip.ContainsKey(requester);

    /// <summary>A new class-instance table (an owned handle).</summary>
    protected LuaTable Make(string tag, string names, string? failing = null) =>
        (LuaTable)Lua.Call("make", tag, names, failing)![0]!;

    /// <summary>A new handle of a function that notes (tag, self.tag, object).</summary>
    protected LuaFunction Listener(string tag) => (LuaFunction)Lua.Call("listener", tag)![0]!;

    /// <summary>The journal since the last read, entries separated by ",".</summary>
    protected string Journal() => (string)Lua.Call("journal")![0]!;

    protected static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A hit target on the canvas centred on a screen point (960 × 540, Y down).</summary>
    protected GameObject Place(string name, Vector2 screenCentre, Vector2 size, GameObject? parent = null)
    {
        parent ??= Canvas;
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        if (parent.RectTransform is { } prt) rt.AnchorMin = rt.AnchorMax = prt.Pivot;
        var world = new Vector2(screenCentre.X - Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - screenCentre.Y);
        var p = parent.Transform.Position;
        var s = parent.Transform.LossyScale;
        rt.AnchoredPosition = new Vector2((world.X - p.X) / s.X, (world.Y - p.Y) / s.Y);
        go.AddComponent<EmptyGraphic>();
        return go;
    }

    protected void Move(Vector2 p) { Host.Input.ReportMouse(p); Host.Step(); }
    protected void Down() { Host.Input.ReportButton(0, true); Host.Step(); }
    protected void Up() { Host.Input.ReportButton(0, false); Host.Step(); }
    protected void Click(Vector2 p) { Move(p); Down(); Up(); }

    protected List<string> Info() => Lines(LogLevel.Info);
    protected List<string> Errors() => Lines(LogLevel.Error, LogLevel.Exception);
}
