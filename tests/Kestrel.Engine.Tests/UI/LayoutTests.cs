/*
 * Checks the rectangles that row, column and grid groups and content fitters give to their
 * children and panels. Panel makes the container, Item adds children with stated layout wishes,
 * and R reads a result as a screen rectangle with Y running down. Most tests run one frame to let
 * the layout happen, while the fitter tests call ForceRebuildLayoutImmediate and read sizes
 * without a frame. Expected numbers are worked out by hand from padding, spacing and the sizes
 * asked for.
 */
using System.Numerics;
using Kestrel.Engine;
using UIText = Kestrel.Engine.Text;

namespace Kestrel.Engine.Tests.UI;

/// <summary>Panels sit at the screen's top-left corner, so screen rects read as offsets from the panel's top-left.</summary>
[Collection("engine")]
public sealed class LayoutTests : CanvasFixture
{
    // Pivot at the top-left, so a fitted panel grows downwards and stays at the screen's corner.
    GameObject Panel(float w, float h)
    {
        var panel = Child(NewCanvas(), "panel", new Vector2(0, 540), new Vector2(w, h));
        panel.RectTransform!.Pivot = new Vector2(0, 1);
        return panel;
    }

    /// <summary>
    /// The 30 × 30 starting size is a decoy where the group controls sizes; the LayoutElement
    /// wishes should win. A wish left out is passed as -1.
    /// </summary>
    static GameObject Item(GameObject parent, string name, float prefW = -1, float prefH = -1, float minW = -1, float flexW = -1)
    {
        var go = Child(parent, name, Vector2.Zero, new Vector2(30, 30));
        With<LayoutElement>(go, e => { e.PreferredWidth = prefW; e.PreferredHeight = prefH; e.MinWidth = minW; e.FlexibleWidth = flexW; });
        return go;
    }

    static Rect R(GameObject go) => RectTransformUtility.ScreenRect(go.RectTransform!);

    /// <summary>
    /// The items and gaps take 3 × 50 + 2 × 5 = 160 of the 280 px inside the padding. With
    /// expansion each child gets (280 - 10) / 3 = 90. Centred, the row starts at 10 + 120 / 2 = 70,
    /// and right-aligned at 10 + 120 = 130. Vertically, 90 px hold 20, giving 5 + 35 = 40 in the
    /// middle and 5 + 70 = 75 at the bottom.
    /// </summary>
    [Theory]
    // Padding 10/10/5/5 and spacing 5 in a 300 × 100 row of three items wanting 50 × 20.
    [InlineData(false, TextAnchor.UpperLeft, "10,65,120", 50, 5)]
    [InlineData(true, TextAnchor.UpperLeft, "10,105,200", 90, 5)]
    [InlineData(false, TextAnchor.MiddleCenter, "70,125,180", 50, 40)]
    [InlineData(false, TextAnchor.LowerRight, "130,185,240", 50, 75)]
    public void A_horizontal_group_places_its_children_in_a_row(bool expand, TextAnchor alignment, string xs, float width, float y)
    {
        var panel = Panel(300, 100);
        var group = With<HorizontalLayoutGroup>(panel, g =>
        {
            g.Padding = new RectOffset(10, 10, 5, 5);
            g.Spacing = 5;
            g.ChildForceExpandWidth = expand;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = alignment;
        });
        var items = Enumerable.Range(0, 3).Select(i => Item(panel, "i" + i, 50, 20)).ToArray();
        Frames(1);
        Assert.Equal(xs.Split(',').Select(float.Parse), items.Select(i => R(i).X));
        Assert.All(items, i => Near(new Rect(R(i).X, y, width, 20), R(i)));
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_shares_space_by_flexible_size()
    {
        var panel = Panel(100, 200);
        // With height expansion left on, the spare height would not go to the flexible child
        // alone.
        With<VerticalLayoutGroup>(panel, g => { g.Spacing = 10; g.ChildForceExpandHeight = false; g.ChildControlHeight = true; });
        var a = Item(panel, "a", prefH: 40);
        var b = Item(panel, "b", prefH: 40);
        b.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        var c = Item(panel, "c", prefH: 40);
        Frames(1);
        Near(new Rect(0, 0, 100, 40), R(a));
        // 200 - 3 × 40 - 2 × 10 = 60 left over, all to the one flexible child.
        Near(new Rect(0, 50, 100, 100), R(b));
        // b starts at 40 + 10 = 50 and is 40 + 60 = 100 high, so c starts at 50 + 100 + 10 = 160.
        Near(new Rect(0, 160, 100, 40), R(c));
    }

    [Fact]
    public void Without_room_sizes_fall_from_preferred_towards_minimum()
    {
        var panel = Panel(150, 50);
        // Only width expansion is turned off, so the children still fill the panel's height of 50.
        With<HorizontalLayoutGroup>(panel, g => g.ChildForceExpandWidth = false);
        var a = Item(panel, "a", prefW: 100, minW: 50);
        var b = Item(panel, "b", prefW: 100, minW: 50);
        Frames(1);
        // Minimum total 100, preferred 200: at 150 each child is half way.
        Near(new Rect(0, 0, 75, 50), R(a));
        Near(new Rect(75, 0, 75, 50), R(b));
    }

    [Fact]
    public void Children_keep_their_own_size_when_the_group_does_not_control_it_and_ignored_or_inactive_ones_are_skipped()
    {
        var panel = Panel(300, 100);
        // With neither control nor expansion the group only positions children, so each keeps the
        // size it was created with.
        With<HorizontalLayoutGroup>(panel, g => { g.ChildControlWidth = g.ChildControlHeight = false; g.ChildForceExpandWidth = g.ChildForceExpandHeight = false; g.Spacing = 10; });
        var a = Child(panel, "a", Vector2.Zero, new Vector2(30, 20));
        var hidden = Child(panel, "hidden", Vector2.Zero, new Vector2(30, 20));
        hidden.SetActive(false);
        var free = Child(panel, "free", new Vector2(200, 10), new Vector2(30, 20));
        With<LayoutElement>(free, e => e.IgnoreLayout = true);
        var b = Child(panel, "b", Vector2.Zero, new Vector2(40, 60));
        Frames(1);
        Near(new Rect(0, 0, 30, 20), R(a));
        // 30 + 10 = 40: neither the hidden nor the ignored child takes up room or an extra gap.
        Near(new Rect(40, 0, 40, 60), R(b));
        // It stays where it was placed, 10 px above the panel's bottom; its top is then 100 - 10 -
        // 20 = 70 from the panel's top.
        Near(new Rect(200, 70, 30, 20), R(free));
    }

    /// <summary>
    /// Cells repeat every 60 px across and 50 px down, starting at 5. The flexible grid has 220 px
    /// inside its padding: three columns need 170 and four need 230, so it wraps after three. It
    /// pays no heed to the count of 2, which sets the columns in the second case and the rows in
    /// the third. The vertical axis fills a column before moving right.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, GridAxis.Horizontal, "5:5 65:5 125:5 5:55 65:55")]
    [InlineData(GridConstraint.FixedColumnCount, GridAxis.Horizontal, "5:5 65:5 5:55 65:55 5:105")]
    [InlineData(GridConstraint.FixedRowCount, GridAxis.Vertical, "5:5 5:55 65:5 65:55 125:5")]
    public void A_grid_fills_equal_cells(GridConstraint constraint, GridAxis axis, string cells)
    {
        var panel = Panel(230, 200);
        With<GridLayoutGroup>(panel, g =>
        {
            g.CellSize = new Vector2(50, 40);
            g.Spacing = new Vector2(10, 10);
            g.Padding = new RectOffset(5, 5, 5, 5);
            g.Constraint = constraint;
            g.ConstraintCount = 2;
            g.StartAxis = axis;
        });
        var items = Enumerable.Range(0, 5).Select(i => Child(panel, "c" + i, Vector2.Zero, new Vector2(10, 10))).ToArray();
        Frames(1);
        Assert.Equal(cells, string.Join(" ", items.Select(i => $"{R(i).X}:{R(i).Y}")));
        // The children were made 10 × 10, so this shows the cell size replacing their own.
        Assert.All(items, i => Assert.Equal(new Vector2(50, 40), R(i).Size));
    }

    [Fact]
    public void A_fitter_sizes_a_group_to_its_content_and_a_label_to_its_text()
    {
        var panel = Panel(100, 10);
        With<VerticalLayoutGroup>(panel, g => { g.Padding = new RectOffset(10, 10, 10, 10); g.Spacing = 5; g.ChildForceExpandHeight = false; });
        With<ContentSizeFitter>(panel, f => f.VerticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 3; i++) Item(panel, "i" + i, prefH: 30);
        var label = Child(panel, "label", Vector2.Zero, new Vector2(10, 10));
        With<UIText>(label, t => { t.Content = "abcd"; t.FontSize = 20; t.Wrap = false; });
        With<ContentSizeFitter>(label, f => f.HorizontalFit = FitMode.PreferredSize);

        // Works at once, so the sizes below can be read without running a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel.RectTransform!);
        // 10 + 3 × 30 + 20 (the label) + 3 × 5 + 10
        Assert.Equal(145f, panel.RectTransform!.Size.Y, 3);
        // Four characters at 10 px each. The label's own fitter decides its width here, not the 80
        // px the group has between its paddings.
        Assert.Equal(40f, label.RectTransform!.Size.X, 3);
    }

    [Fact]
    public void One_rebuild_sizes_wrapped_text_by_the_width_its_group_gives_it()
    {
        var panel = Panel(60, 10);
        With<VerticalLayoutGroup>(panel, g => g.ChildForceExpandHeight = false);
        With<ContentSizeFitter>(panel, f => f.VerticalFit = FitMode.PreferredSize);
        // Starts 500 px wide, where the text would fit on one line. The right height comes out
        // only if the width is settled before the height is measured.
        var label = Child(panel, "label", Vector2.Zero, new Vector2(500, 10));
        var text = With<UIText>(label, t => { t.Content = "hello world"; t.FontSize = 20; });

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel.RectTransform!);
        Assert.Equal(60f, label.RectTransform!.Size.X, 3);
        // At 10 px a character the whole text needs 110 px, but each word needs 50, so it breaks
        // once at 60. Two lines of 20 px make 40.
        Assert.Equal(2, text.LineCount);
        Assert.Equal(40f, label.RectTransform.Size.Y, 3);
        Assert.Equal(40f, panel.RectTransform!.Size.Y, 3);
    }

    [Fact]
    public void Nested_groups_stack_rows_of_items()
    {
        var panel = Panel(200, 10);
        With<VerticalLayoutGroup>(panel, g => { g.Spacing = 4; g.ChildForceExpandHeight = false; });
        With<ContentSizeFitter>(panel, f => f.VerticalFit = FitMode.PreferredSize);
        var cells = new List<GameObject>();
        for (int r = 0; r < 3; r++)
        {
            var row = Child(panel, "row" + r, Vector2.Zero, new Vector2(10, 10));
            // The rows have no fitter; the outer group sizes them from the heights their items ask
            // for.
            With<HorizontalLayoutGroup>(row, g => { g.Padding = new RectOffset(1, 1, 2, 2); g.ChildForceExpandWidth = false; });
            for (int c = 0; c < 2; c++) cells.Add(Item(row, $"c{r}{c}", prefW: 30, prefH: 10 + r * 10));
        }
        Frames(1);
        // Rows are 14, 24 and 34 high (items plus padding), with 4 between them.
        Assert.Equal(14 + 24 + 34 + 8f, panel.RectTransform!.Size.Y, 3);
        Near(new Rect(1, 2, 30, 10), R(cells[0]));
        // Second item of the second row: x is 1 + 30, and y is 14 + 4 + 2 = 20.
        Near(new Rect(31, 20, 30, 20), R(cells[3]));
        // First item of the third row: y is 14 + 4 + 24 + 4 + 2 = 48.
        Near(new Rect(1, 48, 30, 30), R(cells[4]));
    }

    [Fact]
    public void Layouts_follow_changes_on_the_next_frame_by_themselves()
    {
        var panel = Panel(300, 50);
        With<HorizontalLayoutGroup>(panel, g => g.ChildForceExpandWidth = false);
        var a = Item(panel, "a", prefW: 40);
        // Settles the first layout, so the changes below have to trigger a new one.
        Frames(1);
        var b = Item(panel, "b", prefW: 60);
        // Both a new child and a changed wish are pending, with no rebuild call; one frame must
        // pick up both, placing b at 20 rather than 40.
        a.GetComponent<LayoutElement>()!.PreferredWidth = 20;
        Frames(1);
        Near(new Rect(0, 0, 20, 50), R(a));
        Near(new Rect(20, 0, 60, 50), R(b));
    }
}
