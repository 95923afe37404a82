/*
 * Checks when the engine calls a behaviour's hooks, from Awake to OnDestroy, over simulated
 * frames. Recorder components write entries such as "r.Awake" into a journal list, and the tests
 * compare that list, or counts taken from it, after Frames(n) has moved the engine on by n frames.
 * Tally and Numbered are smaller behaviours for the two crowd tests, which let members switch each
 * other off while a pass is running. The order of setup matters, because AddComponent on an active
 * object fires Awake and OnEnable before it returns.
 */
using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

/// <summary>
/// The tests reach the engine through static calls such as GameObject.Find, so they share its
/// state. xUnit does not run classes of one collection in parallel with each other, which keeps
/// another engine test from changing the scene midway.
/// </summary>
[Collection("engine")]
public sealed class LifecycleTests : EngineFixture
{
    /// <summary>
    /// Journal and Label are set in the initializer because AddComponent may call Awake at once,
    /// and that hook already writes to the journal.
    /// </summary>
    static Recorder Add(GameObject go, List<string> journal, string label = "r") =>
        (Recorder)go.AddComponent(new Recorder { Journal = journal, Label = label });

    [Fact]
    public void Hooks_run_in_frame_order_and_start_comes_before_the_first_update()
    {
        var journal = new List<string>();
        Add(new GameObject("a"), journal);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);

        // One frame is 25 ms and a fixed step 20 ms, so exactly one FixedUpdate fits in the first
        // frame, with 5 ms left over.
        Frames(1);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_at_twenty_milliseconds()
    {
        var journal = new List<string>();
        var r = Add(new GameObject("a"), journal);
        Frames(8); // 8 x 25 ms = 200 ms
        // 200 ms of game time divided by 20 ms gives 10 steps, two more than the 8 updates,
        // because the 5 ms left over by each frame carries into the next.
        Assert.Equal(10, r.Count("FixedUpdate"));
        Assert.Equal(8, r.Count("Update"));
        Assert.Equal(0.2f, Host.Time.Time, 3);
    }

    [Fact]
    public void Deactivating_disables_and_reactivating_enables_without_a_second_awake_or_start()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = Add(go, journal);
        Frames(1);
        go.SetActive(false);
        Frames(2);
        go.SetActive(true);
        Frames(1);
        Assert.Equal(1, r.Count("Awake"));
        Assert.Equal(1, r.Count("Start"));
        Assert.Equal(1, r.Count("OnDisable"));
        // One OnEnable comes from adding the component and one from the reactivation. The two
        // updates are the frame before the switch-off and the frame after the switch-on; the two
        // inactive frames add none.
        Assert.Equal(2, r.Count("OnEnable"));
        Assert.Equal(2, r.Count("Update"));
    }

    [Fact]
    public void Awake_waits_until_an_inactive_object_becomes_active_in_the_hierarchy()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(child, journal);
        // The child is active itself, but its parent is not, so even Awake is held back.
        // Activating the parent then runs both hooks inside SetActive, without a frame passing.
        Assert.Empty(journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_hooks_and_routines()
    {
        var journal = new List<string>();
        var r = Add(new GameObject("a"), journal);
        int ticks = 0;
        r.StartRoutine(Forever(() => ticks++));
        Frames(2);
        r.Enabled = false;
        // Read after the switch-off, so that the comparison below covers just the three disabled
        // frames.
        int before = ticks;
        Frames(3);
        Assert.Equal(before, ticks);
        Assert.Equal(2, r.Count("Update"));
        Assert.Equal(1, r.Count("OnDisable"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_the_object_compares_as_gone()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = Add(go, journal);
        // Destroy is called from inside the object's own Update, so the rest of that frame still
        // has to cope with it: LateUpdate runs first, and OnDisable and OnDestroy follow.
        r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        Frames(1);
        Assert.True(go.IsDestroyed);
        // The C# reference still points to an object here. Comparison with null and conversion to
        // bool are the engine's own, and they report a destroyed object as gone.
        Assert.True(go == null);
        Assert.False(go);
        Assert.True(r == null);
        Assert.Equal(new[] { "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, journal.TakeLast(3));
        Assert.Null(GameObject.Find("a"));

        Frames(2);
        // The count is still readable through the destroyed component, hence the null-forgiving
        // operator. It stays at the one update that asked for the destruction.
        Assert.Equal(1, r!.Count("Update"));
    }

    [Fact]
    public void DestroyImmediate_tears_down_children_before_returning()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(parent, journal, "p");
        Add(child, journal, "c");
        EngineObject.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.Contains("c.OnDestroy", journal);
        Assert.Contains("p.OnDestroy", journal);
        // Destroying the parent must also take it off the scene's root list, without waiting for a
        // frame.
        Assert.Empty(Host.Scenes.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = Add(go, journal);
        EngineObject.DestroyImmediate(r);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(go.IsDestroyed);
        Assert.Equal("r.OnDestroy", journal[^1]);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        var bad = Add(new GameObject("bad"), journal, "bad");
        // The failing behaviour joins first, so the good one can only reach its two updates if the
        // pass carries on after the exception. One error is logged per frame, holding the
        // exception's message and the name "bad".
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = Add(new GameObject("good"), journal, "good");
        Frames(2);
        Assert.Equal(2, good.Count("Update"));
        var errors = Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0], StringComparison.Ordinal);
        Assert.Contains("bad", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Behaviours_added_during_an_update_start_on_the_next_frame()
    {
        var journal = new List<string>();
        var first = Add(new GameObject("a"), journal, "a");
        first.OnUpdate = self =>
        {
            // Without the frame check, another "b" would be added on each update.
            if (Host.Time.FrameCount == 1) Add(self.GameObject, journal, "b");
        };
        Frames(1);
        Assert.DoesNotContain("b.Update", journal);
        Assert.Contains("b.Awake", journal);
        Frames(1);
        // The last "a.Update" belongs to the second frame, so "b" must have started before that
        // frame's call to it.
        Assert.True(journal.IndexOf("b.Start") < journal.LastIndexOf("a.Update"));
        Assert.Equal(1, journal.Count(j => j == "b.Update"));
    }

    sealed class Tally : ScriptBehaviour
    {
        public int Updates, Steps;
        public GameObject? Switches;

        protected internal override void Update()
        {
            Updates++;
            // Runs on each update once Switches is set, so the target is told to go inactive again
            // in the later frame, when it already is.
            Switches?.SetActive(false);
        }

        public IEnumerator Wait()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_crowd_of_behaviours_updates_and_steps_once_a_frame_while_some_switch_others_off_ahead_of_the_pass()
    {
        // Large enough that the passes read ahead of themselves; every twentieth one switches off the one ten places on.
        const int count = 5000;
        var crowd = new Tally[count];
        for (int i = 0; i < count; i++)
        {
            crowd[i] = new GameObject("t" + i).AddComponent<Tally>();
            crowd[i].StartRoutine(crowd[i].Wait());
        }
        Frames(1);
        // Behaviour 0 switches off 10, 20 switches off 30, and so on up to 4980 and 4990. Each
        // target comes later in the pass than its switcher, so it misses that very frame and stays
        // at the 1 update and 2 steps it has now; the others reach 3 and 4.
        for (int i = 0; i + 10 < count; i += 20) crowd[i].Switches = crowd[i + 10].GameObject;
        Frames(2);
        for (int i = 0; i < count; i++)
        {
            // A routine takes its first step when started, then one a frame.
            Assert.Equal(i % 20 == 10 ? (1, 2) : (3, 4), (crowd[i].Updates, crowd[i].Steps));
        }
        Assert.Empty(Errors());
    }

    sealed class Numbered : ScriptBehaviour
    {
        public int Id;
        public List<int> Journal = null!;
        public Action<int>? DuringUpdate;

        protected internal override void Update()
        {
            Journal.Add(Id);
            DuringUpdate?.Invoke(Id);
        }
    }

    [Fact]
    public void A_crowd_of_behaviours_updates_in_the_order_they_joined_as_members_switch_off_and_back_on()
    {
        // Enough that the update list keeps its holes for a while; a quarter switch off at once, so it closes them and
        // later switches must find the behaviours where they moved to. One switched back on joins at the end.
        const int count = 400;
        // One list is shared by the whole crowd, so it records the order across behaviours. It is
        // cleared between rounds, not replaced, because each behaviour keeps its reference.
        var journal = new List<int>();
        var crowd = new Numbered[count];
        for (int i = 0; i < count; i++) crowd[i] = (Numbered)new GameObject("n" + i).AddComponent(new Numbered { Id = i, Journal = journal });
        // A plain model of the expected update order, kept in step with the switches made on the
        // real behaviours.
        var order = Enumerable.Range(0, count).ToList();
        Frames(1);

        // Each frame: behaviours switched off before it, switched on before it, and pairs (updating, switched off) in its pass.
        var frames = new (int[] Off, int[] On, (int By, int Off)[] During)[]
        {
            (Enumerable.Range(0, count).Where(i => i % 4 == 0).ToArray(), [], [(9, 17), (30, 21)]),
            ([1, 399], [8, 17], [(2, 398)]),
            ([8, 2], [0], [(0, 3)]),
        };
        foreach (var (off, on, during) in frames)
        {
            journal.Clear();
            foreach (int i in off) crowd[i].Enabled = false;
            foreach (int i in on) crowd[i].Enabled = true;
            order.RemoveAll(off.Contains);
            // Switching on puts a behaviour at the end, not back in its old place: in the second
            // round 8 and 17 update after 398's old position.
            order.AddRange(on.Where(i => !off.Contains(i)));
            foreach (var b in crowd)
                b.DuringUpdate = id =>
                {
                    foreach (var (by, gone) in during)
                        if (by == id) crowd[gone].Enabled = false;
                };
            var expected = new List<int>();
            var offInPass = new HashSet<int>();
            foreach (int i in order)
            {
                // Only a switch-off that comes earlier in the pass hides a behaviour. In the first
                // round 9 stops 17 before its turn, while 30 stops 21 too late, so 21 is still
                // expected once.
                if (offInPass.Contains(i)) continue;
                expected.Add(i);
                foreach (var (by, gone) in during)
                    if (by == i) offInPass.Add(gone);
            }
            Frames(1);
            Assert.Equal(expected, journal);
            // Those switched off during the pass leave the model afterwards, including the ones
            // that had already updated, such as 21.
            order.RemoveAll(offInPass.Contains);
        }
        Assert.Empty(Errors());
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        // Managed thread ids are positive, so -1 means that the work has not run yet.
        int ranOn = -1;
        var t = new Thread(() => Host.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Once the thread has ended, the post is certain to have been made, and the check below
        // shows that posting alone runs nothing.
        t.Join();
        Assert.Equal(-1, ranOn);
        Frames(1);
        Assert.Equal(Host.MainThreadId, ranOn);
    }

    /// <summary>
    /// Ticks before its first yield, then once each time the routine is resumed.
    /// </summary>
    static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
