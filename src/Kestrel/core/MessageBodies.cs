/*
 * Holds plain, mutable data for events and progress reports: a named event with its parameter, an
 * extraction count with a text, and an update state with a message. Nothing is validated on the
 * way in.
 */
namespace Kestrel;

/// <summary>A worker-thread event: its name and parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}

public class InitExtractMessage
{
    public int fullSize;
    public int curSize;
    public string text = "";

    public static InitExtractMessage Create(string text, int curSize, int fullSize) =>
        new() { text = text, curSize = curSize, fullSize = fullSize };

    /// <summary>
    /// With text "Unpacking", curSize 3 and fullSize 10 this gives "Unpacking 3/10".
    /// </summary>
    public override string ToString() => $"{text} {curSize}/{fullSize}";
}

public enum UpdateState
{
    choice = 0,
    start = 1,
    error = 2,
    complete = 3,
}

public class UpdateInfo
{
    public UpdateState state;
    public string message;

    public UpdateInfo(UpdateState state) : this(state, "") { }

    public UpdateInfo(UpdateState state, string message)
    {
        this.state = state;
        this.message = message;
    }

    public override string ToString() => $"{state} {message}";
}
