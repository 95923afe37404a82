namespace Kestrel.Engine;

/// <summary>One host's released temporary render targets, kept for reuse at the same size.</summary>
public sealed class RenderTargetPool
{
    readonly List<RenderTarget> m_free = new();

    public int Count
    {
        get { lock (m_free) return m_free.Count; }
    }

    /// <summary>A released target of this size, or a new one.</summary>
    public RenderTarget Get(int width, int height)
    {
        lock (m_free)
        {
            for (int i = m_free.Count - 1; i >= 0; i--)
            {
                var t = m_free[i];
                if (t.Width != width || t.Height != height) continue;
                m_free.RemoveAt(i);
                return t;
            }
        }
        return new RenderTarget(width, height) { Name = "temporary" };
    }

    public void Release(RenderTarget? target)
    {
        if (target == null) return;
        lock (m_free)
            if (!m_free.Contains(target)) m_free.Add(target);
    }
}
