/*
 * Stores serial numbers in a fixed array that wraps around: m_next is the slot written next, which
 * in a full ring holds the oldest number.
 */
namespace Kestrel;

/// <summary>The latest received serial numbers, up to a limit; older ones are dropped. The caller locks.</summary>
internal sealed class SerialRing
{
    int[] m_sns;
    int m_next;
    int m_count;

    public SerialRing(int limit) => m_sns = new int[Math.Max(1, limit)];

    public int Count => m_count;

    public int Limit => m_sns.Length;

    public void Add(int sn)
    {
        m_sns[m_next] = sn;
        if (++m_next == m_sns.Length) m_next = 0;
        if (m_count < m_sns.Length) m_count++;
    }

    public void Add(ReceivedMessage[] messages, int n)
    {
        int next = m_next;
        var sns = m_sns;
        // With a limit of 4, m_next 3 and n 2, slots 3 and 0 are written and next ends at 1.
        for (int i = 0; i < n; i++)
        {
            sns[next] = messages[i].Serial;
            if (++next == sns.Length) next = 0;
        }
        m_next = next;
        m_count = Math.Min(sns.Length, m_count + n);
    }

    public void Clear() => m_next = m_count = 0;
}
