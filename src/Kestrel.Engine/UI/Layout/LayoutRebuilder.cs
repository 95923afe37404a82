namespace Kestrel.Engine;

public static class LayoutRebuilder
{
    /// <summary>The axis pass running now in the current host; 0 outside a rebuild.</summary>
    internal static int CurrentPass => EngineHost.Current?.LayoutPasses.Current ?? 0;

    /// <summary>
    /// Runs every layout in the subtree now: all widths first, then all heights, since a wrapped
    /// text's height depends on the width its parent gives it. Each pass goes parents before children.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed || EngineHost.Current is not { } host) return;
        var passes = host.LayoutPasses;
        if (passes.Current != 0) return;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                passes.Begin();
                Rebuild(layoutRoot.GameObject, axis);
            }
        }
        finally
        {
            passes.End();
        }
    }

    static void Rebuild(GameObject go, int axis)
    {
        if (!go.ActiveSelf || go.RectTransform is not { } rt) return;
        var comps = go.Components;
        // Own size first (fitters), then the children's placement.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && !f.IsDestroyed && f.Enabled) f.Apply(rt, axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && !g.IsDestroyed && g.Enabled) g.Apply(rt, axis);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Rebuild(children[i].GameObject, axis);
    }
}
