/*
 * Collects log lines in a concurrent queue, so several threads may log at once, and filters them
 * by level on reading.
 */
using System.Collections.Concurrent;

namespace Kestrel.Lua.Tests;

/// <summary>Keeps every log line with its level.</summary>
public sealed class TestLog : ILuaLog
{
    public readonly ConcurrentQueue<(string Level, string Text)> Lines = new();

    public void Info(string message) => Lines.Enqueue(("info", message));
    public void Warning(string message) => Lines.Enqueue(("warning", message));
    public void Error(string message) => Lines.Enqueue(("error", message));

    /// <summary>
    /// Builds a new array at each read, so an earlier result does not grow.
    /// </summary>
    public string[] Errors => Lines.Where(l => l.Level == "error").Select(l => l.Text).ToArray();
    public string[] Warnings => Lines.Where(l => l.Level == "warning").Select(l => l.Text).ToArray();
}
