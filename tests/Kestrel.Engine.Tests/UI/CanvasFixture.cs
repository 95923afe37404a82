/*
 * Builds small UI scenes and reads back what a frame draws, for tests that derive from it. A test
 * makes a canvas, hangs rectangles and components on it, then calls Frame to build the draw list.
 * Commands pairs each draw command with its vertices, Bounds reduces vertices to a rectangle, and
 * Near compares that with the expected one.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI;

/// <summary>A headless host (960 × 540) with helpers to build canvases and read the frame's draw list.</summary>
public abstract class CanvasFixture : EngineFixture
{
    protected GameObject NewCanvas(string name = "Canvas", int order = 0, float scale = 1f)
    {
        var go = new GameObject(name, ui: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.ScaleFactor = scale;
        return go;
    }

    /// <summary>A child rectangle with its bottom-left corner at <paramref name="min"/> in its parent's bottom-left-anchored space.</summary>
    protected static GameObject Child(GameObject parent, string name, Vector2 min, Vector2 size)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.RectTransform!;
        // With both anchors on one point, SizeDelta is the full size and AnchoredPosition is the
        // offset from the parent's bottom-left corner. Spread anchors would add the parent's size
        // to it.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return go;
    }

    protected static T With<T>(GameObject go, Action<T>? set = null) where T : Component, new()
    {
        // The component is attached before the callback runs, so the callback can use its
        // GameObject.
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    protected DrawList Frame() => Host.BuildFrame();

    /// <summary>The drawn commands in order, with their vertices.</summary>
    protected static List<(DrawCommand Command, Vertex[] Vertices)> Commands(DrawList list)
    {
        var result = new List<(DrawCommand, Vertex[])>();
        for (int i = 0; i < list.CommandCount; i++)
        {
            var c = list[i];
            // Start and Count index vertices for Triangles commands, so other kinds get an empty
            // array.
            result.Add((c, c.Kind == DrawKind.Triangles ? list.Vertices.Slice(c.Start, c.Count).ToArray() : Array.Empty<Vertex>()));
        }
        return result;
    }

    /// <summary>The screen bounds of a set of vertices.</summary>
    protected static Rect Bounds(IEnumerable<Vertex> vertices)
    {
        // The extremes start inverted so the first vertex replaces both; an empty set therefore
        // gives an inverted rectangle.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return Rect.FromMinMax(min, max);
    }

    protected static void Near(Rect expected, Rect actual, float eps = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    protected static Texture2D Tex(int w, int h) => new(w, h);
}
