/*
 * Runs UpdateFunction's timers and named callbacks with functions written in Lua. The constructor
 * sets the clock to a quarter second a frame, adds the component as the script global U and
 * defines fires, whose functions note a tag and the component's own clock, temp. A test adds
 * timers through Run, lets Frames pass and compares the Journal. Named callbacks do not wait for
 * frames: the test triggers them by calling iOSCallBack from C#.
 */
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.GameUtil;

/// <summary>Script timers and named one-shot callbacks of the timer component, driven by the frames of a quarter-second clock.</summary>
[Collection("engine")]
public sealed class UpdateFunctionTests : BehaviourHost
{
    readonly UpdateFunction m_timers;

    public UpdateFunctionTests()
    {
        ((FixedClock)Host.Clock).Step = 0.25;
        Host.Step();
        Assert.NotNull(Lua.DoString("""
            U = GameObject.New("Timers"):AddComponent(UpdateFunction)
            function fires(tag) return function() note(tag .. "@" .. U.temp) end end
            """));
        m_timers = (UpdateFunction)Lua.DoString("return U")![0]!;
    }

    /// <summary>
    /// A null result fails the test at the chunk itself, before a later journal check can mislead.
    /// </summary>
    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    [Fact]
    public void A_timer_runs_each_time_more_than_its_interval_has_passed_then_is_gone()
    {
        Run("id = U:AddTimer(fires('f'), 1.0, 3)");
        Assert.Equal(1000L, Lua.DoString("return id")![0]);
        // Sixteen frames would bring the clock to 4.0. The third run uses up the count at 3.75, in
        // the 15th frame, and the 16th adds nothing.
        Frames(16);
        // Strictly more than a second since the last run: the 5th, 10th and 15th frame.
        Assert.Equal("f@1.25,f@2.5,f@3.75", Journal());
        Assert.Equal(false, Lua.DoString("return U:ContainTimer(id)")![0]);
        Assert.Equal(0, m_timers.TimerCount);
        // The clock stopped with the last timer.
        Assert.Equal(3.75f, m_timers.temp);
    }

    [Fact]
    public void Timers_due_in_the_same_frame_run_newest_first_and_ids_are_never_reused()
    {
        // The last argument is the number of runs, and 0 sets no limit. After two runs a and b are
        // gone while c is still there to be removed.
        Run("a = U:AddTimer(fires('a'), 0.5, 2) b = U:AddTimer(fires('b'), 0.5, 2) c = U:AddTimer(fires('c'), 0.5, 0)");
        Frames(6);
        Assert.Equal("c@0.75,b@0.75,a@0.75,c@1.5,b@1.5,a@1.5", Journal());
        // No timer is left once c is removed, yet d gets 1003: the numbering does not start again
        // when the list is empty.
        Run("U:RemoveTimer(c) d = U:AddTimer(fires('d'), 0.5, 1)");
        Assert.Equal(new object[] { 1000L, 1001L, 1002L, 1003L }, Lua.DoString("return a, b, c, d")!);
    }

    [Fact]
    public void The_clock_stands_still_while_there_are_no_timers()
    {
        Frames(5);
        Assert.Equal(0f, m_timers.temp);
        // The clock goes on from the value a script gives it. One frame makes it 10.25, and the
        // 0.25 passed is more than the interval of 0.2.
        Run("U.temp = 10 U:AddTimer(fires('t'), 0.2, 1)");
        Frames(1);
        Assert.Equal(10.25f, m_timers.temp);
        Assert.Equal("t@10.25", Journal());
    }

    [Fact]
    public void A_callback_that_removes_another_timer_keeps_its_own_run_for_the_next_frame()
    {
        Run("""
            victim = U:AddTimer(fires('victim'), 100, 1)
            killer = U:AddTimer(function() note('killer@' .. U.temp) U:RemoveTimer(victim) end, 0.5, 1)
            """);
        Frames(4);
        // Its record and count stayed as they were, so it was due again a frame later, and then done.
        Assert.Equal("killer@0.75,killer@1.0", Journal());
        Assert.Equal(false, Lua.DoString("return U:ContainTimer(killer) or U:ContainTimer(victim)")![0]);
        // On the killer's second run the victim was already gone. Removing an unknown id leaves no
        // mark, so that run was booked and used up the count.
        Assert.False(m_timers.skip);
    }

    /// <summary>
    /// An offset of 12345 names no timer and changes nothing, so f runs at 0.5 and, more than 0.25
    /// later, at 1.0. An offset of -1 names the other timer and sets the mark: the run at 0.5 is
    /// not booked, the one at 0.75 is, and the last follows at 1.25.
    /// </summary>
    [Theory]
    [InlineData(12345, false, "f@0.5,f@1.0")]
    [InlineData(-1, true, "f@0.5,f@0.75,f@1.25")]
    public void Removing_outside_a_callback_leaves_the_next_run_unbooked_only_for_a_known_id(int removeOffset, bool skips, string expected)
    {
        Run($"U:AddTimer(fires('other'), 100, 1) f = U:AddTimer(fires('f'), 0.25, 2) U:RemoveTimer(f + {removeOffset})");
        Assert.Equal(skips, m_timers.skip);
        // With the mark left over, the first run keeps the record and the count, so the timer is due again a frame later.
        Frames(6);
        Assert.Equal(expected, Journal());
    }

    [Fact]
    public void A_failing_timer_is_one_error_line_and_every_timer_keeps_running()
    {
        Run("U:AddTimer(fires('a'), 0.5, 2) U:AddTimer(function() error('timer broke') end, 0.5, 2) U:AddTimer(fires('c'), 0.5, 2)");
        Frames(6);
        // The failing timer stands between a and c in the order, so a still running after it shows
        // that the error does not end the frame's round.
        Assert.Equal("c@0.75,a@0.75,c@1.5,a@1.5", Journal());
        Assert.Equal(2, Errors().Count(l => l.Contains("timer broke", StringComparison.Ordinal)));
        // A failed run is booked like any other, so the broken timer also ends after its two runs.
        Assert.Equal(0, m_timers.TimerCount);
    }

    [Fact]
    public void A_named_callback_runs_once_when_triggered_and_a_later_one_replaces_it()
    {
        // The entry must be dropped before its function is called. Otherwise "again", which
        // registers itself anew while running, would lose the new entry. A function that throws is
        // used up as well, so the second "bad" does nothing.
        Run("""
            U:AddiOSCallBack('pay', fires('first'))
            U:AddiOSCallBack('pay', fires('second'))
            U:AddiOSCallBack('again', function() note('again') U:AddiOSCallBack('again', fires('renewed')) end)
            U:AddiOSCallBack('bad', function() error('callback broke') end)
            """);
        m_timers.iOSCallBack("pay");
        m_timers.iOSCallBack("pay");
        m_timers.iOSCallBack("unknown");
        m_timers.iOSCallBack("again");
        m_timers.iOSCallBack("again");
        m_timers.iOSCallBack("bad");
        m_timers.iOSCallBack("bad");
        Assert.Equal("second@0.0,again,renewed@0.0", Journal());
        Assert.Single(Errors(), l => l.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_C_key_times_the_next_timer_callback_into_one_error_line()
    {
        Run("t = U:AddTimer(fires('t'), 0.25, 0)");
        // The timer first runs in the second frame, at 0.5. Its timed run writes the id and a
        // number, and recordTime is false afterwards.
        Host.Input.ReportKey(KeyCode.C, true);
        Frames(3);
        Assert.True(Lua.DoString("return t")![0] is 1000L);
        Assert.Single(Errors(), l => System.Text.RegularExpressions.Regex.IsMatch(l, "1000：\\d+$"));
        Assert.False(m_timers.recordTime);
    }

    [Fact]
    public void Destroying_the_component_releases_what_its_timers_and_callbacks_hold()
    {
        // The count is taken before anything is added, since other script objects hold references
        // too. The timer's function and the named callback add one each.
        int before = Lua.LiveReferences;
        Run("U:AddTimer(fires('t'), 1, 0) U:AddiOSCallBack('n', fires('n'))");
        Assert.Equal(before + 2, Lua.LiveReferences);
        EngineObject.Destroy(m_timers.GameObject);
        Frames(1);
        Assert.Equal(before, Lua.LiveReferences);
    }

    [Fact]
    public void A_copied_component_starts_with_no_timers_and_leaves_the_original_its_own()
    {
        Run("U:AddTimer(fires('original'), 0.25, 0)");
        var copy = EngineObject.Instantiate(m_timers);
        Assert.Equal(0, copy.TimerCount);
        Assert.Equal(0f, copy.temp);
        using (var g = Lua.GetTable("_G")!) g["copy"] = copy;
        // Each component numbers its own timers, so the copy starts at 1000 again.
        Assert.Equal(1000L, Lua.DoString("return copy:AddTimer(fires('copy'), 10, 1)")![0]);
        // The copy is destroyed while it holds a timer. That must not release the original's
        // function, which still runs two frames later.
        EngineObject.Destroy(copy.GameObject);
        Frames(2);
        Assert.Equal("original@0.5", Journal());
        Assert.Equal(1, m_timers.TimerCount);
    }
}
