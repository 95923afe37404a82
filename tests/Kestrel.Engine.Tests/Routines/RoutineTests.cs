/*
 * Checks how routines are started, resumed, stopped and cleaned up by driving the engine frame by
 * frame. Frames(n) comes from the fixture and runs n frames of 25 ms at normal time scale, so the
 * expected counts can be worked out by hand. A routine takes its first step inside StartRoutine,
 * before any frame, which is why a counter stands at n + 1 after n frames. Host.Routines.Count
 * shows whether finished and stopped routines are really let go.
 */
using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Time and the
/// scene are reached through static members.
/// </summary>
[Collection("engine")]
public sealed class RoutineTests : EngineFixture
{
    /// <summary>
    /// Ping and Pong move the same counter in opposite directions and are called by name through
    /// Invoke.
    /// </summary>
    sealed class Host_ : ScriptBehaviour
    {
        public void Ping() => Pings++;
        public void Pong() => Pings--;
        public int Pings;
    }

    sealed class DoneLater : AsyncOperation
    {
        public bool Done;
        public override bool IsDone => Done;
    }

    Host_ Owner() => new GameObject("owner").AddComponent<Host_>();

    [Fact]
    public void The_first_step_runs_at_once_and_each_null_waits_one_frame()
    {
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
        }
        var r = Owner().StartRoutine(Body());
        Frames(3);
        // Step 0 ran inside StartRoutine, steps 1 and 2 in the first two frames, where the body
        // also ended. The third frame must add nothing.
        Assert.Equal(new[] { 0, 1, 2 }, steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Seconds_are_scaled_game_time()
    {
        bool done = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.1f);
            done = true;
        }
        Time.TimeScale = 0.5f;
        Owner().StartRoutine(Body());
        Frames(7); // 7 x 12.5 ms of game time
        Assert.False(done);
        // The eighth frame brings game time to 100 ms, which is enough for the wait of 0.1
        // seconds.
        Frames(1);
        Assert.True(done);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        bool done = false;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.1f);
            done = true;
        }
        // At scale 0 game time stands still, so only unscaled time can end the wait: four frames
        // of 25 ms make 100 ms.
        Time.TimeScale = 0f;
        Owner().StartRoutine(Body());
        Frames(4);
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        // The recorder is built first and then added, so Journal is set before any of its hooks
        // can run.
        var r = (Recorder)go.AddComponent(new Recorder { Journal = journal });
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end");
        }
        Frames(1);
        // The routine reaches its wait at once, between frames, so the next frame is the one whose
        // end resumes it.
        r.StartRoutine(Body());
        Frames(1);
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "end" }, journal.TakeLast(3));
    }

    [Fact]
    public void Conditions_operations_and_other_routines_are_waited_for()
    {
        bool flag = false;
        var op = new DoneLater();
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            order.Add("inner");
        }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            order.Add("until");
            yield return op;
            order.Add("op");
            // Yielding a bare iterator runs it as a nested routine, and Body goes on only when
            // that has ended.
            yield return Inner();
            order.Add("after-inner");
            yield return new WaitWhile(() => flag);
            order.Add("while");
        }
        var owner = Owner();
        owner.StartRoutine(Body());
        Frames(3);
        Assert.Empty(order);
        flag = true;
        Frames(2);
        Assert.Equal(new[] { "until" }, order);
        op.Done = true;
        // Five frames leave room for the two nulls of Inner and the way back into Body. The flag
        // is still true, so WaitWhile holds Body there.
        Frames(5);
        Assert.Equal(new[] { "until", "op", "inner", "after-inner" }, order);
        flag = false;
        Frames(1);
        Assert.Equal("while", order[^1]);
    }

    [Fact]
    public void Routines_stop_one_at_a_time_all_at_once_and_with_their_host()
    {
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var owner = Owner();
        var ra = owner.StartRoutine(Count(() => a++));
        owner.StartRoutine(Count(() => b++));
        var other = Owner();
        other.StartRoutine(Count(() => c++));

        // Stopped before any frame, the first routine keeps the single tick from its start, while
        // the others reach 1 + 2 = 3.
        owner.StopRoutine(ra);
        Frames(2);
        Assert.Equal((1, 3, 3), (a, b, c));

        owner.StopAllRoutines();
        Frames(2);
        Assert.Equal(3, b);

        Assert.Equal(5, c);
        EngineObject.Destroy(other.GameObject);
        Frames(3);
        Assert.Equal(6, c); // the frame of the destroy still runs
        Assert.Equal(0, Host.Routines.Count);
    }

    /// <summary>
    /// Bad throws in the first frame. Good must still tick in all three, giving 1 + 3 = 4, and the
    /// exception must not come out of Frames.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        int ticks = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var owner = Owner();
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        Frames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, ticks);
        Assert.Contains(Errors(), e => e.Contains("routine broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The caller gets a routine that is already done rather than null or an exception, so code
    /// that holds on to the result keeps working.
    /// </summary>
    [Fact]
    public void A_routine_without_an_iterator_is_logged_and_ends_without_throwing_at_its_caller()
    {
        var owner = Owner();
        var r = owner.StartRoutine(null!);
        Assert.True(r.IsDone);
        Assert.Single(Errors());
        Frames(1);
        Assert.Equal(0, Host.Routines.Count);
    }

    [Fact]
    public void An_inactive_behaviour_starts_no_routine()
    {
        var owner = Owner();
        owner.GameObject.SetActive(false);
        var r = owner.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.True(r.IsDone);
        // An empty iterator would be done after its first step anyway; the warning shows that the
        // start was refused.
        Assert.Single(Warnings());
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_after_the_delay_and_can_be_cancelled()
    {
        var owner = Owner();
        // 0.05 seconds is two frames of 25 ms: nothing after the first, the call in the second.
        owner.Invoke(nameof(Host_.Ping), 0.05f);
        Assert.True(owner.IsInvoking(nameof(Host_.Ping)));
        Frames(1);
        Assert.Equal(0, owner.Pings);
        Frames(1);
        Assert.Equal(1, owner.Pings);
        Assert.False(owner.IsInvoking(nameof(Host_.Ping)));

        owner.Invoke(nameof(Host_.Ping), 0.05f);
        owner.CancelInvoke(nameof(Host_.Ping));
        // Four frames are twice the delay, so a call that had not been cancelled would show.
        Frames(4);
        Assert.Equal(1, owner.Pings);

        // The unknown name is reported by Invoke itself; no frame runs before the warning is
        // checked.
        owner.Invoke("NoSuchMethod", 0);
        Assert.Contains(Warnings(), w => w.Contains("NoSuchMethod", StringComparison.Ordinal));
    }
    [Fact]
    public void A_crowd_of_routines_steps_in_start_order_as_routines_stop_before_during_and_after_the_pass()
    {
        // Enough routines that the scheduler reads ahead and keeps its holes for a while; a third stop at once, so
        // it closes them and later stops must find the routines where they moved to.
        const int count = 600;
        var journal = new List<int>();
        var routines = new List<Routine>();
        var live = new List<int>();
        // Called from inside a routine's step, which lets the test stop routines while the
        // scheduler is in the middle of its pass.
        Action<int>? duringStep = null;
        IEnumerator Body(int id)
        {
            while (true)
            {
                journal.Add(id);
                duringStep?.Invoke(id);
                yield return null;
            }
        }
        var owner = Owner();
        void StartOne()
        {
            // The id is the index the handle is about to get in the list, so ids, handles and
            // start order agree.
            live.Add(routines.Count);
            routines.Add(owner.StartRoutine(Body(routines.Count)));
        }
        for (int i = 0; i < count; i++) StartOne();

        // Each frame: routines stopped before it, pairs (stepping, stopped) stopped in its pass, routines started after it.
        var frames = new (int[] StopBefore, (int By, int Stopped)[] StopDuring, int StartAfter)[]
        {
            (Enumerable.Range(0, count).Where(i => i % 3 == 0).ToArray(), [(10, 20), (31, 26)], 0),
            ([1, 599, 13], [(2, 598)], 3),
            ([601, 4], [(600, 5)], 0),
            ([1, 601], [], 0),
        };
        // After each frame 398, 397, 394 and 394 routines are left. The last frame stops 1 and 601
        // again, which were stopped earlier; a second Stop must change nothing, even if their old
        // places now hold other routines.
        foreach (var (stopBefore, stopDuring, startAfter) in frames)
        {
            journal.Clear();
            foreach (int i in stopBefore) routines[i].Stop();
            duringStep = id =>
            {
                foreach (var (by, stopped) in stopDuring)
                    if (by == id) routines[stopped].Stop();
            };
            // A routine stopped later in the pass no longer steps; one stopped after its step has had it.
            var expected = new List<int>();
            var stoppedInPass = new HashSet<int>();
            // Predicts the pass from start order alone. In the first frame 10 stops 20 before its
            // turn, so 20 is missing, while 31 stops 26 after its turn, so 26 is still expected:
            // 399 steps from 400 live routines.
            foreach (int i in live)
            {
                if (stopBefore.Contains(i) || stoppedInPass.Contains(i)) continue;
                expected.Add(i);
                foreach (var (by, stopped) in stopDuring)
                    if (by == i) stoppedInPass.Add(stopped);
            }
            Frames(1);
            Assert.Equal(expected, journal);
            live.RemoveAll(i => stopBefore.Contains(i) || stoppedInPass.Contains(i));
            // Cleared before new routines start, because they take their first step inside
            // StartRoutine. The entries those steps add to the journal are wiped at the top of the
            // next round.
            duringStep = null;
            for (int k = 0; k < startAfter; k++) StartOne();
            Assert.Equal(live.Count, Host.Routines.Count);
            Assert.All(live, i => Assert.False(routines[i].IsDone));
        }
    }

    [Fact]
    public void Cancelling_invokes_by_name_or_all_leaves_the_behaviours_other_routines_and_other_owners_alone()
    {
        int ticks = 0, othersTicks = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var owner = Owner();
        var other = Owner();
        owner.StartRoutine(Count(() => ticks++));
        other.StartRoutine(Count(() => othersTicks++));
        owner.Invoke(nameof(Host_.Ping), 1f);
        owner.Invoke(nameof(Host_.Pong), 1f);
        owner.Invoke(nameof(Host_.Ping), 1f);
        other.Invoke(nameof(Host_.Ping), 1f);

        // Ping is pending twice on this owner and one cancel must remove both, but not Pong nor
        // the other owner's Ping.
        owner.CancelInvoke(nameof(Host_.Ping));
        Assert.False(owner.IsInvoking(nameof(Host_.Ping)));
        Assert.True(owner.IsInvoking(nameof(Host_.Pong)));
        Assert.True(other.IsInvoking(nameof(Host_.Ping)));

        owner.Invoke(nameof(Host_.Ping), 1f);
        owner.Invoke(nameof(Host_.Ping), 2f);
        owner.CancelInvoke();
        Assert.False(owner.IsInvoking(nameof(Host_.Ping)) || owner.IsInvoking(nameof(Host_.Pong)));
        Frames(2);
        Assert.Equal((3, 3), (ticks, othersTicks));

        owner.StopAllRoutines();
        Frames(2);
        Assert.Equal((3, 5), (ticks, othersTicks));
        Assert.True(other.IsInvoking(nameof(Host_.Ping)));
        // What remains is the other owner's counter and its pending Ping: a waiting Invoke counts
        // as a routine too. Only four frames (100 ms) have run, so its one second is not up.
        Assert.Equal(2, Host.Routines.Count);
    }

    [Fact]
    public void A_copied_behaviour_has_none_of_its_originals_routines()
    {
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var original = Owner();
        original.StartRoutine(Count());
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<Host_>()!;

        // If the copy had taken over the original's list of routines, this would stop the
        // original's counter. It must go on to 1 + 2 = 3 ticks.
        copy.StopAllRoutines();
        EngineObject.DestroyImmediate(copy.GameObject);
        Frames(2);
        Assert.Equal(3, ticks);
        Assert.Equal(1, Host.Routines.Count);
    }

    [Fact]
    public void A_routine_started_at_the_end_of_a_frame_that_waits_for_the_end_of_frame_resumes_at_the_next_one()
    {
        var journal = new List<string>();
        IEnumerator Late()
        {
            journal.Add($"late {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"late {Time.FrameCount}");
        }
        IEnumerator Starter()
        {
            yield return WaitForEndOfFrame.Instance;
            Owner().StartRoutine(Late());
        }
        Owner().StartRoutine(Starter());
        // Starter resumes at the end of frame 1 and starts Late, which then waits for an end of
        // frame itself. The pass already under way must not pick it up, or "late 1" would appear
        // twice.
        Frames(1);
        Assert.Equal(["late 1"], journal);
        Frames(1);
        Assert.Equal(["late 1", "late 2"], journal);
    }
}
