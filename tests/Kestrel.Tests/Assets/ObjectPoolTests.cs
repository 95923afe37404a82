/*
 * Tests the generic object pool, the activity records it keeps about its objects, and the time
 * stamps used for idle times. A pool behaves as one list with idle objects at the front and
 * objects in use behind them: returns go to the front, requests take from the front, and the
 * clearing methods walk from there. Each test replaces the static clock in the constructor and
 * moves it by assigning m_now; Dispose puts the real clock back. An object dropped by a pool loses
 * its record, which the tests recognise by a death time of 0 and not being active.
 */
namespace Kestrel.Tests.Assets;

public class Item
{
    static int s_next;
    /// <summary>
    /// Numbers rise with each object made, so a test can tell initial objects from later ones and
    /// see the order in which they were created.
    /// </summary>
    public readonly int Id = Interlocked.Increment(ref s_next);
    /// <summary>
    /// Set to 1 by a thread while it holds the object and back to 0 before the return, so a second
    /// holder can be noticed.
    /// </summary>
    public int Borrowed;
}

public class Named
{
    public readonly string Name;
    public readonly int Count;
    public Named(string name, int count) { Name = name; Count = count; }
    /// <summary>
    /// The count of -1 reveals that this constructor was chosen and not the one with two
    /// parameters.
    /// </summary>
    public Named(string name) : this(name, -1) { }
}

public abstract class AbstractItem { }

/// <summary>Two distinct instances always look equal to hashing collections.</summary>
public class LookAlike
{
    public override int GetHashCode() => 1;
    public override bool Equals(object? obj) => obj is LookAlike;
}

/// <summary>Pools move the clock behind idle times; they share it, so they never run side by side.</summary>
[CollectionDefinition("pool clock", DisableParallelization = true)]
public class PoolClockCollection { }

[Collection("pool clock")]
public sealed class ObjectPoolTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    DateTime m_now = Noon;

    /// <summary>
    /// The lambda reads m_now at each call, so assigning the field later moves the clock for pools
    /// that already exist.
    /// </summary>
    public ObjectPoolTests() => ObjectExtension.UtcNow = () => m_now;

    /// <summary>
    /// The test framework calls this after each test. Without it the static clock would stay frozen
    /// for whatever runs next.
    /// </summary>
    public void Dispose() => ObjectExtension.UtcNow = static () => DateTime.UtcNow;

    static ObjectPool<Item> Pool(int init, int max) => new(init, max, Array.Empty<object>());

    static string Raised(Action a) => Assert.Throws<InvalidOperationException>(a).Message;

    static void AssertCounts(IPool pool, int active, int idle)
    {
        Assert.Equal(active, pool.ActivatedCount);
        Assert.Equal(idle, pool.NotActiveCount);
    }

    /// <summary>
    /// The two initial objects go out in the order they were made, the third is made on demand, and
    /// the fourth request exceeds the maximum of 3. The refusal leaves the counts as they were.
    /// </summary>
    [Fact]
    public void A_pool_hands_out_its_initial_objects_then_grows_to_its_maximum_and_refuses_more()
    {
        var pool = Pool(2, 3);
        AssertCounts(pool, 0, 2);
        Item a = pool.Get()!, b = pool.Get()!, c = pool.Get()!;
        Assert.Equal(b.Id, a.Id + 1);
        Assert.True(c.Id > b.Id);
        Assert.All(new[] { a, b, c }, o => Assert.True(o.IsActive()));
        AssertCounts(pool, 3, 0);
        Assert.Equal("Pool Fulled (对象池满了) on GetObj()", Raised(() => pool.Get()));
        AssertCounts(pool, 3, 0);
    }

    [Fact]
    public void The_most_recently_returned_object_goes_out_first()
    {
        var pool = Pool(2, 4);
        Item a = pool.Get()!, b = pool.Get()!;
        pool.Remove(a);
        pool.Remove(b);
        Assert.False(a.IsActive());
        Assert.Equal(Noon.ToTimeStamp(), a.GetDeathTime());
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        AssertCounts(pool, 2, 0);
    }

    /// <summary>
    /// The pool is full with two idle objects. The stranger gets its death time before the room
    /// check raises, so the mark remains although the object was not taken in and the counts did
    /// not move.
    /// </summary>
    [Fact]
    public void Returning_a_stranger_to_a_full_pool_raises_after_marking_it_idle()
    {
        var pool = Pool(2, 2);
        var stranger = new Item();
        Assert.Equal("Pool Fulled (对象池满了) on Remove()", Raised(() => pool.Remove(stranger)));
        Assert.Equal(Noon.ToTimeStamp(), stranger.GetDeathTime());
        AssertCounts(pool, 0, 2);
    }

    [Fact]
    public void Returning_twice_counts_twice()
    {
        var pool = Pool(1, 2);
        var a = pool.Get()!;
        pool.Remove(a);
        pool.Remove(a);
        AssertCounts(pool, -1, 2);
    }

    /// <summary>
    /// After the returns the list runs c, b, a. The walk drops c and b and stops at a, which is in
    /// use. With no idle object left, the next request makes a new one.
    /// </summary>
    [Fact]
    public void ClearKeepActive_drops_the_idle_front_and_stops_at_the_first_object_in_use()
    {
        var pool = Pool(3, 5);
        Item a = pool.Get()!, b = pool.Get()!, c = pool.Get()!;
        pool.Remove(b);
        pool.Remove(c);
        pool.ClearKeepActive();
        AssertCounts(pool, 1, 0);
        Assert.True(a.IsActive());
        Assert.All(new[] { b, c }, o => Assert.Equal(0, o.GetDeathTime()));
        Assert.DoesNotContain(pool.Get(), new[] { a, b, c });
    }

    [Fact]
    public void ClearKeepOvertime_removes_only_objects_idle_longer_than_the_limit_and_stops_at_one_in_use()
    {
        var pool = Pool(0, 10);
        Item[] items = Enumerable.Range(0, 5).Select(_ => pool.Get()!).ToArray();
        // Front first after these returns: items[2] (idle 30 s), items[1] (80 s), items[0] (90 s), then 3 and 4 in use.
        pool.Remove(items[0]);
        m_now = Noon.AddSeconds(10);
        pool.Remove(items[1]);
        m_now = Noon.AddSeconds(60);
        pool.Remove(items[2]);
        m_now = Noon.AddSeconds(90);

        // With a limit of 60 seconds the object idle for 30 is passed over, not treated as the
        // end: those idle for 80 and 90 behind it are still removed. The walk ends at the first
        // object in use.
        pool.ClearKeepOvertime(60, false);

        Assert.Equal(0, items[0].GetDeathTime());
        Assert.Equal(0, items[1].GetDeathTime());
        Assert.Equal(Noon.AddSeconds(60).ToTimeStamp(), items[2].GetDeathTime());
        AssertCounts(pool, 2, 1);
        Assert.Same(items[2], pool.Get());
        Assert.DoesNotContain(pool.Get(), items);
    }

    /// <summary>
    /// Three objects idle for 120 seconds stand before one in use, and the initial size is 1.
    /// Keeping the initial size limits the walk to one step, so one object goes and two stay idle;
    /// otherwise all three go.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void ClearKeepOvertime_walks_as_many_steps_as_the_initial_size_when_keeping_it(bool keepInit, int removed)
    {
        var pool = Pool(1, 10);
        var items = Enumerable.Range(0, 4).Select(_ => pool.Get()!).ToArray();
        foreach (var item in items[..3]) pool.Remove(item);
        m_now = Noon.AddMinutes(2);

        pool.ClearKeepOvertime(60, keepInit);

        Assert.Equal(removed, items[..3].Count(o => o.GetDeathTime() == 0));
        AssertCounts(pool, 1, 3 - removed);
    }

    /// <summary>
    /// Going from 5 to 4 drops one idle object in both operations. Going to 1, Resize drops the two
    /// idle ones and stops at the first in use, leaving 3, while ResizeImmediate takes four from
    /// the front whatever their state.
    /// </summary>
    public static TheoryData<string, int, int, int> Resizes => new()
    {
        // operation, new maximum, objects left, of them in use (pool: 2 idle at the front, 3 in use)
        { "Resize", 4, 4, 3 },
        { "Resize", 1, 3, 3 },
        { "ResizeImmediate", 4, 4, 3 },
        { "ResizeImmediate", 1, 1, 1 },
    };

    [Theory, MemberData(nameof(Resizes))]
    public void Resize_spares_objects_in_use_and_ResizeImmediate_does_not(string operation, int max, int left, int inUseLeft)
    {
        var pool = Pool(0, 5);
        var all = Enumerable.Range(0, 5).Select(_ => pool.Get()!).ToList();
        pool.Remove(all[0]);
        pool.Remove(all[1]);
        if (operation == "Resize") pool.Resize(0, max); else pool.ResizeImmediate(0, max);

        // An object still known to the pool is either idle with a death time or active; a dropped
        // one is neither, so this filter finds the survivors.
        var kept = all.Where(o => o.GetDeathTime() != 0 || o.IsActive()).ToList();
        Assert.Equal(left, kept.Count);
        Assert.Equal(inUseLeft, kept.Count(o => o.IsActive()));
        Assert.Equal(left, pool.ActivatedCount + pool.NotActiveCount);
    }

    /// <summary>
    /// The target is the initial size of 1, so two of three objects should go. With keepActive the
    /// idle one is dropped and the walk stops at b; without it b is dropped as well, leaving c.
    /// </summary>
    public static TheoryData<bool, int, int, int> KeepInits => new()
    {
        // keepActive, objects left, counted in use, counted idle (pool: init 1; 1 idle at the front, 2 in use)
        { true, 2, 2, 0 },
        { false, 1, 1, 0 },
    };

    [Theory, MemberData(nameof(KeepInits))]
    public void ClearKeepInit_shrinks_to_the_initial_size_and_may_stop_at_an_object_in_use(bool keepActive, int left, int active, int idle)
    {
        var pool = Pool(1, 5);
        var a = pool.Get()!;
        var b = pool.Get()!;
        var c = pool.Get()!;
        pool.Remove(a);
        pool.ClearKeepInit(keepActive);
        Assert.Equal(left, new[] { a, b, c }.Count(o => o.IsActive() || o.GetDeathTime() != 0));
        AssertCounts(pool, active, idle);
    }

    /// <summary>
    /// The object still held by the caller loses its record too, so it no longer counts as active
    /// and can't be what the next request hands out.
    /// </summary>
    [Fact]
    public void ClearAll_forgets_every_object_and_zeroes_the_counters()
    {
        var pool = Pool(2, 4);
        var held = pool.Get()!;
        pool.ClearAll();
        AssertCounts(pool, 0, 0);
        Assert.False(held.IsActive());
        Assert.Equal(0, held.GetDeathTime());
        Assert.NotSame(held, pool.Get());
    }

    [Fact]
    public void Objects_are_made_with_the_pools_constructor_arguments()
    {
        var two = new ObjectPool<Named>(1, 2, new object[] { "reader", 7 });
        // One argument that is null, not a missing argument list: it matches the constructor that
        // takes only a name.
        var one = new ObjectPool<Named>(1, 2, new object?[] { null }!);
        Named n = two.Get()!, m = one.Get()!;
        Assert.Equal(("reader", 7), (n.Name, n.Count));
        Assert.Equal((null, -1), (m.Name, m.Count));
        // Asking a pool of Named for an unrelated type gives null instead of raising.
        Assert.Null(two.Get<Item>());
    }

    /// <summary>
    /// The rows are functions so that the failure happens inside the test and not while the rows
    /// are built. In order: no constructor without parameters, a number where a string is needed, a
    /// string where a number is needed, and an abstract class.
    /// </summary>
    public static TheoryData<Func<object>> Unmakeable => new()
    {
        () => new ObjectPool<Named>(1, 2, Array.Empty<object>()),
        () => new ObjectPool<Named>(1, 2, new object[] { 3 }),
        () => new ObjectPool<Named>(1, 2, new object[] { "a", "b" }),
        () => new ObjectPool<AbstractItem>(1, 2, Array.Empty<object>()),
    };

    [Theory, MemberData(nameof(Unmakeable))]
    public void A_class_that_cannot_be_made_from_the_arguments_fails_the_pool(Func<object> make) =>
        Assert.Equal("对象创建失败,请检查 [对象]初始化参数是否正确", Raised(() => make()));

    /// <summary>
    /// With an initial size of 0 the constructor makes nothing and succeeds, so the same failure
    /// shows up at the first request, which must leave both counters at 0.
    /// </summary>
    [Fact]
    public void A_pool_without_initial_objects_fails_on_the_first_request_when_it_cannot_make_one()
    {
        var pool = new ObjectPool<Named>(0, 2, Array.Empty<object>());
        Assert.Equal("对象创建失败,请检查 [对象]初始化参数是否正确", Raised(() => pool.Get()));
        AssertCounts(pool, 0, 0);
    }

    /// <summary>
    /// Both objects have equal hash codes and compare equal, so records looked up by equality would
    /// merge and putting b to sleep would also change a. Clearing returns true only while a record
    /// exists, which is why the second call on a gives false.
    /// </summary>
    [Fact]
    public void Distinct_objects_keep_distinct_activity_records_even_when_they_look_equal()
    {
        LookAlike a = new(), b = new();
        a.WakeUp();
        b.Sleep();
        Assert.True(a.IsActive());
        Assert.False(b.IsActive());
        Assert.True(a.ClearActiveData());
        Assert.False(a.ClearActiveData());
        Assert.Equal(Noon.ToTimeStamp(), b.GetDeathTime());
        Assert.True(b.ClearActiveData());
    }

    /// <summary>
    /// Each of the eight threads holds at most one object at a time, so the maximum of 100 is never
    /// reached. Afterwards nothing is in use, and between 2 (the initial size) and 8 (one per
    /// thread) objects are idle.
    /// </summary>
    [Fact]
    public void Threads_sharing_a_pool_never_get_the_same_object_at_once_and_the_books_balance()
    {
        var pool = Pool(2, 100);
        int clashes = 0;
        var failures = new List<Exception>();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 5000; i++)
                {
                    var item = pool.Get()!;
                    // The exchange returns the earlier value in one atomic step; anything but 0
                    // means another thread holds the same object.
                    if (Interlocked.Exchange(ref item.Borrowed, 1) != 0) Interlocked.Increment(ref clashes);
                    // Must come before the return: once the object is back in the pool another
                    // thread may take it and would find the flag still set.
                    Volatile.Write(ref item.Borrowed, 0);
                    pool.Remove(item);
                }
            }
            catch (Exception e) { lock (failures) failures.Add(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(1))));
        Assert.Empty(failures);
        Assert.Equal(0, clashes);
        Assert.Equal(0, pool.ActivatedCount);
        Assert.InRange(pool.NotActiveCount, 2, 8);
    }
}

public class TimeStampTests
{
    /// <summary>
    /// The first two rows settle the rounding: 0.5 goes down to 0 and 1.5 goes up to 2, each to the
    /// even neighbour. Rounding halves up would give 1 for the first.
    /// </summary>
    public static TheoryData<DateTime, int> Stamps => new()
    {
        { DateTime.UnixEpoch.AddSeconds(0.5), 0 },
        { DateTime.UnixEpoch.AddSeconds(1.5), 2 },
        { DateTime.UnixEpoch.AddSeconds(2.4), 2 },
        { DateTime.UnixEpoch.AddSeconds(2.6), 3 },
        { new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), 1767225600 },
    };

    [Theory, MemberData(nameof(Stamps))]
    public void Time_stamps_are_whole_seconds_since_1970_rounded_half_to_even(DateTime time, int expected) =>
        Assert.Equal(expected, time.ToTimeStamp());

    /// <summary>
    /// Both values name the same moment, so a local time has to be converted to UTC before
    /// counting; otherwise the stamp would be off by the zone's offset.
    /// </summary>
    [Fact]
    public void Local_times_count_from_their_UTC_moment()
    {
        var utc = new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
        Assert.Equal(utc.ToTimeStamp(), utc.ToLocalTime().ToTimeStamp());
    }
}
