/*
 * Runs KZ_ScreenMoralityKeeper and CameraResizer on hosts built for chosen screen sizes, and
 * checks the layout, the camera size and the log. Scene builds the host, the canvas and the
 * keeper; the test then calls Refresh and steps the host so that the scaler and newly added
 * components take effect. A width-to-height ratio strictly inside planBRange selects plan B, which
 * stretches the root over the canvas; other ratios select plan A, a centred area of 1280 × 720.
 * The resizer's result depends on that choice, so tests of the camera size refresh the keeper
 * before the step that starts the resizer.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Screen;

/// <summary>The screen keeper's two plans and the camera resizer, on headless hosts of several screen sizes.</summary>
[Collection("engine")]
public sealed class ScreenAdaptationTests : IDisposable
{
    readonly TestHostBuilder m_hosts = new("kestrel-screen-");
    /// <summary>The newest host; the builder owns and disposes it.</summary>
    EngineHost Host { get; set; } = null!;

    /// <summary>
    /// AppFacade holds static state, so it is reset before each test as well as after it.
    /// </summary>
    public ScreenAdaptationTests() => AppFacade.ResetForTests();

    public void Dispose()
    {
        m_hosts.Dispose();
        AppFacade.ResetForTests();
    }

    /// <summary>A host of the screen size, a scaled root canvas with a UI root under it, and the keeper on the boot object.</summary>
    KZ_ScreenMoralityKeeper Scene(int width, int height, float low, float high)
    {
        // The screen size goes in before Build, so that the host is made with it.
        m_hosts.Screen = (width, height);
        Host = m_hosts.Build();
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var root = new GameObject("Root", ui: true);
        root.Transform.SetParent(canvas.Transform, false);
        // Neither plan produces this size or offset, so a root that was laid out can be told from
        // one left alone.
        root.RectTransform!.SizeDelta = new Vector2(300, 200);
        root.RectTransform.AnchoredPosition = new Vector2(40, -30);
        var keeper = new GameObject(ManagerName.Game).AddComponent<KZ_ScreenMoralityKeeper>();
        (keeper.canvasScaler, keeper.uiRoot, keeper.planBRange) = (scaler, root.RectTransform, new Vector2(low, high));
        return keeper;
    }

    List<string> Lines(LogLevel level) => m_hosts.Log.Lines(level);

    // The scaler expands: the canvas is the screen over min(width / 1280, height / 720).
    [Theory]
    [InlineData(1920, 1080, 2.0f, 2.5f, false, 1280, 720)]
    [InlineData(2400, 1080, 2.0f, 2.5f, true, 1600, 720)]
    [InlineData(2400, 1080, 1.0f, 1.5f, false, 1280, 720)]
    [InlineData(1620, 1080, 1.5f, 2.0f, false, 1280, 720)] // ratio 1.5 on the lower bound
    [InlineData(2160, 1080, 1.5f, 2.0f, false, 1280, 720)] // ratio 2 on the upper bound
    [InlineData(1024, 768, 1.2f, 1.4f, true, 1280, 960)]
    [InlineData(1080, 1920, 0.5f, 0.6f, true, 1280, 2275.5557f)]
    public void The_screen_ratio_chooses_the_plan_and_the_root_size(int width, int height, float low, float high, bool planB, float rootWidth, float rootHeight)
    {
        var keeper = Scene(width, height, low, high);
        keeper.Refresh();
        Host.Step();

        float ratio = (float)width / height;
        Assert.Equal(ratio, keeper.curScreenAspect);
        Assert.Equal(planB, keeper.IsUsingPlanB);
        var root = keeper.uiRoot!;
        Assert.Equal(ScreenMatchMode.Expand, keeper.canvasScaler!.ScreenMatchMode);
        // With the anchors in opposite corners, a zero size delta makes the root exactly as large
        // as the canvas. With both anchors in the centre, the size delta is the size itself.
        Assert.Equal(planB ? Vector2.Zero : new Vector2(0.5f, 0.5f), root.AnchorMin);
        Assert.Equal(planB ? Vector2.One : new Vector2(0.5f, 0.5f), root.AnchorMax);
        Assert.Equal(planB ? Vector2.Zero : new Vector2(1280, 720), root.SizeDelta);
        Assert.Equal(Vector2.Zero, root.AnchoredPosition);
        // Plan A gives 1280 × 720 on every screen, plan B the whole canvas. For 2400 × 1080 the
        // scale is min(1.875, 1.5) = 1.5, which gives 1600 × 720; for 1080 × 1920 it is 0.84375,
        // which gives 1280 × 2275.56.
        var size = keeper.GetCurrentResolution();
        Assert.Equal(rootWidth, size.X, 2);
        Assert.Equal(rootHeight, size.Y, 2);

        var info = Lines(LogLevel.Info);
        // The invariant culture keeps the decimal point in the ratio whatever the machine's
        // language.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, "屏幕分辨率：{0}x{1},屏幕比{2}", width, height, ratio), info);
        Assert.Contains(planB ? "使用B计划适配，私密又开放~" : "使用A计划适配，low逼又时尚~", info);
        Assert.DoesNotContain(planB ? "使用A计划适配，low逼又时尚~" : "使用B计划适配，私密又开放~", info);
        Assert.Contains(planB ? "size delta:(0, 0)" : "size delta:(1280, 720)", info);
        Assert.Contains(info, l => l.StartsWith("当前屏幕分辨率:", StringComparison.Ordinal));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Without_a_scaler_or_a_root_the_refresh_logs_and_changes_nothing(bool dropScaler, bool dropRoot)
    {
        var keeper = Scene(2400, 1080, 2.0f, 2.5f);
        var root = keeper.uiRoot!;
        // Destroying the scaler does not clear the keeper's field, so the keeper has to treat a
        // destroyed component as missing, just like the null root below.
        if (dropScaler) EngineObject.DestroyImmediate(keeper.canvasScaler!);
        if (dropRoot) keeper.uiRoot = null;
        keeper.Refresh();
        // The text is the same whichever part is missing, and it is logged once when both are.
        Assert.Equal(["Refresh KZ_ScreenMoralityKeeper failed. None canvas scaler."], Lines(LogLevel.Error));
        // The refresh stops before it stores the ratio: the value stays 1, although this screen's
        // ratio is 2.22.
        Assert.Equal(1f, keeper.curScreenAspect);
        Assert.Equal(new Vector2(300, 200), root.SizeDelta);
    }

    /// <summary>
    /// Plan A multiplies the size by the target's ratio over the screen's, which keeps the visible
    /// width: 1.778 / 2.222 = 0.8 turns 5 into 4, and 1.778 / 1.481 = 1.2 turns 5 into 6. Plan B
    /// does so only when the screen is wider than the target, so it can shrink the size but not
    /// enlarge it.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2.0f, 2.5f, 1920, 1080, 5f, 5f)] // plan A, factors 1 and 1
    [InlineData(2400, 1080, 1.0f, 1.5f, 1920, 1080, 5f, 4f)] // plan A, 5 × 1 × 0.8
    [InlineData(2400, 1080, 2.0f, 2.5f, 1920, 1080, 5f, 4f)] // plan B, but wider than the target
    [InlineData(1600, 1080, 1.4f, 1.6f, 1920, 1080, 5f, 5f)] // plan B, no wider than the target: unchanged
    [InlineData(1600, 1080, 1.0f, 1.4f, 1920, 1080, 5f, 6f)] // plan A, 5 × 1 × 1.2
    [InlineData(1280, 720, 2.0f, 2.5f, 1920, 1080, 8f, 8f)]
    [InlineData(1080, 1920, 2.0f, 2.5f, 1080, 1920, 3f, 3f)]
    public void The_camera_size_fits_the_target_once_when_its_object_starts(int width, int height, float low, float high,
        float targetWidth, float targetHeight, float start, float end)
    {
        var keeper = Scene(width, height, low, high);
        keeper.Refresh();
        var go = new GameObject("World Camera");
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = start;
        var resizer = go.AddComponent<CameraResizer>();
        resizer.targetSize = new Vector2(targetWidth, targetHeight);
        Host.Step();
        // The second step proves that the size is fitted only once: applied twice, the factor 0.8
        // would leave 3.2 instead of 4.
        Host.Step();

        Assert.True(resizer.init);
        // The test sets neither this field nor the next; the resizer finds its camera and the
        // keeper by itself.
        Assert.Same(camera, resizer.targetCamera);
        Assert.Same(keeper, resizer.screenMoralityKeeper);
        Assert.Equal(end, camera.OrthographicSize, 4);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0f, 1080f, true, "尺寸错误！")]
    [InlineData(1920f, 0f, true, "尺寸错误！")]
    [InlineData(1920f, 1080f, false, "目前仅支持正交相机！")]
    public void A_zero_target_or_a_perspective_camera_is_left_unchanged_with_one_error(float targetWidth, float targetHeight, bool orthographic, string error)
    {
        Scene(2400, 1080, 1.0f, 1.5f).Refresh();
        var go = new GameObject("World Camera");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        go.AddComponent<CameraResizer>().targetSize = new Vector2(targetWidth, targetHeight);
        Host.Step();
        // A second step shows that the error is not logged again.
        Host.Step();
        Assert.Equal([error], Lines(LogLevel.Error));
        // With a 1920 × 1080 target and an orthographic camera, this screen and range would give
        // 4, so 5 means the camera was left alone.
        Assert.Equal(5f, camera.OrthographicSize);
    }

    [Fact]
    public void A_resizer_without_a_camera_logs_once()
    {
        Scene(2400, 1080, 1.0f, 1.5f);
        var resizer = new GameObject("Empty").AddComponent<CameraResizer>();
        Host.Step();
        Assert.Single(Lines(LogLevel.Error));
        // The flag turns true even without a camera, so it tells that the start was attempted, not
        // that a size was fitted.
        Assert.True(resizer.init);
    }
}
