namespace Kestrel.Engine;

/// <summary>One host's enabled event systems and ray casters, in the order they were enabled.</summary>
internal sealed class LiveUI
{
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<GraphicRaycaster> Casters = new();

    public EventSystem? CurrentEventSystem => EventSystems.Count == 0 ? null : EventSystems[^1];
}
