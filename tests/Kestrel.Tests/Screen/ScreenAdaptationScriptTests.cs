using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Screen;

/// <summary>The boot manager's start lays the UI root out before the scripts' reset sees it, through the real Lua host.</summary>
[Collection("engine")]
public sealed class ScreenAdaptationScriptTests : ScriptHost
{
    const string Launcher = """
        Launcher = {}
        function Launcher.Reset()
            local rect = GameObject.Find("Root").RectTransform.Rect
            Launcher.seen = string.format("%gx%g", rect.Width, rect.Height)
        end
        """;

    [Theory]
    [InlineData(2400, 1080, "1600x720")] // ratio 2.22 inside (2.0, 2.5): stretched over the 1600 × 720 canvas
    [InlineData(1920, 1080, "1280x720")] // outside: the fixed reference area
    public void The_scripts_reset_sees_the_root_that_the_keeper_laid_out(int width, int height, string seen)
    {
        Screen = (width, height);
        RestartGame();
        StartScripts(Launcher);
        AppConst.LuaBundleMode = false;

        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        (scaler.UiScaleMode, scaler.ReferenceResolution) = (ScaleMode.ScaleWithScreenSize, new Vector2(1280, 720));
        var root = new GameObject("Root", ui: true);
        root.Transform.SetParent(canvas.Transform, false);
        var keeper = GameManagerObject.AddComponent<KZ_ScreenMoralityKeeper>();
        (keeper.canvasScaler, keeper.uiRoot, keeper.planBRange) = (scaler, root.RectTransform, new Vector2(2.0f, 2.5f));
        // The scaler follows the screen a frame before the boot manager starts, as in a scene that has been up a frame.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        Frames(1);

        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);

        Assert.Equal(seen, Value("Launcher.seen"));
        Assert.Empty(LuaErrors());
        var info = Lines(LogLevel.Info);
        // Refreshed at step 2, after the start-up lines.
        int stars = info.LastIndexOf("****************************************************");
        Assert.True(info.IndexOf("当前屏幕分辨率:" + KZ_ScreenMoralityKeeper.Text(keeper.GetCurrentResolution())) > stars);
    }
}
