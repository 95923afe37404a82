namespace Kestrel.Engine;

/// <summary>Numbers one host's layout axis passes, so a group works out its sizes once per pass.</summary>
internal sealed class LayoutPasses
{
    int m_count;

    /// <summary>The axis pass running now; 0 outside a rebuild.</summary>
    public int Current { get; private set; }

    /// <summary>Starts the next pass; its number is never 0.</summary>
    public void Begin() => Current = ++m_count == 0 ? ++m_count : m_count;

    public void End() => Current = 0;
}
