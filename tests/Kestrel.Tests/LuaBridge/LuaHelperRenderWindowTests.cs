/*
 * Runs LuaHelper's drawing calls in a real window and judges them by screenshots, captured
 * textures and the state seen frame by frame. Build makes the host, the Lua manager, the root
 * canvas and a frame probe; a test adds cameras, panels and sprites and then enters RunDriven.
 * Inside it, the driver takes screenshots and waits directly, but reaches engine and Lua state
 * through OnMain. Values are collected into locals there and mostly asserted after the run has
 * ended.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Lua;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Scripts' drawing helpers in a real window, checked by the pixels on screen: a blurred backdrop that fades in
/// behind a page, two cameras captured into one sprite, an image greyed out and back, and a re-based group order.
/// </summary>
[Collection("engine")]
public sealed class LuaHelperRenderWindowTests : HostWindowTest
{
    /// <summary>
    /// The sample points and ScreenOf are worked out from this size, so the window must really be
    /// 960 by 540.
    /// </summary>
    const int W = 960, H = 540;

    public LuaHelperRenderWindowTests() : base("kestrel-helperdraw-") { }

    /// <summary>
    /// Bundles what Build made so a test can pass it to Window. The test disposes the host itself
    /// with a using on Host.
    /// </summary>
    sealed class Scene(RaylibHost host, LuaState lua, GameObject canvas, FrameProbe probe)
    {
        public RaylibHost Host { get; } = host;
        public LuaState Lua { get; } = lua;
        public GameObject Canvas { get; } = canvas;
        public FrameProbe Probe { get; } = probe;

        public void Global(string name, object value)
        {
            using var globals = Lua.GetTable("_G")!;
            globals[name] = value;
        }
    }

    Scene Build(string title)
    {
        // The host comes first because the objects and managers below are created in the running
        // engine.
        var host = Hosts.Build(options => new RaylibHost(options, title));
        host.TargetFrameRate = 60;
        _ = new GameObject(ManagerName.Game) { Tag = "GameManager" };
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        // H is bound here once, so the chunks of the tests can use it without binding it again.
        Assert.NotNull(lua.DoString("H = Kestrel.LuaHelper"));
        var canvas = new GameObject("UIRoot", ui: true) { Tag = "UIRoot" };
        canvas.AddComponent<Canvas>();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        return new Scene(host, lua, canvas, probe);
    }

    /// <summary>
    /// Covers exactly the part of the parent between the two anchors, given as fractions, because
    /// size delta and position are zero. Anchors (0.05, 0.4) to (0.2, 0.6) on a 960 by 540 canvas
    /// give 144 by 108 pixels. Panels made later lie over earlier ones, so the order of calls in a
    /// test matters.
    /// </summary>
    static Image Panel(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static SpriteRenderer WorldSprite(string name, Vector2 at, Color32 color, int layer = 0, int order = 0, Transform? parent = null)
    {
        var texture = new Texture2D(100, 100);
        texture.Fill(color);
        var go = new GameObject(name) { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        // Set after the parent, so the position is relative to it. The one parent used here stays
        // at the origin, which makes it a world position as well.
        go.Transform.LocalPosition = new Vector3(at, 0);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Kestrel.Engine.Sprite.Create(texture);
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>A main camera, and the UI camera that carries the screen blur.</summary>
    static KZ_BlurScreen BlurCameras()
    {
        // A culling mask of -1 has all bits set, so this camera sees all layers.
        NewCamera("Camera", 0, -1, Color.Black);
        var uiCamera = new GameObject("UICamera") { Tag = "UICamera" };
        uiCamera.AddComponent<Camera>().Depth = -1;
        return uiCamera.AddComponent<KZ_BlurScreen>();
    }

    /// <summary>
    /// The culling mask has one bit per layer: 1 &lt;&lt; 5 sees layer 5 alone, and ~(1 &lt;&lt; 5)
    /// sees all the others.
    /// </summary>
    static Camera NewCamera(string name, float depth, int cullingMask, Color clear)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        camera.ClearColor = clear;
        return camera;
    }

    // 54 pixels a unit: a camera of size 5 on a 540-pixel-high screen, looking at the screen's centre.
    static (int X, int Y) ScreenOf(Vector2 world) => ((int)(W / 2 + world.X * 54), (int)(H / 2 - world.Y * 54));

    (Func<XwdImage> Shot, Func<XwdImage, int, int, (int R, int G, int B)> At) Window(string title, Scene scene)
    {
        // A few frames must have passed before the window is looked up and its pixels mean
        // anything.
        WaitFor(() => scene.Probe.Frames > 3, "the first frames");
        var window = XTool.Run("xdotool", "search", "--name", title).Trim().Split('\n')[0];
        var (wx, wy, _, _) = WindowGeometry(Display, window);
        // Shots cover the display, not the window, so the reader adds the window's corner to
        // coordinates counted from the window's top left.
        return (Shot, (image, x, y) => image.GetPixel(wx + x, wy + y));
    }

    [Fact]
    public void A_page_gets_a_blurred_backdrop_of_the_screen_that_fades_to_its_colour_in_the_blur_time()
    {
        const string title = "Kestrel blur backdrop";
        var scene = Build(title);
        using var host = scene.Host;
        var blur = BlurCameras();
        // A sharp upright edge, white left of the middle and black right of it, under a red band along the top.
        Panel(scene.Canvas, "white", Vector2.Zero, new Vector2(0.5f, 1), Color.White);
        Panel(scene.Canvas, "black", new Vector2(0.5f, 0), Vector2.One, Color.Black);
        Panel(scene.Canvas, "band", new Vector2(0, 0.85f), Vector2.One, new Color(1, 0, 0));
        var page = Panel(scene.Canvas, "page", Vector2.Zero, Vector2.One, Color.Clear).GameObject;
        scene.Global("page", page);

        // One entry per frame in which the blur layer exists, holding the blur's step counter and
        // the image's colour, from which the timing is checked afterwards.
        var track = new List<(float Time, int Steps, Color Color)>();
        scene.Probe.OnFrame = () =>
        {
            if (page.Transform.FindDirectChild("BLUR_LAYER")?.GameObject.GetComponent<Image>() is { } image)
                // A step is seen in the frame after the one it ran in: note the time of that frame.
                track.Add((Time.GameTime - Time.DeltaTime, blur.m_alreadyBlurTimes, image.Color));
        };
        // Mid-height lies clear of the red band, which fills the top 15 percent, or 81 pixels.
        const int Row = H / 2;
        // Counts pixels within 60 of the middle whose red lies strictly between the limits. A hard
        // edge has next to none, a blurred one a ramp of them.
        int Between(XwdImage shot, Func<XwdImage, int, int, (int R, int G, int B)> at, int low, int high) =>
            Enumerable.Range(W / 2 - 60, 120).Count(x => at(shot, x, Row).R > low && at(shot, x, Row).R < high);
        int sharp = -1, soft = -1;
        (int R, int G, int B) farLeft = default, farRight = default, top = default, bottom = default;
        bool done = false;

        RunDriven(host, () =>
        {
            var (shot, at) = Window(title, scene);
            // Limits of 20 and 235 leave out pixels that are nearly black or nearly white, so what
            // is counted is the transition.
            sharp = Between(shot(), at, 20, 235);
            // After the page and the function come the blur time of 0.6 s and the 3 steps, which
            // makes 0.2 s a step. The 0.5 before the colour is the sampler rate, and the last four
            // numbers are the colour the backdrop fades to.
            OnMain(host, () => scene.Lua.DoString("""
                captures = 0
                H.StartGradualBlurWithBlurMask(page, function() captures = captures + 1 end, 0.6, 3, 6, 0.5, 0.5, 0.5, 0.5, 1)
                """));
            // A null routine alone would also be true before the blur began. The track must
            // therefore hold entries, with the step counter back at 0 in the last one.
            WaitFor(() => OnMain(host, () => done = blur.m_blurRoutine == null && track.Count > 0 && track[^1].Steps == 0), "the blur's end");
            // Lets the final state reach the screen before the shot.
            WaitFrames(scene.Probe, 3);
            var blurred = shot();
            // Faded to half grey: the white half shows at about 128, the black one at 0.
            soft = Between(blurred, at, 10, 118);
            farLeft = at(blurred, 40, Row);
            farRight = at(blurred, W - 40, Row);
            // Y 10 is inside the red band, while the matching point below, 10 pixels from the
            // lower edge, is plain white before the blur. Swapped colours would betray a flipped
            // capture.
            top = at(blurred, W / 4, 10);
            bottom = at(blurred, W / 4, H - 10);
        });

        Assert.True(done);
        // The function is called once for the whole blur, not once for each of its three steps.
        Assert.Equal(1L, scene.Lua.DoString("return captures")![0]);
        Assert.True(sharp <= 2, $"the sharp edge has {sharp} pixels between its colours");
        Assert.True(soft >= 8, $"the blurred edge has {soft} pixels between its colours");
        // White times 0.5 is about 128, and the range allows 18 either way.
        Assert.InRange(farLeft.R, 110, 146);
        Assert.True(farRight.R < 16, $"far right is {farRight}");
        // The red band stays at the top: the capture is not upside down.
        Assert.True(top.R > top.G + 40 && Math.Abs(bottom.R - bottom.G) < 12, $"top {top}, bottom {bottom}");

        // Three steps 0.2 s of game time apart; the fade starts at the first and reaches its colour by the end.
        var steps = track.Where((t, i) => i > 0 && t.Steps > track[i - 1].Steps).Select(t => t.Time).ToList();
        Assert.Equal(3, steps.Count);
        // 0.19 instead of 0.2 leaves room for rounding in the summed frame times.
        Assert.True(steps[1] - steps[0] >= 0.19f && steps[2] - steps[1] >= 0.19f, $"steps at {string.Join(", ", steps)}");
        var end = new Color(0.5f, 0.5f, 0.5f, 1);
        var reached = track.First(t => Near(t.Color, end));
        // The fade lasts about the whole 0.6 s, so an image that jumped to its colour at the first
        // step fails here.
        Assert.True(reached.Time - steps[0] >= 0.55f, $"the fade ended {reached.Time - steps[0]} s after the first step");
        Assert.True(track.Where(t => t.Time < steps[0]).All(t => t.Color.A == 0), "the backdrop showed before its first step");
        Assert.True(Near(track[^1].Color, end));
    }

    [Fact]
    public void A_second_blur_drops_the_first_and_the_sampler_rate_and_intensity_shape_the_steps()
    {
        const string title = "Kestrel blur cases";
        var scene = Build(title);
        using var host = scene.Host;
        var blur = BlurCameras();
        Panel(scene.Canvas, "white", Vector2.Zero, new Vector2(0.5f, 1), Color.White);
        var first = Panel(scene.Canvas, "first", Vector2.Zero, Vector2.One, Color.White);
        var second = Panel(scene.Canvas, "second", Vector2.Zero, Vector2.One, Color.White);
        var third = Panel(scene.Canvas, "third", Vector2.Zero, Vector2.One, Color.White);
        scene.Global("first", first);
        scene.Global("second", second);
        scene.Global("third", third);
        // Collects the frame numbers of the steps over all the blurs of this test, so a step taken
        // by the dropped blur would be counted too.
        var stepFrames = new List<int>();
        int frame = 0, lastSteps = 0;
        scene.Probe.OnFrame = () =>
        {
            frame++;
            // A step is seen in the frame after the one it ran in.
            if (blur.m_alreadyBlurTimes > lastSteps) stepFrames.Add(frame - 1);
            // Follows the counter down as well as up. After a reset to 0, the first step of the
            // next blur is again seen as a rise.
            lastSteps = blur.m_alreadyBlurTimes;
        };
        int references = 0, after = -1, wide = 0, narrow = 0;

        RunDriven(host, () =>
        {
            // The shot and the pixel reader are not needed here; the call is made for its wait
            // until the window is drawing.
            Window(title, scene);
            // Counted before the chunks below hand over functions, so any that is kept shows as a
            // higher count at the end.
            references = OnMain(host, () => scene.Lua.LiveReferences);
            // The second start drops the first's image and function; a blur time of 0 steps on consecutive frames.
            OnMain(host, () => scene.Lua.DoString("""
                H.StartGradualBlur('', first, function() firstCalled = true end, 0.6, 3, 4, 0.05, 1, 1, 1, 1)
                H.StartGradualBlur('', second, function() secondCalled = true end, 0, 3, 4, 2, 1, 1, 1, 1)
                """));
            WaitFor(() => OnMain(host, () => blur.m_blurRoutine == null), "the second blur's end");
            // The sprite's texture has the size of the capture, so its width tells which sampler
            // rate was really applied.
            wide = OnMain(host, () => second.Sprite!.Texture.Width);
            OnMain(host, () => scene.Lua.DoString("H.StartGradualBlur('', third, nil, 0, 1, 4, 0.05, 1, 1, 1, 1)"));
            WaitFor(() => OnMain(host, () => blur.m_blurRoutine == null), "the third blur's end");
            narrow = OnMain(host, () => third.Sprite!.Texture.Width);
            // Intensity 0: no step and no function; the image stays clear.
            OnMain(host, () => scene.Lua.DoString("H.StartGradualBlur('', first, function() zeroCalled = true end, 0.6, 0, 4, 1, 1, 1, 1, 1)"));
            WaitFor(() => OnMain(host, () => blur.m_blurRoutine == null), "the blur of no steps");
            WaitFrames(scene.Probe, 3);
            after = OnMain(host, () => scene.Lua.LiveReferences);
        });

        // The dropped blur and the blur of no steps never call their functions, so their globals
        // stay nil.
        Assert.Equal(new object?[] { null, true, null }, scene.Lua.DoString("return firstCalled, secondCalled, zeroCalled"));
        // The first image was used by the dropped blur and by the one of no steps, and both leave
        // it white with alpha 0 and without a sprite.
        Assert.Equal((new Color(1, 1, 1, 0), null), (first.Color, first.Sprite));
        // Three steps from the second blur and one from the third; the dropped first and the
        // zero-intensity one add none.
        Assert.Equal(4, stepFrames.Count);
        // Compares the gaps between the second blur's three steps: frames 10, 11 and 12, for
        // example, would give [1, 1].
        Assert.Equal([1, 1], stepFrames.Take(3).Zip(stepFrames.Skip(1).Take(2), (a, b) => b - a));
        // A sampler rate of 2 captures the whole screen, one of 0.05 a tenth of it.
        Assert.Equal((W, W / 10), (wide, narrow));
        Assert.Equal(references, after);
    }

    /// <summary>
    /// Compares all four channels with a tolerance of 0.001, finer than one step of an 8-bit
    /// colour, which is about 0.004.
    /// </summary>
    static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 1e-3 && Math.Abs(a.G - b.G) < 1e-3 && Math.Abs(a.B - b.B) < 1e-3 && Math.Abs(a.A - b.A) < 1e-3;

    [Fact]
    public void Two_cameras_are_captured_into_one_sprite_the_second_drawn_over_the_first()
    {
        const string title = "Kestrel camera capture";
        var scene = Build(title);
        using var host = scene.Host;
        // The main camera leaves out layer 5 and the second one sees nothing else, so the green
        // sprite can reach the capture through the second camera alone.
        NewCamera("Camera", 0, ~(1 << 5), new Color(0, 0, 0.4f));
        var ui = NewCamera("UICam", -1, 1 << 5, Color.White);
        WorldSprite("red", new Vector2(-3, 2), new Color32(255, 0, 0));
        WorldSprite("green", new Vector2(3, -2), new Color32(0, 255, 0), layer: 5);
        scene.Global("ui", ui);
        Texture2D? texture = null;
        Vector2 pivot = default;
        (int R, int G, int B) greenOnScreen = default;

        RunDriven(host, () =>
        {
            var (shot, at) = Window(title, scene);
            // World (3, -2) is 162 pixels right of the middle and 108 below it, at (642, 378).
            var (gx, gy) = ScreenOf(new Vector2(3, -2));
            greenOnScreen = at(shot(), gx, gy);
            OnMain(host, () =>
            {
                var sprite = (Kestrel.Engine.Sprite)scene.Lua.DoString("return H.CaptureCamera(ui)")![0]!;
                texture = sprite.Texture;
                pivot = sprite.Pivot;
                // The sprite's details are copied to locals above; the value returned here is not
                // used.
                return true;
            });
        });

        // The screen shows the main camera only; the capture holds both.
        Assert.True(greenOnScreen.G < 60, $"the second camera's sprite is on screen: {greenOnScreen}");
        Assert.NotNull(texture);
        Assert.Equal((W, H, TextureFormat.RGB24), (texture!.Width, texture.Height, texture.Format));
        Assert.Equal(new Vector2(0.5f, 0.5f), pivot);
        var (rx, ry) = ScreenOf(new Vector2(-3, 2));
        var (gx2, gy2) = ScreenOf(new Vector2(3, -2));
        // ScreenOf counts y downwards and is used unchanged on the texture, so a capture stored
        // upside down would miss both sprites.
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(rx, ry));
        Assert.Equal(new Color32(0, 255, 0), texture.GetPixel(gx2, gy2));
        // The middle shows the main camera's clear colour, 0.4 times 255 being 102. The second
        // camera's white background must not have covered it.
        Assert.Equal(new Color32(0, 0, 102), texture.GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void An_image_greys_out_and_back_and_a_re_based_group_moves_in_front()
    {
        const string title = "Kestrel grey and order";
        var scene = Build(title);
        using var host = scene.Host;
        NewCamera("Camera", 0, -1, Color.Black);
        var icon = Panel(scene.Canvas, "icon", new Vector2(0.05f, 0.4f), new Vector2(0.2f, 0.6f), new Color(1, 0, 0));
        var group = new GameObject("group");
        WorldSprite("blue", new Vector2(3, 0), new Color32(0, 0, 255), order: 3, parent: group.Transform);
        // Added once the blue sprite is a child with order 3, the order the controller then
        // records as its offset.
        group.AddComponent<KZ_RelativeOrderController>();
        // Sits at the same place as the blue sprite with order 10, so the colour seen there tells
        // which of the two is in front.
        WorldSprite("green", new Vector2(3, 0), new Color32(0, 255, 0), order: 10);
        scene.Global("icon", icon.GameObject);
        scene.Global("group", group);
        var (sx, sy) = ScreenOf(new Vector2(3, 0));
        // The middle of the icon: halfway between anchors 0.05 and 0.2 is 0.125, or pixel 120.
        int ix = (int)(W * 0.125f), iy = H / 2;
        var seen = new List<((int R, int G, int B) Icon, (int R, int G, int B) Sprite)>();

        RunDriven(host, () =>
        {
            var (shot, at) = Window(title, scene);
            void Look()
            {
                // A change made by a script needs drawn frames before a shot can show it.
                WaitFrames(scene.Probe, 3);
                var s = shot();
                seen.Add((at(s, ix, iy), at(s, sx, sy)));
            }
            void Script(string chunk) => OnMain(host, () => scene.Lua.DoString(chunk));
            Look();
            // Base 100 plus the recorded 3 gives the blue sprite 103, which beats the green one's
            // 10.
            Script("H.SetObjectGray(icon, 1); H.SetObjUIOrder(group, 100)");
            Look();
            // Base 0 brings the blue sprite back to its recorded 3, behind 10 again.
            Script("H.SetObjectGray(icon, 0); H.RefreshRelativeOrder(group, 0)");
            Look();
        });

        static bool Red((int R, int G, int B) c) => c.R > 220 && c.G < 30 && c.B < 30;
        // Pure red turns into grey 76, about 0.3 of 255, the usual brightness weight of red. Equal
        // thirds would give 85, still within the tolerance.
        static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - 76) < 12 && Math.Abs(c.G - 76) < 12 && Math.Abs(c.B - 76) < 12;
        static bool Green((int R, int G, int B) c) => c.G > 220 && c.R < 30 && c.B < 30;
        static bool Blue((int R, int G, int B) c) => c.B > 220 && c.R < 30 && c.G < 30;
        Assert.True(Red(seen[0].Icon) && Green(seen[0].Sprite), $"at first {seen[0]}");
        Assert.True(Grey(seen[1].Icon) && Blue(seen[1].Sprite), $"greyed and re-based {seen[1]}");
        Assert.True(Red(seen[2].Icon) && Green(seen[2].Sprite), $"back {seen[2]}");
    }
}
