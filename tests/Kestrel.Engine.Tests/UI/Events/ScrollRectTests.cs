/*
 * Drives a ScrollRect with simulated drags, wheel turns and scrollbar input, and checks where its
 * content ends up. Each test first calls Build, which fills m_scroll and m_content and gives a 400
 * px scroll range (600 px of content in a 200 px view). The input helpers then step the host, and
 * Y reads the result: 0 shows the content's top, 400 its bottom. When the content is dragged, the
 * step that begins the drag moves nothing, so expected offsets are one step shorter than the
 * pointer's path.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

/// <summary>Takes drags itself and passes them on to the scroll area above.</summary>
public sealed class ForwardingDragger : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int Drags;
    /// <summary>
    /// Looked up on each use; the object must sit under a ScrollRect, or forwarding fails on null.
    /// </summary>
    ScrollRect Scroll => GetComponentInParent<ScrollRect>()!;
    public void OnBeginDrag(PointerEventData e) => Scroll.OnBeginDrag(e);
    /// <summary>
    /// The count shows that the event system gave the drag to this child and not straight to the
    /// scroll area.
    /// </summary>
    public void OnDrag(PointerEventData e) { Drags++; Scroll.OnDrag(e); }
    public void OnEndDrag(PointerEventData e) => Scroll.OnEndDrag(e);
}

[Collection("engine")]
public sealed class ScrollRectTests : UiFixture
{
    static readonly Vector2 P = new(300, 300);
    ScrollRect m_scroll = null!;
    RectTransform m_content = null!;
    /// <summary>
    /// Filled by the listener Build adds. A test that counts entries clears it first, because
    /// earlier steps may have added some.
    /// </summary>
    readonly List<Vector2> m_changes = new();

    // A 200 × 200 viewport over a 200 × 600 content whose top starts at the viewport's top.
    void Build(ScrollMovementType movement = ScrollMovementType.Elastic, bool inertia = true)
    {
        var canvas = NewCanvas();
        var view = Place("view", canvas, P, new(200, 200));
        view.AddComponent<Mask>();
        var content = Place("content", view, P, new(200, 600));
        m_content = content.RectTransform!;
        // Anchors and pivot share the top edge, so an anchored position of zero lines up both
        // tops.
        m_content.AnchorMin = m_content.AnchorMax = m_content.Pivot = new Vector2(0.5f, 1f);
        m_content.AnchoredPosition = Vector2.Zero;
        m_scroll = view.AddComponent<ScrollRect>();
        m_scroll.Content = m_content;
        m_scroll.Horizontal = false;
        m_scroll.MovementType = movement;
        m_scroll.Inertia = inertia;
        m_scroll.OnValueChanged.AddListener(v => m_changes.Add(v));
        Host.Step();
    }

    float Y => m_content.AnchoredPosition.Y;

    [Fact]
    public void A_drag_moves_the_content_from_where_the_drag_began_and_inertia_decays_after_release()
    {
        Build();
        DragTo(new(300, 350), new(300, 250), 5);
        // Five steps of 20 px, less the one that begins the drag, leave 80.
        Assert.Equal(80f, Y, 2);
        Assert.True(m_scroll.Velocity.Y > 100, $"velocity {m_scroll.Velocity}");
        Assert.Equal(0f, m_content.AnchoredPosition.X);

        Up();
        // Read after the frame that Up runs, so the decay below spans exactly the 40 frames that
        // follow.
        float v0 = m_scroll.Velocity.Y, y0 = Y;
        Frames(40); // one second at 25 ms a frame
        Assert.True(Y > y0);
        Assert.Equal(v0 * 0.135f, m_scroll.Velocity.Y, v0 * 0.02f);
        // The cap of 400 frames, ten seconds, ends the loop even if the velocity does not reach
        // exact zero; the assertion then fails.
        for (int i = 0; i < 400 && m_scroll.Velocity != Vector2.Zero; i++) Host.Step();
        Assert.Equal(Vector2.Zero, m_scroll.Velocity);
        Assert.NotEmpty(m_changes);
    }

    [Fact]
    public void Without_inertia_the_content_stops_at_release()
    {
        Build(inertia: false);
        DragTo(new(300, 350), new(300, 250), 5);
        Up();
        float y = Y;
        Frames(5);
        Assert.Equal(y, Y);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Unrestricted)]
    public void Pulling_past_the_top_stretches_springs_back_or_stops_by_movement_type(ScrollMovementType movement)
    {
        Build(movement, inertia: false);
        DragTo(new(300, 220), new(300, 380), 4);
        // Read while the button is still down, before a spring back can start.
        float pulled = Y;
        Up();
        Frames(40);
        switch (movement)
        {
            case ScrollMovementType.Elastic:
                // The unresisted pull is 120 px, so the upper bound of 119 proves that the elastic
                // edge holds back.
                Assert.InRange(pulled, -119f, -20f);
                Assert.Equal(0f, Y, 1);
                break;
            case ScrollMovementType.Clamped:
                Assert.Equal(0f, pulled);
                Assert.Equal(0f, Y);
                break;
            default:
                // The pointer moves 160 px in steps of 40; less the first step, that is 120.
                Assert.Equal(-120f, pulled, 2);
                Assert.Equal(-120f, Y, 2);
                break;
        }
    }

    [Fact]
    public void The_normalized_position_runs_from_bottom_to_top_and_reports_changes()
    {
        Build();
        Assert.Equal(1f, m_scroll.VerticalNormalizedPosition, 3);
        m_scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(400f, Y, 2);
        m_scroll.NormalizedPosition = new Vector2(0, 0.25f);
        // (1 - 0.25) × 400 = 300, since 1 is the top.
        Assert.Equal(300f, Y, 2);
        Assert.Equal(0f, m_scroll.HorizontalNormalizedPosition);
        // Drops earlier entries, so the next step must report the new position once and the step
        // after it nothing.
        m_changes.Clear();
        Host.Step();
        Assert.Equal(0.25f, Assert.Single(m_changes).Y, 3);
        Host.Step();
        Assert.Single(m_changes);
    }

    Scrollbar MakeScrollbar(GameObject parent, Vector2 at)
    {
        var bar = Place("bar", parent, at, new(20, 200));
        var area = Place("sliding area", bar, at, new(20, 200), graphic: false);
        // The handle has no size of its own, so the anchors set by the scrollbar decide its
        // extent.
        var handle = Place("handle", area, at, Vector2.Zero);
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.Direction = SliderDirection.BottomToTop;
        scrollbar.HandleRect = handle.RectTransform;
        return scrollbar;
    }

    [Fact]
    public void A_vertical_scrollbar_follows_the_content_and_moves_it()
    {
        Build(ScrollMovementType.Clamped, inertia: false);
        var bar = MakeScrollbar(NewCanvas("bars"), new(450, 300));
        m_scroll.VerticalScrollbar = bar;
        Host.Step();
        // The view shows 200 of 600 px, so the handle fills a third of the track and starts at 2/3
        // when at the top.
        Assert.Equal(1f / 3, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(2f / 3, bar.HandleRect!.AnchorMin.Y, 3);

        bar.Value = 0;
        Assert.Equal(400f, Y, 2);
        DragTo(new(300, 300), new(300, 400), 4);
        Up();
        // Four steps of 25 px, less the first, bring Y from 400 to 325, and 1 - 325 / 400 =
        // 0.1875.
        Assert.Equal(0.1875f, bar.Value, 0.001f);

        // A press on the track's lowest part puts the handle at the bottom; dragging the handle keeps the grab point.
        Move(450, 395);
        Down();
        Up();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(400f, Y, 2);
        // The handle is a third of 200 px, which leaves 133.33 px of travel; 66.67 px up is half
        // of it.
        DragTo(new(450, 380), new(450, 313.3333f), 2);
        Up();
        Assert.Equal(0.5f, bar.Value, 0.002f);
        Assert.Equal(200f, Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity()
    {
        Build(ScrollMovementType.Clamped);
        m_scroll.ScrollSensitivity = 30;
        Move(P);
        Host.Input.ReportScroll(new Vector2(0, -1));
        Host.Step();
        Assert.Equal(30f, Y, 2);
        // 5 × 30 = 150 px up is more than the 30 px scrolled, so clamping stops it at the top.
        Host.Input.ReportScroll(new Vector2(0, 5));
        Host.Step();
        Assert.Equal(0f, Y, 2);
    }

    [Fact]
    public void A_button_inside_is_not_clicked_by_a_drag_and_a_child_can_forward_drags()
    {
        Build(inertia: false);
        var button = Place("button", m_content.GameObject, P, new(100, 40)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        DragTo(P, P - new Vector2(0, 60), 3);
        Up();
        Assert.Equal(0, clicks);
        Assert.Equal(40f, Y, 2);

        // The button moved up with the content by 40 px, so the click has to follow it.
        Click(P - new Vector2(0, 40));
        Assert.Equal(1, clicks);

        var handle = Place("handle", m_content.GameObject, P + new Vector2(0, 60), new(100, 40)).AddComponent<ForwardingDragger>();
        DragTo(P + new Vector2(0, 60), P, 3);
        Up();
        Assert.True(handle.Drags > 0);
        // Another 60 px drag in three steps adds 40 to the 40 already scrolled.
        Assert.Equal(80f, Y, 2);
    }
}
