using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the other classes marked "engine".
/// </summary>
[Collection("engine")]
public sealed class ScrollViewHandlerTests : ScrollListHost
{
    /// <summary>
    /// Matches part of a line, where Assert.Contains on the list of lines needs a whole entry to be
    /// equal.
    /// </summary>
    static bool Has(List<string> lines, string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Every shown cell is named after its index, sits where its line and place put it, and lies in the view.</summary>
    void AssertCellsMatchTheView(ScrollViewHandler list)
    {
        // The step of 110 is fixed below, so this check fits only lists with cells of 100 and a
        // gap of 10.
        var shown = Shown(list);
        Assert.NotEmpty(shown);
        bool horizontal = list.scrollRect!.Horizontal;
        var view = ScreenRect(list.GameObject);
        int p = list.perLineMaxCount;
        foreach (var (index, go) in shown)
        {
            Assert.Equal(index.ToString(System.Globalization.CultureInfo.InvariantCulture), go.Name);
            Assert.Same(go, list.GetItemByIndex(index));
            var local = go.Transform.LocalPosition;
            int line = index / p, place = index % p;
            var expected = horizontal ? new Vector2(110 * line, -110 * place) : new Vector2(110 * place, -110 * line);
            Assert.Equal(expected, new Vector2(local.X, local.Y));
            // One line more than fits may wait past the end of the view.
            var r = ScreenRect(go);
            // The slack of 110 past the far edge is one line; at the near edge a cell must still
            // reach the view to within one unit.
            bool inView = horizontal ? r.XMax > view.X - 1 && r.X < view.XMax + 110 : r.YMax > view.Y - 1 && r.Y < view.YMax + 110;
            Assert.True(inView, $"cell {index} at {r} is outside the view {view}");
        }
        // The cells of the first visible line on to the last that fits, and no other.
        var at = list.content!.AnchoredPosition;
        // Scrolling forward moves the content up (Y grows) or to the left (X falls), hence the two
        // signs. Content pulled back before its start counts as not moved.
        float moved = horizontal ? MathF.Max(-at.X, 0) : MathF.Max(at.Y, 0);
        int first = (int)MathF.Floor(moved / 110) * p;
        // Near the end the window is cut at the last cell, so fewer than maxShowdCellCount cells
        // may be shown.
        int last = Math.Min(first + list.maxShowdCellCount - 1, list.m_curCellCount - 1);
        // The sequences are compared in order, so a missing cell, an extra one or a wrong order
        // fails here.
        Assert.Equal(Enumerable.Range(first, last - first + 1), shown.Keys);
    }

    [Fact]
    public void A_flung_list_of_100000_keeps_only_the_cells_in_view_each_showing_its_index()
    {
        var list = List();
        Init(list);
        // Five lines of 110 cover the view's height of 500, and one more is needed when the first
        // is partly scrolled out.
        Assert.Equal(6, list.maxShowdCellCount);
        Fill(list, 100_000);
        Assert.Equal("init,first", Told("events"));
        Assert.Equal("0,1,2,3,4,5", Told("placed"));
        // One gap fewer than there are cells: 10,999,990, which a float still holds exactly.
        Assert.Equal(100_000 * 100 + 99_999 * 10, list.content!.SizeDelta.Y);

        for (int fling = 0; fling < 3; fling++)
        {
            Drag(new(480, 450), new(480, 120), 3);
            Settle(list);
            // The pointer travels only 330 a time, so passing another 1000 with each fling needs
            // the movement that goes on after the release.
            Assert.True(list.content.AnchoredPosition.Y > (fling + 1) * 1000, $"the fling moved the content only to {list.content.AnchoredPosition}");
            AssertCellsMatchTheView(list);
        }
        // Cells are recycled: at most one line more than a window exists.
        Assert.InRange(list.m_privatePool.Count, 6, 7);
        var names = (Kestrel.Lua.LuaTable)Lua.DoString("return L.names")![0]!;
        // The script's own record of names is compared with the engine's, so a recycled cell must
        // have been renamed before its callback saw it.
        foreach (var (index, go) in Shown(list)) Assert.Equal(go.Name, names[index]);
        names.Dispose();
        Assert.Empty(Errors());
    }

    public static TheoryData<bool, int, int, float, float> Sizes() => new()
    {
        // horizontal, per line, count, gap, spacing along the lines
        { false, 1, 10, 10, 0 },
        { false, 3, 10, 10, 20 },
        { false, 3, 9, 0, 20 },
        { true, 1, 7, 10, 0 },
        { true, 2, 9, 5, 30 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_content_ends_one_spacing_past_the_last_cell_and_no_cells_overlap(bool horizontal, int perLine, int count, float gap, float spacing)
    {
        var list = List(horizontal, perLine, gap, l => l.spacing = new Vector2(spacing, spacing));
        Init(list, capacity: 0);
        Fill(list, count);
        // Rounds up, so a part-filled line counts in full: 10 cells at 3 per line are 4 lines.
        // With gap 10 and spacing 20 the content is then 400 + 30 + 20 = 450 along and 300 + 20 +
        // 20 = 340 across.
        int lines = (count + perLine - 1) / perLine;
        float along = 100 * lines + gap * (lines - 1) + spacing;
        float across = 100 * perLine + gap * (perLine - 1) + spacing;
        Assert.Equal(horizontal ? new Vector2(along, across) : new Vector2(across, along), list.content!.SizeDelta);

        list.ScrollTo(count - 1, false);
        Frames(2);
        var cells = Shown(list);
        var lastCell = ScreenRect(cells[count - 1]);
        var view = ScreenRect(list.GameObject);
        Assert.True(horizontal ? lastCell.XMax <= view.XMax + 0.01f : lastCell.YMax <= view.YMax + 0.01f, $"the last cell {lastCell} is past the view {view}");
        var rects = cells.Values.Select(ScreenRect).ToList();
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
                Assert.False(rects[a].X < rects[b].XMax - 0.01f && rects[b].X < rects[a].XMax - 0.01f && rects[a].Y < rects[b].YMax - 0.01f && rects[b].Y < rects[a].YMax - 0.01f,
                    $"cells overlap: {rects[a]} and {rects[b]}");
    }

    [Theory]
    [InlineData(1, 30, 30)]
    [InlineData(3, 30, 10)]
    [InlineData(3, 31, 10)]
    [InlineData(4, 99_999, 24_999)]
    public void ScrollTo_puts_the_line_of_the_cell_at_the_top_and_reaches_the_last_cell_of_a_grid(int perLine, int cell, int line)
    {
        var list = List(perLine: perLine);
        Init(list, capacity: 0);
        Fill(list, 100_000);
        list.ScrollTo(cell, false);
        float end = list.content!.SizeDelta.Y - ViewSize.Y;
        // No frame has run since ScrollTo, so both the jump and the placing of the target cell
        // have to be done by the time it returns.
        Assert.Equal(MathF.Min(110 * line, end), list.content.AnchoredPosition.Y);
        Assert.NotNull(list.GetItemByIndex(cell));
        Frames(3);
        AssertCellsMatchTheView(list);
        if (cell == 99_999)
        {
            var last = ScreenRect(list.GetItemByIndex(99_999)!);
            float bottom = ScreenRect(list.GameObject).YMax;
            Assert.InRange(last.YMax, bottom - 1, bottom + 1);
        }
    }

    [Fact]
    public void A_cell_callback_that_raises_is_one_log_line_and_the_other_cells_and_scrolling_go_on()
    {
        var list = List(setup: l => l.asyncActiveAndUnactiveCellCount = 0);
        // The script's callback raises at cell 2, yet that cell is still expected among those
        // placed.
        Init(list, failAt: 2);
        Fill(list, 1000);
        Assert.Equal("0,1,2,3,4,5", Told("placed"));
        Assert.Single(Errors(), l => l.Contains("cell 2 broke", StringComparison.Ordinal));
        // The line above finds one entry about cell 2; this one rules out any other error.
        Assert.Single(Errors());
        Assert.Equal("init,first", Told("events"));

        Forget();
        Drag(new(480, 450), new(480, 150), 3);
        Settle(list);
        Assert.True(list.content!.AnchoredPosition.Y > 500);
        Assert.NotEqual("", Told("placed"));
        // The cell whose callback failed must still be reported when it scrolls out, like its
        // neighbours.
        Assert.Contains("2", Told("left").Split(','));
        AssertCellsMatchTheView(list);
        Assert.Single(Errors());
    }

    [Fact]
    public void The_first_screenful_is_placed_one_cell_a_frame_then_scrolling_places_at_once_reusing_the_cells_that_left()
    {
        var list = List();
        Init(list);
        // The count is set directly, with no frame run, so that the loop below sees every step of
        // the filling. Its seventh frame shows that the filling stops at six.
        list.SetCellCount(50);
        var placedPerFrame = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            Host.Step();
            placedPerFrame.Add(Shown(list).Count);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 6], placedPerFrame);
        Assert.Equal("init,first", Told("events"));
        var before = list.m_privatePool.ToList();

        Forget();
        // Just past one line of 110, so cell 0 leaves the window and cell 6 enters it.
        list.content!.AnchoredPosition = new Vector2(0, 115);
        Host.Step();
        Assert.Equal("0", Told("left"));
        Assert.Equal("6", Told("placed"));
        // The pool is unchanged after the move, so cell 6 took over the cell that index 0 gave up
        // and no copy was added.
        Assert.Equal(before, list.m_privatePool);
        // A move within the same line does no work.
        Forget();
        list.content.AnchoredPosition = new Vector2(0, 150);
        Host.Step();
        Assert.Equal("", Told("placed") + Told("left"));
    }

    [Fact]
    public void Shrinking_the_count_switches_off_the_cells_past_it_and_jumps_back_when_the_view_is_past_the_end()
    {
        var list = List(setup: l => l.asyncActiveAndUnactiveCellCount = 0);
        Init(list, capacity: 0);
        Fill(list, 20);
        // Four lines of 110, so the six shown cells are 4 to 9.
        list.content!.AnchoredPosition = new Vector2(0, 440);
        Frames(2);
        Assert.Equal(Enumerable.Range(4, 6), Shown(list).Keys);
        Forget();

        list.SetCellCount(5);
        // Read before any frame runs: the cells are reported inside SetCellCount. Cell 4 is absent
        // because it is shown both before and after.
        Assert.Equal("5,6,7,8,9", Told("left"));
        Assert.Equal(Vector2.Zero, list.content.AnchoredPosition);
        // Five cells and four gaps make 540. With a view of 500 the content can move by at most
        // 40, so the old offset of 440 was past the end.
        Assert.Equal(new Vector2(100, 540), list.content.SizeDelta);
        Assert.False(list.miniContent);
        Assert.Equal(Enumerable.Range(0, 5), Shown(list).Keys);
    }

    [Theory]
    [InlineData(5, 2, 220)]
    [InlineData(0, 2, 0)]
    [InlineData(1000, 1, 1000 * 100 + 999 * 10 - 500)]
    public void A_start_cell_opens_the_list_at_its_line(int startCell, int perLine, float expectedY)
    {
        var list = List(perLine: perLine, setup: l => l.asyncActiveAndUnactiveCellCount = 0);
        Init(list, capacity: 0, startCell: startCell);
        Fill(list, 1000);
        Assert.Equal(expectedY, list.content!.AnchoredPosition.Y);
        AssertCellsMatchTheView(list);
    }

    [Fact]
    public void A_horizontal_grid_lays_lines_to_the_right_and_a_drag_to_the_left_scrolls_it()
    {
        var list = List(horizontal: true, perLine: 3);
        Init(list, capacity: 0);
        // The window counts whole lines: 4 lines of 3 cells each.
        Assert.Equal(4 * 3, list.maxShowdCellCount);
        Fill(list, 100_000);
        AssertCellsMatchTheView(list);
        Drag(new(600, 270), new(360, 270), 4);
        Settle(list);
        Assert.True(list.content!.AnchoredPosition.X < -500, $"content at {list.content.AnchoredPosition}");
        AssertCellsMatchTheView(list);
        list.ScrollTo(99_999, false);
        Frames(2);
        AssertCellsMatchTheView(list);
        var last = ScreenRect(list.GetItemByIndex(99_999)!);
        float right = ScreenRect(list.GameObject).XMax;
        Assert.InRange(last.XMax, right - 1, right + 1);
    }

    [Theory]
    [InlineData(5, 2, true, 6, 3)]
    [InlineData(0, 2, true, 0, 0)]
    [InlineData(4, 2, false, 4, 0)]
    public void Cells_are_prepared_ahead_a_few_a_frame_before_the_init_callback(int capacity, int speed, bool async, int cells, int frames)
    {
        var list = List(setup: l =>
        {
            l.m_initCloneSpeed = speed;
            l.m_asyncInitClonePool = async;
        });
        var table = (Kestrel.Lua.LuaTable)Lua.DoString("L = listClass() return L")![0]!;
        list.Init(table, "cells", "Cell", capacity, 0);
        int ran = 0;
        // The limit of 20 frames turns a list that is never ready into a failed assertion rather
        // than an endless loop.
        for (; !list.inited && ran < 20; ran++) Host.Step();
        Assert.Equal(frames, ran);
        Assert.Equal("init", Told("events"));
        Assert.Equal(cells, list.m_privatePool.Count);
        Assert.All(list.m_privatePool, c => Assert.False(c.GameObject.ActiveInHierarchy));
        // The warning follows the async flag alone: it is expected even at capacity 0, where
        // nothing is prepared.
        Assert.Equal(async, Lines(LogLevel.Warning).Contains("SetupClonePool"));
    }

    [Fact]
    public void Misuse_is_logged_with_the_lists_own_texts_and_changes_nothing()
    {
        var early = List();
        // Reading the property before Init gives null, and the read itself logs the error checked
        // next.
        Assert.Null(early.LuaClass);
        Assert.Contains("None lua class", Errors());
        early.SetCellCount(10);
        Assert.Contains("[ScrollViewHandler] 初始化不正确:", Errors());
        Assert.Empty(early.m_itemStatus);

        var missing = List();
        Init(missing, capacity: 1, asset: "Nope");
        Assert.True(Has(Errors(), "初始化滑动列表失败，找不到资源cells -> Nope"));
        Assert.Empty(missing.m_privatePool);
    }

    [Fact]
    public void An_empty_list_sends_the_first_notice_at_once_and_places_nothing()
    {
        var list = List();
        Init(list);
        // No frame runs before the check, so "first" has to be sent from within SetCellCount even
        // though no cell will ever be placed.
        list.SetCellCount(0);
        Assert.Equal("init,first", Told("events"));
        Assert.Equal("", Told("placed"));
        Assert.Empty(Shown(list));
    }

    [Fact]
    public void Destroying_the_list_reports_every_shown_cell_and_gives_the_cells_back_to_their_pool()
    {
        var list = List();
        Init(list);
        Fill(list, 100);
        // Cells, table and owner are taken now, because they are examined after the list is
        // destroyed.
        var cells = list.m_privatePool.Select(c => c.GameObject).ToList();
        var table = list.LuaClass;
        var owner = list.GameObject;
        Assert.True(Holds(owner));
        Forget();

        EngineObject.Destroy(owner);
        Host.Step();
        Assert.Equal("0,1,2,3,4,5", Told("left"));
        Assert.False(table.IsAlive);
        Assert.False(Holds(owner));
        // The pool keeps no copies beyond its capacity, 0 here: the returned cells go.
        Assert.All(cells, go => Assert.False(EngineObject.IsAlive(go)));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Scrolling_a_long_list_in_steady_state_allocates_nothing_a_frame()
    {
        var list = List(setup: l => l.asyncActiveAndUnactiveCellCount = 0);
        // Without inertia, the positions written by Scroll are meant to be the only movement.
        list.GetComponent<ScrollRect>()!.Inertia = false;
        // Cells only counted: a script that reads names or sets texts makes strings of its own.
        var table = (Kestrel.Lua.LuaTable)Lua.DoString("""
            L = { placed = 0 }
            function L:ActiveCellCallback(go, i) self.placed = self.placed + 1 end
            return L
            """)![0]!;
        list.Init(table, "cells", "Cell", 7, 0);
        FramesUntil(() => list.inited, "the cells prepared");
        Fill(list, 100_000);
        float y = 0, step = 37;
        void Scroll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                y += step;
                if (y > 3000 || y < 0) step = -step;
                list.content!.AnchoredPosition = new Vector2(0, 440_000 + y);
                Host.Step();
            }
        }
        // A warm-up of more than two full swings, so that the pool has reached its final size
        // before anything is measured.
        Scroll(400);
        int cells = list.m_privatePool.Count;
        Assert.InRange(cells, 7, 8);
        long placed = (long)Lua.DoString("return L.placed")![0]!;
        Assert.Equal(0, Kestrel.Tests.Shared.SteadyAllocation.Least(() => Scroll(300)));
        // Guards the zero above against idle frames: 300 frames cover 11,100 units, about 100
        // lines, so well over 50 cells must have been placed.
        Assert.True((long)Lua.DoString("return L.placed")![0]! > placed + 50, "the frames placed no cells");
        Assert.Equal(cells, list.m_privatePool.Count);
    }

    [Fact]
    public void A_callback_that_scrolls_the_list_while_it_is_being_filled_leaves_the_cells_of_the_new_place()
    {
        var list = List(setup: l => l.asyncActiveAndUnactiveCellCount = 0);
        using (var globals = Lua.GetTable("_G")!) globals["theList"] = list;
        // The wrapped callback calls ScrollTo from inside the list's own filling, at the third of
        // the first cells. The jumped flag limits this to once.
        var table = (Kestrel.Lua.LuaTable)Lua.DoString("""
            L = listClass()
            local placed = L.ActiveCellCallback
            function L:ActiveCellCallback(go, i)
                placed(self, go, i)
                if i == 2 and not self.jumped then self.jumped = true theList:ScrollTo(50, false) end
            end
            return L
            """)![0]!;
        list.Init(table, "cells", "Cell", 6, 0);
        FramesUntil(() => list.inited, "the cells prepared");
        Fill(list, 1000);
        Assert.Equal(50 * 110, list.content!.AnchoredPosition.Y);
        // Cells 50 to 55 must be the only ones shown; a filling that carried on with its old
        // indexes would leave 3, 4 or 5 behind.
        AssertCellsMatchTheView(list);
        Assert.Empty(Errors());
    }
}
