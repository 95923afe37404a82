/*
 * Names the message kinds; EngineLog.Rank, not these numbers, orders them for filtering.
 */
namespace Kestrel.Engine;

public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
