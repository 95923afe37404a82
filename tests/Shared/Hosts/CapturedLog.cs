using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Tests.Shared;

/// <summary>Every line the hosts it listens to log, in order; lines arrive from worker threads too.</summary>
public sealed class CapturedLog : IEnumerable<(LogLevel Level, string Text)>
{
    readonly List<(LogLevel Level, string Text)> m_lines = new();

    public void Listen(EngineLog log) => log.Logged += Add;

    void Add(LogLevel level, string text)
    {
        lock (m_lines) m_lines.Add((level, text));
    }

    /// <summary>The texts of the lines at the levels, or of every line when none is named.</summary>
    public List<string> Lines(params LogLevel[] levels)
    {
        lock (m_lines) return m_lines.Where(l => levels.Length == 0 || levels.Contains(l.Level)).Select(l => l.Text).ToList();
    }

    public void Clear()
    {
        lock (m_lines) m_lines.Clear();
    }

    /// <summary>A copy taken now, so a test may read it while hosts go on logging.</summary>
    public IEnumerator<(LogLevel Level, string Text)> GetEnumerator()
    {
        lock (m_lines) return m_lines.ToList().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
