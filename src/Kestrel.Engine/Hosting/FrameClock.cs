using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>Where frame time comes from: a fixed step for tests, the wall clock for runs.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous call (the first call gives the time since creation).</summary>
    double NextDelta();

    /// <summary>Seconds since the clock was created, on the same time base as the deltas.</summary>
    double Elapsed { get; }

    /// <summary>Whether the host should sleep to hold the target frame rate.</summary>
    bool Paced { get; }
}

/// <summary>Advances the same step every frame, so runs repeat exactly.</summary>
public sealed class FixedClock(double stepSeconds = 1.0 / 40) : IFrameClock
{
    double m_elapsed;

    public double Step { get; set; } = stepSeconds;

    public double NextDelta()
    {
        m_elapsed += Step;
        return Step;
    }

    public double Elapsed => m_elapsed;

    public bool Paced => false;
}

public sealed class RealClock : IFrameClock
{
    readonly Stopwatch m_watch = Stopwatch.StartNew();
    double m_last;

    public double NextDelta()
    {
        double now = m_watch.Elapsed.TotalSeconds;
        double delta = now - m_last;
        m_last = now;
        return delta;
    }

    public double Elapsed => m_watch.Elapsed.TotalSeconds;

    public bool Paced => true;
}
