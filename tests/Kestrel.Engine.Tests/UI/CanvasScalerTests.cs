/*
 * Checks how a CanvasScaler turns a screen size into a scale, first by asking ScaleFor directly,
 * then by running a frame and reading the canvas it sits on.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI;

[Collection("engine")]
public sealed class CanvasScalerTests : CanvasFixture
{
    /// <summary>
    /// Against the 960 × 1080 reference, a 1920 × 540 screen gives ratios 1920/960 = 2 and 540/1080
    /// = 0.5. Match 0 takes the width ratio and 1 the height ratio; Expand takes the smaller and
    /// Shrink the larger. A 0 × 0 screen must give 1.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 960, 540, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 540, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1920, 540, 0.5f)]
    // Half way: the log-average of 2 and 0.5 is 1, not the arithmetic 1.25.
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1920, 540, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1920, 540, 0.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1920, 540, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 0, 0, 1f)]
    public void Modes_give_the_scale_for_a_screen(ScaleMode mode, ScreenMatchMode match, float factor, int w, int h, float expected)
    {
        var scaler = NewCanvas().AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = factor;
        scaler.ReferenceResolution = new Vector2(960, 1080);
        scaler.ScaleFactor = 1.5f;
        Assert.Equal(expected, scaler.ScaleFor(w, h), 4);
    }

    [Fact]
    public void The_scaler_sets_the_canvas_scale_and_so_its_size()
    {
        var go = NewCanvas();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(480, 270);
        // The scale reaches the canvas during a frame. 960/480 and 540/270 are both 2, so the
        // canvas measures 480 × 270 units.
        Frames(1);
        Assert.Equal(2f, go.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(new Vector2(480, 270), go.RectTransform!.Size);
    }
}
