using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class RoutineTests : EngineFixture
{
    sealed class Host_ : ScriptBehaviour
    {
        public void Ping() => Pings++;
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
        var r = (Recorder)go.AddComponent(new Recorder { Journal = journal });
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end");
        }
        Frames(1);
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

    [Fact]
    public void An_inactive_behaviour_starts_no_routine()
    {
        var owner = Owner();
        owner.GameObject.SetActive(false);
        var r = owner.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.True(r.IsDone);
        Assert.Single(Warnings());
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_after_the_delay_and_can_be_cancelled()
    {
        var owner = Owner();
        owner.Invoke(nameof(Host_.Ping), 0.05f);
        Assert.True(owner.IsInvoking(nameof(Host_.Ping)));
        Frames(1);
        Assert.Equal(0, owner.Pings);
        Frames(1);
        Assert.Equal(1, owner.Pings);
        Assert.False(owner.IsInvoking(nameof(Host_.Ping)));

        owner.Invoke(nameof(Host_.Ping), 0.05f);
        owner.CancelInvoke(nameof(Host_.Ping));
        Frames(4);
        Assert.Equal(1, owner.Pings);

        owner.Invoke("NoSuchMethod", 0);
        Assert.Contains(Warnings(), w => w.Contains("NoSuchMethod", StringComparison.Ordinal));
    }
}
