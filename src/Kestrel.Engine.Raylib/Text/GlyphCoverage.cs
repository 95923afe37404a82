using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// The codepoints one font's atlases must hold. The set only grows, so a string once found covered stays
/// covered: a weak table keyed by the string's reference remembers that, and a steady frame scans nothing.
/// </summary>
public sealed class GlyphCoverage
{
    static readonly object s_covered = new();
    readonly HashSet<int> m_codepoints = new();
    readonly ConditionalWeakTable<string, object> m_coveredStrings = new();

    public GlyphCoverage()
    {
        // Printable ASCII up front: Latin text then never waits for a rebuild.
        for (int c = 32; c < 127; c++) m_codepoints.Add(c);
        Version = 1;
    }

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
            added |= m_codepoints.Add(rune.Value);
        }
        if (added) Version++;
        m_coveredStrings.AddOrUpdate(text, s_covered);
        return !added;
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
