using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Screen points and rectangles against UI rectangles. A root canvas covers the whole screen: its
/// rectangle's bottom-left corner is the screen's bottom-left pixel; screen Y runs down from the top.
/// </summary>
public static class RectTransformUtility
{
    [ThreadStatic] static Vector3[]? t_corners;

    /// <summary>A screen point in the rectangle's own space (its pivot at the origin). The camera is not needed for screen-space canvases.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null || rect.IsDestroyed) return false;
        return EventSystemGeometry.ScreenToLocal(rect, screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The rectangle's bounds on screen, in pixels from the top-left; empty when it is on no canvas.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return default;
        var root = EventSystemGeometry.RootCanvas(rect.GameObject);
        if (root == null || !WorldToScreen(root, out var toScreen)) return default;
        var c = t_corners ??= new Vector3[4];
        rect.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toScreen);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>World space to screen pixels for everything under a root canvas.</summary>
    public static bool WorldToScreen(Canvas root, out Matrix4x4 toScreen)
    {
        toScreen = Matrix4x4.Identity;
        var host = EngineHost.Current;
        if (host == null || root.GameObject.RectTransform is not { } crt) return false;
        if (!Matrix4x4.Invert(crt.LocalToWorldMatrix, out var inv)) return false;
        var r = crt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        float sx = host.ScreenWidth / r.Width, sy = host.ScreenHeight / r.Height;
        toScreen = inv * Matrix4x4.CreateTranslation(-r.X, -r.Y, 0) * Matrix4x4.CreateScale(sx, -sy, 1) * Matrix4x4.CreateTranslation(0, host.ScreenHeight, 0);
        return true;
    }
}
