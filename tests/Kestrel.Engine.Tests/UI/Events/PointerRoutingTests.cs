/*
 * Checks which object receives each pointer, selection and submit event, and in what order.
 * TwoTargets sets up A, whose recorder also logs drag events, and B, which logs none. The
 * recorders write entries such as "A.enter" to Journal, and the tests compare the joined text from
 * Seq, so a change in event order fails them even when the same events are sent. Other tests cover
 * nested objects, a second event system and objects destroyed in mid-gesture.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

[Collection("engine")]
public sealed class PointerRoutingTests : UiFixture
{
    /// <summary>
    /// The targets are 100 pixels wide, so A covers x 150 to 250 and B 550 to 650, and Nowhere hits
    /// neither.
    /// </summary>
    static readonly Vector2 A = new(200, 200), B = new(600, 200), Nowhere = new(900, 500);

    GameObject m_canvas = null!;

    void TwoTargets(int threshold)
    {
        m_canvas = NewCanvas();
        Recorder<DragRecorder>(Place("A", m_canvas, A, new(100, 100)));
        Recorder<UiRecorder>(Place("B", m_canvas, B, new(100, 100)));
        Events.PixelDragThreshold = threshold;
        Host.Step();
    }

    // Steps: "A", "B", "0" move there; "A+n" moves n px right of A; "d" press, "u" release, "du" both in one frame.
    [Theory]
    [InlineData(10, "A d u", "A.enter A.down A.init A.up A.click")]
    [InlineData(10, "A du", "A.enter A.down A.init A.up A.click")]
    [InlineData(10, "A d A+30 A+40 u", "A.enter A.down A.init A.begin A.drag A.drag A.up A.end")]
    [InlineData(10, "A d A+4 u", "A.enter A.down A.init A.up A.click")]
    [InlineData(10, "A d A+9 A+10 u", "A.enter A.down A.init A.begin A.drag A.up A.end")]
    [InlineData(1000, "A d B u", "A.enter A.down A.init A.exit B.enter A.up")]
    [InlineData(10, "A d B u", "A.enter A.down A.init A.exit B.enter A.begin A.drag A.up A.end")]
    [InlineData(10, "0 d A u", "A.enter")]
    [InlineData(10, "A 0 B", "A.enter A.exit B.enter")]
    [InlineData(10, "B d u d u", "B.enter B.down B.up B.click B.down B.up B.click")]
    public void Pointer_sequences_give_these_events(int threshold, string steps, string expected)
    {
        // With threshold 10, "A d A+9 A+10 u" stays a press at 9 pixels and becomes a drag at 10,
        // where begin and the first drag arrive together. A drag suppresses the click, and up
        // comes before end. With threshold 1000, releasing over B gives neither drag nor click,
        // since the press belongs to A. A press that began over nothing stays without a target
        // even when released over A.
        TwoTargets(threshold);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "d": Down(); break;
                case "u": Up(); break;
                // Both reports are made before one Step, so a single frame has to handle the press
                // and the release.
                case "du": Host.Input.ReportButton(0, true); Host.Input.ReportButton(0, false); Host.Step(); break;
                case "A": Move(A); break;
                case "B": Move(B); break;
                case "0": Move(Nowhere); break;
                // Skipping the two characters "A+" leaves the offset, so "A+30" moves to x 230.
                default: Move(A + new Vector2(int.Parse(step[2..], CultureInfo.InvariantCulture), 0)); break;
            }
        }
        Assert.Equal(expected, Seq());
    }

    [Fact]
    public void A_quick_second_click_counts_two()
    {
        TwoTargets(10);
        var b = GameObject.Find("B")!.GetComponent<UiRecorder>()!;
        Click(B);
        Assert.Equal(1, b.LastClickCount);
        // No move comes between, so this press lands on the same spot soon after the first.
        Down(); Up();
        Assert.Equal(2, b.LastClickCount);
        // The idle frames let the time for a double click run out, so the count starts again at 1.
        for (int i = 0; i < 20; i++) Host.Step();
        Down(); Up();
        Assert.Equal(1, b.LastClickCount);
    }

    /// <summary>
    /// P covers 200 to 400 on both axes and C covers 275 to 325. Entering C also enters P, child
    /// first, while moving from C to bare P exits C alone.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_the_parents_and_presses_the_first_handler_up()
    {
        var canvas = NewCanvas();
        var panel = Place("P", canvas, new(300, 300), new(200, 200));
        Recorder<UiRecorder>(panel);
        var child = Place("C", panel, new(300, 300), new(50, 50));
        Recorder<UiRecorder>(child);
        var plain = Place("plain", panel, new(370, 370), new(20, 20));

        Move(300, 300);
        Assert.Equal("C.enter P.enter", Seq());
        Journal.Clear();
        Move(250, 380);
        Assert.Equal("C.exit", Seq());
        Journal.Clear();
        // The object under the pointer has no recorder, so press, click and scroll climb to P. P
        // gets no second enter because the pointer never left it.
        Move(370, 370);
        Down(); Up();
        Assert.Equal("P.down P.up P.click", Seq());
        Journal.Clear();
        Host.Input.ReportScroll(new Vector2(0, 2));
        Host.Step();
        Assert.Equal("P.scroll2", Seq());
        Journal.Clear();
        Move(Nowhere);
        Assert.Equal("P.exit", Seq());
        Assert.NotNull(plain);
    }

    /// <summary>
    /// Selecting sends its event at once, and each Step then sends one update. Changing the
    /// selection deselects the old object before selecting the new one. In the frame with Return,
    /// update comes before submit.
    /// </summary>
    [Fact]
    public void Selection_sends_select_deselect_and_updates_each_frame()
    {
        TwoTargets(10);
        var a = GameObject.Find("A")!;
        var b = GameObject.Find("B")!;
        Events.SetSelectedGameObject(a);
        Host.Step();
        Host.Step();
        Events.SetSelectedGameObject(b);
        Host.Input.ReportKey(KeyCode.Return, true);
        Host.Step();
        Assert.Equal("A.select A.update A.update A.deselect B.select B.update B.submit", Seq());
        Assert.Same(b, Events.CurrentSelectedGameObject);

        Journal.Clear();
        // B is still updated twice before the press on empty space clears the selection.
        Click(Nowhere);
        Assert.Equal("B.update B.update B.deselect", Seq());
        Assert.Null(Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Only_the_last_enabled_event_system_runs()
    {
        TwoTargets(10);
        var second = new GameObject("second").AddComponent<EventSystem>();
        Assert.Same(second, EventSystem.Current);
        // Each event must appear once, which would fail if both event systems handled the click.
        Click(B);
        Assert.Equal("B.enter B.down B.up B.click", Seq());
        second.Enabled = false;
        Assert.Same(Events, EventSystem.Current);
    }

    [Fact]
    public void Objects_destroyed_during_a_gesture_are_dropped_quietly()
    {
        TwoTargets(10);
        var a = GameObject.Find("A")!;
        Events.SetSelectedGameObject(a);
        Move(A);
        Down();
        // A is hovered, pressed and selected at this point, so all three references have to be let
        // go without an error.
        EngineObject.DestroyImmediate(a);
        Move(A + new Vector2(30, 0));
        Up();
        Move(B);
        Click(B);
        Assert.Null(Events.CurrentSelectedGameObject);
        Assert.Empty(Errors());
        // The earlier entries from A are still in the journal, so the check is on its end.
        Assert.EndsWith("B.enter B.down B.up B.click", Seq(), StringComparison.Ordinal);
    }

    [Fact]
    public void IsPointerOverGameObject_follows_the_mouse()
    {
        TwoTargets(10);
        Move(A);
        Assert.True(Events.IsPointerOverGameObject(0));
        Assert.Equal("A", Events.CurrentRaycast.gameObject?.Name);
        // Id 0 is the mouse; no pointer with id 3 exists in this test, which must give false.
        Assert.False(Events.IsPointerOverGameObject(3));
        Move(Nowhere);
        Assert.False(Events.IsPointerOverGameObject(0));
        Assert.False(Events.CurrentRaycast.isValid);
    }

    /// <summary>
    /// Execute tries the given object alone and returns whether it was handled, while
    /// ExecuteHierarchy climbs and returns the object that handled it. The two journal entries come
    /// from the climb and from the direct call on P; the calls on the plain object and on null add
    /// none.
    /// </summary>
    [Fact]
    public void ExecuteEvents_delivers_a_click_directly_and_up_the_hierarchy()
    {
        var canvas = NewCanvas();
        var panel = Place("P", canvas, new(300, 300), new(200, 200));
        Recorder<UiRecorder>(panel);
        var plain = Place("plain", panel, new(300, 300), new(20, 20));
        var data = new PointerEventData(Events);

        Assert.False(ExecuteEvents.Execute(plain, data, ExecuteEvents.pointerClickHandler));
        Assert.Same(panel, ExecuteEvents.ExecuteHierarchy(plain, data, ExecuteEvents.pointerClickHandler));
        Assert.True(ExecuteEvents.Execute(panel, new BaseEventData(Events), ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute(null, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal("P.click P.click", Seq());
    }
}
