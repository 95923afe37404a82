using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Screen points against UI rectangles, for hits and drags. A root canvas spans the whole screen:
/// its bottom-left corner is the screen's bottom-left pixel, and screen Y runs down.
/// </summary>
internal static class EventSystemGeometry
{
    [ThreadStatic] static Vector3[]? t_corners;

    /// <summary>The root canvas over a UI object, or null when it is on none.</summary>
    public static Canvas? RootCanvas(GameObject go) => go.GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The point on the root canvas's plane, in world units, under a screen point.</summary>
    public static bool ScreenToWorld(Canvas root, Vector2 screen, out Vector3 world)
    {
        world = default;
        if (root.GameObject.RectTransform is not { } crt) return false;
        var host = EngineHost.Current;
        if (host == null || host.ScreenWidth <= 0 || host.ScreenHeight <= 0) return false;
        var c = t_corners ??= new Vector3[4];
        crt.GetWorldCorners(c);
        float u = screen.X / host.ScreenWidth, v = 1f - screen.Y / host.ScreenHeight;
        // Bilinear over the corners so a scaled or moved canvas still maps its rectangle onto the screen.
        var bottom = Vector3.Lerp(c[0], c[3], u);
        var top = Vector3.Lerp(c[1], c[2], u);
        world = Vector3.Lerp(bottom, top, v);
        return true;
    }

    /// <summary>A screen point in the rectangle's own space (pivot at the origin).</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        var root = RootCanvas(rt.GameObject);
        if (root == null || !ScreenToWorld(root, screen, out var world)) return false;
        if (!Matrix4x4.Invert(rt.LocalToWorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(world, inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool Contains(RectTransform rt, Vector2 screen) =>
        ScreenToLocal(rt, screen, out var local) && rt.Rect.Contains(local);
}
