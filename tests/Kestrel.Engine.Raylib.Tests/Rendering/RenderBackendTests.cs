/*
 * Checks the raylib render backend by drawing in real windows and looking at the pixels that come
 * out. Many tests give Draw.Run a function that fills the frame's draw list, a predicate that
 * accepts a screenshot and, where needed, a hook called per update, then assert on the returned
 * shot. The others open a WindowedHost themselves, act in Probe.OnFrame at chosen update counts,
 * call Quit and assert once Run has returned. Captured locals carry results out of the loop, and
 * flags start at the value that fails, so a hook that did not run cannot pass.
 */
using Kestrel.Engine;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>
/// Shares one xUnit collection with the other window tests, so they run one after another and not
/// in parallel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderBackendTests
{
    /// <summary>
    /// The four differ clearly in at least one channel, so a swapped texel or a wrong draw order
    /// shows as a wrong colour and not as a near miss.
    /// </summary>
    static readonly Color32 Red = new(230, 20, 20), Green = new(20, 200, 40), Blue = new(30, 40, 220), Yellow = new(240, 220, 10);

    [Fact]
    public void A_textured_quad_shows_the_texture_colours_where_they_land()
    {
        // Point filtering keeps each texel a flat block. Stretched over a 200-pixel quad, a 2x2
        // texture gives blocks of 100 pixels, with no blended band where a sample could go wrong.
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(1, 0, Green);
        texture.SetPixel(0, 1, Blue);
        texture.SetPixel(1, 1, Yellow);
        // The quad starts at 10 and its blocks meet at 110, so 60 and 160 are the block centres.
        // Row 0 of the texture must land at the top.
        var points = new (int X, int Y, Color32 C)[] { (60, 60, Red), (160, 60, Green), (60, 160, Blue), (160, 160, Yellow) };

        // The quad reaches down to y = 210, so the window is made 240 tall to hold it.
        var shot = Draw.Run("Kestrel quad", f => Draw.Quad(f, 0, texture, null, 10, 10, 200, 200, Color32.White),
            s => points.All(p => Draw.Near(s.At(p.X, p.Y), Draw.Rgb(p.C))), height: 240);

        foreach (var (x, y, c) in points) Assert.True(Draw.Near(shot.At(x, y), Draw.Rgb(c)), $"({x},{y}) is {shot.At(x, y)}, expected {c}");
        Assert.True(Draw.Near(shot.At(230, 100), (0, 0, 0)), "the quad drew past its right edge");
        // Vertex colour tints the texture.
        var tinted = Draw.Run("Kestrel tint", f => Draw.Quad(f, 0, texture, null, 10, 10, 200, 200, new Color32(255, 0, 255)),
            s => Draw.Near(s.At(160, 160), (240, 0, 10)), height: 240);
        // The tint multiplies channel by channel: yellow (240, 220, 10) times (255, 0, 255) / 255
        // leaves (240, 0, 10).
        Assert.True(Draw.Near(tinted.At(160, 160), (240, 0, 10)), $"tinted yellow is {tinted.At(160, 160)}");
    }

    [Fact]
    public void Commands_without_a_material_draw_with_a_program_that_multiplies_no_colour_uniform()
    {
        // raylib's default program multiplies every pixel by colDiffuse, kept white: a cost per pixel for nothing.
        uint program = 0, raylibDefault = 0;
        // Both start at the opposite of what is asserted, and the two program ids start equal, so
        // the test fails if the hook never reads them.
        int diffuse = 0, mvp = -1;
        var shot = Draw.Run("Kestrel plain program", f => Draw.Quad(f, 0, null, null, 10, 10, 100, 100, Yellow),
            s => Draw.Near(s.At(50, 50), Draw.Rgb(Yellow)), onFrame: (w, p) =>
            {
                // Read inside the loop because shader queries need the window's live GL context,
                // and once is enough.
                if (p.Updates != 2) return;
                program = w.Host.Backend!.PlainProgram;
                raylibDefault = Raylib_cs.Rlgl.GetShaderIdDefault();
                // The lookup needs only the program id, so a bare Shader struct around it will do.
                // It gives -1 for a uniform the linked program does not have.
                diffuse = Raylib_cs.Raylib.GetShaderLocation(new Raylib_cs.Shader { Id = program }, "colDiffuse");
                mvp = Raylib_cs.Raylib.GetShaderLocation(new Raylib_cs.Shader { Id = program }, "mvp");
            });

        Assert.True(Draw.Near(shot.At(50, 50), Draw.Rgb(Yellow)), $"the quad is {shot.At(50, 50)}");
        Assert.NotEqual(raylibDefault, program);
        Assert.Equal(-1, diffuse);
        Assert.True(mvp >= 0, "the plain program has no mvp uniform");
    }

    // Equal keys draw in the order added; a lower key draws first whatever the order.
    [Theory]
    [InlineData(0, 0, "blue")]
    [InlineData(5, 1, "red")]
    [InlineData(-3, 7, "blue")]
    public void Later_and_higher_keyed_commands_draw_over_earlier_ones(long redKey, long blueKey, string onTop)
    {
        // Red covers 20 to 140 on both axes, blue 80 to 200 across and 80 to 180 down. They
        // overlap from 80 to 140, and (110, 110) is the middle of that square.
        var expected = onTop == "red" ? Draw.Rgb(Red) : Draw.Rgb(Blue);
        var shot = Draw.Run($"Kestrel order {redKey} {blueKey}", f =>
        {
            // Red is added first in each case. With keys 5 and 1 it still ends on top, because
            // blue's lower key is drawn before it; with equal keys blue wins by being added later.
            Draw.Quad(f, redKey, null, null, 20, 20, 120, 120, Red);
            Draw.Quad(f, blueKey, null, null, 80, 80, 120, 100, Blue);
        }, s => Draw.Near(s.At(110, 110), expected) && Draw.Near(s.At(40, 40), Draw.Rgb(Red)));

        Assert.True(Draw.Near(shot.At(110, 110), expected), $"the overlap is {shot.At(110, 110)}, expected {onTop}");
        // Here and at (180, 160) only one quad covers the pixel, which proves that the covered
        // quad was drawn too and not dropped.
        Assert.True(Draw.Near(shot.At(40, 40), Draw.Rgb(Red)));
        Assert.True(Draw.Near(shot.At(180, 160), Draw.Rgb(Blue)));
    }

    [Fact]
    public void Plain_triangles_and_quads_beyond_one_index_block_draw_where_they_belong()
    {
        var shot = Draw.Run("Kestrel triangles", f =>
        {
            // The vertices are written first, and AddTriangles then makes a command of the three.
            // They form the lower left half of a square: (40, 100) lies inside, (100, 40) in the
            // empty half.
            var v = f.ReserveVertices(3);
            v[0] = new Vertex(new(20, 20), default, Yellow);
            v[1] = new Vertex(new(20, 120), default, Yellow);
            v[2] = new Vertex(new(120, 120), default, Yellow);
            f.AddTriangles(0, null, null, 3);
            // 20,000 quads in distinct commands: more than one block of 16-bit quad indices.
            for (int i = 0; i < 20000; i++)
            {
                // 16-bit indices reach 65,536 vertices, or 16,384 quads of four. Quads 16,500 and
                // 19,999 therefore fall in the second block, and they are the ones made 40 pixels
                // wide to be sampled. The rest are single pixels at x = 300 to 309, out of the
                // way.
                var (x, c) = i switch { 16500 => (200f, Red), 19999 => (260f, Green), _ => (300f + i % 10, Blue) };
                Draw.Quad(f, DrawList.Key(0, 1, i), null, null, x, 40, i is 16500 or 19999 ? 40 : 1, i is 16500 or 19999 ? 40 : 1, c);
            }
        }, s => Draw.Near(s.At(40, 100), Draw.Rgb(Yellow)) && Draw.Near(s.At(280, 60), Draw.Rgb(Green)));

        Assert.True(Draw.Near(shot.At(40, 100), Draw.Rgb(Yellow)), $"inside the triangle is {shot.At(40, 100)}");
        Assert.True(Draw.Near(shot.At(100, 40), (0, 0, 0)), $"outside the triangle is {shot.At(100, 40)}");
        Assert.True(Draw.Near(shot.At(220, 60), Draw.Rgb(Red)), $"quad 16,500 is {shot.At(220, 60)}");
        Assert.True(Draw.Near(shot.At(280, 60), Draw.Rgb(Green)), $"quad 20,000 is {shot.At(280, 60)}");
        // This point lies below both squares and in the gap between them (240 to 260), so a quad
        // built from wrong indices would be likely to smear over it.
        Assert.True(Draw.Near(shot.At(250, 100), (0, 0, 0)));
    }

    [Fact]
    public void A_clip_rectangle_scissors_its_command_and_only_that_one()
    {
        // Spans x 50 to 150 and y 40 to 100, while the green quad it applies to fills 320x200.
        // Green beyond those edges means the scissor was not applied.
        var clip = new Rect(50, 40, 100, 60);
        var shot = Draw.Run("Kestrel clip", f =>
        {
            Draw.Quad(f, 0, null, null, 0, 0, 320, 200, Green, clip);
            Draw.Quad(f, 1, null, null, 200, 150, 40, 30, Blue);
            // A clip of zero size must hide its command completely and not count as having no
            // clip; otherwise (15, 15) would be red.
            Draw.Quad(f, 2, null, null, 0, 0, 30, 30, Red, new Rect(10, 10, 0, 0));
        }, s => Draw.Near(s.At(100, 70), Draw.Rgb(Green)) && Draw.Near(s.At(220, 165), Draw.Rgb(Blue)));

        // The corner samples sit one pixel in from the clip's outermost pixels, and the outer ones
        // within three pixels of its edges, so a scissor that is shifted or flipped vertically is
        // caught.
        var inside = new[] { (51, 41), (148, 41), (51, 98), (148, 98), (100, 70) };
        var outside = new[] { (48, 70), (152, 70), (100, 38), (100, 102), (10, 10), (300, 190), (15, 15) };
        foreach (var (x, y) in inside) Assert.True(Draw.Near(shot.At(x, y), Draw.Rgb(Green)), $"({x},{y}) inside the clip is {shot.At(x, y)}");
        foreach (var (x, y) in outside) Assert.True(Draw.Near(shot.At(x, y), (0, 0, 0)), $"({x},{y}) outside the clip is {shot.At(x, y)}");
        Assert.True(Draw.Near(shot.At(220, 165), Draw.Rgb(Blue)), "an unclipped command after a clipped one was clipped too");
    }

    /// <summary>
    /// The common luminance weights 0.299, 0.587 and 0.114 turn red (230, 20, 20) into about 82.8,
    /// close to the 82 expected in all channels. _MASKABLE_ON by itself must leave the colour
    /// alone, and must not disturb the grey when both are on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 230, 20, 20)]
    [InlineData(new[] { "_MAKEGRAY_ON" }, 82, 82, 82)]
    [InlineData(new[] { "_MAKEGRAY_ON", "_MASKABLE_ON" }, 82, 82, 82)]
    [InlineData(new[] { "_MASKABLE_ON" }, 230, 20, 20)]
    public void The_maskable_gray_shader_greys_by_luminance_when_its_keyword_is_on(string[] keywords, int r, int g, int b)
    {
        Material? material = null;
        var shot = Draw.Run($"Kestrel gray {string.Join('+', keywords)}", f => Draw.Quad(f, 0, null, material, 20, 20, 100, 100, Red),
            s => Draw.Near(s.At(70, 70), ((byte)r, (byte)g, (byte)b)),
            onFrame: (w, p) =>
            {
                // The hook runs on each update, but the material is made once. The draw function
                // reads the captured variable anew each frame, so it picks the material up as soon
                // as it exists.
                if (material != null) return;
                material = new Material(Shader.Find("Sprites/SpriteMaskableGray") ?? throw new InvalidOperationException("the shader is not registered"));
                foreach (var k in keywords) material.EnableKeyword(k);
            });

        Assert.True(Draw.Near(shot.At(70, 70), ((byte)r, (byte)g, (byte)b)), $"the quad is {shot.At(70, 70)}, expected ({r},{g},{b})");
    }

    [Fact]
    public void Turning_a_keyword_off_goes_back_to_the_plain_variant()
    {
        Material? material = null;
        // Stays -1 until the keyword is switched off. The predicate needs it positive, so the red
        // drawn before the keyword went on cannot end the run.
        int greyFrame = -1;
        var shot = Draw.Run("Kestrel keyword off", f => Draw.Quad(f, 0, null, material, 20, 20, 100, 100, Red),
            s => greyFrame > 0 && Draw.Near(s.At(70, 70), Draw.Rgb(Red)),
            onFrame: (w, p) =>
            {
                material ??= new Material(Shader.Find("Sprites/SpriteMaskableGray")!);
                // On at update 2 and off at update 8, which leaves several frames for the grey
                // variant to be built and used before the material has to go back.
                if (p.Updates == 2) material.EnableKeyword("_MAKEGRAY_ON");
                if (p.Updates == 8) { material.DisableKeyword("_MAKEGRAY_ON"); greyFrame = p.Updates; }
            });
        Assert.True(Draw.Near(shot.At(70, 70), Draw.Rgb(Red)), $"the quad is {shot.At(70, 70)} after the keyword went off");
    }

    [Fact]
    public void The_blur_smooths_a_hard_edge_by_its_radius()
    {
        // White for x < 64 and black after it. Drawn at its own size from x = 20, the hard edge
        // falls at x = 84 on screen.
        var texture = new Texture2D(128, 64) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++) texture.SetPixel(x, y, x < 64 ? new Color32(255, 255, 255) : new Color32(0, 0, 0));
        Material? blur = null;
        // Counts the grey pixels along row 52, the middle of the quad, which is the width of the
        // transition from white to black.
        int Soft(Shot s) => Enumerable.Range(20, 128).Count(x => s.At(x, 52).R is > 20 and < 235);

        // The same quad without a material is the baseline, showing that the softness comes from
        // the blur and not from scaling or filtering.
        var sharp = Draw.Run("Kestrel blur 0", f => Draw.Quad(f, 0, texture, null, 20, 20, 128, 64, Color32.White), s => s.At(30, 52).R > 240);
        var soft = Draw.Run("Kestrel blur 8", f => Draw.Quad(f, 0, texture, blur, 20, 20, 128, 64, Color32.White), s => Soft(s) >= 8,
            onFrame: (w, p) =>
            {
                if (blur != null) return;
                blur = new Material(Shader.Find("UI/Blur")!);
                blur.SetFloat("_BlurRadius", 8);
            });

        Assert.True(Soft(sharp) <= 2, $"the unblurred edge has {Soft(sharp)} grey pixels");
        // A radius of 8 on both sides of x = 84 touches about 16 columns. The lower bound catches
        // a blur that barely acts, the upper one a blur that spreads too far.
        Assert.InRange(Soft(soft), 8, 20);
        // Far from the edge the blur keeps the colours.
        Assert.True(soft.At(30, 52).R > 240 && soft.At(140, 52).R < 15, $"far pixels are {soft.At(30, 52)} and {soft.At(140, 52)}");
        // Across the edge the values fall steadily.
        Assert.True(soft.At(80, 52).R > soft.At(84, 52).R && soft.At(84, 52).R > soft.At(88, 52).R);
    }

    [Fact]
    public void A_shader_that_does_not_compile_logs_one_error_and_draws_with_the_default()
    {
        // The call to an undeclared function makes the compile fail, and its name should come back
        // in the compiler's message, which is looked for below.
        var broken = new Shader("Test/Broken", null, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nonsense(1.0); }\n");
        var material = new Material(broken);
        string log = "";
        var shot = Draw.Run("Kestrel broken shader", f => Draw.Quad(f, 0, null, material, 20, 20, 100, 100, Green),
            s => Draw.Near(s.At(70, 70), Draw.Rgb(Green)),
            onFrame: (w, p) => { if (p.Updates >= 2) log = w.ReadLog(); });

        Assert.True(Draw.Near(shot.At(70, 70), Draw.Rgb(Green)), $"the quad is {shot.At(70, 70)}");
        var errors = log.Split('\n').Where(l => l.Contains("Test/Broken", StringComparison.Ordinal)).ToArray();
        // The material is drawn frame after frame, so a single line shows that the failure is
        // remembered and not compiled and logged again each time.
        Assert.Single(errors);
        Assert.Contains("[ERROR]", errors[0], StringComparison.Ordinal);
        Assert.Contains("nonsense", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Warm_up_compiles_the_registered_shaders_and_named_variants_ahead_of_drawing()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel warm up", "#000000", 320, 200);
        var broken = new Shader("Test/BrokenWarmUp", null, "#version 330\nvoid main() { oops }\n");
        bool grey = false, bad = true, blurReady = false;
        window.Probe.OnFrame = p =>
        {
            var backend = window.Host.Backend!;
            // Asks for one variant by its keywords and gets back whether it compiled. The broken
            // shader goes through the same call and must give false without throwing.
            grey = backend.WarmUp(Shader.Find("Sprites/SpriteMaskableGray")!, ["_MAKEGRAY_ON", "_MASKABLE_ON"]);
            bad = backend.WarmUp(broken, []);
            backend.WarmUp();
            // Read after the WarmUp without arguments. Nothing here draws with the blur, so a
            // handle can only come from warming up.
            blurReady = Shader.Find("UI/Blur")!.BackendHandle != null;
            EngineHost.Require().Quit();
        };
        window.Run(10);

        Assert.True(grey);
        Assert.False(bad);
        Assert.True(blurReady, "WarmUp left the blur shader uncompiled");
    }

    [Fact]
    public void Changed_pixels_are_uploaded_again_after_apply()
    {
        var texture = Draw.Solid(4, 4, Red);
        int changedAt = -1;
        var shot = Draw.Run("Kestrel reupload", f => Draw.Quad(f, 0, texture, null, 20, 20, 100, 100, Color32.White),
            s => changedAt > 0 && Draw.Near(s.At(70, 70), Draw.Rgb(Green)),
            onFrame: (w, p) =>
            {
                // Waits until update 5 so that the red texture has been drawn and uploaded first,
                // then changes it once. A change before the first upload would prove nothing.
                if (changedAt > 0 || p.Updates < 5) return;
                texture.Fill(Green);
                // Without Apply the GPU copy stays red for a frame; with it the next frame shows green.
                texture.Apply();
                changedAt = p.Updates;
            });
        Assert.True(Draw.Near(shot.At(70, 70), Draw.Rgb(Green)), $"the quad is {shot.At(70, 70)} after the change");
    }

    [Fact]
    public void A_render_target_round_trip_reads_back_what_was_drawn_into_it()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel target", "#000000", 320, 200);
        Texture2D? read = null, greyRead = null, rgb = null;
        bool read1 = false, read2 = false, read3 = false;
        window.Probe.OnFrame = p =>
        {
            if (p.Updates != 2) return;
            var r = EngineHost.Require().Renderer;
            var list = new DrawList();
            // The picture is a 32x32 red square at the top left, a yellow 24x16 block from x = 40,
            // and blue elsewhere. No two quarters look alike, so a flip on either axis shows.
            Draw.Quad(list, 0, null, null, 0, 0, 32, 32, Red);
            Draw.Quad(list, 1, Draw.Solid(2, 2, Yellow), null, 40, 0, 24, 16, Color32.White);
            // This list goes straight to the renderer, so the test puts its commands in key order
            // itself.
            list.Sort();
            var target = new RenderTarget(64, 48);
            r.DrawInto(target, list, Color.FromBytes(Blue.R, Blue.G, Blue.B));
            // Starts at 1x1 on purpose: ReadPixels has to resize it to the region read, as the
            // 64x48 check shows.
            read = new Texture2D(1, 1);
            read1 = r.ReadPixels(target, new Rect(0, 0, 64, 48), read);

            var grey = new Material(Shader.Find("Sprites/SpriteMaskableGray")!);
            grey.EnableKeyword("_MAKEGRAY_ON");
            var second = RenderTarget.GetTemporary(64, 48);
            r.Blit(target, second, grey);
            greyRead = new Texture2D(64, 48);
            read2 = r.ReadPixels(second, new Rect(0, 0, 64, 48), greyRead);
            RenderTarget.ReleaseTemporary(second);
            // Asking again for the same size must return the very object just released, which
            // proves that temporary targets are pooled.
            Assert.Same(second, RenderTarget.GetTemporary(64, 48));

            rgb = new Texture2D(1, 1, TextureFormat.RGB24);
            // The overload without a target reads from ActiveTarget. It is set back to null so
            // that later calls do not go on using this target.
            r.ActiveTarget = target;
            read3 = r.ReadPixels(new Rect(30, 10, 20, 20), rgb);
            r.ActiveTarget = null;
            EngineHost.Require().Quit();
        };
        window.Run(100);

        Assert.True(read1 && read2 && read3);
        Assert.Equal((64, 48), (read!.Width, read.Height));
        Assert.Equal(Red, read.GetPixel(8, 8));
        // (31, 31) is the last pixel of the red square, so a picture shifted up or left by a
        // single pixel fails here.
        Assert.Equal(Red, read.GetPixel(31, 31));
        Assert.Equal(Blue, read.GetPixel(8, 40));
        Assert.Equal(Blue, read.GetPixel(60, 40));
        Assert.Equal(Yellow, read.GetPixel(50, 8));
        // With the usual weights red becomes about 83, blue 58 and yellow 202. Hence the tolerance
        // of 3 around 82 and the limits 60 and 180 below.
        var greyRed = greyRead!.GetPixel(8, 8);
        Assert.True(Math.Abs(greyRed.R - 82) <= 3 && greyRed.R == greyRed.G && greyRed.G == greyRed.B, $"the grey blit of red is {greyRed}");
        // The blit keeps the image the right way up.
        Assert.True(greyRead.GetPixel(8, 40).R < 60 && greyRead.GetPixel(50, 8).R > 180);
        Assert.Equal((20, 20), (rgb!.Width, rgb.Height));
        // The region began at (30, 10), so (0, 0) is target pixel (30, 10) in the red square, (15,
        // 2) is (45, 12) in the yellow block, and (15, 19) is (45, 29) in the blue.
        Assert.Equal(new Color32(Red.R, Red.G, Red.B), rgb.GetPixel(0, 0));
        Assert.Equal(new Color32(Yellow.R, Yellow.G, Yellow.B), rgb.GetPixel(15, 2));
        Assert.Equal(new Color32(Blue.R, Blue.G, Blue.B), rgb.GetPixel(15, 19));
    }

    [Fact]
    public void A_camera_with_a_target_draws_the_frame_into_it_each_frame_and_on_demand()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel camera target", "#000000", 320, 200);
        window.Host.AddRenderable(new ListRenderable(f => Draw.Quad(f, 0, null, null, 10, 10, 50, 50, Green)));
        var target = RenderTarget.ScreenSized();
        var camera = new GameObject("Target Camera").AddComponent<Camera>();
        camera.ClearColor = Color.FromBytes(Blue.R, Blue.G, Blue.B);
        camera.Depth = -10;
        camera.TargetTexture = target;
        var everyFrame = new Texture2D(1, 1);
        var onDemand = new Texture2D(1, 1);
        bool ok1 = false, ok2 = false;
        window.Probe.OnFrame = p =>
        {
            var r = EngineHost.Require().Renderer;
            // By update 3 earlier frames have drawn through the camera, so the target is read
            // without calling Render.
            if (p.Updates == 3) ok1 = r.ReadPixels(target, new Rect(0, 0, 320, 200), everyFrame);
            if (p.Updates == 4)
            {
                // Render must draw at once, since the new target is read in the same update.
                var other = new RenderTarget(100, 100);
                camera.TargetTexture = other;
                camera.Render();
                ok2 = r.ReadPixels(other, new Rect(0, 0, 100, 100), onDemand);
                EngineHost.Require().Quit();
            }
        };
        window.Run(100);

        Assert.True(ok1 && ok2);
        Assert.Equal((320, 200), (everyFrame.Width, everyFrame.Height));
        Assert.Equal(Green, everyFrame.GetPixel(30, 30));
        Assert.Equal(Blue, everyFrame.GetPixel(100, 100));
        // The quad keeps its pixel size in the smaller target. Scaled from 320x200 to 100x100 it
        // would end near (19, 30), and this point would be blue.
        Assert.Equal(Green, onDemand.GetPixel(50, 50));
        Assert.Equal(Blue, onDemand.GetPixel(80, 80));
    }

    [Fact]
    public void Reading_the_screen_returns_the_last_frame_and_refuses_regions_outside_it()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel read screen", "#102030", 320, 200);
        window.Host.AddRenderable(new ListRenderable(f => Draw.Quad(f, 0, null, null, 100, 50, 40, 30, Yellow)));
        var into = new Texture2D(1, 1, TextureFormat.RGB24);
        bool inside = false, outside = true, before = true;
        window.Probe.OnFrame = p =>
        {
            var r = EngineHost.Require().Renderer;
            // On the first update no frame has been finished yet, so there is nothing to read and
            // the call must return false.
            if (p.Updates == 1) before = r.ReadPixels(new Rect(0, 0, 10, 10), new Texture2D(1, 1));
            if (p.Updates != 4) return;
            inside = r.ReadPixels(new Rect(90, 40, 60, 50), into);
            // This region lies wholly beyond the 320x200 window.
            outside = r.ReadPixels(new Rect(400, 300, 10, 10), new Texture2D(1, 1));
            EngineHost.Require().Quit();
        };
        window.Run(100);

        Assert.False(before, "a read before the first frame found something");
        Assert.True(inside);
        Assert.False(outside);
        Assert.Equal((60, 50), (into.Width, into.Height));
        // The region starts at (90, 40), so the quad at (100, 50) begins at (10, 10) and its last
        // pixel is (49, 39). The points (9, 9) and (50, 40) lie just outside it and show the
        // window's background.
        Assert.Equal(new Color32(Yellow.R, Yellow.G, Yellow.B), into.GetPixel(10, 10));
        Assert.Equal(new Color32(Yellow.R, Yellow.G, Yellow.B), into.GetPixel(49, 39));
        Assert.Equal(new Color32(0x10, 0x20, 0x30), into.GetPixel(9, 9));
        Assert.Equal(new Color32(0x10, 0x20, 0x30), into.GetPixel(50, 40));
    }

    [Fact]
    public void Gpu_copies_are_freed_on_release_and_with_the_window()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel release", "#000000", 320, 200);
        var a = Draw.Solid(8, 8, Red);
        var b = Draw.Solid(8, 8, Green);
        window.Host.AddRenderable(new ListRenderable(f =>
        {
            Draw.Quad(f, 0, a, null, 0, 0, 10, 10, Color32.White);
            Draw.Quad(f, 0, b, null, 20, 0, 10, 10, Color32.White);
        }));
        RaylibRenderBackend? backend = null;
        int afterTwo = 0, afterRelease = 0, afterRedraw = 0;
        window.Probe.OnFrame = p =>
        {
            backend = window.Host.Backend!;
            if (p.Updates == 3) afterTwo = backend.LiveResourceCount;
            // The count must drop within the same update. The list still draws the texture, so its
            // next use uploads it again and the count is back at 2 by update 6.
            if (p.Updates == 4) { a.Release(); afterRelease = backend.LiveResourceCount; }
            if (p.Updates == 6) { afterRedraw = backend.LiveResourceCount; EngineHost.Require().Quit(); }
        };
        window.Run(100);

        Assert.Equal(2, afterTwo);
        Assert.Equal(1, afterRelease);
        Assert.Equal(2, afterRedraw);
        // Run closes the window before it returns, which disposes the backend, frees its copies
        // and leaves the host with a headless renderer.
        Assert.True(backend!.IsDisposed);
        Assert.Equal(0, backend.LiveResourceCount);
        Assert.IsType<HeadlessRenderBackend>(window.Host.Renderer);
        // A handle from a closed window is not reused.
        a.Release();
    }

    [Fact]
    public void Steady_frames_allocate_nothing_in_the_backend()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel alloc", "#000000", 320, 200);
        // Shader.Find is called before the window runs, so the built-in shaders have to be
        // registered by hand first.
        RaylibRenderBackend.RegisterBuiltinShaders();
        var texture = Draw.Solid(8, 8, Red);
        var grey = new Material(Shader.Find("Sprites/SpriteMaskableGray")!);
        grey.EnableKeyword("_MAKEGRAY_ON");
        grey.SetFloat("_Unused", 1);
        var frame = new DrawList();
        // Key, texture, material and clip change at different intervals (3, 2, 5 and 7), so the
        // pass goes through many state changes and not one long batch.
        for (int i = 0; i < 3000; i++) Draw.Quad(frame, i % 3, i % 2 == 0 ? texture : null, i % 5 == 0 ? grey : null, i % 300, i % 200, 8, 8, Color32.White, i % 7 == 0 ? new Rect(0, 0, 100, 100) : null);
        frame.Sort();
        long allocated = -1;
        window.Probe.OnFrame = p =>
        {
            var r = window.Host.Backend!;
            // Warm-up passes fill every buffer of the backend's ring once.
            if (p.Updates < 3) { for (int i = 0; i < 4; i++) r.Draw(frame); return; }
            allocated = SteadyAllocation.Least(() =>
            {
                for (int i = 0; i < 20; i++) r.Draw(frame);
            });
            EngineHost.Require().Quit();
        };
        window.Run(100);
        Assert.Equal(0, allocated);
    }
}
