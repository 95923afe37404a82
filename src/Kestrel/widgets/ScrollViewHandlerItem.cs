using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Marks a cell object of a recycling list: the index it shows and the list it belongs to.</summary>
[LuaBind]
public sealed class ScrollViewHandlerItem : Component
{
    public int index;
    public bool active;
    ScrollViewHandler? m_handler;

    /// <summary>The owning list; none once this marker or the list is destroyed.</summary>
    public ScrollViewHandler? Handler
    {
        get => !IsDestroyed && EngineObject.IsAlive(m_handler) ? m_handler : null;
        set => m_handler = value;
    }
}
