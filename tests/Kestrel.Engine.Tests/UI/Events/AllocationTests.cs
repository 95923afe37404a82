/*
 * Requires a repeated pointer gesture over a masked scroll view, with a selected slider and a
 * second canvas present, to allocate nothing. The scene is built once and the same gesture is then
 * replayed.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

[Collection("engine")]
public sealed class AllocationTests : UiFixture
{
    [Fact]
    public void Hovering_and_dragging_over_controls_allocates_nothing_once_warm()
    {
        var canvas = NewCanvas();
        var view = Place("view", canvas, new(300, 300), new(200, 200));
        view.AddComponent<Mask>();
        var content = Place("content", view, new(300, 300), new(200, 600));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        Place("button", content, new(300, 300), new(100, 40)).AddComponent<Button>();
        Place("other", NewCanvas("upper", 3), new(100, 100), new(50, 50));
        var slider = Place("slider", canvas, new(700, 300), new(200, 20)).AddComponent<Slider>();
        Events.SetSelectedGameObject(slider.GameObject);

        void Frames(float y0)
        {
            // From 350 the press is dragged 60 pixels in 3-pixel moves to 290, then released and
            // followed by ten hover moves.
            Move(300, y0);
            Down();
            for (int i = 1; i <= 20; i++) Move(300, y0 - i * 3);
            Up();
            for (int i = 0; i < 10; i++) Move(300 + i, y0 - 60);
        }

        // This unmeasured run absorbs first-use costs such as JIT compilation.
        Frames(350);
        Assert.Equal(0, SteadyAllocation.Least(() => Frames(350)));
    }
}
