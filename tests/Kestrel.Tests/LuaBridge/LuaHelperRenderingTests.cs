/*
 * Checks, without a window, what LuaHelper's rendering calls do to components: sorting orders,
 * layers, materials, shaders, masks and blur settings. Tests build a small tree, pass it to Lua
 * with Global and call through H, which the constructor binds after registering the built-in
 * shaders. Some effects appear at once and others when a component starts, so the Frames calls
 * between steps are part of what is tested. Nothing can be read back from the screen here, so
 * captures are expected to fail with a log line.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Lua;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Scripts changing materials, layers and sorting orders, and asking for the blur and the masks behind a page,
/// through Kestrel.LuaHelper on a headless host (the drawing itself is checked in a window elsewhere).
/// </summary>
[Collection("engine")]
public sealed class LuaHelperRenderingTests : BehaviourHost
{
    /// <summary>
    /// The shaders are registered before any test looks one up with Shader.Find. xUnit makes a new
    /// instance for each test, so this runs before every one.
    /// </summary>
    public LuaHelperRenderingTests()
    {
        RaylibRenderBackend.RegisterBuiltinShaders();
        Run("H = Kestrel.LuaHelper");
    }

    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    object? Value(string expression) => Lua.DoString("return " + expression)![0];

    void Global(string name, object value)
    {
        using var globals = Lua.GetTable("_G")!;
        globals[name] = value;
    }

    /// <summary>
    /// Makes a child with a sprite renderer of the given order. Tests that add an order controller
    /// do so afterwards, so that it finds these orders in place.
    /// </summary>
    static SpriteRenderer Sprite(GameObject parent, string name, int order)
    {
        var go = Child(parent, name);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = order;
        return renderer;
    }

    [Fact]
    public void A_UI_order_goes_to_a_canvas_of_the_objects_own_and_is_read_back_by_children()
    {
        var page = Child(Canvas, "page");
        var child = Child(page, "child");
        Global("page", page);
        Global("child", child);
        Run("H.SetUIOrder(page, 30)");
        // A depth component that was just added applies its order when it starts, so the canvas is
        // looked at after a frame.
        Frames(1);
        var canvas = page.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30, canvas.SortingOrder);
        Assert.NotNull(page.GetComponent<GraphicRaycaster>());
        // The child has no order of its own and reads 0, while the lookup through its parents
        // finds the page's 30.
        Assert.Equal(new object[] { 30L, 0L, 30L }, Lua.DoString("return H.GetUIOrder(page), H.GetUIOrder(child), H.GetUIOrderInParent(child)"));

        // The order it already has leaves the canvas alone; another one is applied at once.
        canvas.SortingOrder = 7;
        Run("H.SetUIOrder(page, 30)");
        Assert.Equal(7, canvas.SortingOrder);
        Run("H.SetUIOrder(page, 31)");
        Assert.Equal(31, canvas.SortingOrder);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_new_UI_depth_asked_for_order_0_applies_it_when_it_starts()
    {
        var badge = Child(Canvas, "badge");
        Global("badge", badge);
        Run("H.SetUIOrder(badge, 0)");
        // The component exists straight away but the canvas does not; the canvas appears once the
        // component has started in the next frame.
        Assert.NotNull(badge.GetComponent<UIDepth>());
        Assert.Null(badge.GetComponent<Canvas>());
        Frames(1);
        Assert.True(badge.GetComponent<Canvas>()!.OverrideSorting);
    }

    [Fact]
    public void A_world_order_sets_every_sprite_below_and_the_sprites_that_follow_others()
    {
        var ship = new GameObject("ship");
        var hull = Sprite(ship, "hull", 0);
        var sail = Sprite(hull.GameObject, "sail", 2);
        var flag = Sprite(ship, "flag", 0);
        var follower = flag.GameObject.AddComponent<SpriteOrderUtil>();
        follower.referenceObj = hull.GameObject;
        follower.orderOffset = 1;
        // Lets the follower start before the order is changed.
        Frames(1);
        Global("ship", ship);
        Run("H.SetObjUIOrder(ship, 40)");
        var depth = ship.GetComponent<UIDepth>()!;
        Assert.False(depth.isUI);
        // The sprites below get 40 itself and lose their earlier orders, so the sail's 2 is gone.
        // The flag follows the hull with an offset of 1 and ends at 41.
        Assert.Equal((40, 40, 41), (hull.SortingOrder, sail.SortingOrder, flag.SortingOrder));
        Assert.Equal([5, 5, 5, 5], new[] { ship, hull.GameObject, sail.GameObject, flag.GameObject }.Select(g => g.Layer));
    }

    [Fact]
    public void A_relative_order_controller_re_bases_the_orders_it_recorded()
    {
        var group = new GameObject("group", ui: true);
        var sprite = Sprite(group, "sprite", 3);
        var panel = new GameObject("panel", ui: true);
        panel.Transform.SetParent(group.Transform, false);
        var canvas = panel.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        // Comes last, when the sprite has order 3 and the canvas 5, the values it records as
        // offsets.
        group.AddComponent<KZ_RelativeOrderController>();
        Global("group", group);

        // Through the world-order helper: the layer moves and only the controller sets the orders.
        Run("H.SetObjUIOrder(group, 100)");
        // Base 100 plus the offsets 3 and 5.
        Assert.Equal((103, 105), (sprite.SortingOrder, canvas.SortingOrder));
        Assert.Null(group.GetComponent<UIDepth>());
        Assert.Equal(5, sprite.GameObject.Layer);
        Run("H.RefreshRelativeOrder(group, 10)");
        // Offsets count from the recorded orders and do not add up over calls: 10 + 3 is 13, not
        // 113.
        Assert.Equal((13, 15), (sprite.SortingOrder, canvas.SortingOrder));

        // Given an image, the offset counts from the image's canvas.
        group.Transform.SetParent(Canvas.Transform, false);
        var image = group.AddComponent<Image>();
        // The image's canvas supplies 20, the call adds 4, and the offsets 3 and 5 lead to 27 and
        // 29.
        Canvas.GetComponent<Canvas>()!.SortingOrder = 20;
        Global("image", image);
        Run("H.RefreshRelativeOrder(image, 4)");
        Assert.Equal((27, 29), (sprite.SortingOrder, canvas.SortingOrder));

        // A UI depth on a parent refreshes the controllers below it as well.
        var holder = new GameObject("holder");
        // Leaves the canvas, so its order of 20 no longer counts: the base of 50 alone gives 53
        // and 55.
        group.Transform.SetParent(holder.Transform, false);
        holder.AddComponent<UIDepth>().isUI = false;
        Global("holder", holder);
        Run("H.SetObjUIOrder(holder, 50)");
        Assert.Equal((53, 55), (sprite.SortingOrder, canvas.SortingOrder));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_renderer_recorded_twice_fails_the_controller_with_an_error_and_changes_nothing()
    {
        var group = new GameObject("group");
        var sprite = Sprite(group, "sprite", 3);
        var controller = group.AddComponent<KZ_RelativeOrderController>();
        // Makes the controller record again on its next refresh. With the sprite already in its
        // list, that recording meets the same renderer a second time.
        controller.inited = false;
        controller.offsets.Clear();
        controller.meshRenderers.Add(new KZ_RelativeOrderController.KZ_RelativeBase { renderer = sprite, order = 1 });
        Global("group", group);
        // Clears what the setup may have logged, so that the errors counted below belong to the
        // refresh.
        ClearLog();
        Run("H.RefreshRelativeOrder(group, 100)");
        // Neither the recorded 1 nor the base of 100 may reach the sprite, which keeps its 3.
        Assert.Equal(3, sprite.SortingOrder);
        Assert.Equal(2, Errors().Count);
        Assert.Contains(Errors(), l => l.Contains("recorded twice", StringComparison.Ordinal));
    }

    [Fact]
    public void Layers_go_to_the_whole_tree_and_sprite_children_to_the_first_sorting_layer()
    {
        SortingLayer.Add("Top");
        var root = new GameObject("root");
        var direct = Sprite(root, "direct", 1);
        direct.SortingLayerName = "Top";
        var deep = Sprite(direct.GameObject, "deep", 1);
        deep.SortingLayerName = "Top";
        // Being inactive as well as two levels down, this sprite shows how far the calls below
        // reach.
        deep.GameObject.SetActive(false);
        Global("root", root);
        Run("H.GetRenders(root, 9)");
        Assert.Equal((0, 9), (direct.SortingLayerId, direct.SortingOrder));
        // GetRenders reaches the direct child but leaves this one at order 1, whereas the layer
        // calls below do change it.
        Assert.Equal(1, deep.SortingOrder);

        Run("H.SetObjInUILayer(root)");
        Assert.Equal((5, 5, 5), (root.Layer, direct.GameObject.Layer, deep.GameObject.Layer));
        LayerMask.Define(9, "Clouds");
        Run("H.SetObjLayerHierarchy(root, 'Clouds')");
        Assert.Equal((9, 9), (root.Layer, deep.GameObject.Layer));
        // A name the engine does not know is layer -1, handed on as it is.
        Run("H.SetObjLayerHierarchy(root, 'Nowhere')");
        Assert.Equal((-1, -1), (root.Layer, deep.GameObject.Layer));
    }

    [Fact]
    public void Grey_and_maskable_materials_change_the_trees_images_and_sprites_and_reuse_their_own_materials()
    {
        var page = Child(Canvas, "page");
        var icon = page.AddComponent<Image>();
        var hidden = Child(page, "hidden");
        var hiddenIcon = hidden.AddComponent<Image>();
        // Switched off to show that greying also reaches images on inactive objects.
        hidden.SetActive(false);
        var a = Sprite(page, "a", 0);
        var b = Sprite(a.GameObject, "b", 0);
        var shared = new Material(Shader.Find("Sprites/Default")!);
        // Stands for a material used elsewhere too: greying must not write its keyword into it.
        b.Material = shared;
        Global("page", page);

        Run("H.SetObjectGray(page, 1)");
        Assert.Equal("Material/GrayMaterial", icon.Material?.Name);
        // The images share one grey material, and greying back simply takes it off, leaving null.
        Assert.Same(icon.Material, hiddenIcon.Material);
        Assert.True(icon.Material!.IsKeywordEnabled("_MAKEGRAY_ON"));
        Run("H.SetObjectGray(page, 0)");
        Assert.Null(icon.Material);
        Assert.Null(hiddenIcon.Material);

        Run("H.SetSpritesGray(page, 1)");
        // Unlike the images, a sprite gets a material of its own with the maskable shader.
        var own = b.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal("Sprites/SpriteMaskableGray", own.Shader.Name);
        Assert.True(own.IsKeywordEnabled("_MAKEGRAY_ON") && a.Material!.IsKeywordEnabled("_MAKEGRAY_ON"));
        Assert.False(shared.IsKeywordEnabled("_MAKEGRAY_ON"));
        Run("H.SetSpritesGray(page, 0)");
        // Turning grey off clears the keyword and keeps the material, so repeated calls do not
        // pile up new ones.
        Assert.Same(own, b.Material);
        Assert.False(own.IsKeywordEnabled("_MAKEGRAY_ON"));

        Run("masked = H.MakeMaskableForSprites(page)");
        Assert.Equal(2L, Value("#masked"));
        // The list follows the tree, parent before child, so a comes before b.
        Assert.Same(a.Material, Value("masked[1]"));
        Assert.Same(own, Value("masked[2]"));
        Assert.True(own.IsKeywordEnabled("_MASKABLE_ON"));
        Run("H.MakeMaskableForSprites(page, false)");
        Assert.False(own.IsKeywordEnabled("_MASKABLE_ON"));
        // The particle variant returns two materials for this tree as well, though it holds
        // sprites and no particle systems.
        Assert.Equal(true, Value("#H.MakeMaskableForParticles(page) == 2"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Shaders_are_replaced_on_the_sprites_own_materials_and_with_new_materials_for_each_UI_graphic()
    {
        var page = Child(Canvas, "page");
        var icon = page.AddComponent<Image>();
        var label = Child(page, "label").AddComponent<Text>();
        var sprite = Sprite(page, "sprite", 0);
        Global("page", page);

        Run("sprites = H.ReplaceShader(page, 'UI/Blur')");
        Assert.Equal("UI/Blur", sprite.Material!.Shader.Name);
        Assert.Same(sprite.Material, Value("sprites[1]"));

        // Called twice to show the contrast with sprites: UI graphics get new materials at each
        // call, and the second list holds those now in use.
        Run("first = H.ReplaceShaderForUI(page, 'UI/Blur'); second = H.ReplaceShaderForUI(page, 'UI/Blur')");
        Assert.Equal(2L, Value("#second"));
        Assert.Equal(true, Value("first[1] ~= second[1] and first[2] ~= second[2]"));
        Assert.Same(icon.Material, Value("second[1]"));
        Assert.Same(label.Material, Value("second[2]"));
        Assert.Equal("UI/Blur", label.Material!.Shader.Name);
    }

    [Fact]
    public void A_material_property_is_animated_to_its_end()
    {
        var material = new Material(Shader.Find("UI/Blur")!);
        Global("mat", material);
        Run("tween = H.MatDoProperty(mat, '_BlurRadius', 1, 5, 0.5)");
        Frames(1);
        // After one frame of 0.025 s the 0.5 s animation has begun but must be short of 5, so a
        // value set straight to its end fails.
        Assert.InRange(material.GetFloat("_BlurRadius"), 1f, 4.99f);
        // 31 frames in all are 0.775 s, well past the 0.5 s duration.
        Frames(30);
        Assert.Equal(5f, material.GetFloat("_BlurRadius"), 4);
        Assert.Equal(false, Value("tween.IsPlaying"));
    }

    [Fact]
    public void The_alpha_texture_is_removed_from_an_images_drawing()
    {
        var icon = Child(Canvas, "icon").AddComponent<Image>();
        icon.AlphaTexture = new Texture2D(2, 2);
        Global("icon", icon);
        Run("H.RemoveAlphaTexture(icon)");
        Assert.Null(icon.AlphaTexture);
    }

    [Fact]
    public void The_layers_behind_a_page_are_made_once_as_its_first_child_and_reused()
    {
        Canvas.Tag = "UIRoot";
        var page = Child(Canvas, "page");
        // Present before the layers are made, so the check of the child order shows that they go
        // in front of existing children.
        Child(page, "content");
        new GameObject("UICamera") { Tag = "UICamera" }.AddComponent<KZ_BlurScreen>();
        Global("page", page);

        Run("H.ShowColorMask(page, 0, 0, 0, 0.5); H.ShowColorMask(page, 0.2, 0, 0, 0.8)");
        var mask = page.Transform.GetChild(0);
        Assert.Equal("BLACK_MASK", mask.Name);
        // Two calls leave one mask beside the content; the second call only changed its colour.
        Assert.Equal(2, page.Transform.ChildCount);
        var maskImage = mask.GameObject.GetComponent<Image>()!;
        Assert.Equal(new Color(0.2f, 0, 0, 0.8f), maskImage.Color);
        // The mask takes pointer hits, unlike the blur layer below, which lets them through.
        Assert.True(maskImage.RaycastTarget);

        Run("H.StartGradualBlurWithBlurMask(page, nil, 0.6, 3, 4, 1, 1, 1, 1, 1)");
        Frames(2);
        Run("H.StartGradualBlurWithBlurMask(page, nil, 0.6, 3, 4, 1, 1, 1, 1, 1)");
        Frames(2);
        // The blur layer takes the first place even from the mask, so it is drawn behind both. Two
        // starts leave one layer.
        Assert.Equal(["BLUR_LAYER", "BLACK_MASK", "content"], page.Transform.Children.Select(c => c.Name));
        var layer = page.Transform.GetChild(0).GameObject;
        var image = layer.GetComponent<Image>()!;
        Assert.False(image.RaycastTarget);
        Assert.Equal(LuaHelper.RootSize(), layer.RectTransform!.SizeDelta);
        Assert.Equal(Vector3.One, layer.Transform.LocalScale);
    }

    [Fact]
    public void A_blur_that_cannot_capture_is_one_line_and_leaves_the_image_clear()
    {
        var image = Child(Canvas, "backdrop").AddComponent<Image>();
        var blur = new GameObject("UICamera") { Tag = "UICamera" }.AddComponent<KZ_BlurScreen>();
        Global("image", image);
        // Taken before the function is passed, so a failed blur that kept it would show in the
        // last check.
        int references = Lua.LiveReferences;
        ClearLog();
        Run("called = false; H.StartGradualBlur('', image, function() called = true end, 0.6, 3, 4, 1, 0, 0, 0, 1)");
        Frames(5);
        // Headless there is nothing to read back: no step, no function, and an image nobody can see.
        Assert.Single(Errors());
        Assert.Contains("could not be captured", Errors()[0], StringComparison.Ordinal);
        Assert.Equal(false, Value("called"));
        // White with alpha 0: the image was cleared at the start and stays invisible, rather than
        // covering the page in plain white.
        Assert.Equal(new Color(1, 1, 1, 0), image.Color);
        Assert.Null(image.Sprite);
        Assert.Null(blur.m_blurRoutine);
        Assert.Equal(references, Lua.LiveReferences);
    }

    [Fact]
    public void A_capture_without_a_main_camera_or_anything_to_read_is_one_line_and_nil()
    {
        var camera = new GameObject("UICam").AddComponent<Camera>();
        // The one camera present is off, so there is no main camera to start the capture from.
        camera.Enabled = false;
        Global("cam", camera);
        ClearLog();
        Assert.Equal(true, Value("H.CaptureCamera(cam) == nil"));
        // Both failures are warnings, not errors, and the script can carry on with the nil it
        // gets.
        Assert.Single(Logged.Lines(LogLevel.Warning));
        Assert.Contains("no main camera", Logged.Lines(LogLevel.Warning)[0], StringComparison.Ordinal);

        // Headless, the cameras draw into a target that cannot be read back.
        camera.Enabled = true;
        ClearLog();
        Assert.Equal(true, Value("H.CaptureCamera(cam) == nil"));
        Assert.Single(Logged.Lines(LogLevel.Warning));
        Assert.Contains("could not be captured", Logged.Lines(LogLevel.Warning)[0], StringComparison.Ordinal);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Without_the_blur_on_the_UI_camera_the_calls_log_the_error_and_look_again_next_time()
    {
        var image = Child(Canvas, "backdrop").AddComponent<Image>();
        Global("image", image);
        ClearLog();
        Run("H.StartGradualBlur('', image, nil, 0.6, 3, 4, 1, 0, 0, 0, 1); H.StopGradualBlur()");
        // Cuts each line from the first 错 on, which drops whatever the logger puts before the
        // message. Start and stop log one line each.
        Assert.Equal(["错误！找不到虚化脚本！！", "错误！找不到虚化脚本！！"], Errors().Select(l => l[(l.IndexOf('错', StringComparison.Ordinal))..]));
        // The image keeps its colour because the start gave up before clearing it.
        Assert.Equal(Color.White, image.Color);

        // Added after the failed calls: the next start must find it, so a failed search may not be
        // remembered.
        var blur = new GameObject("UICamera") { Tag = "UICamera" }.AddComponent<KZ_BlurScreen>();
        ClearLog();
        Run("H.StartGradualBlur('', image, nil, 0.6, 3, 4, 1, 0, 0, 0, 1)");
        Assert.Empty(Errors());
        Assert.Same(image, blur.m_blurImage);
        // The interval is derived, 0.6 s over 3 steps being 0.2 s. No frame is run before this
        // check, so the settings are seen as the call left them.
        Assert.Equal((0.6f, 0.2f, 3, 1f), (blur.m_blurTime, blur.m_blurInterval, blur.m_blurTimes, blur.m_samplerRate));
        Run("H.StopGradualBlur()");
        Assert.Null(blur.m_blurImage);
    }
}
