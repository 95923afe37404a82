/*
 * Checks the raylib text drawer: that glyphs appear where measuring says, that new characters join
 * atlases in time, and that steady use allocates nothing. The tests draw in a window through
 * Draw.Run, take measurements in the per-update hook or the screenshot predicate while the engine
 * runs, and judge the pixels afterwards. Characters reach an atlas when text is drawn, not when it
 * is measured, so several tests depend on which update measures and which one draws.
 */
using System.Numerics;

namespace Kestrel.Engine.Raylib.Tests.Text;

[Collection(WindowCollection.Name)]
public sealed class TextDrawerTests
{
    const string Mixed = "启动游戏 Start 123";
    const string Chinese = "启动游戏";
    const float Size = 32;
    static readonly Vector2 At = new(20, 30);

    /// <summary>
    /// All three channels must pass, so white glyphs and the lighter part of their smoothed edges
    /// count, while strongly coloured marks and the black background do not.
    /// </summary>
    static bool Bright((byte R, byte G, byte B) p) => p.R > 96 && p.G > 96 && p.B > 96;

    /// <summary>
    /// The right and bottom bounds are exclusive, so neighbouring boxes do not count a pixel twice.
    /// </summary>
    static int CountBright(Shot s, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Bright(s.At(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Holds only while the box lies within the w by h area; beyond it, pixels would be subtracted
    /// that were never counted.
    /// </summary>
    static int CountBrightOutside(Shot s, int w, int h, int x0, int y0, int x1, int y1) =>
        CountBright(s, 0, 0, w, h) - CountBright(s, x0, y0, x1, y1);

    static bool[] Mask(Shot s, int x0, int y0, int width, int height)
    {
        var mask = new bool[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                mask[y * width + x] = Bright(s.At(x0 + x, y0 + y));
        return mask;
    }

    /// <summary>
    /// Zip stops at the shorter array, so both masks must have the same size for the count to mean
    /// anything.
    /// </summary>
    static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    static void AddLine(DrawList f, string text, Vector2 at, float size = Size) =>
        f.AddText(0, new TextRun { Text = text, Size = size, Position = at, Color = Color32.White });

    /// <summary>Left edges of each of the first <paramref name="count"/> characters, and the end of the last, by measuring prefixes.</summary>
    static float[] Edges(string text, int count)
    {
        var renderer = EngineHost.Require().Renderer;
        // edges[0] stays 0, the left edge of the first character. The prefixes are cut by UTF-16
        // unit, which works because these characters each take one.
        var edges = new float[count + 1];
        for (int i = 1; i <= count; i++) edges[i] = renderer.MeasureText(null, text[..i], Size, 0).X;
        return edges;
    }

    // Four different characters must give four different shapes: the built-in font would draw the same '?' four times.
    static void AssertChineseGlyphs(Shot shot, float[] edges, Vector2 at, float lineHeight, string what)
    {
        var masks = new bool[4][];
        for (int i = 0; i < 4; i++)
        {
            int x0 = (int)(at.X + edges[i]), x1 = (int)(at.X + edges[i + 1]);
            int bright = CountBright(shot, x0, (int)at.Y, x1, (int)(at.Y + lineHeight));
            Assert.True(bright >= 40, $"{what}: character {i} has {bright} glyph pixels");
            // Each mask takes the first character's width, not its own, so that rounding of the
            // edges cannot give arrays of different length.
            masks[i] = Mask(shot, x0, (int)at.Y, (int)(edges[1] - edges[0]), (int)lineHeight);
        }
        // Compares the six pairs. Glyphs that were all the same fallback would differ by few or no
        // pixels.
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.True(Differ(masks[i], masks[j]) > 20, $"{what}: characters {i} and {j} look the same (a fallback glyph?)");
    }

    [Fact]
    public void Chinese_and_Latin_text_shows_its_glyphs_inside_its_measured_box_and_nowhere_else()
    {
        // Zero until the hook measures on the first update. Until then the predicate counts over
        // an empty box, gets 0 and waits.
        Vector2 measured = default, latinStart = default;
        float[] edges = [];
        var shot = Draw.Run("Kestrel text mixed", f => AddLine(f, Mixed, At),
            s => CountBright(s, (int)At.X, (int)At.Y, (int)(At.X + measured.X), (int)(At.Y + measured.Y)) > 400,
            onFrame: (w, p) =>
            {
                if (p.Updates != 1) return;
                measured = w.Host.Renderer.MeasureText(null, Mixed, Size, 0);
                // Measuring the Chinese part with its space gives the x where the Latin part
                // starts, so that part can be checked by itself.
                latinStart = w.Host.Renderer.MeasureText(null, Chinese + " ", Size, 0);
                edges = Edges(Mixed, 4);
            }, width: 480, height: 120);

        // Sizes are em sizes: a Chinese character is one size wide; the line is taller than an em.
        Assert.InRange(edges[1], Size - 1, Size + 1);
        Assert.InRange(measured.Y, Size * 1.2f, Size * 1.6f);
        int x0 = (int)At.X, y0 = (int)At.Y, x1 = (int)MathF.Ceiling(At.X + measured.X), y1 = (int)MathF.Ceiling(At.Y + measured.Y);
        Assert.True(CountBright(shot, x0, y0, x1, y1) > 400);
        // One pixel of margin on each side leaves room for smoothing and for positions that are
        // not whole pixels.
        Assert.Equal(0, CountBrightOutside(shot, 480, 120, x0 - 1, y0 - 1, x1 + 1, y1 + 1));
        AssertChineseGlyphs(shot, edges, At, measured.Y, Mixed);
        Assert.True(CountBright(shot, (int)(At.X + latinStart.X), y0, x1, y1) > 100, "the Latin part drew nothing");

        // The drawn extent matches the measured width.
        int right = Enumerable.Range(0, 480).Last(x => Enumerable.Range(0, 120).Any(y => Bright(shot.At(x, y))));
        // right is the last bright column, so right + 1 is the exclusive end that compares with
        // x1.
        Assert.InRange(right + 1, x1 - 2, x1 + 2);
    }

    [Fact]
    public void Text_with_new_characters_that_appears_later_shows_its_glyphs_too()
    {
        const string Later = "新的文字 OK";
        string text = Chinese;
        int switchedAt = 0, shownAt = 0;
        float[] edges = [];
        float lineHeight = 0;
        Vector2 laterAt = new(20, 60);
        // The predicate works in two phases: once the first text is seen it switches the captured
        // string, which the draw function reads on the next frame, and then it waits for the new
        // text.
        var shot = Draw.Run("Kestrel text later", f => AddLine(f, text, text == Chinese ? At : laterAt), s =>
            {
                if (text == Chinese)
                {
                    if (CountBright(s, 20, 30, 160, 58) < 200) return false;
                    // Concat makes a new string object at run time, equal in value to Later but
                    // not the same reference.
                    text = string.Concat("新的", "文字 OK");
                    switchedAt = EngineHost.Require().Time.FrameCount;
                    return false;
                }
                if (CountBright(s, 20, 60, 160, 110) < 200) return false;
                shownAt = EngineHost.Require().Time.FrameCount;
                // Measured here because the renderer is gone once the run has ended.
                edges = Edges(text, 4);
                lineHeight = EngineHost.Require().Renderer.MeasureText(null, text, Size, 0).Y;
                return true;
            }, width: 480, height: 120);

        Assert.True(shownAt > 0, "the later text never showed");
        // Counted at the screenshot that saw it, so the frames drawn while a shot is taken count too: a few, not one.
        Assert.InRange(shownAt - switchedAt, 1, 8);
        // The first text stood above row 58 and must have disappeared completely after the switch.
        Assert.Equal(0, CountBright(shot, 0, 0, 480, 58));
        AssertChineseGlyphs(shot, edges, laterAt, lineHeight, Later);
    }

    [Fact]
    public void Lines_with_new_characters_at_two_sizes_draw_every_glyph_in_the_first_frame_they_show()
    {
        // Each step shows new characters at two sizes for one frame only, then again once every atlas holds them;
        // the two drawings must match. A marker's colour tells which step, and which showing, a screenshot holds.
        const int Steps = 6, PerLine = 5;
        // Distinct matters: a character used in two steps would already be in the atlas at its
        // second use, and that step would no longer test new glyphs.
        var pool = "天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏闰余成岁律吕调阳云腾致雨露结为霜金生丽水玉出昆冈剑号巨阙珠称夜光果珍李柰菜重芥姜海咸河淡".Distinct().ToArray();
        Assert.True(pool.Length >= Steps * 2 * PerLine);
        string Line(int step, int line) => new(pool, (step * 2 + line) * PerLine, PerLine);
        (float Size, Vector2 At)[] lines = [(32, new(20, 20)), (20, new(20, 80))];
        // Red encodes the step, from 40 for step 0 to 190 for step 5. Green tells the first
        // showing (200) from the repeat (100).
        static Color32 Marker(int step, bool again) => new((byte)(40 + step * 30), (byte)(again ? 100 : 200), 0, 255);
        const int MarkerX = 300, MarkerY = 130;

        // A screenshot is taken beside the loop, not inside it, so on a busy machine it can miss every one-frame
        // showing; a missed showing proves nothing either way, so the run is repeated in a fresh window.
        var first = new Dictionary<int, Shot>();
        var settled = new Dictionary<int, Shot>();
        // Tries up to four windows until at least two steps after step 0 were caught on their
        // first showing.
        for (int attempt = 0; attempt < 4 && first.Keys.Count(k => k > 0) < 2; attempt++)
        {
            first.Clear();
            settled.Clear();
            // step is the one being shown for the first time, reference the one being repeated,
            // and seen the number of screenshots that have held the current reference.
            int step = -1, reference = 0, seen = 0;
            bool again = false;
            Draw.Run("Kestrel text first frame", f =>
            {
                int shown = again ? reference : step;
                // Before step 0 and after the last one nothing is drawn, not even the marker, so
                // such a screenshot matches no step.
                if (shown < 0 || shown >= Steps) return;
                for (int l = 0; l < lines.Length; l++)
                    f.AddText(0, new TextRun { Text = Line(shown, l), Size = lines[l].Size, Position = lines[l].At, Color = Color32.White });
                Draw.Quad(f, 1, null, null, MarkerX, MarkerY, 16, 16, Marker(shown, again));
            }, shot =>
            {
                var mark = shot.At(MarkerX + 8, MarkerY + 8);
                // Looks only for colours of the current showing; -1 means a screenshot from before
                // or between the phases.
                int shownStep = Enumerable.Range(0, Steps).FirstOrDefault(k => Draw.Near(mark, Draw.Rgb(Marker(k, again))), -1);
                if (shownStep < 0) return false;
                if (!again)
                {
                    // Keeps the earliest screenshot of a step, the one that could show a missing
                    // glyph.
                    first.TryAdd(shownStep, shot);
                    return false;
                }
                // The settled drawing of a step is taken once it has stayed for two screenshots.
                if (shownStep != reference || ++seen < 2) return false;
                // The settled shot is stored, the count starts anew for the next step, and the run
                // ends after the last.
                settled[reference] = shot;
                seen = 0;
                return ++reference == Steps;
            }, onFrame: (w, p) =>
            {
                if (again) return;
                // One frame per step from the fourth frame on, then every step again.
                step = p.Updates - 4;
                // Update 4 shows step 0 and update 9 shows step 5. Update 10 turns again on, and
                // from then on the predicate moves the steps forward.
                if (step == Steps) again = true;
            }, width: 340, height: 160, limit: TimeSpan.FromSeconds(90));
        }

        Assert.Equal(Steps, settled.Count);
        // Step 0 builds fresh atlases; the later steps add to atlases that already exist.
        var later = first.Keys.Where(k => k > 0).Order().ToArray();
        Assert.True(later.Length >= 2, $"only the first showings of steps {string.Join(", ", first.Keys)} were captured");
        foreach (int k in first.Keys)
        {
            // Only rows above the marker are compared, since its colour differs between the
            // showings by design.
            int differ = 0;
            for (int y = 0; y < MarkerY; y++)
                for (int x = 0; x < 340; x++)
                    if (!Draw.Near(first[k].At(x, y), settled[k].At(x, y), 64)) differ++;
            Assert.True(differ <= 8, $"step {k} ('{Line(k, 0)}' and '{Line(k, 1)}'): its first frame differs from its settled drawing in {differ} pixels (a fallback glyph?)");
            Assert.True(CountBright(settled[k], 20, 80, 20 + 5 * 20, 110) > 100, $"step {k}: the small line drew nothing");
        }
    }

    [Fact]
    public void Measured_width_grows_with_the_text_and_scales_with_the_size()
    {
        var widths = new List<float>();
        Vector2 half = default, full = default, spaced = default, empty = default;
        var shot = Draw.Run("Kestrel text measure", f => { }, s => true, onFrame: (w, p) =>
        {
            if (p.Updates != 1) return;
            var r = w.Host.Renderer;
            // Measures every prefix, so a character without a width of its own, a space included,
            // would be noticed.
            for (int i = 1; i <= Mixed.Length; i++) widths.Add(r.MeasureText(null, Mixed[..i], Size, 0).X);
            full = r.MeasureText(null, Mixed, Size, 0);
            half = r.MeasureText(null, Mixed, Size / 2, 0);
            spaced = r.MeasureText(null, Mixed, Size, 3);
            empty = r.MeasureText(null, "", Size, 0);
        });

        for (int i = 1; i < widths.Count; i++) Assert.True(widths[i] > widths[i - 1], $"'{Mixed[..(i + 1)]}' is not wider than '{Mixed[..i]}'");
        // Advances round to whole pixels at each atlas size.
        Assert.InRange(half.X, full.X * 0.47f, full.X * 0.53f);
        Assert.InRange(half.Y, full.Y / 2 - 1, full.Y / 2 + 1);
        // Spacing goes between characters and not after the last: 14 characters have 13 gaps, so 3
        // adds 39 pixels.
        Assert.Equal(full.X + 3 * (Mixed.Length - 1), spaced.X, 0.5f);
        Assert.Equal(0, empty.X);
        // An empty text has no width but is still one line tall.
        Assert.Equal(full.Y, empty.Y);
    }

    [Fact]
    public void Measuring_rasterises_nothing_and_a_drawn_line_adds_the_waiting_characters_of_its_size_in_one_batch()
    {
        RaylibTextDrawer? drawer = null;
        var seen = new Dictionary<string, (int Batches, int Glyphs, int Atlases)>();
        // Takes a snapshot of the drawer's counters under a name, so that the stages can be
        // compared after the window has closed.
        void Note(string at) => seen[at] = (drawer!.RebuildCount, drawer.GlyphCount, drawer.AtlasCount);
        Draw.Run("Kestrel text batches", f => { }, s => seen.ContainsKey("steady"), onFrame: (w, p) =>
        {
            var r = w.Host.Renderer;
            drawer = (RaylibTextDrawer)w.Host.Backend!.TextDrawer;
            var run = new TextRun { Size = 32, Color = Color32.White, Position = new Vector2(10, 10) };
            // Calls the drawer directly and not through the draw list, so the test decides exactly
            // when each text is drawn.
            void Show(string text, float size) { run.Text = text; run.Size = size; drawer.DrawText(in run, null); }
            switch (p.Updates)
            {
                // This update only measures, so the counters must all still be 0 at its end.
                case 1:
                    // 31, 29 and 32 share one atlas size.
                    r.MeasureText(null, "Latin only", 31, 0);
                    r.MeasureText(null, "Latin only", 29, 0);
                    r.MeasureText(null, "春夏", 32, 0);
                    Note("measured");
                    break;
                // The characters measured so far are all waiting when 春 is drawn at 32. That draw
                // adds them in one batch, although it needs just one of them, so the two draws
                // after it add nothing.
                case 2:
                    r.MeasureText(null, "秋冬", 32, 0);
                    Show("春", 32);
                    Note("drawn");
                    Show("Latin only", 29);
                    Show("秋冬", 32);
                    Note("drawn again");
                    // The atlas for size 20 is new and takes only '?' and 春, which makes 16 glyphs
                    // in 2 atlases.
                    Show("春", 20);
                    Note("other size");
                    break;
                // Everything is in place two updates later, so drawing it again must change no
                // counter.
                case 4:
                    Show("春夏秋冬", 32);
                    Show("春", 20);
                    Note("steady");
                    break;
            }
        });

        Assert.Equal((0, 0, 0), seen["measured"]);
        // '?' (the fallback), the nine distinct characters of "Latin only" and the four seasons: one batch, one texture.
        Assert.Equal((1, 14, 1), seen["drawn"]);
        Assert.Equal(seen["drawn"], seen["drawn again"]);
        // Another size holds only what was drawn at it.
        Assert.Equal((2, 16, 2), seen["other size"]);
        Assert.Equal(seen["other size"], seen["steady"]);
    }

    [Fact]
    public void An_atlas_that_grows_keeps_drawing_its_earlier_glyphs_as_before_and_drops_its_old_texture_a_frame_later()
    {
        // Enough new characters at one size to outgrow the first texture several times.
        var many = new string(Enumerable.Range(0x4E00, 600).Select(c => (char)c).ToArray());
        RaylibTextDrawer drawer;
        Shot? before = null;
        // int.MaxValue stands for not added yet, and atlasesAfter stays -1 until it is read, which
        // is what ends the run.
        int grown = 0, atlasesAfter = -1, addedAt = int.MaxValue;
        bool added = false;
        var after = Draw.Run("Kestrel text grow", f =>
        {
            AddLine(f, Chinese, At);
            if (added) AddLine(f, many, new Vector2(0, 80));
        }, s =>
        {
            if (!added)
            {
                if (CountBright(s, 20, 30, 160, 78) < 200) return false;
                // Kept from before the extra characters appear, as the picture the first line must
                // still match.
                before = s;
                added = true;
                return false;
            }
            return atlasesAfter >= 0;
        }, onFrame: (w, p) =>
        {
            drawer = (RaylibTextDrawer)w.Host.Backend!.TextDrawer;
            // The predicate sets added outside this hook, so the hook notes the first update that
            // sees it and counts on from there.
            if (added && addedAt == int.MaxValue) addedAt = p.Updates;
            // Three updates leave time for the growth and for the old texture to be dropped. While
            // addedAt is still int.MaxValue, adding 3 wraps to a negative number in C#'s default
            // unchecked arithmetic, so no update matches.
            if (p.Updates != addedAt + 3) return;
            grown = drawer.GlyphCount;
            atlasesAfter = drawer.AtlasCount;
        }, width: 320, height: 120);

        Assert.NotNull(before);
        Assert.True(grown >= many.Length, $"only {grown} glyphs were rasterised");
        // Old textures waiting to be freed would show up here; one atlas is left for the one size
        // in use.
        Assert.Equal(1, atlasesAfter);
        int differ = 0;
        // Stops at row 76 because the added characters are drawn from y = 80.
        for (int y = 0; y < 76; y++)
            for (int x = 0; x < 320; x++)
                if (!Draw.Near(before!.At(x, y), after.At(x, y), 64)) differ++;
        Assert.True(differ <= 8, $"the first line changed in {differ} pixels after its atlas grew");
    }

    [Fact]
    public void A_font_the_rasteriser_cannot_read_is_an_error_naming_it_and_draws_with_the_built_in_font()
    {
        var junk = new byte[256];
        junk[1] = 1;
        var broken = new Font("Broken Face", junk);
        var errors = new List<string>();
        Vector2 size = default;
        var shot = Draw.Run("Kestrel text broken", f => f.AddText(0, new TextRun { Text = "Hello", Font = broken, Size = 20, Position = At, Color = Color32.White }),
            s => CountBright(s, 0, 0, 320, 200) > 20, onFrame: (w, p) =>
            {
                // Listens from the first update, before the broken font is first drawn, so its
                // error is not missed.
                if (p.Updates == 1) w.Host.Log.Logged += (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
                if (p.Updates == 2) size = w.Host.Renderer.MeasureText(broken, "Hello", 20, 0);
            });

        // The font is drawn on many frames and measured as well, yet the error must be reported
        // once.
        Assert.Contains("Broken Face", Assert.Single(errors), StringComparison.Ordinal);
        // Measuring must fall back too: a width of 0 would break a layout even though the text is
        // drawn.
        Assert.True(size.X > 0);
        Assert.True(CountBright(shot, 0, 0, 320, 200) > 20);
    }

    [Fact]
    public void Steady_frames_draw_and_measure_without_allocating()
    {
        var labels = Enumerable.Range(0, 500).Select(i => $"标签{i:D3} 启动游戏 Start {i % 10}").ToArray();
        long allocated = -1;
        Draw.Run("Kestrel text alloc", f => { }, s => allocated >= 0, onFrame: (w, p) =>
        {
            var drawer = w.Host.Backend!.TextDrawer;
            var run = new TextRun { Size = 24, Color = Color32.White };
            // One pass draws and measures all 500 labels. The run is reused and the labels are
            // made beforehand, so the test itself adds no strings to the count.
            void Round()
            {
                for (int i = 0; i < labels.Length; i++)
                {
                    run.Text = labels[i];
                    // Four columns 80 pixels apart and 50 rows 4 apart, starting over after 200
                    // labels: label 7 goes to (240, 4).
                    run.Position = new Vector2(i % 4 * 80, i / 4 % 50 * 4);
                    drawer.DrawText(in run, null);
                    drawer.MeasureText(null, labels[i], 24, 0);
                }
            }
            // The rounds of the first updates fill the atlas and let caches and buffers reach
            // their size; measuring starts at update 3.
            Round();
            if (p.Updates >= 3) allocated = SteadyAllocation.Least(() => { for (int round = 0; round < 9; round++) Round(); });
        });
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void Glyph_quads_draw_what_raylib_draws_from_the_same_atlas_and_keep_one_pixel_around_each_glyph()
    {
        // A line holding a line break is drawn by DrawTextEx from the same atlas; one without becomes glyph quads.
        (float Size, float Spacing, int Y)[] cases = [(24, 0, 8), (32, 1.5f, 48), (30, 0, 100), (13, -0.5f, 150)];
        const int QuadsX = 10, RawX = 290, Width = 270, Height = 50;
        // Both versions get the same fractions of a pixel, 0.3 and 0.4, and stand exactly 280
        // pixels apart, so a difference in how the two paths round positions shows up.
        TextRun Run(int i, bool raw) => new()
        {
            Text = raw ? Mixed + "\n" : Mixed, Size = cases[i].Size, Spacing = cases[i].Spacing,
            Position = new Vector2((raw ? RawX : QuadsX) + 0.3f, cases[i].Y + 0.4f), Color = Color32.White,
        };
        var quads = new Vertex[cases.Length][];
        var shot = Draw.Run("Kestrel glyph quads", f =>
            {
                for (int i = 0; i < cases.Length; i++)
                {
                    f.AddText(0, Run(i, raw: false));
                    f.AddText(0, Run(i, raw: true));
                }
            },
            s => quads[0] != null && Enumerable.Range(0, cases.Length).All(i => CountBright(s, RawX, cases[i].Y, RawX + Width, cases[i].Y + 40) > 50),
            onFrame: (w, p) =>
            {
                // The first frame has drawn the lines by update 2, so their glyphs are in the
                // atlas when the quads are asked for.
                if (p.Updates < 2) return;
                for (int i = 0; i < cases.Length; i++)
                {
                    // Room for a single quad, so the drawer has to enlarge the array through the
                    // ref parameter. n counts quads, hence n * 4 vertices below.
                    var stage = new Vertex[4];
                    int n = 0;
                    Assert.True(w.Host.Backend!.TextDrawer.TryWriteQuads(Run(i, raw: false), ref stage, ref n, out _));
                    quads[i] = stage[..(n * 4)];
                }
            }, width: 580, height: 200);

        for (int i = 0; i < cases.Length; i++)
        {
            var (size, _, y0) = cases[i];
            for (int y = y0; y < y0 + Height && y < 200; y++)
                for (int x = 0; x < Width; x++)
                    Assert.True(Draw.Near(shot.At(QuadsX + x, y), shot.At(RawX + x, y), 1), $"size {size}: glyph quads and DrawTextEx differ at ({x}, {y})");
            // Each quad reaches at most a pixel past the glyph's drawn pixels (and a pixel of scaling) on every side.
            foreach (var q in quads[i].Chunk(4))
            {
                // Corner 0 is the top left and corner 2 the one opposite. Rounding outwards takes
                // in pixels that the quad covers only partly.
                int qx0 = (int)MathF.Floor(q[0].Position.X), qy0 = (int)MathF.Floor(q[0].Position.Y);
                int qx1 = (int)MathF.Ceiling(q[2].Position.X), qy1 = (int)MathF.Ceiling(q[2].Position.Y);
                // Starts inside out, so the first lit pixel sets all four sides. It is also how a
                // quad without lit pixels is recognised and skipped.
                int lx0 = int.MaxValue, ly0 = int.MaxValue, lx1 = int.MinValue, ly1 = int.MinValue;
                for (int y = qy0; y < qy1; y++)
                    for (int x = qx0; x < qx1; x++)
                        if (shot.At(x, y) != (0, 0, 0)) (lx0, ly0, lx1, ly1) = (Math.Min(lx0, x), Math.Min(ly0, y), Math.Max(lx1, x + 1), Math.Max(ly1, y + 1));
                if (lx0 == int.MaxValue) continue;
                // The largest of the four gaps between quad and ink: a quad from 10 to 20 around
                // ink from 12 to 19 has gaps 2 and 1, which gives 2 and still passes.
                int slack = Math.Max(lx0 - qx0, Math.Max(ly0 - qy0, Math.Max(qx1 - lx1, qy1 - ly1)));
                Assert.True(slack <= 2, $"size {size}: a glyph quad ({qx0}, {qy0})-({qx1}, {qy1}) reaches {slack} pixels past its glyph ({lx0}, {ly0})-({lx1}, {ly1})");
            }
        }
    }
}
