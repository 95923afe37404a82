/*
 * Opens a real window, lets Lua build a canvas with a button, and clicks the button through the
 * desktop, so the path from mouse to Lua function is covered end to end. Scene and script are set
 * up before the loop starts; RunDriven then runs the host while its callback waits, finds the
 * window and clicks. The callback reads engine and Lua state through OnMain, and the Lua counter
 * proves the click.
 */
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.LuaBridge;

/// <summary>A button on a canvas that a script made itself, with no ray caster named, gets a real click.</summary>
[Collection("engine")]
public sealed class ScriptCanvasWindowTests : HostWindowTest
{
    const string Title = "Kestrel script canvas";

    public ScriptCanvasWindowTests() : base("kestrel-scriptcanvas-") { }

    [Fact]
    public void A_real_click_reaches_a_button_on_a_canvas_of_the_scripts_own()
    {
        using var host = Hosts.Build(options => new RaylibHost(options, Title));
        host.TargetFrameRate = 60;
        _ = new GameObject(ManagerName.Game) { Tag = "GameManager" };
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        new GameObject("Camera").AddComponent<Camera>().ClearColor = Color.Black;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // DoString gives null when a chunk fails, so a script error stops the test here and not
        // later as a click timeout.
        Assert.NotNull(lua.DoString("""
            local canvas = GameObject.New("MyCanvas", true)
            canvas:AddComponent(Canvas)
            local button = GameObject.New("MyButton", true)
            button.Transform:SetParent(canvas.Transform, false)
            button.RectTransform.SizeDelta = Vector2.New(200, 80)
            button:AddComponent(Image).Color = Color.New(0.2, 0.6, 0.3, 1)
            clicks = 0
            Kestrel.LuaHelper.SetButtonClick(button:AddComponent(Button), function() clicks = clicks + 1 end)
            function told() return clicks end
            """));
        var probe = new GameObject("probe").AddComponent<ClickProbe>();
        // Lua integers arrive boxed as long, so the unboxing cast must be to long.
        long Clicks() => OnMain(host, () => (long)lua.Call("told")![0]!);

        RunDriven(host, () =>
        {
            WaitFor(() => probe.Frames > 3, "the first frames");
            // xdotool prints one window id per line and the first is used.
            var window = XTool.Run("xdotool", "search", "--name", Title).Trim().Split('\n')[0];
            var button = OnMain(host, () => RectTransformUtility.ScreenRect(GameObject.Find("MyCanvas/MyButton")!.RectTransform!));
            Click(window, button, probe);
            WaitFor(() => Clicks() == 1, "the button's function");
        });
    }
}
