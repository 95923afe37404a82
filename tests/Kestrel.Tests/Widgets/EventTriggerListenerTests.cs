/*
 * Exercises EventTriggerListener, which keeps one list of Lua and native listeners per event kind
 * on a game object. Tests register through the static methods, then either call the pointer
 * handlers directly with Data() or send real pointer input to placed objects, and compare the
 * journal, list counts or native counters. The time of the last accepted click is static, so it is
 * shared by all listeners, and several tests depend on it. Ownership matters too: clearing or
 * replacing a list must release the Lua functions it held.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Widgets;

/// <summary>A click handler of its own, for objects under a passed click.</summary>
public sealed class ClickCounter : ScriptBehaviour, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

/// <summary>A scroll area that counts the drags handed to it.</summary>
public sealed class CountingScroll : ScrollRect
{
    public int Begins;
    /// <summary>
    /// Counts before handing on to the base class, so the object still works as a normal scroll
    /// area while the test sees each drag start it is given.
    /// </summary>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        Begins++;
        base.OnBeginDrag(eventData);
    }
}

[Collection("engine")]
public sealed class EventTriggerListenerTests : BehaviourHost
{
    /// <summary>
    /// Enum.GetValues returns the values in ascending order, so position i here and in Counts
    /// stands for the same kind.
    /// </summary>
    static readonly EventTriggerListenerType[] Kinds = Enum.GetValues<EventTriggerListenerType>();

    /// <summary>
    /// Finds the list by reflection, so each enum member needs a public property of exactly the
    /// same name. A kind without one fails here with a null reference.
    /// </summary>
    static EventListenerList ListOf(EventTriggerListener l, EventTriggerListenerType kind) =>
        (EventListenerList)typeof(EventTriggerListener).GetProperty(kind.ToString())!.GetValue(l)!;

    static int[] Counts(EventTriggerListener l) => Kinds.Select(k => ListOf(l, k).Count).ToArray();

    PointerEventData Data() => new(Events);

    /// <summary>
    /// Range(-1, 14) yields -1 to 12: the twelve kinds 0 to 11 and one invalid number on either
    /// side.
    /// </summary>
    public static TheoryData<int> AllKinds() => new(Enumerable.Range(-1, 14));

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Registration_by_kind_fills_only_that_kind_and_ignores_kinds_outside_0_to_11(int kind)
    {
        var go = new GameObject("Btn");
        var k = (EventTriggerListenerType)kind;
        EventTriggerListener.AddListenerLuaFunc(k, Make("t", ""), Listener("lua"), go);
        EventTriggerListener.AddListenerNative(k, (_, _) => { }, go);
        var counts = Counts(go.GetComponent<EventTriggerListener>()!);
        // One Lua and one native listener make 2 for the chosen kind. For -1 and 12 every count
        // stays 0, but the component must still have been added, or reading it would fail.
        Assert.Equal(Kinds.Select(x => (int)x == kind ? 2 : 0), counts);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void ClearListenerByType_empties_only_that_kind(int kind)
    {
        var go = new GameObject("Btn");
        foreach (var k in Kinds)
        {
            EventTriggerListener.AddListenerNative(k, (_, _) => { }, go);
            EventTriggerListener.AddListenerLuaFunc(k, Make("t", ""), Listener("lua"), go);
        }
        EventTriggerListener.ClearListenerByType((EventTriggerListenerType)kind, go);
        // All lists start with two listeners. Kind 5 leaves only position 5 at 0, while -1 and 12
        // leave every list at 2.
        Assert.Equal(Kinds.Select(x => (int)x == kind ? 0 : 2), Counts(go.GetComponent<EventTriggerListener>()!));

        // Clearing by kind adds the component to an object without one.
        var bare = new GameObject("Bare");
        EventTriggerListener.ClearListenerByType((EventTriggerListenerType)kind, bare);
        Assert.NotNull(bare.GetComponent<EventTriggerListener>());
    }

    [Theory]
    [InlineData("OnTap", 1)]
    [InlineData("Missing", 0)]
    [InlineData("tag", 0)]
    public void Registration_by_name_takes_only_a_function_of_the_table(string name, int expected)
    {
        var go = new GameObject("Btn");
        var table = Make("t", "OnTap");
        // A string field, so the "tag" case covers a name that exists in the table but is not a
        // function.
        table["tag"] = "t";
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onClick, table, name, go);
        // A refused registration may leave the object without the component, and that counts as 0
        // as well.
        Assert.Equal(expected, go.GetComponent<EventTriggerListener>()?.onClick.Count ?? 0);
        // The call takes over the table handle. When it registers nothing it must release the
        // handle itself, as no list is left to do so.
        if (expected == 0) Assert.False(table.IsAlive);
        go.GetComponent<EventTriggerListener>()?.OnPointerClick(Data());
        // Kept in a variable because reading the journal empties it, and it is checked twice.
        var journal = Journal();
        Assert.Equal(expected == 1, journal.StartsWith("t.OnTap:Btn (GameObject):pointer 0", StringComparison.Ordinal));
        if (expected == 0) Assert.Equal("", journal);
    }

    /// <summary>
    /// Four frames are too short for an interval of 0.2 but long enough for 0.05, and ten frames
    /// are enough for 0.2.
    /// </summary>
    [Theory]
    [InlineData(4, 0.2f, false)]
    [InlineData(10, 0.2f, true)]
    [InlineData(4, 0.05f, true)]
    public void The_last_accepted_click_anywhere_holds_off_the_next_one_for_its_interval(int gapFrames, float secondInterval, bool accepted)
    {
        var a = EventTriggerListener.Get(new GameObject("A"))!;
        var b = EventTriggerListener.Get(new GameObject("B"))!;
        // The interval that counts belongs to the object being clicked now, here B, although the
        // time it is measured from was set by the click on A.
        b.intervalTime = secondInterval;
        var clicks = new List<string>();
        EventTriggerListener.AddListenerNative(EventTriggerListenerType.onClick, (go, _) => clicks.Add(go.Name), a.GameObject);
        EventTriggerListener.AddListenerNative(EventTriggerListenerType.onClick, (go, _) => clicks.Add(go.Name), b.GameObject);
        a.OnPointerClick(Data());
        float first = EventTriggerListener.lastClickTime;
        for (int i = 0; i < gapFrames; i++) Host.Step();
        b.OnPointerClick(Data());
        Assert.Equal(accepted ? ["A", "B"] : new[] { "A" }, clicks);
        // A refused click must leave the shared time alone. If it moved the time forward, rapid
        // clicking could hold off every later click.
        Assert.Equal(accepted, EventTriggerListener.lastClickTime > first);
    }

    [Theory]
    [InlineData(true, true, "sound:tick,click:nil:Btn (GameObject)")]
    [InlineData(false, true, "click:nil:Btn (GameObject)")]
    [InlineData(true, false, "click:nil:Btn (GameObject)")]
    public void An_accepted_click_asks_the_scripts_for_the_marker_sound_before_the_listeners(bool marker, bool soundScript, string expected)
    {
        if (soundScript) Lua.DoString("SoundMgr = { OnButtonOnClicked = function(name) note('sound', name) end }");
        var go = new GameObject("Btn");
        if (marker) go.AddComponent<SoundEffectHelper>().soundName = "tick";
        // Registered without a table, so the listener receives nil as its first argument, which is
        // the "nil" in the expected text.
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onClick, null, Listener("click"), go);
        go.GetComponent<EventTriggerListener>()!.OnPointerClick(Data());
        Assert.Equal(expected, Journal());
        // A marker without a SoundMgr script costs only a warning, and the click still reaches its
        // listener.
        if (marker && !soundScript) Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("Lua function SoundMgr.OnButtonOnClicked not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_in_a_listener_ends_the_event_before_later_listeners_and_the_click_time()
    {
        var go = new GameObject("Btn");
        // The error is raised inside the listener and ends up in the log. It does not escape from
        // OnPointerClick, so the test carries on after the call.
        var failing = (LuaFunction)Lua.DoString("return function() error('listener broke') end")![0]!;
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onClick, null, failing, go);
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onClick, null, Listener("second"), go);
        go.GetComponent<EventTriggerListener>()!.OnPointerClick(Data());
        Assert.Equal("", Journal());
        Assert.Contains(Errors(), l => l.Contains("listener broke", StringComparison.Ordinal));
        // The click time is written after the listeners have run, so a failing one leaves it
        // unset. Expecting exactly 0 also relies on the static value being zero when the test
        // starts.
        Assert.Equal(0f, EventTriggerListener.lastClickTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pass_click_reaches_only_the_first_handler_underneath(bool childOnTop)
    {
        var p = new Vector2(480, 270);
        // Objects placed later lie on top, so the stack from the top is Top, Second, Third,
        // Fourth, Fifth. Second and Third have no click handler and are skipped, Fourth takes the
        // click, and Fifth must get nothing.
        var fifth = Place("Fifth", p, new(100, 100)).AddComponent<ClickCounter>();
        var fourth = Place("Fourth", p, new(100, 100)).AddComponent<ClickCounter>();
        Place("Third", p, new(100, 100));
        Place("Second", p, new(100, 100));
        var top = Place("Top", p, new(100, 100));
        // The child covers the click point, so it is hit before Top. The outcome must be the same
        // as without it.
        if (childOnTop) Place("Label", p, new(50, 50), top);
        top.AddComponent<SoundEffectHelper>().soundName = "tick";
        Lua.DoString("SoundMgr = { OnButtonOnClicked = function(name) note('sound', name) end }");
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onClickPass, null, Listener("pass"), top);

        Click(p);
        // Marker and SoundMgr are both present, yet no sound entry appears: a click with only pass
        // listeners asks for no sound.
        Assert.Equal("pass:nil:Top (GameObject)", Journal());
        Assert.Equal(1, fourth.Clicks);
        Assert.Equal(0, fifth.Clicks);
    }

    /// <summary>
    /// Held for 24 frames the press passes half a second, so the long press fires before the
    /// release and no click follows. Twelve frames stay below it and end in an ordinary click.
    /// </summary>
    [Theory]
    [InlineData(24, "down,long,up")]
    [InlineData(12, "down,up,click")]
    public void A_press_held_past_half_a_second_is_a_long_press_and_its_click_is_refused(int heldFrames, string expected)
    {
        var p = new Vector2(200, 200);
        var go = Place("Btn", p, new(80, 40));
        var seen = new List<string>();
        void On(EventTriggerListenerType kind, string name) => EventTriggerListener.AddListenerNative(kind, (_, _) => seen.Add(name), go);
        On(EventTriggerListenerType.onDown, "down");
        On(EventTriggerListenerType.onLongPress, "long");
        On(EventTriggerListenerType.onUp, "up");
        On(EventTriggerListenerType.onClick, "click");
        Move(p);
        Down();
        // Starts at 1 because the press itself counts as the first held frame.
        for (int i = 1; i < heldFrames; i++) Host.Step();
        Up();
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void ClearAllListener_empties_every_list_and_detaches_the_scroll_area()
    {
        var go = new GameObject("Item");
        var scroll = new GameObject("List").AddComponent<CountingScroll>();
        var owned = new List<LuaFunction>();
        foreach (var k in Kinds)
        {
            var f = Listener("lua");
            // Keeps hold of each function so that its release can be checked after the lists are
            // emptied.
            owned.Add(f);
            EventTriggerListener.AddListenerLuaFunc(k, Make("t", ""), f, go);
            EventTriggerListener.AddListenerNative(k, (_, _) => { }, go);
        }
        var listener = go.GetComponent<EventTriggerListener>()!;
        listener.scrollRect = scroll;
        // Proves the drag reaches the scroll area while it is attached. Without this the unchanged
        // count after clearing would mean nothing.
        listener.OnBeginDrag(Data());
        Assert.Equal(1, scroll.Begins);

        EventTriggerListener.ClearAllListener(go);
        Assert.All(Counts(listener), c => Assert.Equal(0, c));
        Assert.Null(listener.scrollRect);
        Assert.All(owned, f => Assert.False(f.IsAlive));
        listener.OnBeginDrag(Data());
        Assert.Equal(1, scroll.Begins);

        var bare = new GameObject("Bare");
        // Unlike clearing by kind, clearing everything adds no component to a bare object, and
        // null is accepted.
        EventTriggerListener.ClearAllListener(bare);
        EventTriggerListener.ClearAllListener(null);
        Assert.Null(bare.GetComponent<EventTriggerListener>());
    }

    [Fact]
    public void Assigning_a_list_replaces_the_kind_and_releases_what_the_old_list_held()
    {
        var go = new GameObject("Btn");
        var f = Listener("old");
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onEnter, null, f, go);
        var listener = go.GetComponent<EventTriggerListener>()!;
        var replacement = new EventListenerList();
        int calls = 0;
        replacement.Add((_, _) => calls++);
        listener.onEnter = replacement;
        // The setter releases the old list's Lua functions at once, so a list that has been
        // replaced must not be used again.
        Assert.False(f.IsAlive);
        listener.OnPointerEnter(Data());
        Assert.Equal(1, calls);
        // The assigned list is stored itself and not copied, so listeners added to it later take
        // effect too.
        Assert.Same(replacement, listener.onEnter);
    }

    [Fact]
    public void A_drag_that_starts_on_an_item_scrolls_the_list_and_refuses_clicks_until_it_ends()
    {
        var p = new Vector2(300, 300);
        var view = Place("View", p, new(200, 200));
        view.AddComponent<Mask>();
        var content = Place("Content", p, new(200, 600), view);
        var crt = content.RectTransform!;
        // Anchoring and pivoting at the top makes position zero the top of the list, and Y grows
        // as the content is dragged up. At 600 high in a 200 view it has 400 to scroll, more than
        // this drag uses.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1f);
        crt.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        // Without inertia the content moves only with the pointer, not on its own after the
        // release.
        scroll.Inertia = false;
        // Placed after the content has been re-anchored, because moving the content later would
        // carry the item away from y 250, where the press lands.
        var item = Place("Item", new(300, 250), new(180, 60), content);
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        panel.BindLuaClass(Make("p", ""), "Panel");
        panel.AddTouchEvent(EventTriggerListenerType.onClick, item, Listener("click"));
        panel.AddTouchEventScrollRect(item, scroll);
        Host.Step();

        Move(new(300, 250));
        Down();
        // Five moves of 20 take the pointer from y 250 to 150. The content must follow for more
        // than 50 of those 100.
        for (int i = 1; i <= 5; i++) Move(new(300, 250 - i * 20));
        Assert.True(crt.AnchoredPosition.Y > 50, $"content at {crt.AnchoredPosition}");
        var listener = item.GetComponent<EventTriggerListener>()!;
        Assert.True(listener.isDrag);
        // Called directly to show that the drag flag alone refuses the click.
        listener.OnPointerClick(Data());
        Assert.Equal("", Journal());

        Up();
        Assert.False(listener.isDrag);
        // Lets the click interval run out, so that only a leftover drag state could still refuse
        // the next click.
        for (int i = 0; i < 10; i++) Host.Step();
        listener.OnPointerClick(Data());
        // Exactly one entry, so the release that ended the drag sent no click of its own.
        Assert.Equal("click:nil:Item (GameObject)", Journal());
    }
}
