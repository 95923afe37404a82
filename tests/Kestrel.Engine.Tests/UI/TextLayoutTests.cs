/*
 * Checks how Text splits its content into lines and turns them into positioned text runs. NewText
 * places a label at canvas (100, 100), and the tests then read its lines and preferred sizes
 * directly or build a Frame and inspect its runs. Widths are easy to work out by hand because the
 * measurer is fixed: at size 20 an ASCII character takes 10 and a line is 20 high. The remaining
 * tests cover copies, resizing and clipping by a mask.
 */
using System.Numerics;
using Kestrel.Engine;
using UIText = Kestrel.Engine.Text;

namespace Kestrel.Engine.Tests.UI;

/// <summary>The headless measurer gives half the size per ASCII character and the full size per other character; at size 20 that is 10 and 20 pixels.</summary>
[Collection("engine")]
public sealed class TextLayoutTests : CanvasFixture
{
    UIText NewText(string content, float width, float height = 100, bool wrap = true, float scale = 1f)
    {
        var canvas = NewCanvas(scale: scale);
        return With<UIText>(Child(canvas, "text", new Vector2(100, 100), new Vector2(width, height)), t =>
        {
            t.Content = content;
            t.FontSize = 20;
            t.Wrap = wrap;
        });
    }

    /// <summary>
    /// Reads the lines through the public count and index, so the comparison covers both their
    /// number and their text.
    /// </summary>
    static string[] Lines(UIText t) => Enumerable.Range(0, t.LineCount).Select(t.GetLine).ToArray();

    /// <summary>
    /// "hello world" is 110 wide, so it fits 120 but breaks at 100, and the spaces at the break are
    /// dropped. A word without a break point is cut where the width runs out, five letters to 50.
    /// "say 你好" is 40 + 40 = 80 and stays whole, so a line may fill the width exactly. Empty
    /// content still counts as one empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 120, true, "hello world")]
    [InlineData("hello world", 100, true, "hello|world")]
    [InlineData("hello world", 50, false, "hello world")]
    [InlineData("a\nb", 100, true, "a|b")]
    [InlineData("a\r\n\nb", 100, true, "a||b")]
    [InlineData("one  two", 40, true, "one|two")]
    [InlineData("abcdefghijkl", 50, true, "abcde|fghij|kl")]
    [InlineData("你好世界", 50, true, "你好|世界")]
    [InlineData("hi 你好", 60, true, "hi 你|好")]
    [InlineData("say 你好 now", 80, true, "say 你好|now")]
    [InlineData("", 100, true, "")]
    public void Lines_break_at_words_between_cjk_characters_and_at_newlines(string content, float width, bool wrap, string expected)
    {
        var t = NewText(content, width, wrap: wrap);
        Assert.Equal(expected.Split('|'), Lines(t));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 340)]
    [InlineData(TextAnchor.UpperRight, 280, 340)]
    [InlineData(TextAnchor.MiddleCenter, 190, 370)]
    [InlineData(TextAnchor.LowerLeft, 100, 400)]
    [InlineData(TextAnchor.LowerRight, 280, 400)]
    public void Each_line_is_one_run_placed_by_the_alignment(TextAnchor alignment, float x, float y)
    {
        // The rectangle covers x 100 to 300 and screen y 340 to 440. The block is 20 wide and 40
        // high, so right alignment starts at 280, the middle at (190, 370) and the bottom at 400.
        var t = NewText("ab\nab", 200);
        t.Alignment = alignment;
        t.Color = new Color(0, 1, 0);
        var frame = Frame();
        Assert.Equal(2, frame.CommandCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(DrawKind.Text, frame[i].Kind));
        var runs = frame.Texts.ToArray();
        Assert.Equal(new Vector2(x, y), runs[0].Position);
        Assert.Equal(new Vector2(x, y + 20), runs[1].Position);
        Assert.All(runs, r => Assert.Equal(("ab", 20f, new Color32(0, 255, 0)), (r.Text, r.Size, r.Color)));
    }

    [Fact]
    public void Line_spacing_and_the_canvas_scale_reach_the_runs()
    {
        var t = NewText("ab\nab", 200, scale: 2);
        t.LineSpacing = 1.5f;
        var runs = Frame().Texts.ToArray();
        // Bottom-left of the rectangle is (200, 200) screen pixels up from the bottom; its top is at 540 - 400 = 140.
        Assert.Equal(new Vector2(200, 140), runs[0].Position);
        // The step between lines is 20 × 1.5 × 2 = 60 pixels, so the second run starts at 140 +
        // 60. PreferredHeight stays in canvas units and adds spacing between lines but not after
        // the last: 30 + 20 = 50.
        Assert.Equal(new Vector2(200, 200), runs[1].Position);
        Assert.Equal(40f, runs[0].Size);
        Assert.Equal(50f, t.PreferredHeight);
    }

    [Fact]
    public void Preferred_sizes_measure_the_unwrapped_width_and_the_wrapped_height()
    {
        // The width is that of the longest line before wrapping, 11 × 10. At width 60 the text
        // wraps to three lines, hence 60 high. New content is measured without building a frame.
        var t = NewText("hello world\nhi", 60);
        Assert.Equal(110f, t.PreferredWidth);
        Assert.Equal(60f, t.PreferredHeight);
        t.Content = "hi";
        Assert.Equal(20f, t.PreferredWidth);
        Assert.Equal(20f, t.PreferredHeight);
    }

    [Fact]
    public void A_copied_label_lays_out_on_its_own()
    {
        var t = NewText("hello world", 60);
        Assert.Equal(2, t.LineCount);
        var copy = EngineObject.Instantiate(t.GameObject, t.Transform.Parent).GetComponent<UIText>()!;
        // Three letters with their spaces take 50 and a fourth would need 70, so eight letters
        // make three lines. The original keeps its two, which gives five commands in all.
        copy.Content = "a b c d e f g h";
        Assert.Equal(3, copy.LineCount);
        Assert.Equal(new[] { "hello", "world" }, Lines(t));
        Assert.Equal(5, Frame().CommandCount);
    }

    [Fact]
    public void A_changed_rectangle_lays_the_text_out_again()
    {
        var t = NewText("hello world", 200);
        Assert.Single(Lines(t));
        // The content doesn't change here, so the new width alone has to bring about the second
        // line.
        t.RectTransform.SizeDelta = new Vector2(60, 100);
        Frame();
        Assert.Equal(new[] { "hello", "world" }, Lines(t));
    }

    [Fact]
    public void Text_outside_a_mask_is_still_clipped_not_dropped()
    {
        var canvas = NewCanvas();
        var view = Child(canvas, "view", Vector2.Zero, new Vector2(50, 50));
        With<Mask>(view, m => m.ShowMaskGraphic = false);
        // Sixteen characters without wrapping are 160 wide, far beyond the 50 wide mask. With the
        // mask's graphic hidden, the text is the one command left, and it carries the mask's
        // rectangle as its clip.
        With<UIText>(Child(view, "t", new Vector2(0, 10), new Vector2(50, 20)), t => { t.Content = "overflowing text"; t.Wrap = false; });
        var frame = Frame();
        Assert.Equal(1, frame.CommandCount);
        Assert.True(frame[0].HasClip);
        Near(new Rect(0, 490, 50, 50), frame[0].Clip);
    }
}
