/*
 * Checks how text commands get from the draw list to the text drawer. One test looks at pixels,
 * for the order against other commands and for clipping. The other swaps in a drawer that records
 * its calls, to see which runs, materials and measuring requests the backend passes on.
 */
using System.Numerics;

namespace Kestrel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextCommandTests
{
    sealed class RecordingDrawer : ITextDrawer
    {
        public readonly List<(string Text, Material? Material)> Drawn = new();
        public void DrawText(in TextRun run, Material? material) => Drawn.Add((run.Text, material));
        /// <summary>
        /// A formula simple enough to check by hand: "abcd" at size 10 measures (28, 11), so the
        /// result below can only come from this drawer.
        /// </summary>
        public Vector2 MeasureText(Font? font, string text, float size, float spacing) => new(text.Length * 7, size + 1);
    }

    static TextRun Run(string text, float x, float y) => new() { Text = text, Size = 20, Spacing = 2, Position = new(x, y), Color = new Color32(255, 255, 255) };

    /// <summary>
    /// Only red is tested: white text passes 200, while the blue quad with its red of 30 and the
    /// black background do not.
    /// </summary>
    static int Bright(Shot s, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (s.At(x, y).R > 200) n++;
        return n;
    }

    [Fact]
    public void Text_commands_draw_in_order_and_inside_their_clip()
    {
        var shot = Draw.Run("Kestrel text", f =>
        {
            f.AddText(0, Run("HELLO", 20, 20));
            f.AddText(0, Run("HIDDEN", 20, 80), clip: new Rect(0, 0, 10, 10));
            // A quad after the text covers its right half.
            Draw.Quad(f, 1, null, null, 60, 10, 200, 40, new Color32(30, 40, 220));
        }, s => Bright(s, 20, 20, 40, 20) > 20);

        Assert.True(Bright(shot, 20, 20, 40, 20) > 20, "no text shows where the first run was placed");
        // The quad starts at x = 60 and has the higher key, so the text is visible only from 20 to
        // 60.
        Assert.Equal(0, Bright(shot, 60, 20, 60, 20));
        // This run starts at x = 20 and its clip ends at 10, so nothing of it may show.
        Assert.Equal(0, Bright(shot, 15, 75, 200, 30));
    }

    [Fact]
    public void The_backend_hands_runs_and_measuring_to_the_text_drawer_it_was_given()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel text drawer", "#000000", 320, 200);
        var drawer = new RecordingDrawer();
        RaylibRenderBackend.RegisterBuiltinShaders();
        var material = new Material(Shader.Find("Sprites/Default")!);
        window.Host.AddRenderable(new ListRenderable(f =>
        {
            f.AddText(0, Run("one", 0, 0));
            f.AddText(1, Run("two", 0, 30), material);
        }));
        Vector2 measured = default;
        window.Probe.OnFrame = p =>
        {
            // Swapped on the first update, before a frame is drawn, so the first recorded run is
            // "one".
            if (p.Updates == 1) window.Host.Backend!.TextDrawer = drawer;
            if (p.Updates == 3)
            {
                measured = EngineHost.Require().Renderer.MeasureText(null, "abcd", 10, 0);
                EngineHost.Require().Quit();
            }
        };
        window.Run(100);

        Assert.Equal(new Vector2(28, 11), measured);
        // Two runs per frame over at least two frames before the quit at update 3.
        Assert.True(drawer.Drawn.Count >= 4);
        Assert.Equal(("one", (Material?)null), drawer.Drawn[0]);
        Assert.Equal("two", drawer.Drawn[1].Text);
        Assert.Same(material, drawer.Drawn[1].Material);
    }
}
