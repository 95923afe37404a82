/*
 * Drives Lua scripts through LuaBeatDriver and checks how update listeners and waiting coroutines
 * behave. Start runs a script in a fresh LuaState and wraps it in a driver; the test then calls
 * Update, FixedUpdate and LateUpdate by hand as frames and reads Lua globals or the TestLog. Waits
 * are therefore counted in calls to Update, not in real time. Later tests cover scripts that fail,
 * never return, or are driven after their state is closed.
 */
namespace Kestrel.Lua.Tests;

public sealed class BeatDriverTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// The script runs before the driver exists, so the beats and coroutine helpers it uses must
    /// already be in the LuaState. DoString returns null when a chunk fails, so a broken script
    /// stops the test here. The caller has to dispose the returned state.
    /// </summary>
    static (LuaState, LuaBeatDriver, TestLog) Start(string script)
    {
        var log = new TestLog();
        var lua = new LuaState(log);
        Assert.NotNull(lua.DoString(script));
        return (lua, new LuaBeatDriver(lua), log);
    }

    /// <summary>
    /// Evaluates the name as a Lua expression and takes the first result. Lua integers arrive as
    /// long, hence expected values such as 102L.
    /// </summary>
    static object? Global(LuaState lua, string name) => lua.DoString("return " + name)![0];

    [Fact]
    public void Beats_reach_their_listeners_with_their_arguments_until_removed()
    {
        var (lua, beat, log) = Start("""
            Seen = {}
            local owner = { name = 'owner' }
            function owner:OnUpdate(dt, unscaled) Seen[#Seen + 1] = self.name .. ' ' .. dt .. ' ' .. unscaled end
            local function late() Seen[#Seen + 1] = 'late' end
            local function fixed(dt) Seen[#Seen + 1] = 'fixed ' .. dt end
            UpdateBeat:Add(owner.OnUpdate, owner)
            LateUpdateBeat:Add(late)
            FixedUpdateBeat:Add(fixed)
            function StopAll() UpdateBeat:Remove(owner.OnUpdate, owner) LateUpdateBeat:Remove(late) FixedUpdateBeat:Remove(fixed) end
            """);
        using (lua)
        {
            // 0.5 and 0.25 are exact in binary, so Lua prints them without stray digits and the
            // joined text can be compared whole.
            beat.Update(0.5f, 0.25f);
            beat.FixedUpdate(0.5f);
            beat.LateUpdate();
            // Removal passes the same function and owner as Add did. The second round of beats
            // must then leave Seen unchanged.
            lua.Call("_G.StopAll");
            beat.Update(0.5f, 0.25f);
            beat.FixedUpdate(0.5f);
            beat.LateUpdate();
            Assert.Equal(["owner 0.5 0.25 | fixed 0.5 | late"], lua.DoString("return table.concat(Seen, ' | ')"));
            Assert.Empty(log.Errors);
        }
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run_and_removal_while_firing_is_safe()
    {
        var (lua, beat, log) = Start("""
            Count = 0
            local function once() UpdateBeat:Remove(once) Count = Count + 100 end
            UpdateBeat:Add(function() error('listener broke') end)
            UpdateBeat:Add(once)
            UpdateBeat:Add(function() Count = Count + 1 end)
            """);
        using (lua)
        {
            beat.Update(Dt, Dt);
            beat.Update(Dt, Dt);
            // The self-removing listener adds 100 once and the last one adds 1 in both updates.
            // Had the removal made the loop skip the next listener, the result would be 101.
            Assert.Equal(102L, Global(lua, "Count"));
            Assert.Equal(2, log.Errors.Length);
            Assert.All(log.Errors, e => Assert.Contains("listener broke", e, StringComparison.Ordinal));
            Assert.All(log.Errors, e => Assert.Contains("stack traceback:", e, StringComparison.Ordinal));
            // The failing listener stays registered, which also explains its two logged errors;
            // together with the counter that makes two.
            Assert.Equal([2L], lua.DoString("return UpdateBeat:Count()"));
        }
    }

    /// <summary>
    /// With 0.02 per frame, a wait of 0.05 is still short after 0.04 and ends at 0.06, the third
    /// frame. A wait of 0 still takes one frame, and waitUntil tests its condition once a frame.
    /// </summary>
    [Theory]
    [InlineData("coroutine.wait(0.05)", 3)]
    [InlineData("coroutine.wait(0)", 1)]
    [InlineData("coroutine.step()", 1)]
    [InlineData("coroutine.step(4)", 4)]
    [InlineData("local n = 0 coroutine.waitUntil(function() n = n + 1 return n == 3 end)", 3)]
    public void A_routine_resumes_after_its_wait_counted_in_frames(string wait, int frames)
    {
        var (lua, beat, log) = Start($"Done = false coroutine.start(function() {wait} Done = true end)");
        using (lua)
        {
            // Runs one frame fewer than expected and checks that the routine is still waiting, so
            // resuming too early fails as well as too late.
            for (int i = 1; i < frames; i++)
            {
                beat.Update(Dt, Dt);
                Assert.Equal(false, Global(lua, "Done"));
            }
            beat.Update(Dt, Dt);
            Assert.Equal(true, Global(lua, "Done"));
            Assert.Equal(0, beat.WaitingRoutines);
            Assert.Empty(log.Errors);
        }
    }

    [Fact]
    public void A_wait_begun_during_a_frame_starts_counting_on_the_next()
    {
        var (lua, beat, _) = Start("""
            Frames = 0
            local started = false
            UpdateBeat:Add(function()
              if started then return end
              started = true
              coroutine.start(function() coroutine.step(1) Frames = 1 coroutine.step(1) Frames = 2 end)
            end)
            """);
        using (lua)
        {
            // The routine starts inside this update and begins its first step there. If that frame
            // counted, Frames would already be 1. The second step likewise begins during the next
            // update and ends in the one after.
            beat.Update(Dt, Dt);
            Assert.Equal(0L, Global(lua, "Frames"));
            beat.Update(Dt, Dt);
            Assert.Equal(1L, Global(lua, "Frames"));
            beat.Update(Dt, Dt);
            Assert.Equal(2L, Global(lua, "Frames"));
        }
    }

    [Fact]
    public void Stopped_and_failing_routines_end_and_failures_are_logged()
    {
        var (lua, beat, log) = Start("""
            Reached = 0
            Stopped = coroutine.start(function() coroutine.step() Reached = Reached + 1 end)
            coroutine.stop(Stopped)
            coroutine.start(function() coroutine.step() error('routine broke') end)
            coroutine.start(function() coroutine.step(2) Reached = Reached + 10 end)
            """);
        using (lua)
        {
            // The stopped routine is still counted until the driver next updates, so all three
            // appear here.
            Assert.Equal(3, beat.WaitingRoutines);
            beat.Update(Dt, Dt);
            beat.Update(Dt, Dt);
            // The stopped routine never adds its 1, the second fails in the first update, and the
            // third adds 10 in the second update.
            Assert.Equal(10L, Global(lua, "Reached"));
            Assert.Equal(0, beat.WaitingRoutines);
            Assert.Contains("routine broke", Assert.Single(log.Errors), StringComparison.Ordinal);
            // The main chunk is not a routine, so the wait fails: DoString returns null and a
            // second error is logged.
            Assert.Null(lua.DoString("coroutine.wait(1)"));
            Assert.Contains("waiting needs a routine started with coroutine.start", log.Errors[1], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_listener_stuck_in_an_endless_loop_is_stopped_where_it_loops_logged_once_and_the_game_goes_on()
    {
        var (lua, beat, log) = Start("""
            Beats = 0
            Stuck = true
            UpdateBeat:Add(function() Beats = Beats + 1 end)
            UpdateBeat:Add(function()
                while Stuck do
                end
            end)
            """);
        using (lua)
        {
            // Set after Start, so the limit applies to the beats below and not to loading the
            // script.
            lua.StopAfter = TimeSpan.FromSeconds(1);
            beat.Update(Dt, Dt);
            var error = Assert.Single(log.Errors);
            Assert.StartsWith("chunk:5: script stopped: it ran for more than 1 s without returning", error, StringComparison.Ordinal);
            Assert.Contains("stack traceback:", error, StringComparison.Ordinal);

            // The next frames run in full, and nothing stops a call that returns.
            Assert.NotNull(lua.DoString("Stuck = false"));
            beat.Update(Dt, Dt);
            beat.Update(Dt, Dt);
            // The counting listener ran once before the stuck one was stopped and once in each of
            // the two later updates. The stuck listener now returns at once, so no further error
            // is logged.
            Assert.Equal(3L, Global(lua, "Beats"));
            Assert.Single(log.Errors);
        }
    }

    [Fact]
    public void A_chunk_that_never_returns_is_stopped_and_the_state_keeps_working()
    {
        var log = new TestLog();
        using var lua = new LuaState(log) { StopAfter = TimeSpan.FromSeconds(1) };
        var told = new List<string>();
        // Subscribers to ScriptError must receive the same messages, in the same order, as the
        // log.
        lua.ScriptError += told.Add;
        Assert.Null(lua.DoString("local n = 0\nwhile true do n = n + 1 end", "@Launcher.lua"));
        Assert.StartsWith("Launcher.lua:2: script stopped: ", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Equal(log.Errors, told);
        Assert.Equal([2L], lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void A_closed_state_makes_every_beat_a_logged_no_op()
    {
        var (lua, beat, log) = Start("UpdateBeat:Add(function() end)");
        // The state is closed under a driver that still refers to it. The three beats and the
        // WaitingRoutines read, which gives 0, account for the four logged errors, and none of
        // them may throw.
        lua.Dispose();
        beat.Update(Dt, Dt);
        beat.LateUpdate();
        beat.FixedUpdate(Dt);
        Assert.Equal(0, beat.WaitingRoutines);
        Assert.Equal(4, log.Errors.Length);
    }
}
