/*
 * Follows a mouse click from a RaylibHost window through the event system into a Lua callback. The
 * scene, the Lua state and the wiring are built first; the delegate given to RunDriven then finds
 * the window, clicks each control and waits for its function to report. The script collects
 * reports in the table heard, and the delegate reads them through OnMain. Three snapshots, taken
 * before the clicks and after each one, are compared once RunDriven has returned.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.LuaBridge;

/// <summary>A script wires a button and a toggle to Lua functions in a real window, and real xdotool clicks reach them.</summary>
[Collection("engine")]
public sealed class LuaHelperWindowTests : HostWindowTest
{
    const string Title = "Kestrel helper clicks";

    public LuaHelperWindowTests() : base("kestrel-helperui-") { }

    /// <summary>
    /// Passing ui: true is what gives the object the RectTransform that is sized here and later
    /// turned into the screen area to click.
    /// </summary>
    static GameObject Control<T>(GameObject canvas, string name, Vector2 at, Color color) where T : Component, new()
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = new Vector2(160, 60);
        go.RectTransform.AnchoredPosition = at;
        go.AddComponent<Image>().Color = color;
        go.AddComponent<T>();
        return go;
    }

    [Fact]
    public void Real_clicks_reach_the_functions_a_script_wired_to_a_button_and_a_toggle()
    {
        using var host = Hosts.Build(options => new RaylibHost(options, Title));
        host.TargetFrameRate = 60;
        _ = new GameObject(ManagerName.Game) { Tag = "GameManager" };
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        new GameObject("Camera").AddComponent<Camera>().ClearColor = Color.Black;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // The two controls sit 400 units apart and are 160 wide, so they cannot overlap and a
        // click can hit only one.
        var ok = Control<Button>(canvas, "ok", new Vector2(-200, 0), Color.FromBytes(40, 160, 60));
        ok.AddComponent<SoundEffectHelper>().soundName = "tap";
        var toggle = Control<Toggle>(canvas, "mute", new Vector2(200, 0), Color.FromBytes(160, 60, 40));
        using (var globals = lua.GetTable("_G")!)
        {
            globals["ok"] = ok;
            globals["mute"] = toggle;
        }
        // The chunk defines SoundMgr itself, so a sound request lands in heard beside the
        // callbacks and their order can be checked. While heard is empty, told returns an empty
        // string.
        Assert.NotNull(lua.DoString("""
            H = Kestrel.LuaHelper
            heard = {}
            SoundMgr = { OnButtonOnClicked = function(name) heard[#heard + 1] = 'sound ' .. name end }
            H.AddButtonEvent(ok, function(go) heard[#heard + 1] = 'clicked ' .. go.Name end)
            H.ToggleAddListener(mute, function(on) heard[#heard + 1] = 'muted ' .. tostring(on) end)
            function told() return table.concat(heard, ', ') end
            """));
        var probe = new GameObject("probe").AddComponent<ClickProbe>();
        string Told() => OnMain(host, () => (string)lua.Call("told")![0]!);
        Rect ScreenRectOf(GameObject go) => OnMain(host, () => RectTransformUtility.ScreenRect(go.RectTransform!));
        string registered = "", afterButton = "", afterToggle = "";

        RunDriven(host, () =>
        {
            WaitFor(() => probe.Frames > 3, "the first frames");
            // The search prints one window id per line, and the first is used.
            var window = XTool.Run("xdotool", "search", "--name", Title).Trim().Split('\n')[0];
            registered = Told();
            Click(window, ScreenRectOf(ok), probe);
            // The sound entry comes before the clicked entry, so waiting for the latter means that
            // both are in the snapshot.
            WaitFor(() => Told().Contains("clicked", StringComparison.Ordinal), "the button's function");
            afterButton = Told();
            Click(window, ScreenRectOf(toggle), probe);
            WaitFor(() => Told().Contains("muted", StringComparison.Ordinal), "the toggle's function");
            afterToggle = Told();
        });
        // The sound is asked for by the click, not by wiring the button.
        Assert.Equal("", registered);
        Assert.Equal("sound tap, clicked ok", afterButton);
        // The toggle starts off, so its first click reports true.
        Assert.Equal("sound tap, clicked ok, muted true", afterToggle);
    }
}
