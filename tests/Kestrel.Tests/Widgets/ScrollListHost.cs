using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// The behaviour host with a bundle "cells" holding the 100 × 100 cell template "Cell" (pivot top-left), and a
/// scroll list of 300 × 500 at the screen's centre built from it. The script class made by listClass(failAt)
/// writes down every callback; its ActiveCellCallback raises an error for the index failAt.
/// </summary>
public abstract class ScrollListHost : BehaviourHost
{
    const string Script = """
        function listClass(failAt)
            local c = { placed = {}, left = {}, events = {}, names = {} }
            function c:AfterInitCallback() self.events[#self.events + 1] = "init" end
            function c:FirstNotice() self.events[#self.events + 1] = "first" end
            function c:ActiveCellCallback(go, i)
                self.placed[#self.placed + 1] = i
                if i == failAt then error("cell " .. i .. " broke") end
                self.names[i] = go.Name
            end
            function c:UnactiveCellCallback(go, i) self.left[#self.left + 1] = i end
            return c
        end
        function joined(t) local s = {} for _, v in ipairs(t) do s[#s + 1] = tostring(v) end return table.concat(s, ",") end
        function clear(t) for k in pairs(t) do t[k] = nil end end
        """;

    protected static readonly Vector2 Centre = new(480, 270);
    protected static readonly Vector2 ViewSize = new(300, 500);

    protected ScrollListHost()
    {
        Assert.NotNull(Lua.DoString(Script));
        WriteGame();
        WriteBundle("cells.nimbo3d", ("Cell.prefab.json", Text("""
            { "name": "Cell", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "size": [100, 100] },
              "components": [ { "type": "Image", "fields": { "color": "#808080" } } ] }
            """)));
        WriteManifest(("shaders.nimbo3d", []), ("base.nimbo3d", []), ("common.nimbo3d", ["base.nimbo3d", "shaders.nimbo3d"]),
            ("ui.nimbo3d", ["common.nimbo3d"]), ("cells.nimbo3d", []));
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        bool ready = false;
        res.Initialize(ResourceManager.ManifestFile, () => ready = true);
        Assert.True(ready);
    }

    /// <summary>A scroll list of <see cref="ViewSize"/> with a mask, an inertial scroll area and a content rectangle.</summary>
    protected ScrollViewHandler List(bool horizontal = false, int perLine = 1, float gap = 10, Action<ScrollViewHandler>? setup = null)
    {
        var view = Place("List", Centre, ViewSize);
        view.AddComponent<Mask>();
        var content = new GameObject("Content", ui: true);
        content.Transform.SetParent(view.Transform, false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        var list = view.AddComponent<ScrollViewHandler>();
        list.cellWidth = list.cellHeight = 100;
        list.cellWidthSpace = list.cellHeightSpace = gap;
        list.perLineMaxCount = perLine;
        setup?.Invoke(list);
        return list;
    }

    /// <summary>Initialises the list with a new class table (global L) and runs frames until the cells are prepared.</summary>
    protected void Init(ScrollViewHandler list, int capacity = 6, int startCell = 0, int? failAt = null, string asset = "Cell")
    {
        var table = (LuaTable)Lua.DoString($"L = listClass({failAt?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "nil"}) return L")![0]!;
        list.Init(table, "cells", asset, capacity, startCell);
        FramesUntil(() => list.inited, "the cells prepared");
    }

    /// <summary>Sets the count and runs frames until the first screenful is placed, and one more, from which on
    /// the scroll area reports every move of the content.</summary>
    protected void Fill(ScrollViewHandler list, int count)
    {
        list.SetCellCount(count);
        FramesUntil(() => list.noticedFirst, "the first screenful");
        Host.Step();
    }

    protected string Told(string field) => (string)Lua.DoString($"return joined(L.{field})")![0]!;

    protected void Forget() => Lua.DoString("clear(L.placed) clear(L.left) clear(L.events)");

    /// <summary>The cells switched on, by index.</summary>
    protected static SortedDictionary<int, GameObject> Shown(ScrollViewHandler list)
    {
        var shown = new SortedDictionary<int, GameObject>();
        foreach (var cell in list.m_privatePool)
            if (cell.GameObject.ActiveSelf) shown.Add(cell.index, cell.GameObject);
        return shown;
    }

    protected static Rect ScreenRect(GameObject go) => RectTransformUtility.ScreenRect(go.RectTransform!);

    /// <summary>A real drag through the event system: press, move in steps (one frame each), release.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps)
    {
        Move(from);
        Down();
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Up();
    }

    /// <summary>Runs frames until the content stops moving.</summary>
    protected void Settle(ScrollViewHandler list)
    {
        var content = list.content!;
        var last = new Vector2(float.NaN);
        for (int i = 0; i < 2000 && content.AnchoredPosition != last; i++)
        {
            last = content.AnchoredPosition;
            Host.Step();
        }
        Host.Step();
    }
}
