using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// The codepoints one atlas must hold: those of the texts measured or drawn at its size, nothing seeded. The set only
/// grows, so a string once found covered stays covered: a weak table keyed by the string's reference remembers that,
/// and a steady frame scans nothing. Codepoints added since the atlas last took them wait in a list.
/// </summary>
public sealed class GlyphCoverage
{
    static readonly object s_covered = new();
    readonly HashSet<int> m_codepoints = new();
    readonly ConditionalWeakTable<string, object> m_coveredStrings = new();
    readonly List<int> m_pending = new();

    /// <summary>Grows each time codepoints are added.</summary>
    public int Version { get; private set; }

    public int Count => m_codepoints.Count;

    public bool Contains(int codepoint) => m_codepoints.Contains(codepoint);

    /// <summary>Adds the text's codepoints; true when they were all there already.</summary>
    public bool Require(string text)
    {
        if (string.IsNullOrEmpty(text) || m_coveredStrings.TryGetValue(text, out _)) return true;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            // Control characters have no glyph to draw.
            if (rune.Value < 32) continue;
            if (!m_codepoints.Add(rune.Value)) continue;
            m_pending.Add(rune.Value);
            added = true;
        }
        if (added) Version++;
        m_coveredStrings.AddOrUpdate(text, s_covered);
        return !added;
    }

    /// <summary>Codepoints added and not taken yet.</summary>
    public int PendingCount => m_pending.Count;

    /// <summary>Moves the codepoints added since the last call, in the order they came, into the buffer (grown when short); returns how many.</summary>
    public int TakePending(ref int[] buffer)
    {
        int n = m_pending.Count;
        if (buffer.Length < n) buffer = new int[Math.Max(n, buffer.Length * 2)];
        m_pending.CopyTo(buffer);
        m_pending.Clear();
        return n;
    }

    /// <summary>Copies the codepoints, in ascending order, into the buffer (grown when short); returns how many.</summary>
    public int CopyTo(ref int[] buffer)
    {
        if (buffer.Length < m_codepoints.Count) buffer = new int[Math.Max(m_codepoints.Count, buffer.Length * 2)];
        m_codepoints.CopyTo(buffer);
        Array.Sort(buffer, 0, m_codepoints.Count);
        return m_codepoints.Count;
    }
}
