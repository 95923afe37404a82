namespace Kestrel.Engine;

/// <summary>One host's enabled event systems and ray casters, in the order they were enabled.</summary>
internal sealed class LiveUI
{
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<GraphicRaycaster> Casters = new();

    // Canvases added while the game runs; each gets a ray caster before the next ray cast unless one reaches it.
    readonly List<Canvas> m_madeCanvases = new();

    public void AddMadeCanvas(Canvas canvas) => m_madeCanvases.Add(canvas);

    /// <summary>
    /// Gives a ray caster to each canvas made at run time that no caster reaches (its own or an enclosing canvas's),
    /// so a button on a canvas of a script's own gets clicks. It waits for the first ray cast, so code that adds its
    /// own caster right after the canvas keeps it alone.
    /// </summary>
    public void GiveCastersToMadeCanvases()
    {
        for (int i = m_madeCanvases.Count - 1; i >= 0; i--)
        {
            var canvas = m_madeCanvases[i];
            if (!canvas.IsDestroyed && !canvas.IsActiveAndEnabled) continue;
            m_madeCanvases.RemoveAt(i);
            if (!canvas.IsDestroyed && !IsReached(canvas)) canvas.GameObject.AddComponent<GraphicRaycaster>();
        }
    }

    static bool IsReached(Canvas canvas)
    {
        for (var c = canvas; c != null; c = c.ParentCanvas)
            if (c.GetComponent<GraphicRaycaster>() != null) return true;
        return false;
    }

    public EventSystem? CurrentEventSystem => EventSystems.Count == 0 ? null : EventSystems[^1];
}
